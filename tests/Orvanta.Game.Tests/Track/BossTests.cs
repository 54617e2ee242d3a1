/*
 * Checks the chasing boss in stepped races on a straight lane: when it appears and arms, what
 * trail it follows, whom it can hurt and how it starts again after a kill. The Boss helper sets
 * the durations in seconds and the tests count fixed steps of 0.02 s, so 0.5 s is 25 steps. The
 * clock starts the hunt, the boss then records the player's positions as breadcrumbs, and a
 * player's death clears the trail until the respawn begins a new hunt.
 */
using System.Numerics;
using Orvanta.Game.Tests.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Track;

public sealed class BossTests
{
    /// <summary>
    /// The boss is placed far below the track, so being at the player's position later shows that
    /// it was moved there. The death tile is a child and so goes where the boss goes.
    /// </summary>
    private static ObstacleEntry Boss(float speed = 6, float start = 0.5f, float arm = 0.4f, float despawn = 0.2f, bool harm = true) => new()
    {
        Kind = "boss", Position = new Vector3(0, -30, 0), BaseSpeed = speed, StartChaseDuration = start,
        SpawnAnimationDuration = arm, DespawnAnimationDuration = despawn,
        Children = harm ? [new TileEntry { Kind = "death", Position = new Vector3(0, 1, 0), Size = new Vector3(1.4f, 2, 1.4f) }] : [],
    };

    [Fact]
    public void The_boss_appears_on_the_player_drops_breadcrumbs_every_8_frames_and_only_arms_after_its_spawn_time()
    {
        // Speed 0 keeps the boss where it appears, and arming after 10 s lies far beyond the 85
        // steps of this test.
        using var rig = new RaceRig(TrackKit.Lane(200, obstacles: [Boss(speed: 0, arm: 10)]));
        var boss = rig.Find<BossController>();
        var p = rig.Player;
        rig.StepTo(24);
        Assert.False(boss.isChasing);
        Assert.False(boss.bossMesh!.ActiveSelf);
        rig.StepTo(25); // 0.5 s after the start, at the end of the step that took the clock to 25
        Assert.True(boss.isChasing);
        Assert.True(boss.bossMesh.ActiveSelf);
        Assert.Equal(p.Transform.Position, boss.Transform.Position);
        Assert.False(boss.IsArmed);
        var crumbs = new List<(uint Clock, Vector3 At)>();
        for (int i = 0; i < 60; i++)
        {
            // The clock is read before the step because that is the value the boss sees during it.
            // A longer list afterwards means that this step dropped a crumb.
            uint clock = rig.Clock;
            var at = p.Transform.Position; // where the racer stands when the boss's step reads it
            int before = boss.playerPositions.Count;
            rig.Step();
            if (boss.playerPositions.Count > before) crumbs.Add((clock, at));
        }
        // These are the multiples of 8 between 25 and 84, the clock values the loop covers.
        Assert.Equal(new uint[] { 32, 40, 48, 56, 64, 72, 80 }, crumbs.Select(c => c.Clock));
        Assert.Equal(crumbs.Select(c => c.At), boss.playerPositions);
        Assert.False(boss.IsArmed);
    }

    [Fact]
    public void A_ghost_passing_through_the_armed_boss_changes_nothing()
    {
        using var rig = new RaceRig(TrackKit.Lane(200, obstacles: [Boss(speed: 0, start: 0.2f, arm: 0.5f)]), null, RaceRig.Record());
        var boss = rig.Find<BossController>();
        // Starting takes 0.2 s and arming 0.5 s, 35 steps in all, so the boss is armed by step 40.
        rig.StepTo(40);
        Assert.True(boss.IsArmed);
        // the boss stands where it appeared on the player's track; hold the player back and let the ghost run through
        rig.Player.MovingSpeed = 0;
        rig.Player.Transform.Position = new Vector3(0, 0, -1.9f);
        boss.Transform.Position = new Vector3(0, 0, 8);
        rig.StepTo(120);
        // Passing z 10 proves that the ghost went through the boss at z 8; otherwise the checks
        // below would hold without any contact.
        Assert.True(rig.Ghost(0).Transform.Position.Z > 10, $"ghost at {rig.Ghost(0).Transform.Position}, dead {rig.Ghost(0).IsDead}, player at {rig.Player.Transform.Position}");
        Assert.False(rig.Ghost(0).IsDead);
        Assert.True(boss.isChasing);
        Assert.True(boss.IsArmed);
    }

    [Fact]
    public void A_boss_catching_a_stopped_player_kills_it_vanishes_and_hunts_again_from_the_respawn()
    {
        var pause = TrackKit.Tile("pause", 10);
        // The tap at 62 stops the player on the pause tile, which lets the boss catch up.
        using var rig = new RaceRig(TrackKit.Lane(200, tiles: [pause], obstacles: [Boss(speed: 6, start: 0.2f, arm: 0.5f, despawn: 0.2f)]), [62]);
        var boss = rig.Find<BossController>();
        var p = rig.Player;
        int deathAt = -1;
        rig.StepTo(1);
        // The loop ends at the first death and gives up after 400 steps, leaving -1 for the check
        // below to report.
        for (int i = 0; i < 400 && deathAt < 0; i++) { rig.Step(); if (p.IsDead) deathAt = (int)rig.Clock; }
        Assert.True(deathAt > 62, $"the boss should catch the paused player: death at {deathAt}, player at {p.Transform.Position}, boss at {boss.Transform.Position}, armed {boss.IsArmed}, trail {boss.playerPositions.Count}");
        // a ghost could never meet the boss: the kill is in the record for the run's ghost to replay
        Assert.Equal(new[] { (uint)deathAt }, p.playerRecord!.DeathTimeFrame);
        Assert.False(boss.isChasing, $"death at {deathAt}");
        // The old trail must be gone, or the next hunt would begin by following positions from
        // before the death.
        Assert.Empty(boss.playerPositions);
        Assert.False(boss.IsArmed);
        Assert.True(boss.bossMesh!.ActiveSelf);
        // The 0.2 s of vanishing are 10 steps; the eleventh allows for the step on which the death
        // happened.
        rig.StepTo((uint)deathAt + 11); // vanished after 0.2 s
        Assert.False(boss.bossMesh.ActiveSelf);
        // the respawn (1 s dead, then at the spawn point) restarts the hunt; it appears 0.2 s later on the racer
        rig.StepTo((uint)deathAt + 51);
        Assert.Equal(new Vector3(0, 3, 0.5f), p.Transform.Position);
        Assert.False(boss.isChasing);
        // The respawn comes about 51 steps after the death and the start delay adds 10 more, so by
        // 62 the boss is back.
        rig.StepTo((uint)deathAt + 62);
        Assert.True(boss.isChasing);
        Assert.Equal(p.Transform.Position.Z, boss.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_player_faster_than_the_boss_is_never_caught_and_the_trail_grows_every_8_frames()
    {
        using var rig = new RaceRig(TrackKit.Lane(200, obstacles: [Boss(speed: 5, start: 0.1f, arm: 0.5f)]));
        var boss = rig.Find<BossController>();
        rig.StepTo(100);
        int atHundred = boss.playerPositions.Count;
        rig.StepTo(900);
        Assert.False(rig.Player.IsDead);
        // The 800 steps between the two counts contain 100 multiples of 8, so a growth of 30 is a
        // loose lower bound.
        Assert.True(boss.playerPositions.Count > atHundred + 30);
        Assert.True(rig.Player.Transform.Position.Z - boss.Transform.Position.Z > 30);
    }
}
