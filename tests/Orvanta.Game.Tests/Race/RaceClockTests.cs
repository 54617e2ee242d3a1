/*
 * Checks that the race clock stands at 0 before the start, counts one per running step and freezes
 * at the finish, and what becomes of the racers' records then. RaceRig builds a race from a track
 * name, optional player taps and ghosts; Frame advances it by one frame, StepTo to a clock value
 * and Run to the end. Work on the world's objects and statics outside those calls is mostly
 * wrapped in World.Enter. Ghosts consume copies of their records, while the player's record grows
 * as it taps.
 */
using Orvanta.Engine.Core;
using Orvanta.Game.Match;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Race;

public sealed class RaceClockTests
{
    /// <summary>
    /// Notes the clock as an obstacle sees it during a step. From outside it can be read only
    /// between frames, when the step has already moved it on.
    /// </summary>
    private sealed class ClockProbe : ObstacleController
    {
        public readonly List<uint> Seen = [];
        public override void OnFixedUpdate() => Seen.Add(GameManager.TimeFrame);
    }

    [Fact]
    public void Before_the_start_taps_change_nothing_and_the_clock_stays_0()
    {
        using var rig = new RaceRig("meadow");
        var start = rig.Player.Transform.Position;
        for (int i = 0; i < 50; i++)
        {
            rig.World.Input.Tap();
            rig.Race.Frame();
        }
        Assert.Equal(0u, rig.Clock);
        Assert.Empty(rig.Player.playerRecord!.InputTimeFrame);
        // A tap left pending here would turn into a jump on the first running step.
        Assert.False(rig.Player.IsMouseClicked);
        Assert.Equal(start, rig.Player.Transform.Position);
        Assert.Equal(0f, rig.Player.MovingSpeed);
    }

    [Fact]
    public void The_first_running_step_sees_clock_0_and_leaves_it_at_1()
    {
        using var rig = new RaceRig("meadow");
        ClockProbe probe;
        using (rig.World.Enter()) probe = new GameObject("probe").AddComponent<ClockProbe>();
        rig.Race.Frame(); // the probe's Start adds it to the moving obstacles
        rig.Race.Start();
        rig.Race.Frame(); // the race starts in this frame's update
        Assert.Equal(0u, rig.Clock);
        // The frame that starts the race runs no obstacle step, so the first one falls in the next
        // frame.
        Assert.Empty(probe.Seen);
        rig.Race.Frame();
        // Obstacles are stepped before the clock is raised: the probe reads 0 and the clock is 1
        // afterwards.
        Assert.Equal(new uint[] { 0 }, probe.Seen);
        Assert.Equal(1u, rig.Clock);
    }

    /// <summary>
    /// A step lasts 0.02 s, so 1234 steps give 24.68. The comparison has no tolerance, so the
    /// result must be the very float nearest to the two-decimal value.
    /// </summary>
    [Theory]
    [InlineData(1234u, 24.68f)]
    [InlineData(585u, 11.7f)]
    [InlineData(1u, 0.02f)]
    [InlineData(25u, 0.5f)]
    [InlineData(0u, 0f)]
    public void TimeEnd_is_the_clock_times_the_step_length_to_two_decimals(uint clock, float expected)
    {
        using var world = new World();
        Assert.Equal(expected, RaceClock.Seconds(clock));
    }

    [Fact]
    public void A_finished_race_freezes_the_clock_and_publishes_the_record()
    {
        using var rig = new RaceRig("meadow", [168, 355]);
        PlayerDataWrapper? published = null;
        // Subscribed before the run, because the record is published during it.
        using (rig.World.Enter()) PlayerController.OnPlayerDataSaved += r => published = r;
        var result = rig.Race.Run();
        Assert.True(result.Finished);
        Assert.Equal(585u, result.FinishFrame);
        Assert.Equal(11.7f, result.TimeEnd);
        for (int i = 0; i < 20; i++) rig.Race.Frame();
        Assert.Equal(585u, rig.Clock);
        var record = rig.Player.playerRecord!;
        Assert.Same(record, published);
        // One object is held by the player, published and handed back first, so a change through
        // any of these references shows in the others.
        Assert.Same(record, result.HandedBack![0]);
        Assert.Equal(new uint[] { 168, 355 }, record.InputTimeFrame);
        Assert.Empty(record.DeathTimeFrame);
        Assert.Equal("", record.PowerUp);
        Assert.Equal(0, record.MapId);
    }

    [Fact]
    public void At_the_finish_every_ghost_is_hidden_and_hands_back_its_partly_consumed_record()
    {
        var fast = RaceRig.Record(168, 355);             // finishes first
        var stuck = RaceRig.Record(168, 9000);           // waits at the second wall
        // The player's second tap comes at 400, not 355, so that the fast ghost arrives first.
        using var rig = new RaceRig("meadow", [168, 400], fast, stuck);
        // One step after the fast ghost's finish at 585, with the player still racing.
        rig.StepTo(586);
        Assert.True(rig.Ghost(0).IsGameOver);            // the ghost reached the goal and stopped ...
        Assert.Equal(585u, rig.Ghost(0).FinishFrame);
        Assert.True(rig.Ghost(0).GameObject.ActiveSelf); // ... and stays in view while the race goes on
        var result = rig.Race.Run();
        Assert.True(result.Finished);
        Assert.True(result.FinishFrame > 585);
        Assert.False(rig.Ghost(0).GameObject.ActiveSelf);
        Assert.False(rig.Ghost(1).GameObject.ActiveSelf);
        Assert.False(rig.Ghost(1).IsGameOver);           // hidden, not finished
        var back = result.HandedBack!;
        Assert.Equal(3, back.Length);
        Assert.Same(rig.Player.playerRecord, back[0]);
        Assert.Same(rig.Ghost(0).playerRecord, back[1]);
        Assert.Empty(back[1]!.InputTimeFrame);
        // The stuck ghost used its tap at 168, but the race ended long before 9000, so that one is
        // left. The hand-back order is the player first, then the ghosts as they were given.
        Assert.Equal(new uint[] { 9000 }, back[2]!.InputTimeFrame);
        Assert.Equal(new uint[] { 168, 9000 }, stuck.InputTimeFrame); // the caller's record is not consumed
    }

    [Fact]
    public void A_tutorial_race_leaves_the_match_records_alone()
    {
        using var rig = new RaceRig("meadow", [168, 355]);
        PlayerDataWrapper?[] before;
        using (rig.World.Enter())
        {
            // The flag must be set before the race runs, as it decides what happens to the records
            // at the finish.
            rig.Race.Manager.ForTutorial = true;
            before = MatchSystem.Instance!.PlayerData!;
        }
        rig.Race.Run();
        // Compares references, so even an equal array put in its place would fail.
        using (rig.World.Enter()) Assert.Same(before, MatchSystem.Instance!.PlayerData);
    }
}
