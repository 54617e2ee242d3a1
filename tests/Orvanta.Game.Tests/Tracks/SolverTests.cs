/*
 * Builds small straight tracks with a pit, or a wall, and checks the taps TrackSolver finds for
 * them. PitTrack lays floor up to z 20, leaves the gap and puts the goal 25 units past it, so the
 * pit's width alone sets the difficulty. Where the expected result needs independent proof, the
 * tests race taps through HeadlessRace and compare.
 */
using System.Numerics;
using Orvanta.Authoring;
using Orvanta.Game.Content;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Tracks;

public class SolverTests
{
    /// <summary>Floor, a pit <paramref name="pit"/> units wide at z 20, floor on to a goal at z 50.</summary>
    private static TrackFile PitTrack(float pit) => new()
    {
        Name = "pit" + pit,
        Blocks =
        {
            new BlockEntry { Position = new Vector3(0, -0.5f, 9), Size = new Vector3(4, 1, 22) },
            new BlockEntry { Position = new Vector3(0, -0.5f, 20 + pit + 15), Size = new Vector3(4, 1, 30) },
        },
        Tiles = { new TileEntry { Kind = TrackBuilder.GoalKind, Position = new Vector3(0, 1, 20 + pit + 25), Size = new Vector3(4, 2, 2) } },
    };

    private static readonly SolveOptions Fast = new() { MaxFrames = 1500 };

    /// <summary>
    /// The loop proves the premise before the solver runs. Its taps reach frame 198, past the pit's
    /// edge at about frame 125 (20 / 8 / 0.02), and 400 frames outlast the roughly 322 an
    /// unhindered run to the goal needs.
    /// </summary>
    [Fact]
    public void A_pit_too_wide_for_one_jump_is_crossed_with_a_double_jump()
    {
        // no single tap clears 7.5 units
        for (uint f = 0; f < 200; f += 3)
            Assert.False(HeadlessRace.Run(new HeadlessRaceOptions { Prepare = GameContent.Load, TrackData = PitTrack(7.5f), Taps = [f], MaxFrames = 400 }).Finished);

        var r = TrackSolver.Solve(TrackSource.Of(PitTrack(7.5f)), Fast);

        Assert.True(r.Solved, r.Failure);
        Assert.Equal(2, r.Taps.Length);
        // The frames are unsigned, so taps in the wrong order would wrap to a huge difference and
        // fail too.
        Assert.True(r.Taps[1] - r.Taps[0] < 35, "the second tap comes while the racer is still in the air");
        // the record it returns finishes when raced again
        var again = HeadlessRace.Run(new HeadlessRaceOptions { Prepare = GameContent.Load, TrackData = PitTrack(7.5f), Taps = r.Record!.InputTimeFrame, MaxFrames = 1500 });
        Assert.True(again.Finished);
        Assert.Equal(r.FinishFrame, again.FinishFrame);
        Assert.Equal(r.TimeEnd, again.TimeEnd);
    }

    [Fact]
    public void A_pit_no_jump_can_cross_fails_cleanly_with_the_place_it_fails()
    {
        var r = TrackSolver.Solve(TrackSource.Of(PitTrack(20)), Fast);

        Assert.False(r.Solved);
        Assert.Null(r.Record);
        Assert.Contains("fell off the track", r.Failure);
        Assert.True(r.Simulations < Fast.Budget, "it runs out of ideas, not out of budget");
    }

    [Fact]
    public void A_wall_stops_the_racer_until_the_solver_jumps_it_and_faster_is_preferred()
    {
        // A gap of 0.01 leaves the floor practically whole, so the wall at z 11.5 to 12.5, 0.8
        // high, is what forces the single tap.
        var track = PitTrack(0.01f);
        track.Blocks.Add(new BlockEntry { Position = new Vector3(0, 0.4f, 12), Size = new Vector3(4, 0.8f, 1) });
        var r = TrackSolver.Solve(TrackSource.Of(track), Fast);

        Assert.True(r.Solved, r.Failure);
        Assert.Single(r.Taps);
        // no slower than a racer that never touches anything: the distance at base speed, plus the start's frames
        uint straight = (uint)MathF.Ceiling((20 + 0.01f + 25 - 1) / 8f / 0.02f);
        // With these numbers 44.01 / 8 / 0.02 is 275.06, rounded up to 276, so a finish from 271
        // to 281 passes.
        Assert.InRange(r.FinishFrame, straight - 5, straight + 5);
    }

    [Theory]
    [InlineData(0.2)]
    [InlineData(0.7)]
    public void A_human_player_taps_late_by_a_reaction_delay_and_still_finishes(double skill)
    {
        var best = TrackSolver.Solve(TrackSource.Of(PitTrack(3)), Fast);
        // At 0.02 s a frame, the delays of 0.06 s and 0.22 s are the 3 and 11 frames used as
        // bounds below.
        var human = TrackSolver.Solve(TrackSource.Of(PitTrack(3)), new SolveOptions { Skill = skill, Seed = 5, MaxFrames = 1500, MinInputDelay = 0.06f, MaxInputDelay = 0.22f });

        Assert.True(human.Solved, human.Failure);
        var one = Assert.Single(human.Taps);
        // the earliest working tap plus 3 to 11 frames: never before the earliest, at most 11 after it
        uint earliest = Enumerable.Range(0, 200).Select(f => (uint)f)
            .First(f => HeadlessRace.Run(new HeadlessRaceOptions { Prepare = GameContent.Load, TrackData = PitTrack(3), Taps = [f], MaxFrames = 1500 }).Finished);
        // The earliest frame comes from racing single taps in ascending order, so the bounds do
        // not rest on the solver's own answer.
        Assert.InRange(one, earliest + 3, earliest + 11);
        Assert.True(best.Solved);
    }
}
