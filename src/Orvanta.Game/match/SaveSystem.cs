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

    /// <summary>Generic reader: every field whose member is present, by name; absent members keep their defaults.</summary>
    public PlayerDataWrapper GetDataFromServerJson(string json) => ReadRun(Bundle.FromJson(json), withPowerUp: true);

    /// <summary>Member-by-member reader of the defend run; frames that are not numbers count as 0, and no power-up is read.</summary>
    public PlayerDataWrapper GetChallengeDataFromServerJson(string json) => ReadRun(Bundle.FromJson(json), withPowerUp: false);

    private static PlayerDataWrapper ReadRun(Bundle b, bool withPowerUp)
    {
        var r = new PlayerDataWrapper();
        if (b.Has("MapId")) r.MapId = b["MapId"];
        if (b.Has("PlayerName")) r.PlayerName = b["PlayerName"];
        if (b.Has("TimeEnd")) r.TimeEnd = b["TimeEnd"];
        if (b.Has("InputTimeFrame")) r.InputTimeFrame = Frames(b["InputTimeFrame"]);
        if (b.Has("DeathTimeFrame")) r.DeathTimeFrame = Frames(b["DeathTimeFrame"]);
        if (b.Has("HeadIndex")) r.HeadIndex = b["HeadIndex"];
        if (b.Has("BodyIndex")) r.BodyIndex = b["BodyIndex"];
        if (b.Has("TrailIndex")) r.TrailIndex = b["TrailIndex"];
        if (b.Has("VictoryIndex")) r.VictoryIndex = b["VictoryIndex"];
        if (b.Has("RunIndex")) r.RunIndex = b["RunIndex"];
        r.PowerUp = withPowerUp && b.Has("PowerUp") ? b["PowerUp"] : "";
        return r;
    }

    private static List<uint> Frames(Bundle list)
    {
        var frames = new List<uint>(list.Count);
        foreach (var e in list.AsArray()) frames.Add(e.IsNumber ? (uint)Math.Clamp(e.AsLong(), 0, uint.MaxValue) : 0);
        return frames;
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
