/*
 * Checks what the track's elements show in a watched race, and that an unwatched race builds none
 * of it yet moves every racer alike. A race is watched when GameContent.Load is its preparation,
 * which Watched arranges. RaceRig steps the race to a given clock, and the tests then read
 * colours, effects and cameras, mostly through rig.In. The clocks depend on the lane's layout and
 * the racers' speed, so a change to either shifts them.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Game.Content;
using Orvanta.Game.Looks;
using Orvanta.Game.Tests.Race;
using Orvanta.Game.Tests.Track;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Looks;

/// <summary>What the elements tell the presenter, and that a race nobody watches builds none of its looks.</summary>
public sealed class ElementMomentTests
{
    /// <summary>
    /// The clock at which a tap finds the racer on a tile placed at Z 10. Tiles placed elsewhere
    /// need another number.
    /// </summary>
    private const uint OnTile = 62;
    private static readonly Vector4 Red = new(1, 0, 0, 1);

    private static HeadlessRaceOptions Watched(TrackFile track, uint[] taps, params PlayerDataWrapper?[] ghosts) =>
        new() { Prepare = GameContent.Load, TrackData = track, Taps = taps, Ghosts = ghosts, MaxFrames = 3000, Trace = true };

    /// <summary>
    /// Reads the first renderer under the tile, hidden ones included, so a tile that is switched
    /// off still gives a colour.
    /// </summary>
    private static Vector4 Colour(RaceRig rig, Component tile) =>
        rig.In(() => tile.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.Material.BaseColor);

    [Theory]
    [InlineData("stick")]
    [InlineData("pause")]
    public void A_tile_holding_the_player_turns_red_and_white_again_when_it_lets_go_but_a_ghost_leaves_it_alone(string kind)
    {
        var track = TrackKit.Lane(tiles: [TrackKit.Tile(kind, 10)]);
        // The first tap, at 62, gets the player held and the second, at 92, lets go. The colour is
        // read two steps after each.
        using var rig = new RaceRig(Watched(track, [OnTile, OnTile + 30]));
        var tile = rig.Find<ActivatedTile>();
        var before = Colour(rig, tile);
        rig.StepTo(OnTile + 2);
        Assert.Equal(Red, Colour(rig, tile));
        rig.StepTo(OnTile + 32);
        Assert.Equal(Vector4.One, Colour(rig, tile));

        // The player makes no taps here; the ghost's recording holds the same two.
        using var ghostOnly = new RaceRig(Watched(track, [], RaceRig.Record(OnTile, OnTile + 30)));
        var ghostTile = ghostOnly.Find<ActivatedTile>();
        ghostOnly.StepTo(OnTile + 2);
        // Shows that the ghost really is held, by its status or by standing still, so the
        // unchanged colour below cannot come from a ghost that missed the tile.
        Assert.True(ghostOnly.Ghost(0).Status is StickStatus || ghostOnly.Ghost(0).MovingSpeed == 0);
        Assert.Equal(before, Colour(ghostOnly, ghostTile));
    }

    [Fact]
    public void A_jump_tile_takes_the_earned_tiers_colour_and_shows_that_tiers_effect()
    {
        var jump = new TileEntry
        {
            Kind = "jump", Position = new Vector3(0, 1, 10), Size = new Vector3(6, 2, 2), To = new Vector3(0, 0, 30),
            Tiers = [new TierEntry { Distance = 0.01f, JumpTime = 0.6f, Color = [0, 1, 0] }, new TierEntry { Distance = 3, JumpTime = 1f, Color = [0, 0, 1] }],
        };
        using var rig = new RaceRig(Watched(TrackKit.Lane(tiles: [jump]), [OnTile]));
        var tile = rig.Find<JumpTile>();
        var effects = rig.In(() => tile.GetComponent<MomentParts>()!.Feedback.ToArray());
        Assert.Equal(2, effects.Length);
        Assert.All(effects, fx => Assert.False(fx.ActiveSelf));
        rig.StepTo(OnTile + 1);
        // Blue is the second tier's colour with an alpha of 1 added, so this tap earned the tier
        // at index 1, and only the effect at that index is on.
        Assert.Equal(new Vector4(0, 0, 1, 1), Colour(rig, tile));
        Assert.Equal([false, true], effects.Select(fx => fx.ActiveSelf));
    }

    private static TrackFile Finish()
    {
        var track = TrackKit.Lane();
        track.Tiles.Add(new TileEntry { Kind = "goal", Position = new Vector3(0, 1, 12), Size = new Vector3(6, 2, 1), TimeToResult = 100 });
        return track;
    }

    [Fact]
    public void At_the_players_finish_the_goal_camera_takes_over_and_the_celebration_shows()
    {
        using var rig = new RaceRig(Watched(Finish(), []));
        // Picks out the goal that Finish added by its Z, so a goal the lane may bring itself does
        // not disturb the test.
        var goal = rig.All<GoalTile>().Single(g => g.Transform.Position.Z == 12);
        var parts = rig.In(() => goal.GetComponent<MomentParts>()!);
        Assert.False(parts.Camera!.ActiveSelf);
        Assert.False(parts.Celebration!.ActiveSelf);
        // The limit of 200 steps makes a race that never ends fail at the assertion below and not
        // hang.
        for (int i = 0; i < 200 && !rig.In(() => GameManager.IsGameEnded); i++) rig.Step();
        Assert.True(rig.In(() => GameManager.IsGameEnded));
        Assert.True(parts.Camera.ActiveSelf);
        Assert.True(parts.Celebration.ActiveSelf);
        Assert.Same(parts.Camera, rig.In(() => Camera.Main)?.GameObject);
    }

    /// <summary>
    /// Stands to the side at X -8, turned to fire across the lane. A shot at speed 8 that lasts 3
    /// seconds covers 24 units, enough to cross the player's path.
    /// </summary>
    private static ObstacleEntry Cannon() => new()
    {
        Kind = "cannon", Position = new Vector3(-8, 1, 16), Yaw = 90, SpawnTime = 1, StartSpawnOffset = 0,
        Projectile = new ProjectileEntry { ForwardSpeed = 8, SurviveTime = 3 },
    };

    [Fact]
    public void A_cannon_flashes_on_each_shot_and_a_shot_hitting_the_player_bursts_and_goes_from_sight_while_it_flies_on()
    {
        using var rig = new RaceRig(Watched(TrackKit.Lane(obstacles: [Cannon()]), []));
        var flash = rig.In(() => rig.Find<SpawnProjectileObstacle>().GetComponent<MomentParts>()!.Effects.Single());
        rig.StepTo(50);
        Assert.False(flash.IsPlaying);
        rig.Step(); // the step that saw clock 50 fires
        Assert.True(flash.IsPlaying);
        var shot = rig.All<ProjectileObstacle>().Single();
        // the shot wears one of the race's kept looks, which follows it
        var look = Assert.Single(rig.All<ShotLook>(), l => l.Shot == shot.GameObject);
        Assert.True(look.GameObject.ActiveSelf);
        for (int i = 0; i < 200 && !rig.Player.IsDead; i++) rig.Step();
        Assert.True(rig.Player.IsDead);
        // The hit takes away only the look, which is hidden and lets go of its shot; the
        // projectile itself lives on in the race.
        Assert.False(shot.IsDestroyed);
        Assert.False(look.GameObject.ActiveSelf);
        Assert.Null(look.Shot);
        Assert.Single(rig.All<ParticleEffect>(), p => p.GameObject.Name.StartsWith(nameof(LookBursts.Kind.Shot) + "Burst") && p.IsPlaying);
    }

    [Fact]
    public void A_race_nobody_watches_builds_no_renderer_particle_camera_or_moment_part_and_keeps_step_with_a_watched_one()
    {
        // the track with every kind of element; taps that use its tiles
        uint[] taps = [60, 120, 168, 240, 300, 355, 420];
        // The two races differ only in Prepare, so any difference between their traces would come
        // from the looks.
        using var alone = new RaceRig(new HeadlessRaceOptions { Track = "elements", Taps = taps, Ghosts = [RaceRig.Record(taps)], MaxFrames = 3000, Trace = true });
        using var watched = new RaceRig(new HeadlessRaceOptions { Prepare = GameContent.Load, Track = "elements", Taps = taps, Ghosts = [RaceRig.Record(taps)], MaxFrames = 3000, Trace = true });
        alone.StepTo(600);
        watched.StepTo(600);
        Assert.Empty(alone.All<MeshRenderer>());
        Assert.Empty(alone.All<ParticleEffect>());
        Assert.Empty(alone.All<Camera>());
        Assert.Empty(alone.All<MomentParts>());
        // Proves that the track does call for effects, which gives the empty lists above their
        // meaning.
        Assert.NotEmpty(watched.All<ParticleEffect>());
        // Equal counts come first, so the loop below cannot run past the end of the watched trace
        // or overlook extra entries in it.
        Assert.Equal(alone.Race.Trace!.Count, watched.Race.Trace!.Count);
        for (int i = 0; i < alone.Race.Trace.Count; i++)
            Assert.Equal(alone.Race.Trace[i].Positions, watched.Race.Trace[i].Positions);
    }

    [Fact]
    public void The_posed_racer_controller_has_the_races_states_lengths_and_follow_ups()
    {
        // Writes each state's name, clip length, looping and next state into one text, in order,
        // so a mismatch shows up as a readable difference between two strings.
        static string Shape(Engine.Animation.AnimatorController c) =>
            string.Join(";", c.States.Select(s => $"{s.Name}:{c.ClipFor(s)!.Length}:{c.ClipFor(s)!.Loop}:{s.Next}"));
        Assert.Equal(Shape(RacerFigure.Controller), Shape(RacerClips.Controller));
        Assert.All(RacerClips.Controller.States, s => Assert.NotNull(RacerClips.Controller.ClipFor(s)!.Sample));
        // The race's own controller has the same timing but no poses to sample.
        Assert.All(RacerFigure.Controller.States, s => Assert.Null(RacerFigure.Controller.ClipFor(s)!.Sample));
    }
}
