/*
 * Tests the energy, gold and server-settings rules that work on the device without a server reply.
 * Each test enters a fresh World so that the static properties start from their defaults, then
 * sets the values it needs. The two energy timers are coroutines started on a holder object and
 * move only when the test steps frames; the refill counts game time, while the out-of-energy
 * countdown reads DeviceClock. The promotion test is plain arithmetic on settings.
 */
using Orvanta.Engine.Core;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;

namespace Orvanta.Game.Tests.Economy;

/// <summary>The economy mirrors' local rules, before and between loads from the server.</summary>
public sealed class LocalEconomyTests
{
    [Fact]
    public void A_fresh_install_shows_the_defaults_and_a_race_needs_energy()
    {
        using var world = new World();
        using var scope = world.Enter();
        Assert.Equal((0, 5, 30, 0, 0), (EnergySystem.Energy, EnergySystem.MaxEnergy, EnergySystem.RefreshIntervalTime, EnergySystem.AdsToken, EnergySystem.AdsToGameTokenConversionRate));
        Assert.Equal((0, 0, 0), (GoldSystem.Gold, GoldSystem.CoinEarnedInGame, PremiumCurrencySystem.PremiumCurrency));
        // With no energy the spend is refused and leaves the value at 0, so it cannot go negative.
        Assert.False(EnergySystem.SpendForRace());
        Assert.Equal(0, EnergySystem.Energy);

        int raised = 0;
        GoldSystem.OnGoldChanged += () => raised++;
        GoldSystem.Gold = 0;                        // the same value still announces itself
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// The interval is in minutes and 50 frames make one second, so 50 * 60 frames are one refill.
    /// </summary>
    [Fact]
    public void The_local_refill_adds_a_token_per_interval_up_to_the_maximum_and_not_above_it()
    {
        using var world = new World();
        using var scope = world.Enter();
        var host = new GameObject("overlay").AddComponent<SystemManager>();
        EnergySystem.RefreshIntervalTime = 1;
        EnergySystem.Energy = 3;
        int changed = 0;
        host.StartCoroutine(EnergySystem.LocalRefill(() => changed++));
        // 59 seconds, just short of the interval; the two seconds that follow carry it past.
        world.StepFrames(50 * 59);
        Assert.Equal(3, EnergySystem.Energy);
        world.StepFrames(50 * 2);
        Assert.Equal(4, EnergySystem.Energy);
        // Five more minutes could add five tokens, but energy stops at the default maximum of 5.
        // Two changes in all, 3 to 4 and 4 to 5, show that the callback stops as well.
        world.StepFrames(50 * 60 * 5);
        Assert.Equal((5, 2), (EnergySystem.Energy, changed));

        // bought energy above the maximum: the refill does not run at all
        EnergySystem.Energy = 14;
        host.StartCoroutine(EnergySystem.LocalRefill(() => changed++));
        world.StepFrames(50 * 60 * 3);
        Assert.Equal((14, 2), (EnergySystem.Energy, changed));
    }

    [Fact]
    public void With_no_energy_the_countdown_runs_to_the_replenish_time_and_then_gives_one()
    {
        using var world = new World();
        using var scope = world.Enter();
        var now = new DateTime(2026, 12, 24, 12, 0, 0);
        // The clock reads the captured variable, so assigning to now moves the device time without
        // stepping frames.
        DeviceClock.Set(() => now);
        var host = new GameObject("overlay").AddComponent<SystemManager>();
        var energy = EnergySystem.Instance ?? new EnergySystem();
        // Set before the countdown starts, since the coroutine measures its remaining time against
        // this value.
        energy.replenishTime = now.AddSeconds(75);
        var shown = new List<TimeSpan>();
        bool done = false;
        host.StartCoroutine(energy.OutOfEnergyCountdown(shown.Add, () => done = true));
        world.StepFrames(3);
        Assert.Equal(TimeSpan.FromSeconds(75), shown[^1]);
        // Half a second remains, so nothing may be given yet. The next step goes half a second
        // past the end.
        now = now.AddSeconds(74.5);
        world.StepFrames(2);
        Assert.False(done);
        Assert.Equal(0, EnergySystem.Energy);
        now = now.AddSeconds(1);
        world.StepFrames(2);
        Assert.True(done);
        Assert.Equal(1, EnergySystem.Energy);
        // The single unit given is enough to start a race.
        Assert.True(EnergySystem.SpendForRace());
    }

    /// <summary>
    /// Rank 7 is league 1, division 2: 100 + 2 * 20 + 1 * 50 = 190. Rank 14 is league 2, division
    /// 4: 80.5 + 4 * 10 + 2 * 25 = 170.5, paid as 170.
    /// </summary>
    [Theory]
    [InlineData(7, 100, 20, 50, 190)]   // division 2 of league 1
    [InlineData(0, 100, 20, 50, 100)]
    [InlineData(14, 80.5f, 10, 25, 170)] // whole part of 80.5 + 40 + 50
    public void A_promotion_pays_the_base_plus_division_and_league_increments(int rank, float b, float div, float league, int gold)
    {
        using var world = new World();
        using var scope = world.Enter();
        (ServerSettingsSystem.DivisionUpBase, ServerSettingsSystem.DivIncrement, ServerSettingsSystem.LeagueIncrement) = (b, div, league);
        Assert.Equal(gold, ServerSettingsSystem.DivisionPromoGold(rank));
        ServerSettingsSystem.DiamondToGoldRatio = 100;
        // Integer division, so part of a diamond is dropped: 190 gold at 100 to one gives 1.
        Assert.Equal(gold / 100, ServerSettingsSystem.DiamondsFor(gold));
    }
}
