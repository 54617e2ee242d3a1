using Orvanta.Simulation.Race;

namespace Orvanta.Simulation.Match;

/// <summary>The outcome of a ranked match as the server scored it.</summary>
public sealed class MatchResult(int newRank, int newMMR, float newRankProgress, bool rankUp, int goldEarned, int coinIncome)
{
    public bool RankUp = rankUp;
    public int NewRank = newRank;
    public int NewMMR = newMMR;
    public float NewRankProgress = newRankProgress;
    public int GoldEarned = goldEarned;
    public int CoinIncome = coinIncome;
}

/// <summary>State of a challenge (bit flags).</summary>
[Flags]
public enum ChallengeStatus
{
    None = 0,
    Active = 1,
    MapReady = 2,
    ActiveNMapReady = 3,
    ChallengerWon = 4,
    OpponentWon = 8,
}

/// <summary>One challenge between two accounts.</summary>
public sealed class ChallengeDataWrapper
{
    public string ChallengerID = "";
    public string OpponentID = "";
    public int MapID;
    public PlayerDataWrapper MapData = new();
    public ChallengeStatus Status;
    /// <summary>Start of the challenge, milliseconds since 1970 UTC; it expires 24 hours later.</summary>
    public long TimeStartTS;
    public string ChallengeID = "";
}
