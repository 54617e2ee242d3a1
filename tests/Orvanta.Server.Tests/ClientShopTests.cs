/*
 * Drives the game's shop screens on a GameDevice against a started TestBackend and checks each
 * purchase twice, in the device's own counts and in the server's balances. A test usually grants
 * currency on the server, calls InitShop so the device loads it, opens a screen, presses its
 * buttons through their methods and calls Settle before comparing. Grants made after InitShop stay
 * unseen until the system concerned is initialised again through Init. Many checks depend on time,
 * which moves by stepped frames of 0.02 seconds, so 50 frames make a second. The systems' values
 * are static, and tests overwrite them to set up a device that disagrees with the server.
 */
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;
using Orvanta.Game.Match;
using Orvanta.Game.Race;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Server.Economy;
using Orvanta.Server.Shop;
using Orvanta.Simulation.Match;
using Orvanta.Simulation.Race;

namespace Orvanta.Server.Tests;

/// <summary>The game's shops against the real server: the pre-race power-up shop, packs, the store, adverts.</summary>
public sealed class ClientShopTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public ClientShopTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    /// <summary>
    /// Initialises the systems in the order given on the device's existing SystemManager, then
    /// settles, so the server's answers are in when it returns. Calling it again for one system is
    /// how tests reload that system's values.
    /// </summary>
    private static void Init(GameDevice d, params ScriptableBase[] systems)
    {
        d.World.MakeCurrent();
        var holder = SystemManager.instance!;
        foreach (var s in systems) s.InitSystem(holder);
        d.Settle();
    }

    private static void InitShop(GameDevice d)
    {
        // Needed here although Init does the same: the Instance arguments below are evaluated
        // before Init's body runs, so the device's world must already be current.
        d.World.MakeCurrent();
        Init(d, StoreSystem.Instance!, ServerSettingsSystem.Instance!, GoldSystem.Instance!, PremiumCurrencySystem.Instance!, EnergySystem.Instance!, PowerUpSystem.Instance!, AdvertisementSystem.Instance!);
    }

    /// <summary>The pre-race shop over a bare countdown and standings, opened.</summary>
    private static (InGamePowerUpShopUI Shop, CountdownController Countdown) OpenShop(GameDevice d)
    {
        d.World.MakeCurrent();
        var countdown = new GameObject("Countdown").AddComponent<CountdownController>();
        var standings = new GameObject("Standings").AddComponent<RaceUIController>();
        var shop = InGamePowerUpShopUI.Build(countdown, standings);
        // a ranked race: the countdown waits for the shop
        d.Match.MatchType = MatchSystem.MatchTypes.Match;
        // The countdown is given its shop, and the match type is set, before the first frame is
        // stepped, so the countdown finds both when it starts to run.
        countdown.powerupShop = shop.GameObject;
        d.World.StepFrame();
        return (shop, countdown);
    }

    /// <summary>
    /// Throws when the power-up is not among the slots on show, so a caller that needs a certain
    /// one must first make sure it was drawn.
    /// </summary>
    private static PowerUpShopItem SlotOf(InGamePowerUpShopUI shop, string name) => shop.PowerUpButtons.Single(b => b.powerUp!.PowerUpName == name);

    [Fact]
    public async Task A_free_use_shows_its_count_and_taking_it_leaves_one_less_on_the_server_and_in_the_record()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        // Granted before InitShop, whose load is what brings the three uses to the device.
        b.Server.Economy.AddAsync(d.Id, ShopLedger.FreeUses("Shield"), 3, Reason.Operator).GetAwaiter().GetResult();
        InitShop(d);
        var (shop, countdown) = OpenShop(d);
        // the shop shows three of the four power-ups: open it until Shield is among them
        while (!shop.PowerUpButtons.Any(s => s.powerUp!.PowerUpName == "Shield"))
        {
            // Switching the shop off and on makes it draw its slots anew; the loop relies on that
            // to reach Shield.
            shop.GameObject.SetActive(false);
            shop.GameObject.SetActive(true);
        }
        var slot = SlotOf(shop, "Shield");
        Assert.Equal(PowerUpShopItem.ItemCostType.Available, slot.costType);
        Assert.Equal("3 FREE", slot.AvaliableText!.Value);
        Assert.False(slot.CostGroup!.ActiveSelf);

        slot.PurchasePowerup();
        d.Settle();
        // One of the three granted uses is gone on both sides: the device's count here and the
        // server's balance on the next line.
        Assert.Equal(2, PowerUpSystem.Instance!.Amount("Shield"));
        Assert.Equal(2, b.Server.Economy.BalanceAsync(d.Id, ShopLedger.FreeUses("Shield")).Result);
        // the record was written and matched what the server holds: no refusal was logged
        Assert.DoesNotContain(d.Log.Messages(LogLevel.Warning), m => m.StartsWith("Could not set powerup", StringComparison.Ordinal));
        Assert.True(b.Server.PowerUps.HoldsAsync(b.Server.Store, d.Id, "Shield").Result);

        // the icon flies for a second; then the countdown starts and the shop is gone
        d.World.StepFrames(20);
        // Settle stepped at least 20 frames after the press, so with these 20 about 0.8 seconds
        // have gone by and the icon is still in flight. The next 60 frames carry it well past the
        // second.
        Assert.False(countdown.IsCounting);
        d.World.StepFrames(60);
        Assert.True(countdown.IsCounting);
        Assert.False(shop.ShopPanel!.ActiveSelf);
    }

    [Fact]
    public async Task The_advert_offer_appears_only_in_the_third_slot_and_only_without_a_free_use()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        InitShop(d);
        // At 100 percent the advert offer no longer depends on chance, so each seed must show it;
        // the tokens checked next are a precondition of the test.
        PowerUpSystem.Instance!.ShowAdsPercentage = 100;
        Assert.True(EnergySystem.AdsToken > 0);
        for (int seed = 0; seed < 8; seed++)
        {
            // Seeded before the shop is built, because opening it draws the slots. The eight seeds
            // vary the power-ups while the order of cost types must stay the same.
            ShopRandom.Seed(seed);
            var (shop, _) = OpenShop(d);
            Assert.Equal(3, shop.PowerUpButtons.Select(s => s.powerUp!.PowerUpName).Distinct().Count());
            Assert.Equal([PowerUpShopItem.ItemCostType.Cost, PowerUpShopItem.ItemCostType.Cost, PowerUpShopItem.ItemCostType.Ads],
                shop.PowerUpButtons.Select(s => s.costType));
            // a free use of the third slot's power-up wins over the advert
            var third = shop.PowerUpButtons[2];
            // Changes the device's count alone; the server is not told. Init then works out the
            // slot's cost type again from that count.
            PowerUpSystem.Instance.PowerUpAmount[third.powerUp!.PowerUpName] = 1;
            third.Init(third.powerUp, true);
            Assert.Equal(PowerUpShopItem.ItemCostType.Available, third.costType);
            // The count goes back to 0 and the shop is destroyed, so the next seed starts without
            // a free use or a leftover shop.
            PowerUpSystem.Instance.PowerUpAmount[third.powerUp.PowerUpName] = 0;
            EngineObject.Destroy(shop.GameObject);
            d.World.StepFrame();
        }
    }

    [Fact]
    public async Task A_gold_power_up_is_paid_on_the_server_and_without_the_gold_it_shows_the_message_and_spends_nothing()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        InitShop(d);
        // At 0 percent no slot turns into an advert offer, which leaves the first slot to be paid
        // with gold.
        PowerUpSystem.Instance!.ShowAdsPercentage = 0;
        var (shop, countdown) = OpenShop(d);
        var coins = shop.PowerUpButtons[0];
        int price = coins.powerUp!.Price;
        // No gold has been granted yet, so this press must be refused on the device and leave the
        // slot unequipped.
        coins.PurchasePowerup();
        Assert.Equal(ShopKit.NotEnoughCoin, coins.ErrorMsg!.CurrentState);
        Assert.False(coins.Equipped);

        // Fifty more than the price, so a single charge leaves exactly 50, a figure easy to tell
        // from no charge or a double one.
        b.Server.Economy.AddAsync(d.Id, Currency.Gold, price + 50, Reason.Operator).GetAwaiter().GetResult();
        // Reloads the gold alone, so the shop stays open with the same slots and the same button
        // can be pressed again.
        Init(d, GoldSystem.Instance!);
        int bought = 0;
        PowerUpShopItem.OnPowerUpPurchased += _ => bought++;
        coins.PurchasePowerup();
        // Checked before any frame is stepped: the device takes the price off, raises the event
        // and updates the label at the press, ahead of the server's answer.
        Assert.Equal((50, 1, "You have 50"), (GoldSystem.Gold, bought, shop.CoinText!.Value));
        // the take is answered once the server has charged it
        Pump.Until(d.World, () => b.Server.Economy.BalanceAsync(d.Id, Currency.Gold).Result == 50);
        // Once the answer has been taken in the gold must still be 50; the charge already made on
        // the device must not be applied a second time.
        d.Settle();
        Assert.Equal(50, GoldSystem.Gold);
        Assert.True(b.Server.PowerUps.HoldsAsync(b.Server.Store, d.Id, coins.powerUp.PowerUpName).Result);
        shop.NoPowerUp();                           // too late: a power-up is on its way
        Assert.True(shop.ShopPanel!.ActiveSelf);
        Assert.False(countdown.IsCounting);
    }

    /// <summary>
    /// Builds the shop with a purchase sheet and a gift tab and opens it on the given tab. The
    /// sheet is not returned; tests that need it call FindSheet afterwards.
    /// </summary>
    private static ShopUI OpenShopScreen(GameDevice d, ShopUI.Tab tab)
    {
        d.World.MakeCurrent();
        var shop = ShopUI.Build(UiKit.Canvas("ShopCanvas").Transform, PurchaseSheet.Build(), (content, s) => GiftScreenUI.Build(content, s));
        shop.OpenAt(tab);
        d.World.StepFrame();
        return shop;
    }

    [Fact]
    public async Task A_gold_pack_pressed_twice_within_a_second_spends_its_diamonds_once()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        // The pack costs 10 diamonds and pays 1000 gold, so 25 allow two sales: 25 to 15 to 5, and
        // the third is refused.
        b.Server.Economy.AddAsync(d.Id, Currency.Diamonds, 25, Reason.Operator).GetAwaiter().GetResult();
        InitShop(d);
        var shop = OpenShopScreen(d, ShopUI.Tab.Gold);
        var pack = shop.TabContents[(int)ShopUI.Tab.Gold].GetComponentsInChildren<PaidGoldItem>()[0];
        int events = 0;
        PaidGoldItem.OnGoldPurchased += _ => events++;
        pack.PurchaseGold();
        pack.PurchaseGold();
        d.Settle();
        d.World.StepFrames(10);
        // Two presses came in the same frame and this one follows after at least 30 frames, about
        // 0.6 seconds, which is still inside the pack's one-second pause if the server answers
        // promptly.
        pack.PurchaseGold();
        d.Settle();
        // Three presses, one event: the presses that were held back must not announce a sale
        // either.
        Assert.Equal(1, events);
        Assert.Equal((15, 1000), (PremiumCurrencySystem.PremiumCurrency, GoldSystem.Gold));
        Assert.Equal(15, b.Server.Economy.BalanceAsync(d.Id, Currency.Diamonds).Result);
        Assert.Equal(1000, b.Server.Economy.BalanceAsync(d.Id, Currency.Gold).Result);

        // a second after the change the pack sells again; without the diamonds it only says so
        d.World.StepFrames(50);
        pack.PurchaseGold();
        d.Settle();
        Assert.Equal(5, b.Server.Economy.BalanceAsync(d.Id, Currency.Diamonds).Result);
        d.World.StepFrames(60);
        // Five diamonds are left against a price of 10, so the message appears at once and the
        // event count stays at the two real sales.
        pack.PurchaseGold();
        Assert.Equal(ShopKit.NotEnoughCoin, pack.ErrorMsg!.CurrentState);
        Assert.Equal(2, events);
    }

    [Fact]
    public async Task An_energy_pack_pressed_again_while_a_slow_server_has_not_answered_spends_its_diamonds_once()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        b.Server.Economy.AddAsync(d.Id, Currency.Diamonds, 30, Reason.Operator).GetAwaiter().GetResult();
        InitShop(d);
        var shop = OpenShopScreen(d, ShopUI.Tab.Energy);
        d.Settle();
        var pack = shop.TabContents[(int)ShopUI.Tab.Energy].GetComponentsInChildren<PaidEnergyItem>()[0];
        Assert.Equal(10, pack.cost);

        // the account's transactions wait behind this one: the server answers only when it ends
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Holds a transaction open on the same account until the gate is set. The gate runs its
        // continuations asynchronously, so SetResult does not run the rest of this transaction
        // inline on the test's thread.
        var held = b.Server.Store.TransactAsync(d.Id, async _ => { await gate.Task; return 0; });
        pack.PurchaseEnergy();
        // Plain frames are stepped here because Settle waits until no request is in flight, and
        // this request cannot be answered while the gate is shut.
        d.World.StepFrames(150);                        // three seconds: longer than the pack's own delay
        pack.PurchaseEnergy();
        gate.SetResult();
        // Waits for the blocking transaction to end, after which the purchase queued behind it can
        // be answered and Settle can finish.
        held.GetAwaiter().GetResult();
        d.Settle();
        // Of the 30 diamonds one price of 10 is gone, although the pack was pressed twice; the
        // device must agree on the next line.
        Assert.Equal(20, b.Server.Economy.BalanceAsync(d.Id, Currency.Diamonds).Result);
        Assert.Equal(20, PremiumCurrencySystem.PremiumCurrency);

        // two seconds after the answer it sells again
        d.World.StepFrames(105);
        // The 105 frames are 2.1 seconds, just over the pause, so this press is a new purchase and
        // takes the balance from 20 to 10.
        pack.PurchaseEnergy();
        d.Settle();
        Assert.Equal(10, b.Server.Economy.BalanceAsync(d.Id, Currency.Diamonds).Result);
    }

    [Fact]
    public async Task The_purchase_sheet_completes_a_purchase_once_and_a_replayed_receipt_credits_nothing()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        InitShop(d);
        var shop = OpenShopScreen(d, ShopUI.Tab.Diamonds);
        var sheet = FindSheet(d);
        var completed = new List<string>();
        StoreSystem.OnPurchaseCompleted += p => completed.Add(p.Id);
        sheet.Show(StoreSystem.Instance!.Product("starter_pack")!);
        sheet.Buy();
        // Busy is expected straight after Buy, before a frame is stepped, so the sheet is already
        // blocked while the order is on its way.
        Assert.Equal(PurchaseSheet.State.Busy, sheet.Current);
        Assert.Equal(PurchaseSheet.BusyText, sheet.Status!.Value);
        d.Settle();
        Assert.Equal((PurchaseSheet.State.Done, true), (sheet.Current, sheet.Succeeded));
        Assert.Equal(["starter_pack"], completed);
        // The one purchase brings diamonds, free uses of Halo and the one-time mark; these are the
        // device's values after the completion was answered.
        Assert.Equal(100, PremiumCurrencySystem.PremiumCurrency);
        Assert.Equal(2, PowerUpSystem.Instance!.Amount("Halo"));
        Assert.Contains("starter_pack", PremiumCurrencySystem.Instance!.PurchasedOneTimeIAP);
        sheet.CloseDialog();

        // the bought offer shows as owned; buying it again fails and says why
        var entry = shop.TabContents[(int)ShopUI.Tab.Diamonds].GetComponentsInChildren<SwitchToUnInteractable>().Single(e => e.GameObject.Name == "starter_pack");
        // The entry is found by its object's name, which equals the product's id. Its button must
        // be off once the offer is owned.
        Assert.False(entry.GetComponentInChildren<Engine.UI.Button>()!.Interactable);
        sheet.Show(StoreSystem.Instance.Product("starter_pack")!);
        sheet.Buy();
        d.Settle();
        Assert.Equal((PurchaseSheet.State.Done, false), (sheet.Current, sheet.Succeeded));
        Assert.Equal("Purchase failed: You already own this offer.", sheet.Status!.Value);

        // a receipt completed again (a retry after a lost answer) credits nothing more
        var (_, order) = b.Send(HttpMethod.Post, "/store/purchase", """{"product":"diamonds_small"}""", XtraLifeSystem.Instance!.GamerCache!.Token).Result;
        d.World.MakeCurrent();
        // The order was placed directly on the server, so the device knows nothing of it. Storing
        // its receipt under the pending key puts the device where it would be had it lost the
        // answer.
        Engine.Storage.PlayerPrefs.SetString(StoreSystem.PendingReceiptKey, order!["receipt"]!.ToJsonString());
        Init(d, StoreSystem.Instance);
        // The first load completes the receipt, raising 100 diamonds to 150, and this second one
        // finds nothing pending. The same receipt is then stored again, and the third load must
        // leave 150.
        Init(d, StoreSystem.Instance);
        Engine.Storage.PlayerPrefs.SetString(StoreSystem.PendingReceiptKey, order["receipt"]!.ToJsonString());
        Init(d, StoreSystem.Instance);
        Assert.Equal(150, PremiumCurrencySystem.PremiumCurrency);
        Assert.Equal(150, b.Server.Economy.BalanceAsync(d.Id, Currency.Diamonds).Result);
        // The repeated receipt must be cleared as well, or each later start would send it again.
        Assert.Equal("", Engine.Storage.PlayerPrefs.GetString(StoreSystem.PendingReceiptKey, ""));
    }

    [Fact]
    public async Task On_a_node_that_takes_no_payment_the_purchase_sheet_says_so_and_nothing_is_credited()
    {
        // With the sandbox off the server refuses the order itself, so the device gets no receipt
        // to complete.
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root, storeSandbox: false);
        using var d = new GameDevice(b.Address, fx.Root);
        InitShop(d);
        OpenShopScreen(d, ShopUI.Tab.Diamonds);
        var sheet = FindSheet(d);
        sheet.Show(StoreSystem.Instance!.Product("diamonds_large")!);
        sheet.Buy();
        d.Settle();
        Assert.Equal((PurchaseSheet.State.Done, false), (sheet.Current, sheet.Succeeded));
        Assert.Equal("Purchase failed: Purchases are not available on this server. Nothing was charged.", sheet.Status!.Value);
        Assert.Equal(0, PremiumCurrencySystem.PremiumCurrency);
        // No receipt may be left behind, since the next load would try to complete a purchase that
        // was never accepted.
        Assert.Equal("", Engine.Storage.PlayerPrefs.GetString(StoreSystem.PendingReceiptKey, ""));
        Assert.Equal(0, b.Server.Economy.BalanceAsync(d.Id, Currency.Diamonds).Result);
    }

    [Fact]
    public async Task A_purchase_whose_completion_cannot_be_sent_ends_the_sheet_with_a_failure_and_completes_at_the_next_load()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        InitShop(d);
        OpenShopScreen(d, ShopUI.Tab.Diamonds);
        var sheet = FindSheet(d);
        sheet.Show(StoreSystem.Instance!.Product("diamonds_small")!);
        sheet.Buy();
        // the session ends while the store takes the order
        var session = typeof(XtraLifeSystem).GetField("gamerCache", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        // The private field is looked up by its name in a string, so renaming gamerCache breaks
        // this test when it runs, not when it is built. The session is kept to be put back later.
        var gamer = session.GetValue(XtraLifeSystem.Instance);
        // Cleared after Buy has sent the order and before a frame is stepped: the order can still
        // be answered, but the completion that follows finds no session.
        session.SetValue(XtraLifeSystem.Instance, null);
        d.Settle();
        Assert.Equal((PurchaseSheet.State.Done, false), (sheet.Current, sheet.Succeeded));
        Assert.Equal("Purchase failed: The purchase will be completed when the game reconnects.", sheet.Status!.Value);
        // The store's own flag must drop along with the sheet's busy state, not stay set for a
        // completion that is put off.
        Assert.False(StoreSystem.Instance.IsPurchasing);
        sheet.CloseDialog();
        Assert.Equal(PurchaseSheet.State.Closed, sheet.Current);

        // signed in again, the kept receipt is credited
        Assert.NotEqual("", Engine.Storage.PlayerPrefs.GetString(StoreSystem.PendingReceiptKey, ""));
        session.SetValue(XtraLifeSystem.Instance, gamer);
        // Loading the store again sends the kept receipt with the restored session; the pack's 50
        // diamonds arrive and the pending key is emptied.
        Init(d, StoreSystem.Instance);
        Assert.Equal("", Engine.Storage.PlayerPrefs.GetString(StoreSystem.PendingReceiptKey, ""));
        Assert.Equal(50, b.Server.Economy.BalanceAsync(d.Id, Currency.Diamonds).Result);
    }

    /// <summary>
    /// Searches inactive objects too, since a closed sheet may be switched off, and takes the last
    /// one found. Last throws if there is none, so OpenShopScreen has to come first.
    /// </summary>
    private static PurchaseSheet FindSheet(GameDevice d) => EngineObject.FindObjectsOfType<PurchaseSheet>(true).Last();

    [Fact]
    public async Task Energy_for_an_advert_keeps_the_offer_with_two_tokens_and_shows_the_wait_with_one()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        InitShop(d);
        // Empties the device's count while the server still holds 5. The 6 expected after the
        // first advert therefore shows that the server's figure replaces the local one: adding to
        // the local count would give 1.
        EnergySystem.Energy = 0;
        var shop = OpenShopScreen(d, ShopUI.Tab.Energy);
        var energy = shop.TabContents[(int)ShopUI.Tab.Energy].GetComponent<EnergyShopUI>()!;
        d.Settle();
        // Destroyed children can still be listed after the entries are rebuilt, so they are left
        // out of the count.
        Assert.Equal(3, energy.Entries!.Children.Count(c => !c.GameObject.IsDestroyed));
        EnergySystem.AdsToken = 2;
        energy.WatchAdsToGetEnergy();
        Assert.True(energy.AdsOffer!.ActiveSelf);
        WatchToTheEnd(d);
        Assert.Equal(6, EnergySystem.Energy);          // the server's count after its conversion (it held 5)

        EnergySystem.AdsToken = 1;
        energy.WatchAdsToGetEnergy();
        // The last token is being used, so the offer gives way to the cooldown panel. Its time
        // label stays blank and no countdown runs while the advert is still playing.
        Assert.False(energy.AdsOffer.ActiveSelf);
        Assert.True(energy.CooldownPanel!.ActiveSelf);
        Assert.Equal("", energy.TimeLabels[0].Value);
        Assert.False(energy.IsCountingDown);
        WatchToTheEnd(d);
        // the server had 3 ads tokens: two taken, and the rebuild after the conversion reads the one left
        Assert.Equal(7, EnergySystem.Energy);
        Assert.Equal(1, EnergySystem.AdsToken);
        Assert.Equal(1, b.Server.Economy.BalanceAsync(d.Id, Currency.AdsTokens).Result);
    }

    /// <summary>Lets the house advert run to its end and the server answer.</summary>
    private static void WatchToTheEnd(GameDevice d)
    {
        d.World.MakeCurrent();
        // Turns the advert's length and its notice into frames of 0.02 seconds; five extra frames
        // cover the fraction the cast drops and the steps around the end.
        d.World.StepFrames((int)((AdvertOverlay.RewardedLength + AdvertOverlay.NoticeTime) / 0.02f) + 5);
        d.Settle();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_wheel_lands_on_the_servers_multiplier_shows_the_multiplied_gold_and_returns_to_the_menu(bool reduceMotion)
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        // Only the multiplier has a rate above 0, so the draw is certain to be the doubling. The
        // settings are stored before the device is made, so its first load already finds them.
        await b.Server.Store.GameSetAsync("GameSettings", """
            { "AdsSettings": { "Interstitial": { "gamesCount": 3 } }, "DiamondToGoldRatio": 100,
              "DivisionPromoRewardSettings": { "Base": 100, "DivIncrement": 20, "LeagueIncrement": 50 },
              "PrizeSettings": [ { "unit": "gold", "qty": 100, "rate": 0 }, { "unit": "goldMultiplier", "qty": 2, "rate": 1 }, { "unit": "gacha", "qty": 1, "rate": 0 } ] }
            """);
        using var d = new GameDevice(b.Address, fx.Root);
        // Leaves the server a bonus spin worth 150 gold, the same amount the device's match result
        // is given below, so both sides start from one figure.
        b.Server.Store.PlayerSetAsync(d.Id, Shop.BonusSpin.Key, Shop.BonusSpin.Json("race-1", 150)).GetAwaiter().GetResult();
        InitShop(d);
        d.Match.MatchResultInfo = new MatchResult(0, 1000, 0, false, 150, 20);
        LookPrefs.ReduceMotion = reduceMotion;
        bool menu = false;
        // The menu scene is replaced by a flag, which lets the test see the return without
        // building the hub.
        d.World.Scenes.Register(MatchScenes.MainScene, _ => menu = true);
        var bonus = BonusSceneBuilder.Build();
        d.World.StepFrame();
        Assert.Equal("150", bonus.GoldAmountText!.Value);
        bonus.Spin();
        // A second press while the first spin is under way; the balance of 150 checked below shows
        // that one spin was paid.
        bonus.Spin();
        d.Settle();
        Assert.Equal("goldMultiplier", bonus.reward!.RewardName);
        // with reduce motion the wheel turns straight to the prize and the gold does not fly: the menu comes
        // after the prize's two seconds on screen and a short turn, not after whole spins
        Assert.True(d.World.StepUntil(() => menu, reduceMotion ? 130 : 600));
        if (reduceMotion) Assert.InRange(Math.Abs(bonus.Wheel!.LocalEulerAngles.Z), 0f, 360f);
        // The 150 of the race times the multiplier's 2 gives 300 on the device, while the server
        // adds just the difference.
        Assert.Equal(300, d.Match.MatchResultInfo!.GoldEarned);
        Assert.Equal("300", bonus.GoldAmountText.Value);
        Assert.Equal(150, b.Server.Economy.BalanceAsync(d.Id, Currency.Gold).Result);     // the extra 150; the race's own was credited with the race
        // the pointer sits over the multiplier's segment, the second of three (drawn 120 degrees clockwise from the top):
        // the wheel turned counter-clockwise by about 120 degrees
        float z = ((bonus.Wheel!.LocalEulerAngles.Z % 360f) + 360f) % 360f;
        // Measures how far the wheel is from 120 degrees, wrapped into -180 to 180. A wheel at 130
        // gives 10, and one at 350 gives -130 instead of 230. Half of a 120-degree segment is the
        // 60 allowed either way.
        float offTop = ((z - 120f) % 360f + 540f) % 360f - 180f;
        Assert.InRange(offTop, -60f, 60f);
    }

    [Fact]
    public async Task The_gift_screen_shows_promotions_first_and_a_paid_box_with_exactly_its_price_gives_a_new_outfit()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        b.Server.Economy.AddAsync(d.Id, Currency.Diamonds, 30, Reason.Operator).GetAwaiter().GetResult();
        InitShop(d);
        (GiftSystem.RankedUp, GiftSystem.DivisionUp, GiftSystem.FreeGachaAmount) = (true, true, 999);
        // Rank and rates are set after InitShop, whose load could otherwise overwrite them. The
        // 190 coins expected below fit 100 + 2 × 20 + 50, and divided by the ratio of 10 they give
        // the 19 diamonds.
        UserSystem.Rank = 7;
        (ServerSettingsSystem.DivisionUpBase, ServerSettingsSystem.DivIncrement, ServerSettingsSystem.LeagueIncrement, ServerSettingsSystem.DiamondToGoldRatio) = (100, 20, 50, 10);
        var shop = OpenShopScreen(d, ShopUI.Tab.Gifts);
        var gift = shop.TabContents[(int)ShopUI.Tab.Gifts].GetComponent<GiftScreenUI>()!;
        Assert.True(gift.RankUpPanel!.ActiveSelf);
        Assert.False(gift.DivisionPanel!.ActiveSelf);
        Assert.Contains("19 Diamonds", gift.RankUpRewardText!.Value);
        gift.CloseRankPanel();
        // Closing the rank panel clears its own flag and shuts the shop, but leaves the free boxes
        // alone. The division flag is still set, so the next opening shows that panel.
        Assert.Equal((false, 999), (GiftSystem.RankedUp, GiftSystem.FreeGachaAmount));
        Assert.False(shop.IsOpen);

        shop.OpenAt(ShopUI.Tab.Gifts);
        Assert.True(gift.DivisionPanel.ActiveSelf);
        Assert.Contains("190 Coins", gift.DivisionText!.Value);
        gift.CloseDivisionPanel();
        // With free boxes left the tab would offer those, so the count is emptied to bring up the
        // paid box.
        GiftSystem.FreeGachaAmount = 0;
        d.Settle();

        shop.OpenAt(ShopUI.Tab.Gifts);
        d.Settle();
        Assert.True(gift.PayGachaPanel!.ActiveSelf);
        Assert.Equal(30, PremiumCurrencySystem.PremiumCurrency);
        int bought = 0;
        GiftScreenUI.OnSkinOpenPurchased += p => bought += p.Cost;
        gift.PurchaseToOpenSkin();
        d.Settle();
        // The price equals the whole balance of 30, so a check that demanded more than the price
        // would refuse this purchase.
        Assert.Equal((0, 30), (PremiumCurrencySystem.PremiumCurrency, bought));
        var item = gift.obtainedEqFromGacha!;
        Assert.True(item.IsUnlocked);
        // The outfit must be recorded in the server's store too, not just unlocked on the device.
        Assert.Equal("true", b.Server.Store.PlayerGetAsync(d.Id, "_outfit:" + item.EquipName).Result);
        gift.PurchaseToOpenSkin();
        Assert.Equal(ShopKit.NotEnoughCoin, gift.ErrorMsg!.CurrentState);
    }
    [Fact]
    public async Task The_third_tutorials_box_comes_from_the_server_and_opens_free_and_a_refused_open_says_why_and_counts_nothing()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        // Raised before the device signs in, so a price of 45 on the device can have come only
        // from the server.
        b.Server.Shop.Offers.GachaDiamondPrice = 45;                    // the device's shop file says 30
        using var d = new GameDevice(b.Address, fx.Root);
        InitShop(d);
        Init(d, GiftSystem.Instance!, CharacterSystem.Instance!, AchievementSystem.Instance!);
        Assert.Equal(45, GiftSystem.Instance!.GachaDiamondPrice);

        // the tutorial race, unattended; its bar has the server grant the box
        GameScenes.Register(d.World);
        MatchAutoplay.On = true;
        d.World.Scenes.LoadNow(TutorialScenes.Third);
        // Autoplay runs the race without input; 4000 frames allow it 80 seconds of game time
        // before the test gives up.
        Assert.True(d.World.StepUntil(() => GameManager.IsGameEnded, 4000));
        d.World.StepFrames(55);
        d.Settle();
        Assert.Equal(1, b.Server.Economy.BalanceAsync(d.Id, "gifts").Result);
        // The grant has to reach the device's count as well as the server's balance, since the
        // gift tab chooses its panel by the device's count.
        Assert.Equal(1, GiftSystem.FreeGachaAmount);
        Assert.Equal(FTUESystem.STATE.THIRD_TUT, FTUESystem.CurrentState);

        // on into the hub (the bar's button goes on by itself; the hub's own autoplay would start a race), whose shop opens on the gifts
        MatchAutoplay.On = false;
        Assert.True(d.World.StepUntil(() => d.World.Scenes.ActiveSceneName == MatchScenes.MainScene, 400));
        d.Settle();
        var shop = EngineObject.FindObjectOfType<ShopUI>()!;
        shop.OpenAt(ShopUI.Tab.Gifts);
        d.World.StepFrame();
        var gift = shop.TabContents[(int)ShopUI.Tab.Gifts].GetComponent<GiftScreenUI>()!;
        Assert.True(gift.FreeGachaPanel!.ActiveSelf);
        gift.WatchAdToOpenSkin(null);
        Assert.Equal(0, AchievementSystem.GetAchievementQty(AchievementType.OpenGift));   // not before the server opened it
        WatchToTheEnd(d);
        // The outfit, the count and the achievement are all checked after the advert has ended and
        // the server has answered, in contrast to the check just before it.
        Assert.NotNull(gift.obtainedEqFromGacha);
        Assert.Equal(0, b.Server.Economy.BalanceAsync(d.Id, "gifts").Result);
        Assert.Equal((0, 1), (GiftSystem.FreeGachaAmount, AchievementSystem.GetAchievementQty(AchievementType.OpenGift)));
        gift.CloseGacha(false);
        Assert.True(gift.PayGachaPanel!.ActiveSelf);
        Assert.Equal("45", gift.GachaPriceText!.Value);                 // the server's price, not the file's

        // a mirror that still shows a box the server no longer holds: refused in the shop's own words, not counted
        GiftSystem.FreeGachaAmount = 1;
        shop.OpenAt(ShopUI.Tab.Gifts);
        var shown = new List<string>();
        // Listens before the press and collects each state played, because the message may have
        // moved on to another state by the time the advert is over.
        gift.RefusedMsg!.StatePlayed += shown.Add;
        gift.WatchAdToOpenSkin(null);
        WatchToTheEnd(d);
        Assert.True(shop.IsOpen);
        Assert.Contains(ShopKit.NotEnoughCoin, shown);
        Assert.Equal("You have no free gift box left; open one with diamonds.", gift.RefusedText!.Value);
        // The refusal also corrects the device's count from 1 back to 0, and the achievement stays
        // at the one box that was really opened.
        Assert.Equal((0, 1), (GiftSystem.FreeGachaAmount, AchievementSystem.GetAchievementQty(AchievementType.OpenGift)));
        Assert.True(gift.PayGachaPanel.ActiveSelf);

        // the tutorial's end again (a reinstall, another device) grants nothing more; a fresh start shows the server's count
        GiftSystem.FinishTutorial(3);
        GiftSystem.FreeGachaAmount = 5;
        // The count of 5 is wrong on purpose, so 0 afterwards means the load replaced it. The
        // Settle inside Init also waits for any request FinishTutorial sent, so a second grant
        // would show in the balance.
        Init(d, GiftSystem.Instance!);
        Assert.Equal(0, GiftSystem.FreeGachaAmount);
        Assert.Equal(0, b.Server.Economy.BalanceAsync(d.Id, "gifts").Result);
    }
}
