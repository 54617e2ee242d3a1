/*
 * Runs racers over a short flat floor with taps at known frames and checks jump counts, vertical
 * speed and the recorded taps one step at a time. RaceRig.StepTo(n) returns once n steps are done,
 * and they are numbered from 0. A tap at frame 10 is therefore still ahead after StepTo(10) and
 * has taken effect after StepTo(11).
 */
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Race;

public sealed class RacerMovementTests
{
    /// <summary>
    /// Length of a fixed step in seconds, used to work out one step's rise and its loss of speed to
    /// gravity.
    /// </summary>
    private const float Dt = 0.02f;

    [Fact]
    public void A_tap_on_the_ground_jumps_on_the_next_step_and_that_step_already_rises()
    {
        using var rig = new RaceRig(RaceRig.Ledge(), [10]);
        rig.StepTo(10);
        float y = rig.Player.Transform.Position.Y;
        Assert.True(rig.Player.Mover!.IsGrounded);
        rig.StepTo(11);
        Assert.Equal(1, rig.Player.JumpCount);
        Assert.Equal(rig.Player.JumpForce, rig.Player.VerticalVelocity);
        // The rise uses the full jump speed, with no gravity taken off on this step. The check is
        // to 5 decimals because the height is a rounded float sum.
        Assert.Equal(y + rig.Player.JumpForce * Dt, rig.Player.Transform.Position.Y, 5);
    }

    [Fact]
    public void The_double_jump_skips_gravity_on_its_step_and_a_third_air_tap_is_recorded_but_lost()
    {
        using var rig = new RaceRig(RaceRig.Ledge(), [10, 15, 18]);
        var p = rig.Player;
        rig.StepTo(16);
        Assert.Equal(2, p.JumpCount);
        Assert.Equal(p.DoubleJumpForce, p.VerticalVelocity);
        rig.StepTo(17);
        // Gravity starts again one step after the double jump and takes off Gravity * Dt, here on
        // step 16.
        Assert.Equal(p.DoubleJumpForce - p.Gravity * Dt, p.VerticalVelocity);
        rig.StepTo(18);
        float before = p.VerticalVelocity;
        rig.StepTo(19);
        Assert.Equal(2, p.JumpCount);
        Assert.Equal(before - p.Gravity * Dt, p.VerticalVelocity);
        Assert.False(p.IsMouseClicked); // dropped at the end of the step that saw it
        Assert.Equal(new uint[] { 10, 15, 18 }, p.playerRecord!.InputTimeFrame);
    }

    [Fact]
    public void Off_an_edge_the_first_air_tap_is_the_single_jump_and_the_second_the_double()
    {
        // The floor ends at z = 10, and by frame 70 the racer has run past it. Falling uses up no
        // jump, so both are still there for these taps.
        using var rig = new RaceRig(RaceRig.Ledge(), [70, 75]);
        var p = rig.Player;
        rig.StepTo(70);
        Assert.False(p.Mover!.IsGrounded);
        Assert.Equal(0, p.JumpCount);
        rig.StepTo(71);
        Assert.Equal(1, p.JumpCount);
        Assert.Equal(p.JumpForce, p.VerticalVelocity);
        rig.StepTo(76);
        Assert.Equal(2, p.JumpCount);
        Assert.Equal(p.DoubleJumpForce, p.VerticalVelocity);
    }

    /// <summary>
    /// A tap only raises a flag, and the next fixed step writes one entry under its own number.
    /// Both taps fall between step 5 and step 6, so the second finds the flag already up and the
    /// record holds just 6.
    /// </summary>
    [Fact]
    public void Two_taps_before_one_fixed_step_give_one_entry()
    {
        using var rig = new RaceRig(RaceRig.Ledge());
        rig.StepTo(5);
        var w = rig.World;
        // frames of half a step: a step runs in every second frame, before that frame's update
        w.Tick(0.01f);                         // no step
        w.Input.Tap(); w.Tick(0.01f);          // step 5, then the first tap
        w.Input.Tap(); w.Tick(0.01f);          // no step, the second tap
        w.Tick(0.01f);                         // step 6 takes the flag
        w.Tick(0.01f); w.Tick(0.01f);
        Assert.Equal(new uint[] { 6 }, rig.Player.playerRecord!.InputTimeFrame);
    }

    [Fact]
    public void A_ghost_with_a_tap_at_frame_0_jumps_on_the_first_running_step_like_the_player()
    {
        using var rig = new RaceRig(RaceRig.Ledge(), [0], RaceRig.Record(0));
        rig.StepTo(1);
        foreach (var racer in new ModelController[] { rig.Player, rig.Ghost(0) })
        {
            Assert.Equal(1, racer.JumpCount);
            Assert.Equal(racer.JumpForce, racer.VerticalVelocity);
        }
        Assert.Equal(new uint[] { 0 }, rig.Player.playerRecord!.InputTimeFrame);
        Assert.Equal(rig.Player.Transform.Position, rig.Ghost(0).Transform.Position);
    }

    /// <summary>
    /// Entries are taken from the front of the list, at most one a step, once the clock is at or
    /// past them. With 10, 10, 5 nothing goes before step 10, as the 5 waits behind the others;
    /// steps 10, 11 and 12 then take one each, leaving 2, 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 10, 11 }, new[] { 2, 1, 0, 0 })]
    [InlineData(new uint[] { 10, 10, 5 }, new[] { 3, 2, 1, 0 })]   // repeated and out of order: one a step, by >=
    [InlineData(new uint[] { 0, 1, 2 }, new[] { 0, 0, 0, 0 })]
    public void A_ghost_takes_at_most_one_entry_a_step_once_the_clock_reached_it(uint[] frames, int[] leftAfterSteps9To12)
    {
        using var rig = new RaceRig(RaceRig.Ledge(), null, RaceRig.Record(frames));
        for (int i = 0; i < 4; i++)
        {
            rig.StepTo((uint)(10 + i));
            Assert.Equal(leftAfterSteps9To12[i], rig.Ghost(0).playerRecord!.InputTimeFrame.Count);
        }
    }

    [Fact]
    public void A_ghost_turns_see_through_while_the_player_overlaps_it_but_not_for_another_ghost()
    {
        // The ghosts have empty records and stay on the floor, so only the player's two jumps part
        // it from them.
        using var rig = new RaceRig(RaceRig.Ledge(), [10, 25], RaceRig.Record(), RaceRig.Record());
        float Opacity(int ghost) => rig.Ghost(ghost).GetComponentInChildren<Orvanta.Engine.Rendering.SkinnedMeshRenderer>()!.Material.Opacity;
        rig.StepTo(5);
        Assert.Equal(0.5f, Opacity(0));   // all start on the same spot
        Assert.Equal(0.5f, Opacity(1));
        rig.StepTo(35);                   // the player is high above after its double jump
        Assert.True(rig.Player.Transform.Position.Y - rig.Ghost(0).Transform.Position.Y > 2f);
        Assert.Equal(1f, Opacity(0));     // the ghosts still overlap each other, and stay opaque
        Assert.Equal(1f, Opacity(1));
    }
}
