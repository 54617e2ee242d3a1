/*
 * Records headless races from seeded random taps and replays them, comparing positions step by
 * step. One test replays a recorded player as a ghost and in another world; the other runs five
 * racers in two worlds on two threads.
 */
using System.Numerics;
using Orvanta.Game.Content;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Race;

/// <summary>The determinism guard: same taps, same positions, on every step, in every world.</summary>
public sealed class DeterminismTests
{
    private static uint[] RandomTaps(int seed, uint frames) => RaceRig.RandomTaps(seed, frames);

    [Theory]
    [InlineData("meadow", 1)]
    [InlineData("meadow", 2)]
    [InlineData("meadow", 3)]
    [InlineData("canyon", 4)]
    [InlineData("canyon", 5)]
    [InlineData("canyon", 6)]
    public void A_recorded_run_replays_as_a_ghost_and_in_another_world_identically_on_every_step(string track, int seed)
    {
        var taps = RandomTaps(seed, 900);
        // record the run as a player would, then replay that record
        var recorded = HeadlessRace.Run(new HeadlessRaceOptions { Prepare = GameContent.Load, Track = track, Taps = taps, MaxFrames = 900 });
        var record = recorded.Player.Record!;
        // Taps at or after the last step never reached the race, so the record holds those before
        // it.
        Assert.Equal(taps.Where(t => t < recorded.Steps), record.InputTimeFrame);

        var outcome = ReplayComparison.Check(track, record, maxFrames: 900);
        Assert.True(outcome.Identical, outcome.Message);
        Assert.True(outcome.Steps > 0);
    }

    [Fact]
    public void Five_racers_with_random_taps_step_identically_in_two_worlds_on_two_threads()
    {
        var ghosts = Enumerable.Range(0, 4).Select(i => (PlayerDataWrapper?)RaceRig.Record(RandomTaps(100 + i, 1200))).ToArray();
        // Seed 99 drives the player and 100 to 103 the four ghosts, so the racers tap differently.
        var options = new HeadlessRaceOptions { Prepare = GameContent.Load, Track = "canyon", Taps = RandomTaps(99, 1200), Ghosts = ghosts, MaxFrames = 1200, Trace = true };
        var a = RaceRig.AssertTwoWorldsAgree(options);
        // A trace that is too short would agree without proving much.
        Assert.True(a.Count > 100);
        Assert.Contains(a, s => s.Positions[0] != s.Positions[1]); // the racers really did different things
    }
}
