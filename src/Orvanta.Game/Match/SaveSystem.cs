using Orvanta.Engine.Async;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Services.Backend;
using Orvanta.Simulation.Match;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Match;

/// <summary>Sends the player's finished run at the end of a match, and reads run and challenge records from the backend.</summary>
public sealed class SaveSystem : SingletonAsset<SaveSystem>
{
    /// <summary>"EndPlaySession": the ranked run, its coins, and the play session (or a forced save without one).</summary>
    public Promise<RaceScoredResult>? SaveMapDataToServerJson(PlayerDataWrapper data)
    {
        int coins = GoldSystem.CoinEarnedInGame;
        // the quest counts the best single race, not a sum
        var quests = QuestSystem.Instance;
        if (quests != null && coins > quests.GetQuestQTY(QuestType.Q_CollectCoins)) quests.SetQuestQTY(QuestType.Q_CollectCoins, coins);
        var session = MatchSystem.Instance?.GameSessionID ?? "";
        var args = new EndPlayArgs
        {
            MapData = RunText(data),
            Coins = coins,
            SessionId = session != "" ? session : null,
            Options = session != "" ? null : new SubmitOptions(ForceSave: true),
        };
        return XtraLifeSystem.Instance?.RunBatch(BatchWire.EndPlaySession, args);
    }

    public Promise<ChallengeRunResult>? SaveChallengeMapDataToServerJson(PlayerDataWrapper data) =>
        XtraLifeSystem.Instance?.RunBatch(BatchWire.EndChallengeRun, OpponentArgs(data));

    public Promise<DefendRunResult>? SaveDefendMapDataToServerJson(PlayerDataWrapper data) =>
        XtraLifeSystem.Instance?.RunBatch(BatchWire.EndDefendingRun, OpponentArgs(data));

    private static OpponentRunArgs OpponentArgs(PlayerDataWrapper data) => new(MatchSystem.Instance?.OpponentID ?? "", RunText(data));

    /// <summary>The run record's wire form, written once by the record's own writer and sent as it is.</summary>
    public static RunJson RunText(PlayerDataWrapper data) => new(data.ToJson());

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

    /// <summary>A challenge record; its "mapData" is text holding a run record (empty before the challenger's run).</summary>
    public ChallengeDataWrapper GetChallengeFromServerJson(ChallengeRecord record) => new()
    {
        ChallengerID = record.Challenger,
        OpponentID = record.Opponent,
        MapID = record.MapId,
        MapData = string.IsNullOrEmpty(record.MapData) ? new PlayerDataWrapper() : GetDataFromServerJson(record.MapData),
        Status = (ChallengeStatus)record.Status,
        TimeStartTS = record.Ts,
        ChallengeID = record.ChallengeId,
    };
}
