/*
 * Races the "elements" track headlessly and demands the same result from the same input. A run is
 * recorded, then replayed as a ghost by ReplayComparison, or stepped in two worlds whose traces
 * RaceRig.AssertTwoWorldsAgree compares. Taps come from a fixed solution or from seeded random
 * lists, so a failing case can be repeated exactly.
 */
using Orvanta.Game.Content;
using Orvanta.Game.Tests.Race;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Track;

/// <summary>The determinism guard on the track that holds every element.</summary>
public sealed class ElementsDeterminismTests
{
    /// <summary>
    /// Clocks of the taps that bring the player to the goal. They fit the present layout: moving an
    /// element, or changing speeds, can shift the finish at 871 and the death at 475 asserted
    /// below.
    /// </summary>
    private static readonly uint[] Solution = [124, 294, 340, 360, 384, 420, 432, 635];

    private static uint[] RandomTaps(int seed, uint frames) => RaceRig.RandomTaps(seed, frames);

    [Fact]
    public void The_documented_run_finishes_with_a_cannon_death_and_replays_as_a_ghost_identically()
    {
        var run = HeadlessRace.Run(new HeadlessRaceOptions { Prepare = GameContent.Load, Track = "elements", Taps = Solution, MaxFrames = 2000 });
        Assert.True(run.Finished);
        Assert.Equal(871u, run.FinishFrame);
        var record = run.Player.Record!;
        Assert.Equal(new uint[] { 475 }, record.DeathTimeFrame);
        var outcome = ReplayComparison.Check("elements", record, maxFrames: 2000);
        Assert.True(outcome.Identical, outcome.Message);
        Assert.Equal(871, outcome.Steps);
    }

    [Theory]
    [InlineData(11, null)]
    [InlineData(12, null)]
    [InlineData(13, "Halo")]
    [InlineData(14, "Shield")]
    [InlineData(15, "Perfect")]
    public void A_recorded_run_with_random_taps_replays_identically_as_a_ghost_and_in_another_world(int seed, string? powerUp)
    {
        var taps = RandomTaps(seed, 1200);
        var recorded = HeadlessRace.Run(new HeadlessRaceOptions { Prepare = GameContent.Load, Track = "elements", Taps = taps, PowerUp = powerUp, MaxFrames = 1200 });
        var record = recorded.Player.Record!;
        Assert.Equal(powerUp ?? "", record.PowerUp); // named from the start, finished or not
        var outcome = ReplayComparison.Check("elements", record, maxFrames: 1200);
        Assert.True(outcome.Identical, outcome.Message);
        // A comparison that stopped after a few steps would also report no difference, so a
        // minimum length is asked for.
        Assert.True(outcome.Steps > 100);
    }

    [Fact]
    public void Five_racers_on_the_all_elements_track_step_identically_in_two_worlds_on_two_threads()
    {
        // Ghosts use seeds 200 to 203 and the player 199, so the five racers do not share one
        // seed.
        var ghosts = Enumerable.Range(0, 4).Select(i => (PlayerDataWrapper?)RaceRig.Record(RandomTaps(200 + i, 1500))).ToArray();
        var options = new HeadlessRaceOptions { Prepare = GameContent.Load, Track = "elements", Taps = RandomTaps(199, 1500), Ghosts = ghosts, MaxFrames = 1500, Trace = true };
        var trace = RaceRig.AssertTwoWorldsAgree(options);
        // Equals MaxFrames, so the worlds were compared over the full length of the run.
        Assert.Equal(1500, trace.Count);
    }

    [Fact]
    public void Leaving_out_looks_HUD_and_camera_changes_no_racer_on_any_step()
    {
        var ghosts = Enumerable.Range(0, 4).Select(i => (PlayerDataWrapper?)RaceRig.Record(RandomTaps(300 + i, 1500))).ToArray();
        var watched = new HeadlessRaceOptions { Prepare = GameContent.Load, Track = "elements", Taps = RandomTaps(299, 1500), Ghosts = ghosts, MaxFrames = 1500, Trace = true };
        // Differs from the watched options in one thing, the missing Prepare. Taps and ghosts are
        // the same objects, so a differing step can only come from what Prepare loads.
        var unwatched = new HeadlessRaceOptions { Track = "elements", Taps = watched.Taps, Ghosts = ghosts, MaxFrames = 1500, Trace = true };
        Assert.Equal(1500, RaceRig.AssertTwoWorldsAgree(watched, unwatched).Count);
    }
}
