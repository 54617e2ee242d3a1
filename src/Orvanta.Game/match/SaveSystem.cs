using Orvanta.Engine;
using Orvanta.Services;

namespace Orvanta;

/// <summary>Sends the player's finished run at the end of a match, and reads run and challenge records from the backend.</summary>
public sealed class SaveSystem : SingletonAsset<SaveSystem>
{
    /// <summary>"EndPlaySession": the ranked run, its coins, and the play session (or a forced save without one).</summary>
    public Promise<Bundle>? SaveMapDataToServerJson(PlayerDataWrapper data)
    {
        var args = Bundle.CreateObject();
        args[BatchKeys.MapData] = RunBundle(data);
        int coins = GoldSystem.CoinEarnedInGame;
        args[BatchKeys.Coins] = coins;
        // the quest counts the best single race, not a sum
        var quests = QuestSystem.Instance;
        if (quests != null && coins > quests.GetQuestQTY(QuestType.Q_CollectCoins)) quests.SetQuestQTY(QuestType.Q_CollectCoins, coins);
        var session = MatchSystem.Instance?.GameSessionID ?? "";
        if (session != "") args[BatchKeys.SessionId] = session;
        else
        {
            var options = Bundle.CreateObject();
            options[BatchKeys.ForceSave] = true;
            args[BatchKeys.Options] = options;
        }
        return Run(BatchNames.EndPlaySession, args);
    }

    public Promise<Bundle>? SaveChallengeMapDataToServerJson(PlayerDataWrapper data) => Run(BatchNames.EndChallengeRun, OpponentArgs(data));

    public Promise<Bundle>? SaveDefendMapDataToServerJson(PlayerDataWrapper data) => Run(BatchNames.EndDefendingRun, OpponentArgs(data));

    private static Bundle OpponentArgs(PlayerDataWrapper data)
    {
        var args = Bundle.CreateObject();
        args[BatchKeys.OpponentId] = MatchSystem.Instance?.OpponentID ?? "";
        args[BatchKeys.MapData] = RunBundle(data);
        return args;
    }

    private static Promise<Bundle>? Run(string batch, Bundle args) => XtraLifeSystem.Instance?.RunCustomBatch(batch, args);

    /// <summary>The run record's wire form as a JSON object.</summary>
    public static Bundle RunBundle(PlayerDataWrapper data) => Bundle.FromJson(data.ToJson());

    /// <summary>
    /// Reads a run record by the record's own reader: every field whose member is present, by name; absent
    /// members keep their defaults. A member of the wrong type (a frame that is not a whole number of steps,
    /// say) throws <see cref="RunRecordException"/> for the caller to report: a ghost never races a guess.
    /// </summary>
    public PlayerDataWrapper GetDataFromServerJson(string json)
    {
        var r = PlayerDataWrapper.FromJson(json, "from the server");
        r.PowerUp ??= "";
        return r;
    }

    /// <summary>The defend run: the same reader, and the record carries no power-up.</summary>
    public PlayerDataWrapper GetChallengeDataFromServerJson(string json)
    {
        var r = PlayerDataWrapper.FromJson(json, "of the challenge");
        r.PowerUp = "";
        return r;
    }

    /// <summary>A challenge record; its "mapData" is text holding a run record.</summary>
    public ChallengeDataWrapper GetChallengeFromServerJson(string json)
    {
        var b = Bundle.FromJson(json);
        string mapData = b[BatchKeys.MapData];
        return new ChallengeDataWrapper
        {
            ChallengerID = b["challenger"],
            OpponentID = b["opponent"],
            MapID = b[BatchKeys.MapId],
            MapData = string.IsNullOrEmpty(mapData) ? new PlayerDataWrapper() : GetDataFromServerJson(mapData),
            Status = (ChallengeStatus)b["status"].AsInt(),
            TimeStartTS = b["ts"],
            ChallengeID = b[BatchKeys.ChallengeId],
        };
    }
}
