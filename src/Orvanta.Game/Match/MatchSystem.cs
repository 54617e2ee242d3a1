using System.Collections;
using System.Text.Json.Serialization;
using Orvanta.Engine.Async;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Storage;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Services.Backend;
using Orvanta.Simulation.Match;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Match;

/// <summary>
/// The match being prepared, raced or scored: asks the backend for the map and ghosts before the race,
/// submits the player's run after it, and keeps the next ranked map and the player's challenges.
/// </summary>
public sealed class MatchSystem : SingletonAsset<MatchSystem>
{
    public enum MatchTypes
    {
        None = 0,
        Match = 2,
        Challenge = 4,
        Defend = 8,
        Practice = 16,
    }

    public const string NextMapKey = "NextMap";
    public const string NetworkErrorMessage = "Please check your internet connection";

    [JsonIgnore] public string GameSessionID = "";
    /// <summary>The map to race; the race loads "LEVEL" followed by this number.</summary>
    [JsonIgnore] public int MapIndex;
    /// <summary>The ranked map just raced (the next map before the last result). Kept across initialisations.</summary>
    [JsonIgnore] public int PrevMapIndex;
    /// <summary>Before the race the ghosts' records; after it every racer's record, the player's first.</summary>
    [JsonIgnore] public PlayerDataWrapper?[]? PlayerData;
    [JsonIgnore] public ChallengeDataWrapper[]? ChallengeData;
    /// <summary>The kind of match being played; a practice race counts for no quest.</summary>
    [JsonIgnore]
    public MatchTypes MatchType
    {
        get => matchType;
        set
        {
            matchType = value;
            QuestSystem.PracticeRace = value == MatchTypes.Practice;
        }
    }
    private MatchTypes matchType;
    [JsonIgnore] public string OpponentID = "";
    [JsonIgnore] public MatchResult? MatchResultInfo;
    /// <summary>The gold the server holds after the last ranked race credited everything it earned; null before an answer.</summary>
    [JsonIgnore] public int? GoldHeld;
    [JsonIgnore] public bool haveChallenge;
    [JsonIgnore] public string? ErrorMsg;
    /// <summary>What the server said when it refused the run just submitted (a copied run, say); none otherwise. The result screens show it and credit nothing.</summary>
    [JsonIgnore] public string? RefusedMsg;

    public bool HaveChallenge { get => haveChallenge; set => haveChallenge = value; }

    /// <summary>The map of the next ranked match, as the server decided (local preference "NextMap").</summary>
    public static int NextMapIndex
    {
        get => PlayerPrefs.GetInt(NextMapKey, 0);
        set => PlayerPrefs.SetInt(NextMapKey, value);
    }

    private sealed class Events
    {
        public Action<RaceScoredResult>? OnGetMatchResult;
        public Action<int>? OnGetNextMap;
        public Action? OnPostChallenge;
        public Action? OnAcceptChallenge;
    }

    private static Events E => World.Current.Static<Events>();

    public static event Action<RaceScoredResult>? OnGetMatchResult { add => E.OnGetMatchResult += value; remove => E.OnGetMatchResult -= value; }
    public static event Action<int>? OnGetNextMap { add => E.OnGetNextMap += value; remove => E.OnGetNextMap -= value; }
    public static event Action? OnPostChallenge { add => E.OnPostChallenge += value; remove => E.OnPostChallenge -= value; }
    public static event Action? OnAcceptChallenge { add => E.OnAcceptChallenge += value; remove => E.OnAcceptChallenge -= value; }

    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        GameSessionID = "";
        ErrorMsg = null;
        RefusedMsg = null;
        MapIndex = 0;
        haveChallenge = false;
        MatchType = MatchTypes.None;
        OpponentID = "";
        MatchResultInfo = null;
        GoldHeld = null;
        PlayerData = null;
        ChallengeData = null;
        LoadNextMap();
        GetChallenges();
    }

    private static Gamer? Gamer => XtraLifeSystem.Instance?.GamerCache;

    private void LoadNextMap()
    {
        // a failure goes to the global handler; the stored preference stays
        Gamer?.KeyValueGet("private", "nextMap").Done(res =>
        {
            int next = res["result"]["nextMap"];
            NextMapIndex = next;
            E.OnGetNextMap?.Invoke(next);
        });
    }

    public void SetMapIndex(int map) => MapIndex = map;

    /// <summary>"LEVEL" and the map index, which falls back to 0 past the rank table.</summary>
    public string GetMap()
    {
        int ranks = RankSystem.Instance?.AllRankAssets.Length ?? 0;
        if (MapIndex >= ranks) MapIndex = 0;
        return RaceScenes.LevelPrefix + MapIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Asks for the map (and, for a ranked match, the ghosts); finishes the frame after the answer.</summary>
    /// <remarks>It leaves <see cref="ErrorMsg"/> as it was: only the next initialisation clears it.</remarks>
    public IEnumerator StartFindMatch()
    {
        switch (MatchType)
        {
            case MatchTypes.Defend:
                yield return Wait(Batch(BatchWire.StartDefendingRun, OpponentArg()), res =>
                {
                    PlayerData = [SaveSystem.Instance!.GetChallengeDataFromServerJson(res.MapData.Text)];
                    MapIndex = res.MapId;
                }, e => ErrorMsg = e is RunRecordException ? BadRunMessage : XtraLifeSystem.ServerMessage(e));
                E.OnAcceptChallenge?.Invoke();
                break;
            case MatchTypes.Challenge:
                yield return Wait(Batch(BatchWire.StartChallengeRun, OpponentArg()), res => MapIndex = res.MapId,
                    e => ErrorMsg = XtraLifeSystem.ServerMessage(e));
                E.OnPostChallenge?.Invoke();
                break;
            default:
                yield return Wait(Batch(BatchWire.StartPlaySession, NoArgs.Value), res =>
                {
                    GameSessionID = res.SessionId;
                    MapIndex = res.MapId;
                    // the race's token was spent on the server: its count stands
                    EnergySystem.Instance?.TakeServerTokens(res.GameTokens);
                    var save = SaveSystem.Instance!;
                    PlayerData = res.OpponentData.Select(o => (PlayerDataWrapper?)save.GetDataFromServerJson(o.Text)).ToArray();
                }, e => ErrorMsg = e is RunRecordException ? BadRunMessage : StartErrorText(e));
                break;
        }
    }

    /// <summary>What the matchmaking screen shows for a failed "StartPlaySession".</summary>
    public static string StartErrorText(Exception e)
    {
        var b = XtraLifeSystem.AsBackendError(e);
        return b.ErrorCode == ErrorCode.NetworkError ? NetworkErrorMessage
            : string.IsNullOrEmpty(b.ServerMessage) ? "Error" : b.ServerMessage;
    }

    private OpponentArgs OpponentArg() => new(OpponentID);

    private static Promise<TResult> Batch<TArgs, TResult>(BatchContract<TArgs, TResult> batch, TArgs args) =>
        XtraLifeSystem.Instance?.RunBatch(batch, args) ?? NotSignedIn<TResult>();

    /// <summary>What the matchmaking screen shows when an opponent's run from the server cannot be read.</summary>
    public const string BadRunMessage = "The opponents' runs could not be loaded. Please try again.";

    /// <summary>Checks once per frame until the call completed, then runs its continuation; finishes the frame after.</summary>
    /// <remarks>A run record in the answer that cannot be read fails the call as the backend failing it would.</remarks>
    private static IEnumerator Wait<T>(Promise<T> call, Action<T> success, Action<Exception> failure)
    {
        bool done = false;
        call.Done(res =>
        {
            try { success(res); }
            catch (RunRecordException e)
            {
                Debug.LogWarning("Could not read a run record: " + e.Message);
                failure(e);
            }
            done = true;
        }, e => { failure(e); done = true; });
        while (!done) yield return null;
        yield return null;
    }

    /// <summary>Submits the player's run by match type; a practice run sends nothing and finishes after one frame.</summary>
    public IEnumerator EndMatch()
    {
        var save = SaveSystem.Instance!;
        var run = PlayerData is { Length: > 0 } all && all[0] is { } mine ? mine : new PlayerDataWrapper { PlayerName = UserSystem.DisplayName };
        RefusedMsg = null;
        switch (MatchType)
        {
            case MatchTypes.Defend:
                yield return Wait(save.SaveDefendMapDataToServerJson(run) ?? NotSignedIn<DefendRunResult>(), _ =>
                {
                    Debug.Log("Send defend successful");
                    Progress.AddAchievement(AchievementType.AcceptChallenge, 1);
                    Progress.AddQuest(QuestType.Q_AcceptChallenge, 1);
                }, e => { Debug.Log("Send defend failed"); RefusedMsg = RefusalText(e); });
                break;
            case MatchTypes.Challenge:
                yield return Wait(save.SaveChallengeMapDataToServerJson(run) ?? NotSignedIn<ChallengeRunResult>(), _ =>
                {
                    Debug.Log("Send challenge successful");
                    Progress.AddAchievement(AchievementType.SentChallenge, 1);
                    Progress.AddQuest(QuestType.Q_SentChallenge, 1);
                }, _ => Debug.Log("Send challenge failed"));
                break;
            case MatchTypes.Match:
                yield return Wait(save.SaveMapDataToServerJson(run) ?? NotSignedIn<RaceScoredResult>(), ReadMatchResult, e => { Debug.Log("Error loading new MMR"); RefusedMsg = RefusalText(e); });
                break;
            default:
                yield return null;
                break;
        }
    }

    /// <summary>The text a result screen shows for a submission that failed: the server's reason, or the connection hint.</summary>
    public static string RefusalText(Exception e) =>
        e is BackendError { ErrorCode: ErrorCode.NetworkError } ? NetworkErrorMessage
        : XtraLifeSystem.ServerMessage(e) is { Length: > 0 } m ? m : "The run could not be scored.";

    private static Promise<T> NotSignedIn<T>() => Promise<T>.Rejected(new BackendError(ErrorCode.NetworkError, "No player is signed in."));

    /// <summary>Takes in an "EndPlaySession" result: the match result, the next map, the board position and rank-up marks.</summary>
    public void ReadMatchResult(RaceScoredResult res)
    {
        var rank = res.NewRankData ?? new NewRankData();
        MatchResultInfo = new MatchResult(rank.Rank, rank.Mmr, rank.RankProgress, rank.RankedUp, (int)res.GoldGain, (int)res.CoinIncome);
        PrevMapIndex = NextMapIndex;
        NextMapIndex = res.NextMap;
        // a place on the "global" board counts from 1
        AchievementSystem.SetAchievementQty(AchievementType.GlobalTop, res.Leaderboard.Rank > 0 ? (int)Math.Min(res.Leaderboard.Rank, int.MaxValue) : 999999);
        GoldHeld = (int)Math.Clamp(res.Gold, int.MinValue, int.MaxValue);
        TakePromotion(res);
        E.OnGetMatchResult?.Invoke(res);
    }

    /// <summary>
    /// The promotion the race paid on the server, if it paid one (a rank reached before pays nothing again): its panel
    /// waits on the gift screen with the amount paid, and the diamonds and free boxes take the server's counts.
    /// </summary>
    public static void TakePromotion(RaceScoredResult res)
    {
        if (res.Promotion is not { } paid) return;
        if (paid.Diamonds > 0 || paid.Gifts > 0)
        {
            GiftSystem.RankedUpDiamonds = (int)paid.Diamonds;
            GiftSystem.RankedUp = true;
        }
        else
        {
            GiftSystem.DivisionUpGold = (int)paid.Gold;
            GiftSystem.DivisionUp = true;
        }
        if (res.PremiumCurrency is long diamonds) PremiumCurrencySystem.PremiumCurrency = (int)diamonds;
        if (res.Gifts is long gifts) GiftSystem.FreeGachaAmount = (int)Math.Clamp(gifts, 0, 999);
    }

    /// <summary>Loads the player's challenges; completes with the raw result once <see cref="ChallengeData"/> is filled.</summary>
    public Promise<List<ChallengeRecord>> GetChallenges()
    {
        ChallengeData = null;
        var result = new Promise<List<ChallengeRecord>>();
        var call = XtraLifeSystem.Instance?.RunBatch(BatchWire.GetChallenges);
        if (call == null) return result;
        call.Done(res =>
        {
            var save = SaveSystem.Instance!;
            var me = UserSystem.PlayerID;
            var list = new List<ChallengeDataWrapper>();
            foreach (var rec in res)
            {
                ChallengeDataWrapper ch;
                try { ch = save.GetChallengeFromServerJson(rec); }
                catch (RunRecordException e)
                {
                    // one unreadable challenge leaves the others listed
                    Debug.LogWarning("Could not read a challenge: " + e.Message);
                    continue;
                }
                list.Add(ch);
                if (ch.Status == ChallengeStatus.ActiveNMapReady && ch.ChallengerID != me) haveChallenge = true;
            }
            ChallengeData = [.. list];
            result.Resolve(res);
        }, _ => Debug.Log("Fail To Load Challenges"));
        return result;
    }
}
