/*
 * Runs hero creation and a division promotion on a GameDevice signed in to a started TestBackend,
 * then compares what the device shows with what the server's store and economy hold. Each test
 * starts its own backend and device and moves time on by stepping the device's world through
 * StepFrames, Pump.Until, Run or Settle. That world is stepped on the test's thread, so once a
 * device exists server calls are waited for with GetResult instead of await. The race content and
 * recorded runs come from the shared MatchFixture.
 */
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;

namespace Orvanta.Server.Tests;

/// <summary>Hero creation and the promotion panels on a device signed in to a real server.</summary>
public sealed class ClientHeroTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public ClientHeroTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    /// <summary>
    /// Reuses the SystemManager that GameDevice has already put in its world, and makes one if none
    /// is found.
    /// </summary>
    private static SystemManager Holder() => EngineObject.FindObjectOfType<SystemManager>() ?? new GameObject("systems").AddComponent<SystemManager>();

    private static HashSet<string> ServerOwned(TestBackend b, string id) =>
        [.. Orvanta.Server.Progress.Outfits.OwnedAsync(b.Server.Store, id).GetAwaiter().GetResult()];

    [Fact]
    public async Task The_rerolled_outfit_is_the_one_owned_and_worn_on_the_server_and_after_the_next_load()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        GameScenes.Register(d.World);
        d.World.Scenes.LoadNow(CreateHeroScene.Name);
        var hero = EngineObject.FindObjectOfType<CreateHeroManager>()!;
        d.World.StepFrames(15);
        hero.InputField!.Text = "Ada";
        hero.CreateButton!.GetComponent<Button>()!.Press();
        Pump.Until(d.World, () => hero.DrawsShown == 1);
        var (firstHead, firstBody) = (hero.chosenHead!, hero.chosenBody!);

        hero.ReRoll();
        Assert.True(hero.Drawing);
        Pump.Until(d.World, () => hero.DrawsShown == 2);
        var (head, body) = (hero.chosenHead!, hero.chosenBody!);
        var system = CharacterSystem.Instance!;
        Assert.True(head.IsUnlocked && body.IsUnlocked);
        // An item of the first draw that was not drawn again must be locked once more, unless it
        // is a default, which stays unlocked.
        foreach (var given in new[] { firstHead, firstBody })
            if (given != head && given != body) Assert.Equal(given.IsDefault, given.IsUnlocked);
        // Defaults are left out on the device's side because the server's owned set is expected
        // without them. Two default draws would make both sets empty.
        Assert.Equal(new[] { head, body }.Where(e => !e.IsDefault).Select(e => e.EquipName).ToHashSet(), ServerOwned(b, d.Id));
        Assert.Equal(2, hero.RerollsLeft);

        // the next start loads the server's records: the rerolled outfit stays on and stays owned
        system.CurrentEquipment.HeadIndex = 0;
        system.CurrentEquipment.BodyIndex = 0;
        // Both indices were just put to 0, so a drawn outfit at another index can be worn again
        // only if this load brings it back from the server.
        system.InitSystem(Holder());
        d.Settle();
        Assert.Same(head, system.EquipmentList.Head[system.CurrentEquipment.HeadIndex]);
        Assert.Same(body, system.EquipmentList.Body[system.CurrentEquipment.BodyIndex]);
        Assert.True(head.IsUnlocked && body.IsUnlocked);
        Assert.Empty(d.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public async Task A_division_promotion_panel_shows_what_the_race_paid_and_closes_without_a_write()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        // Puts the player one mmr point below Start + BandWidth, at rank 0, so the win that
        // follows carries the rating over that line. It must be stored before matchmaking starts.
        b.Server.Store.PlayerSetAsync(d.Id, Orvanta.Server.Match.MatchRules.RankDataKey,
            $$"""{"rank":0,"mmr":{{Orvanta.Server.Match.Rating.Start + Orvanta.Server.Match.Rating.BandWidth - 1}},"rankProgress":0.99}""").GetAwaiter().GetResult();
        GoldSystem.Instance!.InitSystem(Holder());
        var m = d.Match;
        m.MatchType = MatchSystem.MatchTypes.Match;
        d.Run(m.StartFindMatch());
        b.RaceRuns();
        var run = fx.Record(0, MatchFixture.FastTaps);
        // Recording a run uses a world of its own, so the device's world is made current again
        // before DisplayName and the match are touched.
        d.World.MakeCurrent();
        run.PlayerName = UserSystem.DisplayName;
        m.PlayerData = [run, .. m.PlayerData!];
        d.Run(m.EndMatch());

        long held = b.Server.Economy.BalanceAsync(d.Id, "gold").GetAwaiter().GetResult();
        Assert.Equal((int?)held, m.GoldHeld);
        // The balance holds the race's gold and the promotion's together; taking GoldEarned off
        // leaves what the promotion paid.
        Assert.Equal(held - m.MatchResultInfo!.GoldEarned, GiftScreenUI.DivisionReward);   // 100 + 20 for rank 1
        Assert.Equal(120, GiftScreenUI.DivisionReward);
        Assert.True(GiftSystem.DivisionUp);

        GoldSystem.Gold = (int)held;   // what the result screen's count-up ends on
        var gifts = new GameObject("Gifts").AddComponent<GiftScreenUI>();
        gifts.DivisionPanel = new GameObject("Division");
        gifts.DivisionText = new GameObject("Text").AddComponent<Text>();
        gifts.OnEnter();
        Assert.Contains("received 120 Coins", gifts.DivisionText.Value);
        gifts.CloseDivisionPanel();
        d.Settle();
        // The reward is already in the balance, so closing the panel must leave the device's gold
        // as it was; the server's balance is compared below for the same reason.
        Assert.Equal((int)held, GoldSystem.Gold);
        Assert.False(GiftSystem.DivisionUp);
        Assert.Equal(held, b.Server.Economy.BalanceAsync(d.Id, "gold").GetAwaiter().GetResult());
        Assert.Empty(d.Log.Messages(LogLevel.Warning));
    }
}
