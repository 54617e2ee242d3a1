/*
 * Checks the timing of patrols, cannons and projectiles and what their hits, and those of bumpers,
 * do to a racer. Times in seconds become frames of 0.02 s, so the tests count steps and compare
 * exact clocks; after StepTo(n) the last step has seen n - 1. Hit rules are tested by calling
 * OnPlayerEntered directly on elements kept away from the lane, while the cannon and bumper track
 * tests let the racer run into them. Ghosts die by their record and not by touch, and the tests
 * here hold them to the player's shield costs and fever charge.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Mathematics;
using Orvanta.Game.Content;
using Orvanta.Game.Tests.Race;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Track;

public sealed class ObstacleTests
{
    /// <summary>
    /// Stands at x 10, z 40, away from the racer. Its times of 0.1, 0.2 and 0.1 s are 5 frames of
    /// waiting, 10 of moving and 5 of pause.
    /// </summary>
    private static ObstacleEntry Patrol(bool dontTurn, float start = 0.1f) => new()
    {
        Kind = "patrol", Position = new Vector3(10, 0, 40), Yaw = 90, ForwardSpeed = 5, VerticalSpeed = 1,
        StartPatrolTime = start, PatrolTime = 0.2f, PatrolStayTime = 0.1f, DontTurnOnEnd = dontTurn,
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_patrol_waits_moves_a_leg_pauses_and_comes_back_turning_round_unless_told_not_to(bool dontTurn)
    {
        using var rig = new RaceRig(TrackKit.Lane(obstacles: [Patrol(dontTurn)]));
        var patrol = rig.Find<PatrolObstacle>();
        var states = new List<(uint Clock, PatrolState State, Vector3 Facing, float Speed, float Vertical)>();
        rig.StepTo(1);
        // The step that saw clock 0 has just run, so it is entry 0, and from here on states[c] is
        // the state left by the step that saw clock c.
        states.Add((0, patrol.patrolState, patrol.forwardDirection, patrol.baseForwardSpeed, patrol.baseVerticalSpeed));
        var atClock30 = Vector3.Zero;
        for (uint c = 1; c < 41; c++)
        {
            rig.Step();
            if (c == 30) atClock30 = patrol.Transform.Position;
            states.Add((c, patrol.patrolState, patrol.forwardDirection, patrol.baseForwardSpeed, patrol.baseVerticalSpeed));
        }
        // 5 frames of waiting, legs of 10 frames, pauses of 5
        Assert.Equal(PatrolState.Start, states[4].State);
        // The leg starts with the vertical speed at -1 although the entry says 1, and the end of
        // the leg turns it to 1.
        Assert.Equal((PatrolState.Moving, 5f, -1f), (states[5].State, states[5].Speed, states[5].Vertical));
        Near(Vector3.UnitX, states[5].Facing);
        Assert.Equal(PatrolState.Moving, states[14].State);
        // Both variants reverse the travel at the end of a leg: one keeps its facing and goes at
        // -5, the other turns round and keeps 5.
        Assert.Equal((PatrolState.Idle, dontTurn ? -5f : 5f, 1f), (states[15].State, states[15].Speed, states[15].Vertical));
        Near(dontTurn ? Vector3.UnitX : -Vector3.UnitX, states[15].Facing);
        Assert.Equal(PatrolState.Moving, states[20].State);
        // After the second leg both are back at speed 5 facing +x, whichever way they reversed.
        Assert.Equal((PatrolState.Idle, 5f), (states[30].State, states[30].Speed));
        Near(Vector3.UnitX, states[30].Facing);
        // the moves from clock 6 to 15 and back from 21 to 30 cancel out; it faces its way of travel
        Near(new Vector3(10, 0, 40), atClock30);
        Near(patrol.forwardDirection, Rotation.Rotate(patrol.Transform.Rotation, Vector3.UnitZ));
    }

    /// <summary>
    /// Facings come out of rotations and positions out of summed steps, so they are compared within
    /// 0.0001 instead of exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_patrol_without_a_start_delay_starts_moving_on_the_first_running_step()
    {
        using var rig = new RaceRig(TrackKit.Lane(obstacles: [Patrol(false, start: 0)]));
        var patrol = rig.Find<PatrolObstacle>();
        rig.StepTo(1);
        Assert.Equal(PatrolState.Moving, patrol.patrolState);
        Assert.Equal(0u, patrol.enterStateTime);
        rig.Step();
        // The first step only changed the state; the second moves it 5 × 0.02 = 0.1 from x 10.
        Assert.Equal(10.1f, patrol.Transform.Position.X, 4);
    }

    /// <summary>
    /// Fires from high up beside the lane, so no shot meets the racer. A life of 10 s is 500
    /// frames, longer than the 320 observed, so shots only add up and a higher count means a new
    /// one.
    /// </summary>
    private static ObstacleEntry Cannon(float period, float offset) => new()
    {
        Kind = "cannon", Position = new Vector3(-20, 30, 10), Yaw = 90, SpawnTime = period, StartSpawnOffset = offset,
        Projectile = new ProjectileEntry { SurviveTime = 10, DestroyedEffect = false },
    };

    [Theory]
    [InlineData(2f, 0f, new uint[] { 100, 200, 300 })]
    [InlineData(2f, 3f, new uint[] { 200, 300 })] // absolute multiples past the offset, not offset + k × period
    [InlineData(0.01f, 0f, new uint[0])] // a period under one step never fires
    public void A_cannon_fires_on_absolute_multiples_of_its_period_and_never_at_clock_0(float period, float offset, uint[] shots)
    {
        using var rig = new RaceRig(TrackKit.Lane(obstacles: [Cannon(period, offset)]));
        var fired = new List<uint>();
        int seen = 0;
        rig.StepTo(1);
        // The count is read before the step is made, so a shot fired at clock 0 would be listed as
        // 0 and fail the comparison.
        for (uint clock = 1; clock <= 320; clock++)
        {
            int now = rig.All<ProjectileObstacle>().Count;
            // the step that saw clock - 1 fired
            if (now > seen) fired.Add(clock - 1);
            seen = now;
            rig.Step();
        }
        Assert.Equal(shots, fired);
    }

    [Fact]
    public void A_projectile_whose_first_frame_is_at_clock_500_with_a_1_s_life_goes_in_the_step_that_sees_551()
    {
        using var rig = new RaceRig(TrackKit.Lane());
        rig.StepTo(500);
        // Created between steps at clock 500, so the step seeing 500 is its first. It is 40 above
        // the lane and meets nobody.
        var shot = rig.In(() => TrackBuilder.ProjectileTemplate(new ProjectileEntry { SurviveTime = 1, ForwardSpeed = 1 })
            .Instantiate(new Vector3(0, 40, 0), Quaternion.Identity).GetComponent<ProjectileObstacle>()!);
        var manager = rig.Race.Manager;
        rig.StepTo(552 - 1); // the step that saw 550
        // Here the field holds the clock at which the life ends, 500 + 50, and no longer a
        // duration. The shot is still alive in the step that sees this clock.
        Assert.Equal(550u, shot.surviveTime);
        Assert.False(shot.IsDestroyed);
        Assert.Contains(shot, manager.allMovableObstacles);
        // The steps that saw 500 to 550 are 51 moves of 0.02 each.
        Assert.Equal(51 * 0.02f, shot.Transform.Position.Z, 4);
        rig.Step(); // the step that saw 551
        Assert.True(shot.IsDestroyed);
        // The manager's list must let go of a destroyed shot too, not just the world.
        Assert.DoesNotContain(shot, manager.allMovableObstacles);
    }

    [Theory]
    // player or ghost, fever, shield charges -> dies, shield charges left, shot gone for the racer
    [InlineData(true, false, 0, true, 0, true)]
    [InlineData(true, false, 2, false, 1, false)]
    [InlineData(true, true, 0, false, 0, false)] // fever costs nothing …
    [InlineData(true, true, 1, false, 0, false)] // … unless shielded too
    [InlineData(false, false, 0, false, 0, false)] // ghosts die by their record only
    [InlineData(false, false, 1, false, 0, false)] // but still pay shield charges
    public void A_projectile_kills_only_the_unprotected_player_and_every_shield_it_touches_pays(bool player, bool fever, int shield, bool dies, int shieldLeft, bool goneForIt)
    {
        // The ghost's record is empty, so no death in it can explain a ghost dying.
        using var rig = new RaceRig(TrackKit.Lane(), null, RaceRig.Record());
        rig.StepTo(40);
        var racer = player ? (ModelController)rig.Player : rig.Ghost(0);
        // Hangs 40 above the lane, so the direct call below is the only touch.
        var shot = rig.In(() => TrackBuilder.ProjectileTemplate(new ProjectileEntry { FeverCharge = 15 })
            .Instantiate(new Vector3(0, 40, 0), Quaternion.Identity));
        rig.In(() =>
        {
            if (fever) racer.OnFeverStart();
            racer.InvulnerableAmt = shield;
            shot.GetComponent<DestroyProjectile>()!.OnPlayerEntered(racer);
        });
        Assert.Equal(dies, racer.IsDead);
        Assert.Equal(shieldLeft, racer.InvulnerableAmt);
        // The death is written into the player's record with the clock of the hit, which is what a
        // later ghost of this run dies by.
        Assert.Equal(dies ? new uint[] { 40 } : [], racer.playerRecord!.DeathTimeFrame);
        rig.Step();
        // a hit takes the shot from the racer it hit only: it flies on for the others
        Assert.False(shot.IsDestroyed);
        Assert.Equal(goneForIt, shot.GetComponent<ProjectileObstacle>()!.HasHit(racer));
        // Only a racer killed by the shot gathers its charge; surviving through fever or a shield
        // gives none.
        Assert.Equal(dies ? 15 : 0, racer.CurrentFeverCharge);
    }

    [Fact]
    public void A_shot_that_hit_the_player_is_out_of_sight_and_spares_it_but_still_meets_the_ghosts()
    {
        using var rig = new RaceRig(TrackKit.Lane(), null, RaceRig.Record(), RaceRig.Record());
        rig.StepTo(40);
        var shot = rig.In(() => TrackBuilder.ProjectileTemplate(new ProjectileEntry { FeverCharge = 15 })
            .Instantiate(new Vector3(0, 40, 0), Quaternion.Identity));
        var look = rig.In(() => new GameObject("Ball"));
        // Gives the shot a child that can be seen to switch off, since the bare template is built
        // here without a look.
        look.Transform.SetParent(shot.Transform, false);
        var trap = shot.GetComponent<DestroyProjectile>()!;
        // A separate shot at the same place, to tell "once per shot" from "once per step".
        var beside = rig.In(() => TrackBuilder.ProjectileTemplate(new ProjectileEntry { FeverCharge = 15 })
            .Instantiate(new Vector3(0, 40, 0), Quaternion.Identity).GetComponent<DestroyProjectile>()!);
        var (player, shielded, charged) = (rig.Player, rig.Ghost(0), rig.Ghost(1));
        // Set to the current clock, so this touch counts as the one its recorded run died of and
        // gives the ghost the charge.
        charged.playerRecord!.DeathTimeFrame.Add(40); // its own run died of this shot here
        rig.In(() =>
        {
            shielded.InvulnerableAmt = 2;
            trap.OnPlayerEntered(player);
            trap.OnPlayerEntered(shielded);
            trap.OnPlayerEntered(charged);
            trap.OnPlayerEntered(charged); // a second touch of the same shot …
            beside.OnPlayerEntered(charged); // … or of a second shot in the same step pays no second charge
        });
        Assert.True(player.IsDead);
        Assert.False(look.ActiveSelf);
        // One shield of two is paid, and the charge is 15 after three touches by two shots, not 30
        // or 45.
        Assert.Equal((1, 15), (shielded.InvulnerableAmt, charged.CurrentFeverCharge));
        // Long enough for the hover and the fall of a normal respawn: the clock is now 190 after
        // the hit at 40.
        rig.Step(150);
        Assert.False(player.IsDead); // back on its feet: the shot that hit it is gone for it
        rig.In(() => trap.OnPlayerEntered(player));
        Assert.False(player.IsDead);
        // The second touch added no death, so the record still has the one from clock 40.
        Assert.Equal([40u], player.playerRecord!.DeathTimeFrame);
    }

    [Fact]
    public void A_cannon_shot_across_the_lane_kills_the_player_and_its_ghost_dies_on_the_recorded_frame_with_the_same_charge()
    {
        // The timing makes them meet. The first shot leaves at clock 50 and crosses the 8 units to
        // the lane at 0.16 per step, arriving at about 100; the racer needs about 100 steps to
        // reach z 16.
        var cannon = new ObstacleEntry
        {
            Kind = "cannon", Position = new Vector3(-8, 1, 16), Yaw = 90, SpawnTime = 1, StartSpawnOffset = 0,
            Projectile = new ProjectileEntry { ForwardSpeed = 8, SurviveTime = 3, FeverCharge = 20 },
        };
        var track = TrackKit.Lane(obstacles: [cannon]);
        var run = HeadlessRace.Run(new HeadlessRaceOptions { Prepare = GameContent.Load, TrackData = track, MaxFrames = 300 });
        var record = run.Player.Record!;
        // Exactly one death is needed, because the frames below are counted from the first entry.
        Assert.Single(record.DeathTimeFrame);

        // Runs the same race again with its own record as ghost. The player has no taps in either
        // run, so it meets the same shot at the same time.
        using var rig = new RaceRig(new HeadlessRaceOptions { Prepare = GameContent.Load, TrackData = track, Ghosts = [record], MaxFrames = 300, Trace = true });
        uint death = record.DeathTimeFrame[0];
        rig.StepTo(death);
        Assert.False(rig.Ghost(0).IsDead);
        Assert.True(rig.Player.IsDead);
        Assert.Equal(20, rig.Ghost(0).CurrentFeverCharge); // the charge the player got from the shot
        // The player is already dead when the clock shows the recorded frame, while the ghost dies
        // in the step that sees it, so their dead flags differ for this one moment.
        rig.StepTo(death + 1);
        Assert.True(rig.Ghost(0).IsDead);
        rig.StepTo(299);
        // In spite of that difference the two positions must agree on every traced frame, through
        // the death and the respawn.
        foreach (var step in rig.Race.Trace!)
            Assert.True(ReplayComparison.Same(step.Positions[0], step.Positions[1]), $"frame {step.Frame}");
    }

    private static TileEntry Bumper() => new()
    {
        Kind = "bumper", Position = new Vector3(0, 1, 10), Size = new Vector3(6, 2, 0.5f), FallDistance = 0.2f, FallDuration = 0.1f, StunDuration = 0.2f, FeverCharge = 10,
    };

    [Theory]
    // stun cooldown, fever, shield -> tripped, shield left
    [InlineData(false, false, 0, true, 0)]
    [InlineData(true, false, 0, false, 0)]
    [InlineData(false, true, 0, false, 0)]
    [InlineData(false, false, 1, false, 0)]
    public void A_bumper_trips_a_racer_unless_it_is_in_stun_cooldown_in_fever_or_shielded(bool cooldown, bool fever, int shield, bool tripped, int shieldLeft)
    {
        using var rig = new RaceRig(TrackKit.Lane(tiles: [Bumper()]));
        var p = rig.Player;
        rig.StepTo(10);
        rig.In(() =>
        {
            // Starts the cooldown by hand before the touch, in the same step, so no time has run
            // off it.
            if (cooldown) p.GetStun();
            if (fever) p.OnFeverStart();
            p.InvulnerableAmt = shield;
            rig.Find<BumperObstacle>().OnPlayerEntered(p);
        });
        Assert.Equal(tripped, p.Status is FallStatus);
        Assert.Equal(shieldLeft, p.InvulnerableAmt);
        // The charge goes with the trip: a racer that is spared, for whatever reason, gets
        // nothing.
        Assert.Equal(tripped ? 10 : 0, p.CurrentFeverCharge);
    }

    [Fact]
    public void A_bumper_on_the_track_trips_the_racer_once_within_its_stun_cooldown()
    {
        var second = Bumper();
        // Three units past the first, about 19 steps of running, so the racer reaches it before
        // the cooldown is over.
        second.Position = new Vector3(0, 1, 13);
        using var rig = new RaceRig(TrackKit.Lane(tiles: [Bumper(), second]));
        var p = rig.Player;
        int trips = 0;
        StatusEffect? last = null;
        rig.StepTo(1);
        for (int i = 0; i < 150; i++)
        {
            rig.Step();
            // A fall lasts several steps with the same status object, so a trip is counted only
            // when a different object appears.
            if (p.Status is FallStatus f && !ReferenceEquals(f, last)) trips++;
            last = p.Status;
        }
        Assert.Equal(1, trips);
        // Shows that the racer got past both bumpers, so the single trip is not due to it never
        // reaching the second.
        Assert.True(p.Transform.Position.Z > 14);
    }
}
