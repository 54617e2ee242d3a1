using Orvanta.Simulation.Match;

namespace Orvanta.Server.Match;

/// <summary>Fixed numbers of the match batches.</summary>
public static class MatchRules
{
    /// <summary>Ghosts raced in a ranked match (the result screen has five places).</summary>
    public const int Ghosts = 4;
    /// <summary>Players' ghosts kept per map; the oldest go first. Bot ghosts are kept besides.</summary>
    public const int PoolPerMap = 5000;
    /// <summary>Gold by place, first place first; a race of fewer racers pays from the top.</summary>
    public static readonly int[] PlaceGold = [60, 45, 35, 25, 15];
    public const long ChallengeLifetimeMs = 24L * 60 * 60 * 1000;
    /// <summary>
    /// How long a play session stays good: the longest race a run may claim (<see cref="RunCheck.MaxFrames"/> steps of
    /// 20 ms, 10 minutes) plus 5 minutes for the countdown, the result and the way to the server.
    /// </summary>
    public const long SessionLifetimeMs = (long)RunCheck.MaxFrames * 20 + 5 * 60 * 1000;
    /// <summary>Runs one player may have replayed at once, and the server-clock time in which one more comes back.</summary>
    public const int SubmissionBurst = 4;
    public const long SubmissionRefillMs = 10_000;

    // player store keys the server keeps
    public const string RankDataKey = Batches.CheckConvertedAccts.RankDataKey;
    public const string SessionKey = "_playSession";
    /// <summary>The answer to a challenge being raced: its challenge and when "StartDefendingRun" handed it out.</summary>
    public const string DefendSessionKey = "_defendSession";
    public const string NextMapKey = "nextMap";
    public const string GlobalBoard = "global";
}

/// <summary>Challenge statuses as stored: the game's bit flags.</summary>
public static class ChallengeStatuses
{
    public const int Active = (int)ChallengeStatus.Active;
    public const int MapReady = (int)ChallengeStatus.MapReady;
    public const int ActiveNMapReady = (int)ChallengeStatus.ActiveNMapReady;
    public const int ChallengerWon = (int)ChallengeStatus.ChallengerWon;
    public const int OpponentWon = (int)ChallengeStatus.OpponentWon;

    public static bool IsOpen(int status) => (status & Active) != 0;
}
