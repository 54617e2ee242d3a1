namespace Orvanta.Services;

/// <summary>The batches the game runs on its backend, by the name both sides use.</summary>
public static class BatchNames
{
    public const string OnPlayerLogin = "OnPlayerLogin", InitNewPlayer = "InitNewPlayer", GetRankData = "GetRankData",
        StartPlaySession = "StartPlaySession", EndPlaySession = "EndPlaySession",
        StartChallengeRun = "StartChallengeRun", EndChallengeRun = "EndChallengeRun",
        StartDefendingRun = "StartDefendingRun", EndDefendingRun = "EndDefendingRun",
        GetChallenges = "GetChallenges", GetMapEntryCount = "GetMapEntryCount", CopyAccountData = "CopyAccountData",
        CheckConvertedAccts = "CheckConvertedAccts", IndexConvertedAcct = "IndexConvertedAcct",
        ClearConvertedIndex = "ClearConvertedIndex", ClearAllMapData = "ClearAllMapData";
}

/// <summary>Argument and result keys of the batches, as they travel.</summary>
public static class BatchKeys
{
    /// <summary>A run record (an object; text inside a challenge record).</summary>
    public const string MapData = "mapData";
    /// <summary>The play session a ranked run belongs to.</summary>
    public const string SessionId = "sId";
    public const string Options = "options", ForceSave = "forceSave";
    public const string NewRankData = "newRankData", GoldGain = "goldGain";
    public const string MapId = "mapId", ChallengeId = "challengeId", OpponentId = "opponentId", Coins = "coins";
}
