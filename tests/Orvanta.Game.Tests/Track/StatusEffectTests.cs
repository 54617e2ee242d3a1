using System.Numerics;
using Orvanta.Game.Tests.Race;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Track;

public sealed class StatusEffectTests
{
    private static readonly BoostTier Tier4 = new() { BonusSpeed = 4 };

    [Fact]
    public void A_boost_lifts_by_its_bonus_then_falls_back_linearly_and_a_boost_on_a_boost_adds_to_the_base_speed()
    {
        using var rig = new RaceRig(TrackKit.Lane());
        var p = rig.Player;
        rig.StepTo(10);
        // 0.2 s of boost (10 frames) and 0.1 s back (5 frames), made at clock 10
        rig.In(() => p.SetStatusEffect(new BoostStatus(p, 0.2f, 0.1f, Tier4)));
        Assert.Equal(12f, p.MovingSpeed);
        var speeds = new List<float>();
        for (int i = 0; i < 16; i++) { rig.Step(); speeds.Add(p.MovingSpeed); }
        // speeds as left by the steps that saw clock 10 … 25
        Assert.All(speeds.Take(11), s => Assert.Equal(12f, s));
        float[] back = [11.2f, 10.4f, 9.6f, 8.8f];
        for (int i = 0; i < 4; i++) Assert.Equal(back[i], speeds[11 + i], 4);
        Assert.Equal(8f, speeds[15]);
        Assert.Null(p.Status);

        rig.In(() => p.SetStatusEffect(new BoostStatus(p, 1f, 0.1f, Tier4)));
        rig.Step(3);
        rig.In(() => p.SetStatusEffect(new BoostStatus(p, 1f, 0.1f, Tier4)));
        Assert.Equal(12f, p.MovingSpeed); // the old boost's exit reset the speed first
    }

    [Fact]
    public void A_zero_length_transition_returns_to_base_speed_at_once_after_the_boost()
    {
        using var rig = new RaceRig(TrackKit.Lane());
        var p = rig.Player;
        rig.StepTo(10);
        rig.In(() => p.SetStatusEffect(new BoostStatus(p, 0.2f, 0f, Tier4)));
        rig.StepTo(20); // the step that saw clock 19, the last boosted frame
        Assert.Equal(12f, p.MovingSpeed);
        rig.Step();
        Assert.Equal(8f, p.MovingSpeed);
    }

    [Theory]
    [InlineData(1.0f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0.03f, 1)]
    [InlineData(0.01f, 0)]
    public void The_flight_path_has_one_point_per_frame_and_then_the_target_itself(float time, int frames)
    {
        var s = new Vector3(1, 0.5f, 2);
        var e = new Vector3(1.3f, 2.1f, 9.7f);
        var path = JumpTile.FlightPath(s, e, 1.5f, time, 0.02f);
        Assert.Equal(frames + 1, path.Count);
        Assert.Equal(frames > 0 ? s : e, path[0]);
        Assert.Equal(e, path[^1]);
        if (frames < 25) return;
        // over the ground a straight line; in height a throw that rises above both ends
        for (int i = 1; i < frames; i++)
        {
            Assert.True(path[i].Z > path[i - 1].Z);
            Assert.Equal((path[i].X - s.X) / (e.X - s.X), (path[i].Z - s.Z) / (e.Z - s.Z), 3);
        }
        Assert.True(path[frames / 2].Y > e.Y);
    }

    [Fact]
    public void A_jump_flight_is_carried_point_by_point_and_ends_exactly_on_the_landing_point_even_when_cut_short_by_death()
    {
        using var rig = new RaceRig(TrackKit.Lane());
        var p = rig.Player;
        rig.StepTo(5);
        var target = new Vector3(0, 0, 20);
        var path = rig.In(() => JumpTile.FlightPath(p.Transform.Position, target, 1, 0.4f, 0.02f));
        rig.In(() => p.SetStatusEffect(new JumpStatus(p, 0.4f, path)));
        Assert.True(p.TouchDisable);
        for (int i = 0; i < 20; i++)
        {
            rig.Step();
            Assert.Equal(path[i], p.Transform.Position);
        }
        rig.Step();
        Assert.Equal(target, p.Transform.Position);
        Assert.Null(p.Status);
        Assert.Equal((p.BaseSpeed, p.BaseGravity, false), (p.MovingSpeed, p.Gravity, p.TouchDisable));

        // a second flight, cut short by a death: the racer is still set down on its landing point
        var far = new Vector3(0, 0, 40);
        var second = rig.In(() => JumpTile.FlightPath(p.Transform.Position, far, 1, 1f, 0.02f));
        rig.In(() => p.SetStatusEffect(new JumpStatus(p, 1f, second)));
        rig.Step(10);
        rig.In(p.Die);
        Assert.Equal(far, p.Transform.Position);
        Assert.Null(p.Status);
    }

    [Fact]
    public void A_push_shoves_the_running_racer_and_ends_with_no_force_left()
    {
        using var rig = new RaceRig(TrackKit.Lane());
        var p = rig.Player;
        rig.StepTo(5);
        rig.In(() => p.SetStatusEffect(new PushStatus(p, 0.2f, 2f, Vector3.UnitX)));
        Assert.Equal(new Vector3(2, 0, 0), p.ExternalForce);
        rig.Step(10);
        Assert.Equal(new Vector3(2, 0, 0), p.ExternalForce);
        // the step that ends the push still moves with it: 11 steps of 0.04
        rig.Step();
        Assert.Equal(Vector3.Zero, p.ExternalForce);
        Assert.Equal(0.44f, p.Transform.Position.X, 4);
        Assert.Equal(p.BaseSpeed, p.MovingSpeed);
    }

    [Fact]
    public void A_trip_slides_then_stuns_then_runs_on_and_taps_made_meanwhile_are_dropped()
    {
        // taps at 12 and 20 fall inside the trip
        using var rig = new RaceRig(TrackKit.Lane(), [12, 20]);
        var p = rig.Player;
        rig.StepTo(10);
        rig.In(() => p.SetStatusEffect(new FallStatus(p, 0.5f, 0.1f, 0.2f)));
        float trip = 0.5f * (p.BaseSpeed / 0.02f) / 5;
        Assert.Equal(trip, p.MovingSpeed);
        Assert.True(p.IsStunCooldown);
        rig.StepTo(16); // steps seeing 10 … 15 slide
        Assert.Equal(trip, p.MovingSpeed);
        rig.StepTo(17); // 16 is the first step past the 5 fall frames
        Assert.Equal(0f, p.MovingSpeed);
        rig.StepTo(25);
        Assert.IsType<FallStatus>(p.Status);
        Assert.Equal(0, p.JumpCount);
        rig.StepTo(26);
        Assert.Null(p.Status);
        Assert.Equal(p.BaseSpeed, p.MovingSpeed);
        Assert.False(p.IsMouseClicked);
        // the tap stays pending (and recorded) on every step until the trip drops it
        Assert.Equal(Enumerable.Range(12, 14).Select(i => (uint)i), p.playerRecord!.InputTimeFrame);
    }
}
