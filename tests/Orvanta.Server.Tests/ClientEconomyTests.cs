/*
 * Runs the game's settings, gold, diamond and energy systems on a simulated device against a real
 * test server, and compares the values the client mirrors with the balances the server keeps. A
 * test starts a backend, seeds settings or balances there, connects a device, loads the systems,
 * then acts through them and pumps the world until the answers are in. The mirrors are read
 * through static members, so the device's world has to be current first. Once the device exists,
 * most server calls block instead of being awaited, which keeps the world on the thread that made
 * it.
 */
using System.Text.Json.Nodes;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Screens;
using Orvanta.Server.Economy;

namespace Orvanta.Server.Tests;

/// <summary>The game's currency, energy and settings systems against the real server, which keeps the balances.</summary>
public sealed class ClientEconomyTests : IClassFixture<MatchFixtureHolder>
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test but one holder for the class, so the
    /// fixture behind it is shared. Its root is given to both server and device, so the two work
    /// from the same content.
    /// </summary>
    private readonly MatchFixture fx;
    public ClientEconomyTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    /// <summary>
    /// Start of the hand-driven server clock. Energy waits are worked out from it, so they come out
    /// the same on each run.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Initialises the four systems as the registry does, and waits for their answers.</summary>
    private static void InitEconomy(GameDevice d)
    {
        // Comes before the Instance lookups below, which have to find this device's systems.
        d.World.MakeCurrent();
        var holder = SystemManager.instance!;
        foreach (ScriptableBase s in new ScriptableBase[] { ServerSettingsSystem.Instance!, GoldSystem.Instance!, PremiumCurrencySystem.Instance!, EnergySystem.Instance! })
            s.InitSystem(holder);
        d.Settle();
    }

    [Fact]
    public async Task The_systems_load_settings_balances_and_tokens_and_a_second_load_does_not_duplicate_prizes()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        // Subscribed before the first load, so two loads should give exactly two events, one each.
        int energyEvents = 0;
        EnergySystem.OnEnergyChange += () => energyEvents++;
        InitEconomy(d);
        InitEconomy(d);

        var settings = ServerSettingsSystem.Instance!;
        Assert.Equal(3, settings.AdsInterstitialCount);
        // Still six prizes after two loads; a load that appended to the list would leave twelve.
        Assert.Equal([("gold", 100), ("gold", 250), ("gold", 500), ("diamond", 5), ("diamond", 10), ("gold", 2000)],
            settings.Rewards.Select(r => (r.RewardName, r.RewardQty)));
        Assert.Equal(0.35f, settings.Rewards[0].RewardRate);
        Assert.Equal("/privacy", settings.PrivacyPolicySite);
        // the settings screen opens that page on the game's own backend, which serves it
        var policy = new GameObject("settings").AddComponent<SettingsUI>().PolicyAddress;
        Assert.Equal(new Uri(b.Address, "/privacy").AbsoluteUri, policy);
        using (var http = new HttpClient())
        {
            using var page = await http.GetAsync(policy);
            Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
            Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
            Assert.Contains("Orvanta privacy policy", await page.Content.ReadAsStringAsync());
        }
        // The awaits above may resume on another thread, so the world is made current again before
        // the static members are read. Nothing after this steps it.
        d.World.MakeCurrent();
        Assert.Equal(190, ServerSettingsSystem.DivisionPromoGold(7));
        Assert.Equal(100f, ServerSettingsSystem.DiamondToGoldRatio);
        Assert.Contains(d.Log.Messages(LogLevel.Debug), m => m.StartsWith("Game data: {", StringComparison.Ordinal));

        Assert.Equal((5, 5, 30, 3, 1), (EnergySystem.Energy, EnergySystem.MaxEnergy, EnergySystem.RefreshIntervalTime, EnergySystem.AdsToken, EnergySystem.AdsToGameTokenConversionRate));
        Assert.Equal(2, energyEvents);
        Assert.Equal((0, 0), (GoldSystem.Gold, PremiumCurrencySystem.PremiumCurrency));
        // the server keeps the balances, so only the never-written "oneTimeIAP" is missing, and gets created
        Assert.All(d.Log.Messages(LogLevel.Warning), m => Assert.StartsWith("Could not get oneTimeIAP: ", m));
        Assert.Equal("[]", b.Server.Store.PlayerGetAsync(d.Id, "oneTimeIAP").Result);
    }

    [Fact]
    public async Task A_device_settles_on_the_answers_of_a_server_slower_than_a_few_frames()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        b.Server.Economy.AddAsync(d.Id, Currency.Diamonds, 10, Reason.Operator).GetAwaiter().GetResult();
        InitEconomy(d);
        // the account's writes wait behind this one, which ends half a second from now, on the server's side
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Not awaited here: the transaction has to stay open while the purchase below is sent.
        // Settle must therefore outlast the half second, not just a few frames.
        var held = b.Server.Store.TransactAsync(d.Id, async _ => { await gate.Task; return 0; });
        _ = Task.Delay(500).ContinueWith(_ => gate.SetResult(), TaskScheduler.Default);
        EnergySystem.Instance!.AddEnergy(5);
        d.Settle();
        // Five energy plus the five bought makes 10, and the pack's price takes the 10 diamonds to
        // 0.
        Assert.Equal((10, 0), (EnergySystem.Energy, PremiumCurrencySystem.PremiumCurrency));
        // Rethrows a failure of the held transaction and sees it finished before the backend is
        // disposed.
        held.GetAwaiter().GetResult();
    }

    [Fact]
    public async Task Race_gold_comes_from_the_server_and_a_forged_credit_falls_back_to_it()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        InitEconomy(d);
        var m = d.Match;
        m.MatchType = MatchSystem.MatchTypes.Match;
        EnergySystem.SpendForRace();
        d.Run(m.StartFindMatch());
        Assert.Null(m.ErrorMsg);
        // One token leaves the five, not two: the local spend and the server's own charge for the
        // race do not add up.
        Assert.Equal(4, EnergySystem.Energy);       // the server's count after the race's token
        b.RaceRuns();
        var run = fx.Record(0, MatchFixture.FastTaps);
        d.World.MakeCurrent();
        run.PlayerName = UserSystem.DisplayName;
        // The player's own run goes in front of those the match start left in the list, and
        // EndMatch then settles the race.
        m.PlayerData = [run, .. m.PlayerData!];
        d.Run(m.EndMatch());
        int earned = m.MatchResultInfo!.GoldEarned;
        // With nothing earned, the balance checks below would pass without any credit.
        Assert.True(earned > 0);

        // the overlay's credit brings the mirror to the server's balance, and the write of that value stands
        GoldSystem.Instance!.AddGoldToServer(earned);
        d.Settle();
        Assert.Equal(earned, GoldSystem.Gold);
        Assert.DoesNotContain(d.Log.Messages(LogLevel.Warning), m => m.StartsWith("Could not set gold", StringComparison.Ordinal));

        // gold the server never granted is refused: the mirror takes the server's value again
        GoldSystem.Instance.AddGoldToServer(5000);
        Pump.Until(d.World, () => GoldSystem.Gold == earned);
        Assert.Contains(d.Log.Messages(LogLevel.Warning), m => m.StartsWith("Could not set gold: ServerError (", StringComparison.Ordinal));
        Assert.Equal(earned, b.Server.Economy.BalanceAsync(d.Id, Currency.Gold).Result);
        // Clears the mirror so that the last check proves the load fetched the balance, not that
        // an old value was left over.
        GoldSystem.Gold = 0;
        InitEconomy(d);
        Assert.Equal(earned, GoldSystem.Gold);
    }

    [Fact]
    public async Task Out_of_energy_the_server_answers_the_wait_and_the_match_is_refused_with_its_message()
    {
        var clock = new ManualClock(T0);
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root, clock: clock);
        using var d = new GameDevice(b.Address, fx.Root);
        b.Server.Economy.AddAsync(d.Id, Currency.Energy, -5, Reason.RaceEntry).Wait();
        // The energy was spent at 12:00 with a 30 minute refresh, so at 12:29:59.5 the server
        // still has half a second to wait.
        clock.Now = T0 + TimeSpan.FromMinutes(30) - TimeSpan.FromMilliseconds(500);
        // An hour off the server's clock on purpose. The replenish time must be the device's now
        // plus the server's remaining wait, 13:00:00.5, and not the server's 12:30:00.
        var device = new DateTime(2026, 12, 24, 13, 0, 0);
        d.World.MakeCurrent();
        DeviceClock.Set(() => device);
        InitEconomy(d);
        Assert.Equal(0, EnergySystem.Energy);
        Assert.Equal(device.AddMilliseconds(500), EnergySystem.Instance!.replenishTime);
        Assert.False(EnergySystem.SpendForRace());

        // a start that skips the local check is refused by the server, which opens no session
        var m = d.Match;
        m.MatchType = MatchSystem.MatchTypes.Match;
        d.Run(m.StartFindMatch());
        Assert.Equal("Not enough energy", m.ErrorMsg);
        Assert.Empty(m.GameSessionID);

        // after the countdown the mirror shows one, and so does the server half a second later
        bool done = false;
        SystemManager.instance!.StartCoroutine(EnergySystem.Instance.OutOfEnergyCountdown(null, () => done = true));
        // The device clock's lambda reads this variable, so it now says 13:00:01, past the
        // replenish time. The server still stands at 12:29:59.5 with no energy, so the 1 shown
        // next is the countdown's own.
        device = device.AddSeconds(1);
        Pump.Until(d.World, () => done);
        Assert.Equal(1, EnergySystem.Energy);
        // Takes the server to 12:30:00.5, past its refresh. Without this step the start below
        // would be refused again.
        clock.Now += TimeSpan.FromSeconds(1);
        m.ErrorMsg = null;      // a message stays until the next initialisation
        d.Run(m.StartFindMatch());
        Assert.Null(m.ErrorMsg);
        Assert.NotEmpty(m.GameSessionID);
    }

    [Fact]
    public async Task Bought_energy_passes_the_maximum_and_a_conversion_replaces_the_count()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (_, op) = await b.NewOperator();
        var tokens = """{"MaxGameTokens":5,"GameTokenRefresh":30,"AdsToGameTokenConversionRate":2,"MaxAdsTokens":3,"AdsTokenRefresh":120,"EnergyPacks":[{"EnergyObtain":10,"DiamondCost":15}]}""";
        // Stored before the device loads, since InitEconomy is what brings these settings to the
        // client.
        Assert.Equal(200, (await b.Send(HttpMethod.Put, "/v1/game/kv/TokenSettings", $$"""{"value":{{tokens}}}""", op)).Status);
        using var d = new GameDevice(b.Address, fx.Root);
        b.Server.Economy.Transact(d.Id, async x =>
        {
            await x.Add(d.Id, Currency.Diamonds, 20, Reason.Operator + ": test");
            return await x.Add(d.Id, Currency.Energy, -1, Reason.RaceEntry);
        }).Wait();
        InitEconomy(d);
        Assert.Equal((4, 20), (EnergySystem.Energy, PremiumCurrencySystem.PremiumCurrency));

        int changes = 0;
        // Subscribed after the load, whose own event would otherwise be counted as the purchase.
        EnergySystem.OnEnergyChange += () => changes++;
        EnergySystem.Instance!.AddEnergy(10);
        Pump.Until(d.World, () => changes == 1);
        // 4 + 10 = 14 energy, beyond the maximum of 5, for 20 - 15 = 5 diamonds.
        Assert.Equal((14, 5), (EnergySystem.Energy, PremiumCurrencySystem.PremiumCurrency));

        // A false count in the mirror. The conversion gives the server's 14 + 2 = 16 for one of
        // the three ads tokens; adding to the mirror would give 101.
        EnergySystem.Energy = 99;
        bool called = false;
        EnergySystem.Instance.AdsConvertEnergy(() => called = true);
        Pump.Until(d.World, () => called);
        Assert.Equal((16, 2), (EnergySystem.Energy, EnergySystem.AdsToken));
    }

    [Fact]
    public async Task A_diamond_change_starts_from_the_servers_value_and_one_time_offers_are_kept()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        b.Server.Economy.AddAsync(d.Id, Currency.Diamonds, 40, Reason.Operator + ": test").Wait();
        d.World.MakeCurrent();
        // Set by hand to differ from the server's 40, as no load has run in this test.
        PremiumCurrencySystem.PremiumCurrency = 50;
        var premium = PremiumCurrencySystem.Instance!;
        // a spend no server purchase stands behind is refused: the mirror ends on the server's 40
        var change = premium.ChangeCurrency(-30);
        // True does not mean the spend was kept: the balance is still 40 afterwards.
        Assert.True(Pump.Result(d.World, change));
        Pump.Until(d.World, () => PremiumCurrencySystem.PremiumCurrency == 40);
        Assert.Equal(40, b.Server.Economy.BalanceAsync(d.Id, Currency.Diamonds).Result);

        premium.AddOneTimeIAP("starter");
        // An empty name is skipped, while a repeated one is stored again, hence two entries from
        // three calls.
        premium.AddOneTimeIAP("");
        premium.AddOneTimeIAP("starter");
        d.Settle();
        Assert.Equal("""[{"purchased":"starter"},{"purchased":"starter"}]""", b.Server.Store.PlayerGetAsync(d.Id, "oneTimeIAP").Result);
        InitEconomy(d);
        Assert.Equal(["starter", "starter"], premium.PurchasedOneTimeIAP);
    }
}
