/*
 * Checks that quest and achievement progress is counted, stored and paid by the server, first over
 * its HTTP interface and then through the game's own quest system and screen. ProgressFixture
 * writes small catalogues into the match fixture's content, and ServerQuests puts chosen quests
 * into a player's slots so that results do not hang on a random draw. The tests then race, buy or
 * challenge, read the progress back and claim rewards. A manual clock stands still until a test
 * moves it, which is how races get their duration and new days begin. The device tests stay on one
 * thread, where the game world is current.
 */
using System.Text.Json.Nodes;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Server.Progress;
using Orvanta.Simulation.Race;

namespace Orvanta.Server.Tests;

/// <summary>
/// The match fixture's tracks with small quest and achievement catalogues, so a race or two completes them: a
/// fixture run (<see cref="MatchFixture.FastTaps"/>) jumps twice, collects no coin and beats every bot.
/// </summary>
public sealed class ProgressFixture : IDisposable
{
    /// <summary>
    /// Owns the content folder that Root points to, so this fixture must outlive every backend
    /// started on it; Dispose passes on to it.
    /// </summary>
    public MatchFixture Match { get; } = new();
    public string Root => Match.Root;

    /// <summary>
    /// Overwrites both catalogues in the shared content folder. The test framework builds a class
    /// fixture before the tests that use it, so each backend starts with these files in place.
    /// </summary>
    public ProgressFixture()
    {
        var dir = Path.Combine(Root, "system");
        // Seven quests compete for two slots, so a reroll or renewal has others to draw from. One
        // fixture race completes Hop, Play and Win, while Fall asks for nine deaths and serves as
        // the quest that stays in progress.
        File.WriteAllText(Path.Combine(dir, "QuestSystem.json"), """
            {
              "MaxQuestSlot": 2,
              "Quests": [
                {"name": "Hop", "Type": "Q_Jump", "Quantity": 2, "RewardQty": 60, "Description": "Jump {0}/2 times", "RewardTypes": "Gold"},
                {"name": "Play", "Type": "Q_PlayGames", "Quantity": 1, "RewardQty": 2, "Description": "Play {0}/1 race", "RewardTypes": "Diamond"},
                {"name": "Win", "Type": "Q_GetFirstPlace", "Quantity": 1, "RewardQty": 80, "Description": "Win {0}/1 race", "RewardTypes": "Gold"},
                {"name": "Shop", "Type": "Q_PurchaseItem", "Quantity": 1, "RewardQty": 50, "Description": "Buy {0}/1 item", "RewardTypes": "Gold"},
                {"name": "Fall", "Type": "Q_Die", "Quantity": 9, "RewardQty": 40, "Description": "Die {0}/9 times", "RewardTypes": "Gold"},
                {"name": "Sent", "Type": "Q_SentChallenge", "Quantity": 1, "RewardQty": 40, "Description": "Send {0}/1 challenge", "RewardTypes": "Gold"},
                {"name": "Beat", "Type": "Q_WonChallenge", "Quantity": 1, "RewardQty": 40, "Description": "Win {0}/1 challenge", "RewardTypes": "Gold"}
              ]
            }
            """);
        // One race reaches Hopper with its two jumps but leaves FirstWin at one of two. TopHundred
        // works the other way round from the rest: it is reached by a place of 100 or lower.
        File.WriteAllText(Path.Combine(dir, "AchievementSystem.json"), """
            {
              "Achievements": [
                {"name": "Hopper", "Type": "Jump", "Quantity": 2, "Description": "Jump {0}/2 times", "RewardEQName": "Victory_Twirl"},
                {"name": "FirstWin", "Type": "GetFirstPlace", "Quantity": 2, "Description": "Win {0}/2 races", "RewardEQName": "Head_Ace"},
                {"name": "Friendly", "Type": "HaveFriends", "Quantity": 1, "Description": "Make {0}/1 friend", "RewardEQName": "Trail_Hearts"},
                {"name": "TopHundred", "Type": "GlobalTop", "Quantity": 100, "Description": "Reach the top 100 of the world", "RewardEQName": "Head_Bot"}
              ]
            }
            """);
    }

    public void Dispose() => Match.Dispose();
}

/// <summary>Test access to the server's quest slots: what a player holds, set as the server would have drawn it.</summary>
internal static class ServerQuests
{
    /// <summary>
    /// Starts with no counts, so each held quest reads a progress of 0.
    /// </summary>
    public static Task Hold(TestBackend b, string id, params string[] names) => Hold(b, id, new JsonObject(), names);

    /// <summary>Holds <paramref name="names"/> with the server's counters at <paramref name="counts"/> (by quest type).</summary>
    public static Task Hold(TestBackend b, string id, JsonObject counts, params string[] names)
    {
        // The slots are stamped with the period of the server's own clock, so they belong to the
        // current day until a test moves that clock past the day's end.
        long period = QuestPeriod.Of(b.Server.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        // Status 0 is a quest not yet claimed, and refreshed false leaves its daily reroll open.
        // Progress is not part of a slot; it comes from the counts.
        var slots = new JsonArray([.. names.Select(n => (JsonNode)new JsonObject { ["name"] = n, ["status"] = 0, ["refreshed"] = false })]);
        // This replaces the whole record, so any slots and counts the player had before are gone.
        return b.Server.Store.PlayerSetAsync(id, PlayerProgress.QuestsKey,
            new JsonObject { ["period"] = period, ["slots"] = slots, ["counts"] = counts }.ToJsonString());
    }
}

/// <summary>Quests and achievements as the server holds, counts and pays them.</summary>
public sealed class ServerQuestTests : IClassFixture<ProgressFixture>
{
    private readonly ProgressFixture fx;
    public ServerQuestTests(ProgressFixture fixture) => fx = fixture;

    public static TheoryData<string> Engines => TestBackend.Engines;

    /// <summary>
    /// Hands back the status unjudged, as many of the calls here are meant to be refused.
    /// </summary>
    private static Task<(int Status, JsonNode? Body)> Batch(TestBackend b, string token, string name, JsonNode? args = null) =>
        b.Send(HttpMethod.Post, "/v1/batches/" + name, (args ?? new JsonObject()).ToJsonString(), token);

    private static JsonObject Named(string name) => new() { ["name"] = name };

    /// <summary>
    /// Reads through the key-value route a device uses, so it sees the list as the server presents
    /// it, with Progress filled in, and not the stored record.
    /// </summary>
    private static async Task<JsonArray> Quests(TestBackend b, string token)
    {
        var (status, body) = await b.Send(HttpMethod.Get, "/v1/me/kv/CurrentQuest", token: token);
        Assert.Equal(200, status);
        return body!["result"]!["CurrentQuest"]!.AsArray();
    }

    /// <summary>
    /// Like Quests, this reads the client's view of the counters, which the server answers from its
    /// own records.
    /// </summary>
    private static async Task<JsonObject> Counters(TestBackend b, string token)
    {
        var (status, body) = await b.Send(HttpMethod.Get, "/v1/me/kv/Achievement", token: token);
        Assert.Equal(200, status);
        return body!["result"]!["Achievement"]!.AsObject();
    }

    /// <summary>
    /// Keyed by quest name, so a quest held in two slots at once would make ToDictionary throw and
    /// fail the test.
    /// </summary>
    private static Dictionary<string, int> Progress(JsonArray quests) => quests.ToDictionary(q => (string)q!["name"]!, q => (int)q!["Progress"]!);

    /// <summary>One ranked race of a play session with the fixture's fast run.</summary>
    private async Task Race(TestBackend b, ManualClock clock, string token)
    {
        var (s, start) = await Batch(b, token, "StartPlaySession");
        Assert.Equal(200, s);
        // The clock does not run by itself; without this step the run would end at the very
        // instant its session began.
        clock.Now += TimeSpan.FromMinutes(1);
        var run = fx.Match.Record(0, MatchFixture.FastTaps);
        var args = new JsonObject { ["mapData"] = JsonNode.Parse(run.ToJson()), ["sId"] = (string)start!["result"]!["sId"]! };
        var (e, end) = await Batch(b, token, "EndPlaySession", args);
        Assert.True(e == 200, end?.ToJsonString());
        // Places count from 0, so this makes sure that the race was won, which the win counts
        // checked later rely on.
        Assert.Equal(0, (int)end!["result"]!["place"]!);
    }

    /// <summary>
    /// Noon UTC leaves twelve hours to either midnight, so the minutes the races add never reach
    /// another day by accident.
    /// </summary>
    private static ManualClock Noon() => new(DateTimeOffset.UnixEpoch.AddDays(20000).AddHours(12));

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Only_the_servers_slots_are_paid_and_only_once_the_servers_count_completes_them(string engine)
    {
        var clock = Noon();
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root, clock: clock);
        var (id, _, t) = await b.NewPlayer();

        // a new player holds the slot count, drawn by the server, each counted from 0
        var drawn = await Quests(b, t);
        // The catalogue's MaxQuestSlot is 2. The second read has to give the identical list, so
        // reading alone never draws again.
        Assert.Equal(2, drawn.Count);
        Assert.All(drawn, q => Assert.Equal(0, (int)q!["Progress"]!));
        Assert.Equal(drawn.ToJsonString(), (await Quests(b, t)).ToJsonString());

        // the device's list of every quest, complete, is refused and changes nothing
        var all = new JsonArray([.. new[] { "Hop", "Play", "Win", "Shop", "Fall", "Sent", "Beat" }.Select(n => (JsonNode)new JsonObject { ["name"] = n, ["Quantity"] = 0 })]);
        var (put, refused) = await b.Send(HttpMethod.Put, "/v1/me/kv/CurrentQuest", new JsonObject { ["value"] = all }.ToJsonString(), t);
        Assert.Equal(403, put);
        Assert.Equal("ProgressKeptByServer", (string)refused!["message"]!);
        Assert.Equal(drawn.ToJsonString(), (await Quests(b, t)).ToJsonString());

        // Known slots replace the random draw, so the expected counts below are fixed.
        await ServerQuests.Hold(b, id, "Hop", "Play");
        Assert.Equal(403, (await Batch(b, t, "ClaimQuest", Named("Hop"))).Status);   // not complete
        Assert.Equal(403, (await Batch(b, t, "ClaimQuest", Named("Win"))).Status);   // not held
        // A name the catalogue does not have is a bad request, 400, unlike a known quest that is
        // merely not held or not complete, 403.
        Assert.Equal(400, (await Batch(b, t, "ClaimQuest", Named("NoSuch"))).Status);

        await Race(b, clock, t);
        // The fixture run jumps twice and counts as one race played, which completes both quests
        // exactly.
        Assert.Equal(new Dictionary<string, int> { ["Hop"] = 2, ["Play"] = 1 }, Progress(await Quests(b, t)));
        // Read after the race, as the race may pay gold of its own; the difference later is then
        // the quest reward alone.
        long gold = await b.Server.Economy.BalanceAsync(id, "gold");

        // A claim that comes second is no error: all eight answer 200, and only the paid flag
        // tells which one moved the money.
        var claims = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Batch(b, t, "ClaimQuest", Named("Hop"))));
        Assert.All(claims, r => Assert.Equal(200, r.Status));
        Assert.Single(claims, r => (bool)r.Body!["result"]!["paid"]!);
        Assert.True((bool)(await Batch(b, t, "ClaimQuest", Named("Play"))).Body!["result"]!["paid"]!);
        Assert.Equal(gold + 60, await b.Server.Economy.BalanceAsync(id, "gold"));
        Assert.Equal(2, await b.Server.Economy.BalanceAsync(id, "diamonds"));
        // Hop and Play leave one ledger line each, so none of the seven other claims was booked,
        // not even with an amount of zero.
        Assert.Equal(2, (await b.Server.Economy.LedgerAsync(id)).Count(l => l.Reason == "quest"));
        // Status 1 marks a claimed quest; it stays in its slot and is not replaced at once.
        Assert.All(await Quests(b, t), q => Assert.Equal(1, (int)q!["Status"]!));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Achievement_counters_are_the_servers_and_fifty_claims_at_once_grant_one_item(string engine)
    {
        var clock = Noon();
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root, clock: clock);
        var (id, _, t) = await b.NewPlayer();
        var (friend, _, _) = await b.NewPlayer();

        // a device's counters reach nothing: the write is refused and no tier is reached by it
        var written = new JsonObject { ["Jump"] = 250, ["GetFirstPlace"] = 99, ["HaveFriends"] = 9, ["GlobalTop"] = 1 };
        // The values sent would complete every tier, with a GlobalTop of 1 for first in the world,
        // so a write that got through would show in the claims below.
        Assert.Equal(403, (await b.Send(HttpMethod.Put, "/v1/me/kv/Achievement", new JsonObject { ["value"] = written }.ToJsonString(), t)).Status);
        var none = await Counters(b, t);
        // Compares names and order with the server's list, so each type is present even before
        // anything was counted.
        Assert.Equal(PlayerProgress.AchievementTypes, none.Select(p => p.Key));
        // A player without a place reads 999999, since a low number is the better one: a 0 here
        // would pass as a place within the top hundred.
        Assert.Equal((0, 0, 999999), ((int)none["Jump"]!, (int)none["GetFirstPlace"]!, (int)none["GlobalTop"]!));
        foreach (var tier in new[] { "Hopper", "FirstWin", "Friendly", "TopHundred" })
            Assert.True(403 == (await Batch(b, t, "ClaimAchievement", Named(tier))).Status, tier);

        await Race(b, clock, t);
        // The friendship goes straight into the store, so HaveFriends must be read from the friend
        // records and not from a counter that a request raises.
        await b.Server.Store.FriendAddAsync(id, friend);
        // One won race gives two jumps, one win and one finish in the top three, and brings
        // GlobalTop from 999999 down to 1.
        var counted = await Counters(b, t);
        Assert.Equal((2, 1, 1, 1, 1), ((int)counted["Jump"]!, (int)counted["GetFirstPlace"]!, (int)counted["ConsecutiveTop3"]!,
            (int)counted["HaveFriends"]!, (int)counted["GlobalTop"]!));
        Assert.Equal(403, (await Batch(b, t, "ClaimAchievement", Named("FirstWin"))).Status); // one win of two

        var claims = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Batch(b, t, "ClaimAchievement", Named("Hopper"))));
        Assert.All(claims, r => Assert.Equal(200, r.Status));
        // All fifty requests succeed, but the item is granted by one of them; the rest find it
        // already claimed.
        Assert.Single(claims, r => (bool)r.Body!["result"]!["granted"]!);
        Assert.True((bool)(await Batch(b, t, "ClaimAchievement", Named("Friendly"))).Body!["result"]!["granted"]!);
    }

    [Fact]
    public async Task A_reroll_draws_once_a_day_for_a_quest_in_progress_and_a_new_day_renews_only_claimed_quests()
    {
        var clock = Noon();
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root, clock: clock);
        var (id, secret, t) = await b.NewPlayer();
        // One race completes Hop but cannot complete Fall, which gives the test a quest to claim
        // and one still in progress.
        await ServerQuests.Hold(b, id, "Hop", "Fall");
        await Race(b, clock, t);
        Assert.True((bool)(await Batch(b, t, "ClaimQuest", Named("Hop"))).Body!["result"]!["paid"]!);

        Assert.Equal(403, (await Batch(b, t, "RefreshQuest", Named("Hop"))).Status);   // claimed
        Assert.Equal(403, (await Batch(b, t, "RefreshQuest", Named("Win"))).Status);   // not held
        var (s, rerolled) = await Batch(b, t, "RefreshQuest", Named("Fall"));
        Assert.Equal(200, s);
        var fresh = rerolled!["result"]!["quest"]!;
        string name = (string)fresh["name"]!;
        // The draw must avoid both the quest it replaces and the one in the other slot, even
        // though that one is already claimed.
        Assert.DoesNotContain(name, new[] { "Hop", "Fall" });
        Assert.True((bool)fresh["IsRefreshed"]!);
        Assert.Equal(0, (int)fresh["Progress"]!);
        // The new quest takes the place of Fall, so the order of the slots is kept.
        Assert.Equal(["Hop", name], (await Quests(b, t)).Select(q => (string)q!["name"]!));
        Assert.Equal(403, (await Batch(b, t, "RefreshQuest", Named(name))).Status);    // once a day

        // A full day later is past the next midnight. The player logs in again with the same id
        // and secret, and the calls that follow use the new token.
        clock.Now += TimeSpan.FromDays(1);
        var (_, login) = await b.Send(HttpMethod.Post, "/v1/login", $$"""{"network":"anonymous","id":"{{id}}","secret":"{{secret}}"}""");
        t = (string)login!["token"]!;
        var renewed = await Quests(b, t);
        Assert.NotEqual("Hop", (string)renewed[0]!["name"]!);
        // Slot 0 held the claimed Hop and is drawn anew; slot 1 was not claimed and keeps its
        // quest. Only its reroll mark is cleared, so it may be rerolled again today.
        Assert.Equal(name, (string)renewed[1]!["name"]!);
        Assert.All(renewed, q => Assert.False((bool)q!["IsRefreshed"]!));
        // Both routes must show the same list, so asking for the day's information does not draw a
        // second time.
        Assert.Equal(renewed.ToJsonString(), (await Batch(b, t, "GetQuestTimeInfo")).Body!["result"]!["CurrentQuest"]!.ToJsonString());
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Purchases_gift_boxes_and_challenges_count_from_the_servers_own_records(string engine)
    {
        var clock = Noon();
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root, clock: clock);
        var (aId, _, a) = await b.NewPlayer();
        var (bId, _, bt) = await b.NewPlayer();
        await b.Server.Store.FriendAddAsync(aId, bId);
        await b.Server.Economy.AddAsync(aId, "gold", 1000, "operator: test");
        // The held quests fit what each player is about to do: one buys and sends a challenge, the
        // other wins it. Fall is there to stay at 0.
        await ServerQuests.Hold(b, aId, "Shop", "Sent");
        await ServerQuests.Hold(b, bId, "Beat", "Fall");

        // three purchases at once, one of them twice, while the records are read: none of the counts is lost
        JsonObject Buy(string slot, string item) => new() { ["slot"] = slot, ["item"] = item };
        // The two reads run among the writes on purpose, as a read that stored an old copy of the
        // record would wipe out a count made meanwhile.
        var at = await Task.WhenAll(
            Batch(b, a, "BuyEquipment", Buy("head", "Head_Kitty")), Batch(b, a, "BuyEquipment", Buy("head", "Head_Kitty")),
            Batch(b, a, "BuyEquipment", Buy("body", "Body_Belted")), Batch(b, a, "BuyEquipment", Buy("run", "Run_Sprint")),
            b.Send(HttpMethod.Get, "/v1/me/kv/CurrentQuest", token: a), b.Send(HttpMethod.Get, "/v1/me/kv/Achievement", token: a));
        Assert.All(at, r => Assert.Equal(200, r.Status));
        // The first four answers are the purchases. Head_Kitty is asked for twice but charged
        // once, which leaves three charges; the repeat still answers 200.
        Assert.Equal(3, at.Take(4).Count(r => (bool)r.Body!["result"]!["charged"]!));
        Assert.Equal(403, (await Batch(b, a, "OpenGift")).Status); // no box: nothing opened, nothing counted
        await b.Server.Economy.AddAsync(aId, "gifts", 1, "operator: test");
        Assert.Equal(200, (await Batch(b, a, "OpenGift")).Status);
        var fast = fx.Match.Record(0, MatchFixture.FastTaps);
        // The challenger races the slow run and the defender the fast one, so the defender wins
        // and Beat is counted for that player.
        var slow = fx.Match.Record(0, MatchFixture.SlowTaps);
        // Starting a run needs only the opponent, while ending one also carries the recorded race.
        JsonObject Arg(string other, PlayerDataWrapper? run = null) =>
            run == null ? new() { ["opponentId"] = other } : new() { ["opponentId"] = other, ["mapData"] = JsonNode.Parse(run.ToJson()) };
        // The order matters: the challenge has to be raced and sent before the other player can
        // defend against it.
        Assert.Equal(200, (await Batch(b, a, "StartChallengeRun", Arg(bId))).Status);
        clock.Now += TimeSpan.FromMinutes(1);
        Assert.Equal(200, (await Batch(b, a, "EndChallengeRun", Arg(bId, slow))).Status);
        Assert.Equal(200, (await Batch(b, bt, "StartDefendingRun", Arg(aId))).Status);
        clock.Now += TimeSpan.FromMinutes(1);
        Assert.Equal(200, (await Batch(b, bt, "EndDefendingRun", Arg(aId, fast))).Status);

        // Shop stands at 3: the repeated Head_Kitty, the refused box and the opened box add
        // nothing to it.
        Assert.Equal(new Dictionary<string, int> { ["Shop"] = 3, ["Sent"] = 1 }, Progress(await Quests(b, a)));
        Assert.Equal(new Dictionary<string, int> { ["Beat"] = 1, ["Fall"] = 0 }, Progress(await Quests(b, bt)));
        var (sent, accepted) = (await Counters(b, a), await Counters(b, bt));
        // OpenGift is 1 because the refused attempt is not counted. The jumps come from each
        // player's own run, so challenge races count towards achievements as well.
        Assert.Equal((1, 0, 2, 1), ((int)sent["SentChallenge"]!, (int)sent["AcceptChallenge"]!, (int)sent["Jump"]!, (int)sent["OpenGift"]!));
        Assert.Equal((0, 1, 2), ((int)accepted["SentChallenge"]!, (int)accepted["AcceptChallenge"]!, (int)accepted["Jump"]!));
        foreach (var (token, quest) in new[] { (a, "Shop"), (a, "Sent"), (bt, "Beat") })
            Assert.True((bool)(await Batch(b, token, "ClaimQuest", Named(quest))).Body!["result"]!["paid"]!);
    }
}

/// <summary>The game's quest system and quest screen on a device signed in to a real server.</summary>
public sealed class DeviceQuestTests : IClassFixture<ProgressFixture>
{
    private readonly ProgressFixture fx;
    public DeviceQuestTests(ProgressFixture fixture) => fx = fixture;

    /// <summary>
    /// Ends each advert inside Show with whatever Next holds, so a test sets the outcome before it
    /// triggers the advert and can check the placements afterwards.
    /// </summary>
    private sealed class AdvertRecorder : Orvanta.Services.Ads.IAdvertPresenter
    {
        public readonly List<string> Shown = [];
        public Orvanta.Services.Ads.ShowResult Next = Orvanta.Services.Ads.ShowResult.Finished;
        public void Show(string placementId, Action<Orvanta.Services.Ads.ShowResult> ended) { Shown.Add(placementId); ended(Next); }
        public void ShowBanner(bool shown) { }
    }

    /// <summary>
    /// Reuses the holder when there is one, so several systems initialised in a test share a single
    /// SystemManager.
    /// </summary>
    private static SystemManager Holder() =>
        Engine.Core.EngineObject.FindObjectOfType<SystemManager>() ?? new Engine.Core.GameObject("systems").AddComponent<SystemManager>();

    /// <summary>A race the server scores while the device waits: its world stays current on this thread.</summary>
    private void Race(TestBackend b, ManualClock clock, GameDevice d)
    {
        // The batch goes through the device's own backend system, and the world is pumped until
        // the answer arrives, since the device handles replies in its frames.
        var start = Pump.Result(d.World, XtraLifeSystem.Instance!.RunCustomBatch("StartPlaySession", null)!);
        clock.Now += TimeSpan.FromMinutes(1);
        var run = fx.Match.Record(0, MatchFixture.FastTaps);
        // Recording a run may leave another world current on this thread, so the device's world is
        // put back before its systems are used again.
        d.World.MakeCurrent();
        var args = Orvanta.Services.Backend.Bundle.CreateObject();
        args["mapData"] = Orvanta.Services.Backend.Bundle.FromJson(run.ToJson());
        args["sId"] = start["sId"].AsString();
        Pump.Result(d.World, XtraLifeSystem.Instance!.RunCustomBatch("EndPlaySession", args)!);
    }

    [Fact]
    public async Task The_device_shows_the_servers_quests_and_counts_and_takes_the_renewal_of_a_new_day()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch.AddDays(20000).AddHours(12));
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root, clock: clock);
        using var d = new GameDevice(b.Address, fx.Root);
        // Blocking instead of awaiting keeps the test on the thread where the device's world is
        // current; after an await it could go on elsewhere. The acknowledged period is set to
        // today, so the device starts with no new day pending.
        b.Server.Store.PlayerSetAsync(d.Id, QuestPeriod.AcknowledgedKey, QuestPeriod.Of(clock.Now.ToUnixTimeMilliseconds()).ToString()).GetAwaiter().GetResult();
        ServerQuests.Hold(b, d.Id, "Hop", "Fall").GetAwaiter().GetResult();
        Race(b, clock, d);
        var quests = QuestSystem.Instance!;
        Engine.Storage.PlayerPrefs.SetInt(nameof(QuestType.Q_Die), 7); // the device's own count gives way to the server's
        quests.InitSystem(Holder());
        d.Settle();
        Assert.Equal(["Hop", "Fall"], quests.QuestList.Select(q => q.name));
        // The device stored 7 deaths, but the server counted none, so 0 must win; the two jumps
        // come from the race the server scored.
        Assert.Equal((2, 0), (quests.GetQuestQTY(QuestType.Q_Jump), quests.GetQuestQTY(QuestType.Q_Die)));
        Assert.True(quests.CanClaim(quests.QuestList[0]));
        Assert.True(Pump.Result(d.World, quests.ClaimOnServer(quests.QuestList[0])!).Paid);
        // The claim above settles the server's record; this brings the device's own copy in line,
        // so that a collected quest is what the renewal has to replace.
        quests.SetQuestStatus("Hop", QuestStatus.Collected);

        // a new day: the server renews the claimed quest; the device shows its list and acknowledges the day
        clock.Now += TimeSpan.FromDays(1);
        XtraLifeSystem.Instance!.InitSystem(() => { }, () => { });
        d.Settle();
        // The answer arrives through a callback, so the world is pumped until the flag is set and
        // then settled before the list is read.
        bool called = false;
        quests.GetQuestTimeInfo(() => called = true);
        Pump.Until(d.World, () => called);
        d.Settle();
        Assert.NotEqual("Hop", quests.QuestList[0].name);
        Assert.Equal(QuestStatus.Progress, quests.QuestList[0].Status);
        Assert.Equal("Fall", quests.QuestList[1].name);
        // The race moved the clock to 12:01, so a day later the next midnight is 11 hours 59
        // minutes away, about 11.98.
        Assert.InRange((quests.RefreshTime - quests.Now()).TotalHours, 11.9, 12.01);
        var renewed = quests.QuestList.Select(q => q.name).ToList();
        called = false;
        // Asking again on the same day must leave the list alone; a second draw would show as
        // different names.
        quests.GetQuestTimeInfo(() => called = true);
        Pump.Until(d.World, () => called);
        Assert.Equal(renewed, quests.QuestList.Select(q => q.name));
        // A failure the device only logs would pass unseen otherwise, so no warning that starts
        // with these words may be present.
        Assert.DoesNotContain(d.Log.Messages(Engine.Diagnostics.LogLevel.Warning), m => m.StartsWith("Could not", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_quest_is_rerolled_by_the_server_only_after_its_rewarded_advert_was_watched_to_the_end()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch.AddDays(20000).AddHours(12));
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root, clock: clock);
        using var d = new GameDevice(b.Address, fx.Root);
        // Blocks for the same reason as in the test above: the device's world is current on this
        // thread only.
        ServerQuests.Hold(b, d.Id, "Hop", "Fall").GetAwaiter().GetResult();
        var quests = QuestSystem.Instance!;
        quests.InitSystem(Holder());
        AdvertisementSystem.Instance!.InitSystem(Holder());
        var ads = new AdvertRecorder();
        Orvanta.Services.Ads.Advertising.Current.Presenter = ads;
        d.Settle();

        QuestScreenUI? screen = null;
        // The screen is built by the scene's factory, so the variable stays null until LoadNow has
        // run.
        d.World.Scenes.Register("Quests", _ => screen = ProgressScreens.BuildQuestScreen());
        d.World.Scenes.LoadNow("Quests");
        d.World.StepFrame();
        screen!.OnEnter();
        d.World.StepFrames(20); // the opening animation
        // The row is found by its quest's name; Single fails the test if Fall is shown twice or
        // not at all.
        var row = screen.QuestContent!.GetComponentsInChildren<QuestTemplate>().Single(r => r.quest!.name == "Fall");
        // Asks the server afresh on each call, so it shows what the server holds even when the
        // device's list says otherwise.
        string[] Held() => [.. Pump.Result(d.World, XtraLifeSystem.Instance!.GamerCache!.KeyValueGet("private", "CurrentQuest"))["result"]["CurrentQuest"]
            .AsArray().Select(q => q["name"].AsString())];

        AdvertisementSystem.NumberOfGamePlayed = 2;
        // An advert that was skipped and one that failed must both leave the quest as it is, on
        // the row and on the server.
        foreach (var end in new[] { Orvanta.Services.Ads.ShowResult.Skipped, Orvanta.Services.Ads.ShowResult.Failed })
        {
            ads.Next = end;
            row.RefreshQuest();
            d.Settle();
            Assert.Equal("Fall", row.quest!.name);
            Assert.Equal(["Hop", "Fall"], Held());
        }
        // The second advert could still be shown, so the first, unfinished one did not use up the
        // day's reroll.
        Assert.Equal(["rewardedVideo", "rewardedVideo"], ads.Shown);
        // The count of games played is back at 0 after adverts that earned nothing, which is why
        // it is set to 2 again before the next attempt.
        Assert.Equal(0, AdvertisementSystem.NumberOfGamePlayed);

        AdvertisementSystem.NumberOfGamePlayed = 2;
        ads.Next = Orvanta.Services.Ads.ShowResult.Finished;
        row.RefreshQuest();
        // The advert ends at once, but the new quest comes from the server, so the world is pumped
        // until the row changes.
        Pump.Until(d.World, () => row.quest!.name != "Fall");
        Assert.Equal(0, AdvertisementSystem.NumberOfGamePlayed);
        var drawn = row.quest!.name;
        Assert.DoesNotContain(drawn, new[] { "Hop", "Fall" });
        Assert.True(row.quest.IsRefreshed);
        Assert.False(row.RefreshBtn!.Interactable);
        // Server and device must agree, with the drawn quest in the slot Fall had.
        Assert.Equal(["Hop", drawn], Held());
        Assert.Equal(["Hop", drawn], quests.QuestList.Select(q => q.name));
        row.RefreshQuest(); // once a day: no further advert
        // Two unfinished adverts and one watched to the end make three.
        Assert.Equal(3, ads.Shown.Count);
        Assert.DoesNotContain(d.Log.Messages(Engine.Diagnostics.LogLevel.Warning), m => m.StartsWith("Could not", StringComparison.Ordinal));
    }
}
