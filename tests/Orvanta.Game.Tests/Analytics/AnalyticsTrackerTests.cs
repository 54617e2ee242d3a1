/*
 * Checks which analytics events the game queues, under which exact names and at which moment. The
 * tests start analytics or a single tracker inside a World, cause something to report by a race, a
 * purchase or a changed state, and then read the hub's queue through Sent. Show turns each event
 * into one line of text, so that names, statuses and values can be compared as strings. Analytics
 * has to start before the thing under test happens, because the trackers report events as they
 * occur.
 */
using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Game.Analytics;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using Orvanta.Services.Analytics;
using Orvanta.Services.Backend;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Analytics;

public class AnalyticsTrackerTests
{
    private static IReadOnlyList<AnalyticsEvent> Sent() => AnalyticsHub.Current.Queue.Pending();

    /// <summary>
    /// Writes an event as its name, then its status and its value where it has them, such as
    /// "Level_001 start" or "Transaction:Diamond:Gold_0000001500 = 20". The invariant culture keeps
    /// the decimal point the same on each machine.
    /// </summary>
    private static string Show(AnalyticsEvent e) =>
        e.Name + (e.Status != null ? " " + e.Status : "") + (e.Value is { } v ? " = " + v.ToString(CultureInfo.InvariantCulture) : "");

    [Fact]
    public void A_tutorial_race_reports_as_its_tutorial_and_never_as_map_1()
    {
        using var world = new World();
        using var scope = world.Enter();
        GameContent.Load(world);
        GameScenes.Register(world);
        AnalyticsBoot.Start();
        // Autoplay races without input, so the match can end by itself within the 4000 frames
        // allowed below.
        MatchAutoplay.On = true;
        world.Scenes.LoadNow(TutorialScenes.Third);
        Assert.True(world.StepUntil(() => GameManager.IsGameEnded, 4000));
        var sent = Sent().Select(Show).ToList();
        Assert.Contains("Tutorial_003 start", sent);
        Assert.Contains("Tutorial_003 complete", sent);
        Assert.DoesNotContain(sent, n => n.StartsWith("Level_", StringComparison.Ordinal) || n.StartsWith("Game:Level_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_race_reports_its_start_outfit_traps_end_and_saved_time_each_at_its_moment()
    {
        // The keys of the traps the race really starts, gathered apart from the tracker and
        // compared with its reports at the end. As a set it holds a key once, even if two traps
        // share a name and a position.
        var created = new HashSet<string>();
        var race = new HeadlessRace(new HeadlessRaceOptions
        {
            Track = "elements", Taps = [124, 294, 340, 360, 384, 420, 432, 635], MaxFrames = 3000,
            // the game starts its analytics at boot, before any track is built
            Prepare = (world, root) =>
            {
                GameContent.Load(world, root);
                RaceHost.Presenter = null; // the reports need the race, not its looks
                AnalyticsBoot.Start();
                TrapBase.OnTrapStart += t => created.Add(AnalyticsIds.TrapKey(1, t.GameObject.Name, t.Transform.Position));
            },
        });
        using var _ = race;
        using var scope = race.World.Enter();
        race.Start();
        while (!GameManager.IsGameStarted) race.Frame();

        // ToList freezes the events sent so far. The count of this list later marks where the
        // events of the race itself begin.
        var atStart = Sent().Select(Show).ToList();
        Assert.Equal("Level_001 start", atStart.First(n => n.StartsWith("Level_", StringComparison.Ordinal)));
        var skins = atStart.Where(n => n.StartsWith("Skin:InGame:", StringComparison.Ordinal)).ToList();
        // The names have the form Skin:InGame:slot:item, so part 2 is the slot and part 3 the item
        // worn in it.
        Assert.Equal(["Head", "Body", "Run", "Trail", "Victory"], skins.Select(n => n.Split(':')[2]));
        Assert.All(skins, n => Assert.NotEqual("", n.Split(':')[3]));
        Assert.Contains("FTUE:FIRST_GAME_START", atStart);
        Assert.DoesNotContain(atStart, n => n.StartsWith("TrapTrigger:", StringComparison.Ordinal) || n.Contains("complete"));

        while (!race.IsOver) race.Frame();
        var all = Sent().Select(Show).ToList();
        // Skipping by count works because events are added at the end of the queue and none are
        // taken out during the race.
        var end = all.Skip(atStart.Count).ToList();
        Assert.Contains("Level_001 complete", end);
        var time = race.Result().TimeEnd;
        // The float is widened to double before it is printed, because that changes the digits:
        // 12.3f prints as 12.300000190734863 when it is a double.
        Assert.Contains($"Game:Level_001 = {((double)time).ToString(CultureInfo.InvariantCulture)}", end);

        // one count per trap created on the map (projectiles too), the entered ones above zero
        var traps = end.Where(n => n.StartsWith("TrapTrigger:Level_1:", StringComparison.Ordinal)).ToList();
        // Cuts the " = count" ending from each report to get the bare trap key. Both sides are
        // sorted by ordinal value, so this checks for the same keys, each reported once, whatever
        // the order of sending.
        Assert.Equal(created.Order(StringComparer.Ordinal), traps.Select(t => t[..t.LastIndexOf(" = ", StringComparison.Ordinal)]).Order(StringComparer.Ordinal));
        Assert.Contains(traps, t => t.EndsWith(" = 0", StringComparison.Ordinal));
        Assert.Contains(traps, t => !t.EndsWith(" = 0", StringComparison.Ordinal));
        // The tracker empties its counts after reporting them.
        Assert.Empty(EngineObject.FindObjectOfType<TrapTracker>()!.Counts);
    }

    [Fact]
    public void Identifiers_are_built_exactly()
    {
        // Map numbers start at 1 while the index starts at 0. Numbers are padded to a fixed width,
        // 3 digits for levels, energy and divisions and 10 for gold.
        Assert.Equal("Level_001", AnalyticsIds.Level(AnalyticsIds.MapNumber(0)));
        Assert.Equal("Game:Level_012", AnalyticsIds.GameLevel(12));
        Assert.Equal("Transaction:Diamond:Gold_0000001500", AnalyticsIds.GoldTransaction(1500));
        Assert.Equal("Transaction:Diamond:Energy_005", AnalyticsIds.EnergyTransaction(5));
        Assert.Equal("Transaction:Gold:PowerUp:Shield", AnalyticsIds.PowerUpTransaction("Shield"));
        Assert.Equal("Transaction:IAP:gems_100", AnalyticsIds.StoreTransaction("gems_100"));
        // The tier decides the currency: Legendary is paid in gold and IAP in diamonds. An
        // Achievement item has no purchase to report, so its identifier is null.
        Assert.Equal("Transaction:Gold:Skin:Run", AnalyticsIds.SkinTransaction(Equipment.Tier.Legendary, EquipType.Run));
        Assert.Equal("Transaction:Diamond:Skin:Head", AnalyticsIds.SkinTransaction(Equipment.Tier.IAP, EquipType.Head));
        Assert.Null(AnalyticsIds.SkinTransaction(Equipment.Tier.Achievement, EquipType.Head));
        Assert.Equal("Skin:Purchased:Trail:Comet", AnalyticsIds.SkinPurchased(EquipType.Trail, "Comet"));
        // A hyphen separates each axis from its value, so x-1.5 means plus 1.5, and a negative
        // value shows two hyphens, as in z--20.25.
        Assert.Equal("TrapTrigger:Level_1:Cannon:x-1.5_y-0_z--20.25", AnalyticsIds.TrapKey(1, "Cannon", new Vector3(1.5f, 0, -20.25f), CultureInfo.InvariantCulture));
        Assert.Equal("Player:Division:012", AnalyticsIds.DivisionReached(12));
        // the server's report walks the states in this order by name
        Assert.Equal(Enum.GetNames<FTUESystem.STATE>(), AnalyticsContract.FirstTimeStates);
    }

    /// <summary>
    /// Each row pairs a server answer with the reports expected from it, and each answer holds more
    /// members than the one before. Delta is the games played since the last rank up, 30 - 21 = 9,
    /// and the days to a rank are cut to whole ones, so 10.5 gives 10. In the last row's string,
    /// the closing run of five braces is three for the inserted value and two that belong to the
    /// JSON.
    /// </summary>
    public static TheoryData<string, string[]> DivisionCases => new()
    {
        { """{"rating": 3}""", [] },
        { """{"gamesPlayed": {"total": 9}}""", ["Player:GamesPlayed = 9"] },
        { """{"gamesPlayed": {"total": 9}, "newRankData": {"rank": 4, "rankedUp": false}}""", ["Player:GamesPlayed = 9", "Player:Division = 4"] },
        {
            """{"gamesPlayed": {"total": 30, "lastRankUp": 21}, "newRankData": {"rank": 12, "rankedUp": true}}""",
            ["Player:GamesPlayed = 30", "Player:Division = 12", "Player:Division:012", "Player:GamesPlayed:Division:012:Overall = 30", "Player:GamesPlayed:Division:012:Delta = 9"]
        },
        {
            // ten and a half days after the account's first play of this game
            $$$"""{"gamesPlayed": {"total": 30, "lastRankUp": 21}, "newRankData": {"rank": 12, "rankedUp": true, "rankUpTS": {{{new DateTime(2026, 3, 11, 12, 0, 0, DateTimeKind.Utc).Ticks}}}}}""",
            ["Player:GamesPlayed = 30", "Player:Division = 12", "Player:Division:012", "Player:GamesPlayed:Division:012:Overall = 30", "Player:GamesPlayed:Division:012:Delta = 9", "Player:TimeToRank:Division:012 = 10"]
        },
    };

    [Theory, MemberData(nameof(DivisionCases))]
    public void The_division_report_stops_at_the_first_missing_member(string result, string[] expected)
    {
        using var world = new World();
        var tracker = new GameObject("t").AddComponent<DivisionInfoTracker>();
        // The account also has an older entry for another game. Counting from that one would give
        // years instead of 10 days, so the row with the time to rank also checks that the right
        // entry is picked.
        var profile = Bundle.FromJson("""{"games": [{"appid": "other", "ts": "2020-01-01T00:00:00Z"}, {"appid": "orvanta", "ts": "2026-03-01T00:00:00Z"}]}""");
        tracker.Report(BatchWire.EndPlaySession.ReadResult(System.Text.Encoding.UTF8.GetBytes(result)), profile);
        Assert.Equal(expected, Sent().Select(Show));
    }

    [Fact]
    public void First_time_states_purchases_and_start_up_are_reported_while_their_trackers_are_enabled()
    {
        using var world = new World();
        // The capture starts before analytics does, so that the message written during start-up is
        // in it.
        using var log = world.Log.Capture();
        var go = AnalyticsBoot.Start();
        world.StepFrame();
        Assert.True(AnalyticsStart.Initialized);
        Assert.True(log.Contains(Engine.Diagnostics.LogLevel.Debug, "AgentVersion: " + SecondAnalyticsSdk.Agent));

        FTUESystem.CurrentState = FTUESystem.STATE.CREATE_HERO;
        FTUESystem.CurrentState = FTUESystem.STATE.CREATE_HERO; // a set to the same value still reports
        TransactionTracker.OnGoldPurchased(1500, 20);
        // One purchase goes to two trackers, which report different sides of it: the first names
        // the item, the second the currency and the price.
        SkinsTracker.OnEquipmentPurchased(new Equipment { EquipName = "Crown", EquipTier = Equipment.Tier.Legendary, Price = 900 }, EquipType.Head);
        TransactionTracker.OnEquipmentPurchased(new Equipment { EquipName = "Crown", EquipTier = Equipment.Tier.Legendary, Price = 900 }, EquipType.Head);
        // a shop's own purchase notice reaches the tracker
        PremiumCurrencySystem.PremiumCurrency = 50;
        // The balance of 50 covers the cost of 10, so the purchase goes through. It is made on the
        // shop item itself, and the tracker has to hear of it without being called by the test.
        var pack = new GameObject("pack").AddComponent<PaidEnergyItem>();
        (pack.energyObtained, pack.cost) = (5, 10);
        pack.PurchaseEnergy();
        // The trackers live on this object, so switching it off must silence them: the state set
        // next is missing from the expected list.
        go.SetActive(false);
        FTUESystem.CurrentState = FTUESystem.STATE.FIRST_TUT;

        Assert.Equal(["FTUE:CREATE_HERO", "FTUE:CREATE_HERO", "Transaction:Diamond:Gold_0000001500 = 20", "Skin:Purchased:Head:Crown", "Transaction:Gold:Skin:Head = 900", "Transaction:Diamond:Energy_005 = 10"],
            Sent().Where(e => e.Kind == "design").Select(Show));
        Assert.Equal("startup", Sent()[0].Kind);
    }
}
