using System.Numerics;
using Orvanta.Game.Tests.Race;

namespace Orvanta.Game.Tests.Track;

public sealed class DeathAndRespawnTests
{
    // checkpoint on the start line at (0, 1, 0.5): the spawn point is 2 above it
    private static readonly Vector3 Spawn = new(0, 3, 0.5f);

    [Theory]
    [InlineData(0, false, 200u)] // hovers for the 1 s respawn time
    [InlineData(1, false, 150u)] // a Halo charge skips the hover
    [InlineData(0, true, 150u)] // so does fever
    public void A_racer_killed_at_clock_100_is_put_on_its_spawn_point_at_150_and_falls_after_the_hover(int halo, bool fever, uint fallsFrom)
    {
        using var rig = new RaceRig(TrackKit.Lane());
        var p = rig.Player;
        rig.StepTo(100);
        rig.In(() =>
        {
            p.InstantRespawnAmt = halo;
            if (fever) p.OnFeverStart();
            p.Die();
        });
        Assert.True(p.IsDead);
        Assert.Equal(0f, p.MovingSpeed);
        // the routine checks at the end of every step, after the clock has advanced
        rig.StepTo(149);
        Assert.NotEqual(Spawn, p.Transform.Position);
        rig.StepTo(150);
        Assert.Equal(Spawn, p.Transform.Position);
        Assert.Equal(0, p.InstantRespawnAmt); // a Halo charge is spent at once
        rig.StepTo(fallsFrom);
        Assert.Equal(Spawn, p.Transform.Position);
        rig.StepTo(fallsFrom + 1);
        Assert.True(p.Transform.Position.Y < Spawn.Y);
        rig.StepTo(fallsFrom + 40);
        Assert.False(p.IsDead);
        Assert.Equal(p.BaseSpeed, p.MovingSpeed);
        Assert.Null(p.LastDeathTile);
        Assert.True(p.Transform.Position.Z > Spawn.Z);
    }

    [Fact]
    public void A_racer_dying_in_fever_shows_the_instant_effect_without_a_Halo_and_the_normal_one_otherwise()
    {
        using var rig = new RaceRig(TrackKit.Lane());
        var p = rig.Player;
        var normal = new Orvanta.Engine.Core.GameObject("Respawn");
        var instant = new Orvanta.Engine.Core.GameObject("InstantRespawn");
        rig.In(() =>
        {
            normal.SetActive(false);
            instant.SetActive(false);
            p.RespawnObj = normal;
            p.InstantRespawnObj = instant;
        });
        rig.StepTo(10);
        rig.In(() =>
        {
            p.AddFeverCharge(p.FeverMaxCharge);
            p.Die();
        });
        rig.StepTo(60);
        Assert.True(instant.ActiveSelf);
        Assert.False(normal.ActiveSelf);
        rig.StepTo(400); // fever over, alive again
        rig.In(p.Die);
        rig.StepTo(460);
        Assert.True(normal.ActiveSelf);
    }

    [Fact]
    public void Fever_starts_at_the_threshold_ignores_charges_while_it_lasts_and_restarts_the_gauge_from_zero()
    {
        using var rig = new RaceRig(TrackKit.Lane());
        var p = rig.Player;
        rig.StepTo(10);
        rig.In(() => p.AddFeverCharge(60));
        Assert.False(p.IsFever);
        rig.In(() => p.AddFeverCharge(40)); // exactly the maximum
        Assert.True(p.IsFever);
        Assert.Equal(10u + 250u, p.CurrentFeverEndTime); // 5 s of fever
        rig.In(() => p.AddFeverCharge(30));
        Assert.Equal(100, p.CurrentFeverCharge);
        rig.StepTo(260);
        Assert.True(p.IsFever);
        rig.StepTo(261); // ends at the first check past 250 frames
        Assert.False(p.IsFever);
        Assert.Equal(0, p.CurrentFeverCharge);
        rig.In(() => p.AddFeverCharge(70));
        rig.In(() => p.AddFeverCharge(70)); // past the maximum: fever, the gauge capped
        Assert.True(p.IsFever);
        Assert.Equal(100, p.CurrentFeverCharge);
    }
}
