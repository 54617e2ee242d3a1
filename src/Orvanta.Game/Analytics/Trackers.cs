/*
 * Turns game events into analytics events. AnalyticsBoot.Start puts the start-up components, the
 * trackers and the uploader on one object; while enabled, the trackers listen to static game
 * events, build an identifier with AnalyticsIds and hand it to AnalyticsHub, whose queue is sent
 * later. Map decides whether a race counts under its tutorial or its map. Outfit purchases have no
 * event here: the buying code calls the static OnEquipmentPurchased of SkinsTracker for the item
 * and of TransactionTracker for the price. Start-up flags and the relay's listener lists are held
 * through World.Current.Static, so they belong to the current world and not to a component.
 */
using System.Globalization;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Scenes;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Services.Analytics;
using Orvanta.Services.Backend;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Analytics;

/// <summary>Starts the analytics service once per run of the game.</summary>
public sealed class AnalyticsStart : Behaviour
{
    private sealed class State { public bool Initialized; }

    public static bool Initialized => World.Current.Static<State>().Initialized;

    /// <summary>Responses run once the service has started.</summary>
    public Action? onInitialized;

    /// <summary>
    /// The flag in the world's state lets only the first enable through, so a later one neither
    /// starts the service again nor runs its own onInitialized. It is set before the callbacks,
    /// which therefore already read Initialized as true, and after Initialize, so an exception
    /// there leaves the next enable free to try again.
    /// </summary>
    protected override void OnEnable()
    {
        var s = World.Current.Static<State>();
        if (s.Initialized) return;
        AnalyticsHub.Current.Sdk.Initialize();
        s.Initialized = true;
        onInitialized?.Invoke();
    }
}

/// <summary>Starts the second analytics service once and tells it who the player is after each login.</summary>
public sealed class SecondAnalyticsStart : Behaviour
{
    private sealed class State { public SecondAnalyticsStart? _instance; }

    public string androidApiKey = "";
    public string iosApiKey = "";
    public bool reportCrashes = true;
    public bool enableLog = true;
    public string logLevel = "Verbose";

    /// <summary>
    /// The last player id handed to the service. It starts empty so that the first real id differs
    /// from it, and signing out does not reset it, so Update does not report the same player again
    /// on signing back in.
    /// </summary>
    private string reportedGamer = "";

    public static SecondAnalyticsStart? Instance => World.Current.Static<State>()._instance;

    protected override void Awake()
    {
        var s = World.Current.Static<State>();
        // A second live instance gives way by destroying its whole object, and with it any
        // trackers sharing that object, which would otherwise report each event twice. The IsAlive
        // test lets a new instance take over from a destroyed one.
        if (IsAlive(s._instance) && !ReferenceEquals(s._instance, this))
        {
            Destroy(GameObject);
            return;
        }
        s._instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        var sdk = AnalyticsHub.Current.Second;
        sdk.Start(reportCrashes, enableLog, logLevel, AppVersion, androidApiKey);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "AgentVersion: {0}", sdk.AgentVersion));
        Debug.Log("ReleaseVersion: " + sdk.ReleaseVersion);
    }

    public static string AppVersion => typeof(SecondAnalyticsStart).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    // the session has no login event of its own to bind to: a new signed-in player is seen here
    protected override void Update()
    {
        var id = XtraLifeSystem.Instance?.GamerCache?.GamerId;
        if (!string.IsNullOrEmpty(id) && id != reportedGamer) OnLogin();
    }

    /// <summary>
    /// Reads the id afresh and does nothing without one. Unlike Update it does not compare with the
    /// last id, so a direct call reports the same player again; storing the id here is what stops
    /// Update from repeating the call every frame.
    /// </summary>
    public void OnLogin()
    {
        var id = XtraLifeSystem.Instance?.GamerCache?.GamerId;
        if (string.IsNullOrEmpty(id)) return;
        reportedGamer = id;
        AnalyticsHub.Current.Second.SetUserId(id);
    }
}

internal static class Map
{
    /// <summary>
    /// Without a match system the index falls back to 0, so the race is reported as map 1.
    /// </summary>
    public static int Number => AnalyticsIds.MapNumber(MatchSystem.Instance?.MapIndex ?? 0);

    /// <summary>The tutorial this race is (1 to 3), or 0 for a race on a map.</summary>
    public static int Tutorial
    {
        get
        {
            // The tutorial bar's flags decide first, and a bar with no flag set gives 0 without a
            // look at the scene name. Only when there is no bar does the name count: the third
            // entry of TutorialScenes.Names has index 2 and gives 3, while an unknown name gives
            // -1 + 1 = 0, which callers treat as a map race.
            if (!GameManager.TryGetCurrent(out var gm) || !gm.ForTutorial) return 0;
            var bar = EngineObject.FindObjectOfType<TutBarController>();
            if (bar != null) return bar.FirstTut ? 1 : bar.SecondTut ? 2 : bar.ThirdTut ? 3 : 0;
            return Array.IndexOf(TutorialScenes.Names, SceneManager.ActiveSceneName) + 1;
        }
    }

    /// <summary>The progression the race reports: its tutorial's, or its map's.</summary>
    public static string Progression => Tutorial is > 0 and var t ? AnalyticsIds.Tutorial(t) : AnalyticsIds.Level(Number);
    /// <summary>
    /// Makes the same choice as Progression under the "Game:" prefix: tutorial 2 gives
    /// "Game:Tutorial_002", map 7 gives "Game:Level_007".
    /// </summary>
    public static string SavedRun => Tutorial is > 0 and var t ? AnalyticsIds.GameTutorial(t) : AnalyticsIds.GameLevel(Number);
}

/// <summary>Race start and end, and the saved run's time.</summary>
public sealed class ProgressionTracker : Behaviour
{
    /// <summary>
    /// The events are static and do not end with this component, so OnDisable must remove exactly
    /// what is added here; a handler left behind would report twice after the next enable. The
    /// other trackers keep the same pairing.
    /// </summary>
    protected override void OnEnable()
    {
        GameManager.OnGameStart += GameStarted;
        GameManager.OnGameEnd += GameEnded;
        PlayerController.OnPlayerDataSaved += DataSaved;
    }

    protected override void OnDisable()
    {
        GameManager.OnGameStart -= GameStarted;
        GameManager.OnGameEnd -= GameEnded;
        PlayerController.OnPlayerDataSaved -= DataSaved;
    }

    private static void GameStarted() => AnalyticsHub.Progression(ProgressionStatus.Start, Map.Progression);
    /// <summary>
    /// The progression is worked out again at the end rather than remembered from the start, so the
    /// match system and the tutorial bar or scene must still describe this race when the event is
    /// raised, or Start and Complete will not match.
    /// </summary>
    private static void GameEnded() => AnalyticsHub.Progression(ProgressionStatus.Complete, Map.Progression);
    private static void DataSaved(PlayerDataWrapper run) => AnalyticsHub.Design(Map.SavedRun, run.TimeEnd);
}

/// <summary>The outfit worn in each race, and outfit items bought.</summary>
public sealed class SkinsTracker : Behaviour
{
    private CharacterSystem? _characterSystem;

    protected override void Awake() => _characterSystem = CharacterSystem.Instance;

    protected override void OnEnable() => GameManager.OnGameStart += GameStarted;
    protected override void OnDisable() => GameManager.OnGameStart -= GameStarted;

    private void GameStarted()
    {
        // Awake may run before a character system exists, so the lookup is repeated at race start
        // until it succeeds; without one the race reports no outfit.
        var cs = _characterSystem ??= CharacterSystem.Instance;
        if (cs == null) return;
        var c = cs.CurrentEquipment;
        var lists = cs.EquipmentList;
        foreach (var slot in AnalyticsIds.InGameSlotOrder)
        {
            // The last arm serves Victory, the one slot of InGameSlotOrder not named above it. A
            // slot added to that list needs an arm of its own, or it would be reported with the
            // victory item.
            var item = slot switch
            {
                EquipType.Head => EquipmentAssets.Pick(lists.Head, c.HeadIndex),
                EquipType.Body => EquipmentAssets.Pick(lists.Body, c.BodyIndex),
                EquipType.Run => EquipmentAssets.Pick(lists.Run, c.RunIndex),
                EquipType.Trail => EquipmentAssets.Pick(lists.Trail, c.TrailIndex),
                _ => EquipmentAssets.Pick(lists.Victory, c.VictoryIndex),
            };
            // A slot with no item is still sent, with an empty name, so a race start gives one
            // event per slot.
            AnalyticsHub.Design(AnalyticsIds.SkinInGame(slot, item?.EquipName ?? ""));
        }
    }

    /// <summary>An outfit item was bought (the dressing room and gift screen raise this).</summary>
    public static void OnEquipmentPurchased(Equipment item, EquipType slot) =>
        AnalyticsHub.Design(AnalyticsIds.SkinPurchased(slot, item.EquipName));
}

/// <summary>What the player spends, on what.</summary>
public sealed class TransactionTracker : Behaviour
{
    private CharacterSystem? _characterSystem;

    protected override void Awake() => _characterSystem = CharacterSystem.Instance;

    /// <summary>
    /// Store purchases arrive by two routes, the button relay and StoreSystem, and both end in
    /// StorePurchase, so they share one identifier format.
    /// </summary>
    protected override void OnEnable()
    {
        PurchaseResultRelay.OnPurchaseSuccess += StorePurchase;
        StoreSystem.OnPurchaseCompleted += StoreCompleted;
        PowerUpShopItem.OnPowerUpPurchased += PowerUpBought;
        GiftScreenUI.OnSkinOpenPurchased += GiftBought;
        PaidEnergyItem.OnEnergyPurchased += EnergyBought;
        PaidGoldItem.OnGoldPurchased += GoldBought;
    }

    protected override void OnDisable()
    {
        PurchaseResultRelay.OnPurchaseSuccess -= StorePurchase;
        StoreSystem.OnPurchaseCompleted -= StoreCompleted;
        PowerUpShopItem.OnPowerUpPurchased -= PowerUpBought;
        GiftScreenUI.OnSkinOpenPurchased -= GiftBought;
        PaidEnergyItem.OnEnergyPurchased -= EnergyBought;
        PaidGoldItem.OnGoldPurchased -= GoldBought;
    }

    /// <summary>
    /// These four handlers only unpack an event's payload for the public static methods below,
    /// which can also be called directly.
    /// </summary>
    private static void PowerUpBought(PowerUpItem p) => OnPowerUpPurchased(p.PowerUpName, p.Price);
    private static void GiftBought(GiftScreenUI.PurchaseInfo i) => OnSkinOpenPurchased(i.Cost);
    private static void EnergyBought(PaidEnergyItem.PurchaseInfo i) => OnEnergyPurchased(i.EnergyEarned, i.Cost);
    private static void GoldBought(PaidGoldItem.PurchaseInfo i) => OnGoldPurchased(i.GoldEarned, i.Cost);

    // the store of our own completes purchases itself; its price text carries the local amount
    private static void StoreCompleted(StoreProductInfo p) =>
        StorePurchase(new StoreProduct(p.Id, decimal.TryParse(new string(p.Price.Where(c => char.IsDigit(c) || c == '.').ToArray()),
            System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture, out var price) ? price : 0));

    public static void OnEquipmentPurchased(Equipment item, EquipType slot)
    {
        // The tier picks the currency in the identifier, so Price must be in that currency: an
        // IAP-tier head item is sent as "Transaction:Diamond:Skin:Head". A tier without an
        // identifier is not reported.
        if (AnalyticsIds.SkinTransaction(item.EquipTier, slot) is { } id) AnalyticsHub.Design(id, item.Price);
    }

    public static void OnPowerUpPurchased(string powerUpName, int price) => AnalyticsHub.Design(AnalyticsIds.PowerUpTransaction(powerUpName), price);
    public static void OnSkinOpenPurchased(int diamonds) => AnalyticsHub.Design(AnalyticsIds.OpenSkin, diamonds);
    /// <summary>
    /// What was bought goes into the identifier and what it cost into the value: 50 energy for 20
    /// diamonds is "Transaction:Diamond:Energy_050" with value 20. Gold packs work the same way,
    /// padded to ten digits.
    /// </summary>
    public static void OnEnergyPurchased(int energy, int diamonds) => AnalyticsHub.Design(AnalyticsIds.EnergyTransaction(energy), diamonds);
    public static void OnGoldPurchased(long gold, int diamonds) => AnalyticsHub.Design(AnalyticsIds.GoldTransaction(gold), diamonds);

    /// <summary>
    /// The value is the bare price amount; no currency goes with it.
    /// </summary>
    private static void StorePurchase(StoreProduct product) =>
        AnalyticsHub.Design(AnalyticsIds.StoreTransaction(product.Id), (float)product.LocalizedPrice);
}

/// <summary>A product of the in-app store.</summary>
public sealed record StoreProduct(string Id, decimal LocalizedPrice);

/// <summary>A store purchase button as the relay sees it.</summary>
public interface IStorePurchaseButton
{
    event Action<StoreProduct>? PurchaseComplete;
    event Action<StoreProduct, string>? PurchaseFailed;
}

/// <summary>Passes its store button's purchase results on to whoever listens.</summary>
public sealed class PurchaseResultRelay : Behaviour
{
    /// <summary>
    /// Listener lists of one world. The static events below add to and remove from the lists of
    /// whichever world is current, so a listener must unsubscribe under the same world it
    /// subscribed in.
    /// </summary>
    private sealed class Events
    {
        public Action<StoreProduct>? OnPurchaseSuccess;
        public Action<StoreProduct, string>? OnPurchaseFail;
    }

    private static Events E => World.Current.Static<Events>();

    public static event Action<StoreProduct>? OnPurchaseSuccess { add => E.OnPurchaseSuccess += value; remove => E.OnPurchaseSuccess -= value; }
    public static event Action<StoreProduct, string>? OnPurchaseFail { add => E.OnPurchaseFail += value; remove => E.OnPurchaseFail -= value; }

    /// <summary>The button; when not set, the one on the same object.</summary>
    public IStorePurchaseButton? purchaseButton;

    protected override void OnEnable()
    {
        // A button assigned beforehand wins; otherwise the first behaviour on this object that
        // implements the interface is taken. The field keeps it so that OnDisable detaches from
        // the same button, which is why it must not be replaced while this component is enabled.
        purchaseButton ??= GameObject.GetComponents<Behaviour>().OfType<IStorePurchaseButton>().FirstOrDefault();
        if (purchaseButton == null) return;
        purchaseButton.PurchaseComplete += Complete;
        purchaseButton.PurchaseFailed += Failed;
    }

    protected override void OnDisable()
    {
        if (purchaseButton == null) return;
        purchaseButton.PurchaseComplete -= Complete;
        purchaseButton.PurchaseFailed -= Failed;
    }

    private static void Complete(StoreProduct p) => E.OnPurchaseSuccess?.Invoke(p);
    private static void Failed(StoreProduct p, string reason) => E.OnPurchaseFail?.Invoke(p, reason);
}

/// <summary>
/// How often racers enter each trap in a race. A trap's key is taken when it is created, so a moving obstacle
/// counts on one key wherever it is entered.
/// </summary>
public sealed class TrapTracker : Behaviour
{
    /// <summary>
    /// Entries per trap key for the current race. Traps that have started but were not entered
    /// stand at 0, so they are reported too.
    /// </summary>
    private readonly Dictionary<string, int> _trapTriggerCountTable = new(StringComparer.Ordinal);
    /// <summary>
    /// Remembers each trap's key by object identity, whatever equality TrapBase may define.
    /// </summary>
    private readonly Dictionary<TrapBase, string> keys = new(ReferenceEqualityComparer.Instance);
    private bool counting;

    public IReadOnlyDictionary<string, int> Counts => _trapTriggerCountTable;

    protected override void OnEnable()
    {
        // Trap starts are heard from enabling on, not just during a race, so traps created before
        // the race begins are already listed. Entries are counted only between GameStarted and
        // GameEnded.
        TrapBase.OnTrapStart += TrapStarted;
        GameManager.OnGameStart += GameStarted;
        GameManager.OnGameEnd += GameEnded;
    }

    protected override void OnDisable()
    {
        TrapBase.OnTrapStart -= TrapStarted;
        GameManager.OnGameStart -= GameStarted;
        GameManager.OnGameEnd -= GameEnded;
        StopCounting();
    }

    private string Key(TrapBase trap)
    {
        // The key contains the trap's position, so it is built once, at first sight, and reused;
        // rebuilding it would split a moving trap over many keys. On map 3, a trap "Saw" at (1.5,
        // 0, -2) gives "TrapTrigger:Level_3:Saw:x-1.5_y-0_z--2", or "x-1,5" where the device
        // writes decimal commas.
        if (!keys.TryGetValue(trap, out var key))
            keys[trap] = key = AnalyticsIds.TrapKey(Map.Number, trap.GameObject.Name, trap.Transform.Position);
        return key;
    }

    /// <summary>
    /// TryAdd leaves an existing count alone: traps with equal name and position share one key, and
    /// their entries add up.
    /// </summary>
    private void TrapStarted(TrapBase trap) => _trapTriggerCountTable.TryAdd(Key(trap), 0);

    private void GameStarted()
    {
        // A second start without an end between would subscribe Entered twice and count each entry
        // double.
        if (counting) return;
        counting = true;
        TrapBase.onPlayerEntered += Entered;
    }

    private void Entered(TrapBase trap, ModelController racer)
    {
        var key = Key(trap);
        // A trap whose start was not heard has no entry yet; it begins from 0 here and becomes 1.
        _trapTriggerCountTable[key] = _trapTriggerCountTable.GetValueOrDefault(key) + 1;
    }

    private void StopCounting()
    {
        if (!counting) return;
        counting = false;
        TrapBase.onPlayerEntered -= Entered;
    }

    private void GameEnded()
    {
        // Counting stops before the table is read. Both tables are then emptied so that the next
        // race starts from nothing and no finished trap stays referenced; a trap appears again
        // only when it starts or is entered.
        StopCounting();
        foreach (var (key, count) in _trapTriggerCountTable) AnalyticsHub.Design(key, count);
        _trapTriggerCountTable.Clear();
        keys.Clear();
    }
}

/// <summary>Every change of the first-time-user state.</summary>
public sealed class FTUETracker : Behaviour
{
    /// <summary>
    /// FTUESystem raises this on every assignment of its state, even to the same value, so a
    /// repeated assignment is reported again.
    /// </summary>
    protected override void OnEnable() => FTUESystem.OnStateChanged += Changed;
    protected override void OnDisable() => FTUESystem.OnStateChanged -= Changed;
    private static void Changed(FTUESystem.STATE state) => AnalyticsHub.Design(AnalyticsIds.Ftue(state));
}

/// <summary>Challenges sent and taken up.</summary>
public sealed class ChallengeTracker : Behaviour
{
    protected override void OnEnable()
    {
        MatchSystem.OnPostChallenge += Posted;
        MatchSystem.OnAcceptChallenge += Accepted;
    }

    protected override void OnDisable()
    {
        MatchSystem.OnPostChallenge -= Posted;
        MatchSystem.OnAcceptChallenge -= Accepted;
    }

    private static void Posted() => AnalyticsHub.Design(AnalyticsIds.ChallengePost);
    private static void Accepted() => AnalyticsHub.Design(AnalyticsIds.ChallengeAccept);
}

/// <summary>Games played, the division reached and how long the climb took, from each race result.</summary>
public sealed class DivisionInfoTracker : Behaviour
{
    /// <summary>This game's application identifier on the backend.</summary>
    public string appId = "orvanta";

    protected override void OnEnable() => MatchSystem.OnGetMatchResult += Report;
    protected override void OnDisable() => MatchSystem.OnGetMatchResult -= Report;

    /// <summary>
    /// With nobody signed in the profile is empty. Only the time-to-rank event at the end reads the
    /// profile; the others come from the result alone.
    /// </summary>
    public void Report(RaceScoredResult result) => Report(result, XtraLifeSystem.Instance?.GamerCache?.Properties ?? Bundle.Empty);

    public void Report(RaceScoredResult result, Bundle profile)
    {
        // Each early return ends the report where its data runs out, so the order matters: no
        // games count sends nothing, no rank data sends only the total, and without a promotion
        // the total and the division are sent.
        if (result.GamesPlayed is not { } games) return;
        AnalyticsHub.Design(AnalyticsIds.GamesPlayed, games.Total);
        if (result.NewRankData is not { } rankData) return;
        int rank = rankData.Rank;
        AnalyticsHub.Design(AnalyticsIds.Division, rank);
        if (!rankData.RankedUp) return;
        AnalyticsHub.Design(AnalyticsIds.DivisionReached(rank));
        long total = games.Total, lastRankUp = games.LastRankUp;
        AnalyticsHub.Design(AnalyticsIds.GamesPlayedOverall(rank), total);
        // Games played since the previous promotion: a total of 120 with the last one at 80 gives
        // 40.
        AnalyticsHub.Design(AnalyticsIds.GamesPlayedDelta(rank), total - lastRankUp);
        if (rankData.RankUpTS is not long rankUpTicks) return;
        // The time is measured from the "ts" of the profile entry whose "appid" equals appId;
        // without such an entry no time is sent.
        var game = profile["games"].AsArray().FirstOrDefault(g => g["appid"].AsString() == appId);
        if (game == null) return;
        // A time without an offset is read as UTC and one with an offset is converted to it, so
        // since.Ticks is in UTC. The subtraction needs RankUpTS to be .NET ticks in UTC as well,
        // not Unix time.
        if (!DateTime.TryParse(game["ts"].AsString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var since)) return;
        long ticks = rankUpTicks - since.Ticks;
        // Whole days, with the remainder dropped: 66 hours give 2, and anything under a day gives
        // 0.
        AnalyticsHub.Design(AnalyticsIds.TimeToRank(rank), (long)(ticks / TimeSpan.TicksPerDay));
    }
}

/// <summary>Puts the analytics start-up, every tracker and the sender on one object kept across scene loads.</summary>
public static class AnalyticsBoot
{
    /// <summary>
    /// Meant to run once per world: on a second call, SecondAnalyticsStart finds the first instance
    /// alive and destroys the new object. A new tracker has to be added here to take part.
    /// </summary>
    public static GameObject Start()
    {
        var go = new GameObject("Analytics");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<AnalyticsStart>();
        go.AddComponent<SecondAnalyticsStart>();
        go.AddComponent<ProgressionTracker>();
        go.AddComponent<SkinsTracker>();
        go.AddComponent<TransactionTracker>();
        go.AddComponent<TrapTracker>();
        go.AddComponent<FTUETracker>();
        go.AddComponent<ChallengeTracker>();
        go.AddComponent<DivisionInfoTracker>();
        go.AddComponent<AnalyticsUploader>();
        return go;
    }
}
