using System.Numerics;
using Orvanta.Engine;

namespace Orvanta.Game.Tests.Race;

/// <summary>The determinism guard: same taps, same positions, on every step, in every world.</summary>
public sealed class DeterminismTests
{
    private static uint[] RandomTaps(int seed, uint frames)
    {
        var rng = new Random(seed);
        var taps = new SortedSet<uint>();
        for (uint f = (uint)rng.Next(0, 20); f < frames; f += (uint)rng.Next(1, 60)) taps.Add(f);
        return [.. taps];
    }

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
        var recorded = HeadlessRace.Run(new HeadlessRaceOptions { Track = track, Taps = taps, MaxFrames = 900 });
        var record = recorded.Player.Record!;
        Assert.Equal(taps.Where(t => t < recorded.Steps), record.InputTimeFrame);

        var outcome = ReplayComparison.Check(track, record, maxFrames: 900);
        Assert.True(outcome.Identical, outcome.Message);
        Assert.True(outcome.Steps > 0);
    }

    [Fact]
    public void Five_racers_with_random_taps_step_identically_in_two_worlds_on_two_threads()
    {
        var ghosts = Enumerable.Range(0, 4).Select(i => (PlayerDataWrapper?)RaceRig.Record(RandomTaps(100 + i, 1200))).ToArray();
        var options = new HeadlessRaceOptions { Track = "canyon", Taps = RandomTaps(99, 1200), Ghosts = ghosts, MaxFrames = 1200, Trace = true };
        var results = new HeadlessRaceResult[2];
        var threads = Enumerable.Range(0, 2).Select(k => new Thread(() => results[k] = HeadlessRace.Run(options))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        var a = results[0].Trace!;
        var b = results[1].Trace!;
        Assert.Equal(a.Count, b.Count);
        Assert.True(a.Count > 100);
        bool anyApart = false;
        for (int s = 0; s < a.Count; s++)
        {
            Assert.Equal(a[s].Frame, b[s].Frame);
            for (int r = 0; r < 5; r++)
                Assert.True(ReplayComparison.Same(a[s].Positions[r], b[s].Positions[r]), $"step {s} racer {r}: {a[s].Positions[r]} vs {b[s].Positions[r]}");
            anyApart |= a[s].Positions[0] != a[s].Positions[1];
        }
        Assert.True(anyApart); // the racers really did different things
    }
}
