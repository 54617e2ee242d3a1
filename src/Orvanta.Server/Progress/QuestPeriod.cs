namespace Orvanta.Server.Progress;

/// <summary>
/// The quest period: one day of the server's clock, starting at 00:00 UTC. A player's quests are up to date
/// once the game has acknowledged the current period ("SetQuestUpdated").
/// </summary>
public static class QuestPeriod
{
    public const long LengthMs = 24L * 3600 * 1000;
    /// <summary>The period the game last acknowledged, kept by the server.</summary>
    public const string AcknowledgedKey = "_questPeriod";

    public static long Of(long nowMs) => Math.DivRem(nowMs, LengthMs, out var rem) - (rem < 0 ? 1 : 0);

    public static long MsToNext(long nowMs) => (Of(nowMs) + 1) * LengthMs - nowMs;
}
