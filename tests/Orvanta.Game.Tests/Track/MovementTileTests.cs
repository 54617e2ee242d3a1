/*
 * Drives a racer over jump, stick, pause, direction and push tiles on a plain lane and checks its
 * status, position and speed at chosen clocks. Most tests tap at clock OnTile, when the racer is
 * on the tile at z 10. StepTo(n) stops with the clock at n, the last step having seen n - 1, so
 * the effect of that tap is first visible at OnTile + 1. Ghosts repeat recorded taps and must move
 * like the player without touching what belongs to the player, such as tile colours and quests.
 */
using System.Numerics;
using Orvanta.Engine.Rendering;
using Orvanta.Game.Economy;
using Orvanta.Game.Tests.Race;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Track;

public sealed class MovementTileTests
{
    // the racer runs 0.16 units per step from z = 0: it is on a tile at z 10 (9 … 11, its body 0.8 deep) from about step 53 to 70
    private const uint OnTile = 62;

    /// <summary>
    /// The tile is 2 high with its centre at y 1, so its bottom lies on the floor at y 0, where the
    /// flight starts. A tap within 0.5 of the centre takes the 0.6 s tier, one within 3 the 1 s
    /// tier.
    /// </summary>
    private static TileEntry Jump() => new()
    {
        Kind = "jump", Position = new Vector3(0, 1, 10), Size = new Vector3(6, 2, 2), To = new Vector3(0, 0, 30),
        Tiers = [new TierEntry { Distance = 0.5f, JumpTime = 0.6f }, new TierEntry { Distance = 3, JumpTime = 1f }],
    };

    /// <summary>
    /// The centre is 1.5 to the side of the racer's lane at x 0, so a snap in x is visible and the
    /// distance falls in the second tier.
    /// </summary>
    private static TileEntry Direction(float facing) => new()
    {
        Kind = "direction", Position = new Vector3(1.5f, 1, 10), Size = new Vector3(6, 2, 2), Facing = facing,
        Tiers = [new TierEntry { Distance = 0.5f, BonusSpeed = 4, Color = [0, 1, 0] }, new TierEntry { Distance = 3, BonusSpeed = 2, Color = [1, 1, 0] }],
    };

    [Fact]
    public void A_tap_on_a_jump_tile_flies_the_racer_to_its_target_and_is_recorded_but_never_jumps()
    {
        // The control: the same tap on an empty lane, which must end in an ordinary jump.
        using var rig = new RaceRig(TrackKit.Lane(), [OnTile]);
        using var jumpRig = new RaceRig(TrackKit.Lane(tiles: [Jump()]), [OnTile]);
        var p = jumpRig.Player;
        jumpRig.StepTo(OnTile + 1);
        var jump = Assert.IsType<JumpStatus>(p.Status);
        Assert.Equal(0, p.JumpCount);
        Assert.Equal(new Vector3(0, 0, 10), jump.PositionList[0]); // the tile's bottom centre
        // At 0.02 s a step, 0.6 s is 30 steps; the list has one point more because it holds both
        // ends.
        Assert.Equal(30 + 1, jump.PositionList.Count); // the first tier, 0.1 off the centre: 0.6 s
        jumpRig.StepTo(OnTile + 32); // made at clock 63 by the tile, ended by the step seeing 93
        Assert.Null(p.Status);
        Assert.Equal(new Vector3(0, 0, 30), p.Transform.Position);
        Assert.Equal(new uint[] { OnTile }, p.playerRecord!.InputTimeFrame);

        // the same tap off any tile jumps
        rig.StepTo(OnTile + 1);
        Assert.Equal(1, rig.Player.JumpCount);
    }

    [Fact]
    public void A_jump_shorter_than_one_step_puts_the_racer_onto_the_target_on_the_next_step()
    {
        var tile = Jump();
        // 0.01 s is half of one 0.02 s step, so the flight has no whole step in which to move the
        // racer along.
        tile.Tiers = [new TierEntry { Distance = 3, JumpTime = 0.01f }];
        using var rig = new RaceRig(TrackKit.Lane(tiles: [tile]), [OnTile]);
        rig.StepTo(OnTile + 1);
        Assert.IsType<JumpStatus>(rig.Player.Status);
        rig.Step();
        Assert.Equal(new Vector3(0, 0, 30), rig.Player.Transform.Position);
        Assert.Null(rig.Player.Status);
    }

    [Fact]
    public void Two_taps_on_a_stick_tile_hold_then_release_the_racer()
    {
        using var rig = new RaceRig(TrackKit.Lane(tiles: [TrackKit.Tile("stick", 10)]), [OnTile, OnTile + 30]);
        var p = rig.Player;
        rig.StepTo(OnTile + 2);
        Assert.IsType<StickStatus>(p.Status);
        var held = p.Transform.Position;
        // The height is compared with itself, so only x and z are really checked.
        Assert.Equal(new Vector3(0, held.Y, 10), held); // held on the tile's centre
        rig.StepTo(OnTile + 30);
        Assert.Equal(held, p.Transform.Position);
        rig.StepTo(OnTile + 31);
        Assert.Null(p.Status);
        Assert.Equal((p.BaseSpeed, p.BaseGravity), (p.MovingSpeed, p.Gravity));
        rig.StepTo(OnTile + 40);
        // Released at about clock 93, the racer makes 9 more steps of 0.16 and comes to about z
        // 11.4.
        Assert.True(p.Transform.Position.Z > 11);
    }

    [Fact]
    public void Two_taps_on_a_pause_tile_stop_then_restart_the_racer_and_leaving_it_restores_the_base_speed()
    {
        using var rig = new RaceRig(TrackKit.Lane(tiles: [TrackKit.Tile("pause", 10)]), [OnTile, OnTile + 30]);
        var p = rig.Player;
        rig.StepTo(OnTile + 2);
        Assert.Equal(0f, p.MovingSpeed);
        float z = p.Transform.Position.Z;
        rig.StepTo(OnTile + 30);
        Assert.Equal(z, p.Transform.Position.Z);
        rig.StepTo(OnTile + 31);
        Assert.Equal(p.BaseSpeed, p.MovingSpeed);

        var pause = rig.Find<PauseTile>();
        // Calls the exit directly with the speed forced to 0, which shows that leaving alone
        // restores it, without a second tap.
        rig.In(() => { p.MovingSpeed = 0; pause.OnPlayerExited(p); });
        Assert.Equal(p.BaseSpeed, p.MovingSpeed);
        Assert.False(p.TouchDisable);
    }

    [Theory]
    [InlineData(90f, true)]
    [InlineData(270f, true)]
    [InlineData(0f, false)]
    [InlineData(180f, false)]
    [InlineData(45f, false)] // a diagonal tile snaps x
    [InlineData(89.99f, false)] // just off the x axis is beyond the tolerance
    public void A_direction_tile_along_x_snaps_the_lane_in_z_and_any_other_in_x(float facing, bool snapsZ)
    {
        var entry = Direction(facing);
        // Moves the centre half a unit on. The racer is near z 9.92 at the tap, so a snap in z to
        // 10.5 cannot be mistaken for where it already was.
        entry.Position = new Vector3(1.5f, 1, 10.5f);
        using var rig = new RaceRig(TrackKit.Lane(tiles: [entry]), [OnTile]);
        var p = rig.Player;
        rig.StepTo(OnTile);
        var before = p.Transform.Position;
        // 0.1 s is 5 steps; 7 leave room for the step that handles the tap and one more.
        rig.StepTo(OnTile + 7); // the snap takes 0.1 s
        var after = p.Transform.Position;
        Assert.Equal(TrackBuilder.YawForward(facing), p.Forward);
        Assert.IsType<BoostStatus>(p.Status);
        if (snapsZ)
        {
            // Facing 90 or 270 the racer now runs along x, so z stays exactly on the centre while
            // x has moved on.
            Assert.Equal(10.5f, after.Z);
            Assert.NotEqual(1.5f, after.X);
        }
        else if (facing % 180 == 0)
        {
            // Facing 0 or 180 the roles are swapped. The angles 45 and 89.99 reach the last
            // branch, which checks only that z was not snapped, since the run itself also changes
            // x there.
            Assert.Equal(1.5f, after.X);
            Assert.NotEqual(before.Z, after.Z);
        }
        else Assert.NotEqual(10.5f, after.Z);
    }

    [Fact]
    public void The_player_on_a_direction_tile_colours_it_and_counts_the_quest_but_a_ghost_changes_neither()
    {
        // The ghost's record taps at the same clock as the player, so both take the tile in the
        // same step.
        using var rig = new RaceRig(new HeadlessRaceOptions
        {
            Prepare = Economy.QuestKit.Prepare, TrackData = TrackKit.Lane(tiles: [Direction(90)]), Taps = [OnTile], Ghosts = [RaceRig.Record(OnTile)], MaxFrames = 3000,
        });
        var tile = rig.Find<DirectionTile>();
        // the part the tile recolours: the first renderer of its look
        var look = rig.In(() => tile.GetComponentInChildren<MeshRenderer>(includeInactive: true)!);
        var ghost = rig.Ghost(0);
        rig.StepTo(OnTile + 1);
        Assert.IsType<BoostStatus>(ghost.Status);
        Assert.IsType<BoostStatus>(rig.Player.Status);
        // the player: second tier (1.5 off the centre), yellow, quest Q_BoostGreat
        Assert.Equal(new Vector4(1, 1, 0, 1), look.Material.BaseColor);
        var quests = rig.In(() => QuestSystem.Instance!);
        Assert.Equal(1, quests.GetQuestQTY(QuestType.Q_BoostGreat));
        Assert.Equal(0, quests.GetQuestQTY(QuestType.Q_BoostPerfect) + quests.GetQuestQTY(QuestType.Q_BoostGood));

        // A second race in which the player never taps, so a changed colour or quest count could
        // only come from the ghost.
        using var ghostOnly = new RaceRig(new HeadlessRaceOptions
        {
            Prepare = Economy.QuestKit.Prepare, TrackData = TrackKit.Lane(tiles: [Direction(90)]), Ghosts = [RaceRig.Record(OnTile)], MaxFrames = 3000,
        });
        var ghostLook = ghostOnly.In(() =>
        {
            var r = ghostOnly.Find<DirectionTile>().GetComponentInChildren<MeshRenderer>(includeInactive: true)!;
            // Grey matches neither tier's colour, so a recolouring would show.
            r.SharedMaterial = new Material { BaseColor = new Vector4(0.5f) };
            return r;
        });
        ghostOnly.StepTo(OnTile + 1);
        Assert.IsType<BoostStatus>(ghostOnly.Ghost(0).Status);
        Assert.Equal(new Vector4(0.5f), ghostLook.SharedMaterial!.BaseColor);
        Assert.Equal(0, ghostOnly.In(() => QuestSystem.Instance!.GetQuestQTY(QuestType.Q_BoostGreat)));
    }

    [Fact]
    public void A_push_tile_shoves_every_racer_entering_it_along_its_facing()
    {
        var push = TrackKit.Tile("push", 10, sizeZ: 1);
        push.PushSpeed = 2;
        push.PushTime = 0.5f;
        // Facing 270 points towards negative x, hence the negative result below.
        push.Facing = 270;
        using var rig = new RaceRig(TrackKit.Lane(tiles: [push]), null, RaceRig.Record());
        rig.StepTo(120);
        // A speed of 2 gives 0.04 per step of 0.02 s, and 0.5 s is 25 steps plus one, so 26 × 0.04
        // = 1.04.
        Assert.Equal(-1.04f, rig.Player.Transform.Position.X, 4); // 26 steps of 0.04
        Assert.Equal(rig.Player.Transform.Position, rig.Ghost(0).Transform.Position);
        // The push must be taken off completely once its time is over, or the racer would keep
        // drifting.
        Assert.Equal(Vector3.Zero, rig.Player.ExternalForce);
    }
}
