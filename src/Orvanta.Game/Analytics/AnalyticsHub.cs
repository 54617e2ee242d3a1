using Orvanta.Engine.Core;
using Orvanta.Game.Backend;
using Orvanta.Services.Analytics;

namespace Orvanta.Game.Analytics;

/// <summary>
/// The analytics of one world: the queue file in the player's profile, the two services' stand-ins that write to it,
/// and the sender that hands it to the server while a player is signed in.
/// </summary>
public sealed class AnalyticsHub
{
    public const string QueueFile = "analytics-queue.jsonl";
    /// <summary>Seconds of game time between two sends of what waits.</summary>
    public const float SendEvery = 10f;

    private AnalyticsQueue? queue;
    private AnalyticsSdk? sdk;
    private SecondAnalyticsSdk? second;
    private AnalyticsSender? sender;

    public static AnalyticsHub Current => World.Current.Static<AnalyticsHub>();

    public AnalyticsQueue Queue => queue ??= new AnalyticsQueue(World.Current.ProfileDirectory is { } dir ? Path.Combine(dir, QueueFile) : null);
    public AnalyticsSdk Sdk => sdk ??= new AnalyticsSdk(Queue);
    public SecondAnalyticsSdk Second => second ??= new SecondAnalyticsSdk(Queue);
    public AnalyticsSender Sender => sender ??= new AnalyticsSender(Queue);

    /// <summary>Sends what waits when a player is signed in; otherwise it keeps for later.</summary>
    public void Send()
    {
        if (XtraLifeSystem.Instance?.GamerCache is { } gamer) Sender.Flush(gamer.SendAnalytics);
    }

    public static void Progression(ProgressionStatus status, string level) => Current.Sdk.NewProgressionEvent(status, level);
    public static void Design(string id) => Current.Sdk.NewDesignEvent(id);
    public static void Design(string id, float value) => Current.Sdk.NewDesignEvent(id, value);
}

/// <summary>Sends the waiting analytics every few seconds of game time and when the game quits.</summary>
public sealed class AnalyticsUploader : Behaviour
{
    private float untilNext = AnalyticsHub.SendEvery;

    protected override void Update()
    {
        untilNext -= Time.DeltaTime;
        if (untilNext > 0) return;
        untilNext = AnalyticsHub.SendEvery;
        AnalyticsHub.Current.Send();
    }

    protected override void OnApplicationQuit() => AnalyticsHub.Current.Send();
}
