/*
 * Checks coins and power-ups in stepped races: what a pickup counts, how charges are spent and
 * when an item expires. A rig runs the race to a chosen step, and the tests then read or change
 * the racer's charge counters directly, using rig.In for calls that touch the race's objects and
 * systems. Using the last charge does not remove the item at once; the next fixed step notices the
 * empty counter and expires it. Several tests therefore check the item both before and after one
 * more step.
 */
using System.Numerics;
using Orvanta.Game.Content;
using Orvanta.Game.Economy;
using Orvanta.Game.Tests.Race;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Track;

public sealed class CoinAndPowerUpTests
{
    /// <summary>
    /// The wait of 0.2 s is 10 fixed steps, during which a collected coin still exists.
    /// </summary>
    private static TileEntry Coin(float z) => new() { Kind = "coin", Position = new Vector3(0, 1, z), Size = new Vector3(0.8f, 0.8f, 0.8f), WaitDurationAfterCollide = 0.2f };

    [Theory]
    [InlineData(null, 1)]
    [InlineData("Coins", 2)]
    public void Each_coin_counts_the_multiplier_towards_the_earned_coins_the_quest_and_the_achievement(string? powerUp, int perCoin)
    {
        using var rig = new RaceRig(new HeadlessRaceOptions { Prepare = Economy.QuestKit.Prepare, TrackData = TrackKit.Lane(tiles: [Coin(5), Coin(8)]), PowerUp = powerUp, MaxFrames = 3000 });
        rig.StepTo(100);
        var (earned, quest, achievement) = rig.In(() => (GoldSystem.CoinEarnedInGame, QuestSystem.Instance!.GetQuestQTY(QuestType.Q_CollectTotalCoins), AchievementSystem.GetAchievementQty(AchievementType.CollectCoins)));
        // Two coins at a multiplier of 2 must give 4 in all three counters, so the multiplier
        // reaches the quest and the achievement as well as the earnings.
        Assert.Equal((2 * perCoin, 2 * perCoin, 2 * perCoin), (earned, quest, achievement));
        Assert.Empty(rig.All<Coin>()); // removed after their wait
    }

    [Fact]
    public void A_ghost_touching_a_coin_leaves_it_in_place_and_counts_nothing()
    {
        var high = Coin(5);
        high.Position = new Vector3(0, 20, 5); // out of the player's reach
        using var rig = new RaceRig(TrackKit.Lane(tiles: [high]), null, RaceRig.Record());
        rig.StepTo(10);
        var coin = rig.Find<Coin>();
        // The contact is made by a direct call, so it does not depend on the ghost's path. The 30
        // steps after it are 0.6 s, longer than the coin's wait, so a removal would have shown.
        rig.In(() => coin.OnPlayerEntered(rig.Ghost(0)));
        rig.Step(30);
        Assert.False(coin.IsDestroyed);
        Assert.False(coin.Collected);
        Assert.Equal(0, rig.In(() => GoldSystem.CoinEarnedInGame));
    }

    [Fact]
    public void The_four_kinds_are_in_the_catalogue_with_their_charges()
    {
        using var rig = new RaceRig(TrackKit.Lane());
        var items = rig.In(() => PowerUpSystem.Instance!.AllPowerUpItem);
        // The order matters here, because the checks below pick the items by index and cast them.
        Assert.Equal(new[] { "Perfect", "Shield", "Halo", "Coins" }, items.Select(i => i.PowerUpName));
        Assert.IsType<PerfectPowerUp>(items[0]);
        Assert.True(((ShieldPowerUp)items[1]).ShieldLife > 0);
        Assert.True(((HaloPowerUp)items[2]).RespawnLife > 0);
        Assert.Equal(2, ((CoinsPowerUp)items[3]).CoinMultiplier);
        Assert.All(items, i => Assert.True(i.Price > 0 && i.Description.Length > 0));
    }

    [Fact]
    public void A_shield_absorbs_its_two_contacts_and_expires_on_the_next_fixed_step()
    {
        using var rig = new RaceRig(new HeadlessRaceOptions { Prepare = GameContent.Load, TrackData = TrackKit.Lane(), PowerUp = "Shield", MaxFrames = 3000 });
        var p = rig.Player;
        rig.StepTo(10);
        var item = p.PowerupItem!;
        int expired = 0;
        item.OnExpired += () => expired++;
        Assert.Equal(2, p.InvulnerableAmt);
        var spikes = rig.In(() => new Orvanta.Engine.Core.GameObject("Spikes").AddComponent<DeathTile>());
        spikes.IsObstacle = true;
        // Both contacts happen without a step between them, so the charges drop to zero while the
        // item is still held.
        rig.In(() => { spikes.OnPlayerEntered(p); spikes.OnPlayerEntered(p); });
        Assert.False(p.IsDead);
        Assert.Same(item, p.PowerupItem);
        rig.Step();
        Assert.Null(p.PowerupItem);
        Assert.Equal(1, expired);
        // With the shield gone, the same tile kills on the third contact.
        rig.In(() => spikes.OnPlayerEntered(p));
        Assert.True(p.IsDead);
    }

    [Fact]
    public void A_ghost_running_out_of_the_players_kind_of_power_up_leaves_the_players_icon_and_notice_alone()
    {
        var record = RaceRig.Record();
        record.PowerUp = "Shield";
        using var rig = new RaceRig(new HeadlessRaceOptions { TrackData = TrackKit.Lane(), PowerUp = "Shield", Ghosts = [record], MaxFrames = 3000 });
        rig.StepTo(10);
        var (p, ghost) = (rig.Player, rig.Ghost(0));
        var item = p.PowerupItem!;
        // Player and ghost hold the very same item object, so an expiry raised for the ghost would
        // reach whoever listens for the player's.
        Assert.Same(item, ghost.PowerupItem);
        var icon = rig.In(() => new Orvanta.Engine.Core.GameObject("ShieldIcon"));
        rig.In(() => PowerUpIcon.Show(icon, item));
        int expired = 0;
        item.OnExpired += () => expired++;
        // Emptying the ghost's counter makes its shield run out on the next step, while the player
        // keeps both charges.
        ghost.InvulnerableAmt = 0;
        rig.Step();
        Assert.Null(ghost.PowerupItem);
        Assert.Equal((0, true, 2), (expired, icon.ActiveSelf, p.InvulnerableAmt));
        p.InvulnerableAmt = 0;
        rig.Step();
        // Only the player's own expiry raises the event and hides the icon.
        Assert.Equal((1, false), (expired, icon.ActiveSelf));
    }

    [Fact]
    public void A_perfect_power_up_expires_on_the_step_after_its_last_charge_is_used_on_a_tile()
    {
        var jump = new TileEntry
        {
            Kind = "jump", Position = new Vector3(0, 1, 10), Size = new Vector3(6, 2, 2), To = new Vector3(0, 0, 20),
            Tiers = [new TierEntry { Distance = 0.01f, JumpTime = 0.2f }, new TierEntry { Distance = 3, JumpTime = 1f }],
        };
        // The best tier asks for a distance of 0.01, which this tap does not meet, so only the
        // perfect charge can grant it.
        using var rig = new RaceRig(new HeadlessRaceOptions { Prepare = GameContent.Load, TrackData = TrackKit.Lane(tiles: [jump]), PowerUp = "Perfect", Taps = [62], MaxFrames = 3000 });
        var p = rig.Player;
        rig.StepTo(10);
        // Leaving a single charge makes this one jump use up the item.
        p.PerfectAmt = 1;
        rig.StepTo(63); // the tile took the tap after the step seeing 62
        // A jump of 0.2 s is 10 steps, and with the starting point that makes 11 positions; the
        // other tier's 1 s would give a longer list.
        Assert.Equal(11, Assert.IsType<JumpStatus>(p.Status).PositionList.Count); // the best tier despite the distance
        Assert.Equal(0, p.PerfectAmt);
        Assert.NotNull(p.PowerupItem);
        rig.Step();
        Assert.Null(p.PowerupItem);
    }

    [Fact]
    public void A_halo_charge_spent_on_a_respawn_expires_the_item_on_the_next_fixed_step()
    {
        using var rig = new RaceRig(new HeadlessRaceOptions { Prepare = GameContent.Load, TrackData = TrackKit.Lane(), PowerUp = "Halo", MaxFrames = 3000 });
        var p = rig.Player;
        rig.StepTo(10);
        p.InstantRespawnAmt = 1;
        rig.In(p.Die);
        // Fifty steps after the death at step 10 are 1 s. The charge is spent by then, but the
        // item stays until the following step.
        rig.StepTo(60); // moved to the spawn point and the charge spent at once
        Assert.Equal(0, p.InstantRespawnAmt);
        Assert.NotNull(p.PowerupItem);
        rig.Step();
        Assert.Null(p.PowerupItem);
    }

    [Fact]
    public void The_coins_power_up_lasts_until_the_finish_and_then_expires_and_the_record_names_it()
    {
        // The first run goes to the finish to read the record. The rig then repeats it with the
        // same track and taps, so the racer can also be inspected on the way.
        var r = HeadlessRace.Run(new HeadlessRaceOptions { Prepare = GameContent.Load, Track = "meadow", Taps = [168, 355], PowerUp = "Coins", MaxFrames = 2000 });
        Assert.True(r.Finished);
        Assert.Equal("Coins", r.Player.Record!.PowerUp);

        using var rig = new RaceRig(new HeadlessRaceOptions { Prepare = GameContent.Load, Track = "meadow", Taps = [168, 355], PowerUp = "Coins", MaxFrames = 2000 });
        rig.StepTo(500);
        // At step 500 the race is still on and the multiplier holds; this item has no charge that
        // runs out, so only the finish ends it.
        Assert.Equal(2, rig.Player.CoinMultiplier);
        Assert.NotNull(rig.Player.PowerupItem);
        rig.StepTo(2000);
        Assert.True(rig.Player.IsGameOver);
        Assert.Null(rig.Player.PowerupItem);
    }
}
