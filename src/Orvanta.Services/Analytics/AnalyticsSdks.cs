namespace Orvanta.Services.Analytics;

public enum ProgressionStatus { Start, Complete }

/// <summary>
/// Stand-in for the analytics service of play events: progression and design events, written to the queue that
/// the game sends to its own server.
/// </summary>
public sealed class AnalyticsSdk(AnalyticsQueue queue, TimeProvider? clock = null)
{
    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    public AnalyticsQueue Queue { get; } = queue;
    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();
    private static string NewId() => Guid.NewGuid().ToString("N");

    public void NewProgressionEvent(ProgressionStatus status, string level) =>
        Queue.Enqueue(new AnalyticsEvent(NewId(), "progression", level, null, Now, status == ProgressionStatus.Start ? "start" : "complete"));

    public void NewDesignEvent(string eventId) => Queue.Enqueue(new AnalyticsEvent(NewId(), "design", eventId, null, Now));

    public void NewDesignEvent(string eventId, float value) => Queue.Enqueue(new AnalyticsEvent(NewId(), "design", eventId, value, Now));
}

/// <summary>Stand-in for the second analytics service: it is started once and told who the player is.</summary>
public sealed class SecondAnalyticsSdk(AnalyticsQueue queue, TimeProvider? clock = null)
{
    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    public const string Agent = "orvanta-agent/1";

    public bool Started { get; private set; }
    public bool ReportCrashes { get; private set; }
    public string AgentVersion => Agent;
    public string ReleaseVersion { get; private set; } = "";
    public string UserId { get; private set; } = "";

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Starts the service; the key is kept by the service and never written to the events.</summary>
    public void Start(bool reportCrashes, bool enableLog, string logLevel, string appVersion, string apiKey)
    {
        Started = true;
        ReportCrashes = reportCrashes;
        ReleaseVersion = appVersion;
        queue.Enqueue(new AnalyticsEvent(Guid.NewGuid().ToString("N"), "startup", appVersion, null, Now));
    }

    public void SetUserId(string id)
    {
        UserId = id;
        queue.Enqueue(new AnalyticsEvent(Guid.NewGuid().ToString("N"), "user", id, null, Now));
    }
}
