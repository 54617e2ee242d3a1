using System.Globalization;
using System.Numerics;

namespace Orvanta.Simulation.Race;

/// <summary>
/// The replay check: a record's taps raced by the player with the record itself as a ghost, in two
/// worlds on two threads; every racer's position on every step must agree to the bit, the ghost
/// with the player and each world with the other.
/// </summary>
public static class ReplayComparison
{
    public sealed record Outcome(bool Identical, int Steps, string Message);

    public static Outcome Check(string track, PlayerDataWrapper record, uint maxFrames = 30_000, string? contentRoot = null)
    {
        var options = new HeadlessRaceOptions
        {
            Track = track,
            Taps = record.InputTimeFrame.Distinct().ToArray(),
            Ghosts = [record],
            PowerUp = string.IsNullOrEmpty(record.PowerUp) ? null : record.PowerUp,
            MaxFrames = maxFrames,
            Trace = true,
            ContentRoot = contentRoot,
        };
        var results = new HeadlessRaceResult?[2];
        var errors = new Exception?[2];
        var threads = new Thread[2];
        for (int i = 0; i < 2; i++)
        {
            int k = i;
            threads[i] = new Thread(() =>
            {
                try { results[k] = HeadlessRace.Run(options); }
                catch (Exception e) { errors[k] = e; }
            });
            threads[i].Start();
        }
        foreach (var t in threads) t.Join();
        foreach (var e in errors) if (e != null) throw new InvalidOperationException("A replay world failed: " + e.Message, e);
        return Compare(results[0]!, results[1]!);
    }

    /// <summary>Compares two traced races of the same set-up (player and ghost 0 within each, and world with world).</summary>
    public static Outcome Compare(HeadlessRaceResult a, HeadlessRaceResult b)
    {
        var ta = a.Trace!;
        var tb = b.Trace!;
        int n = Math.Min(ta.Count, tb.Count);
        for (int s = 0; s < n; s++)
        {
            var pa = ta[s].Positions;
            var pb = tb[s].Positions;
            if (ta[s].Frame != tb[s].Frame)
                return new Outcome(false, s, $"first difference: step {s}: clock {ta[s].Frame} in one world, {tb[s].Frame} in the other");
            for (int r = 0; r < pa.Length; r++)
                if (!Same(pa[r], pb[r]))
                    return new Outcome(false, s, $"first difference: frame {ta[s].Frame}, racer {r}: {Show(pa[r])} in one world, {Show(pb[r])} in the other");
            if (pa.Length > 1 && !Same(pa[0], pa[1]))
                return new Outcome(false, s, $"first difference: frame {ta[s].Frame}: player at {Show(pa[0])}, ghost at {Show(pa[1])}");
        }
        if (ta.Count != tb.Count)
            return new Outcome(false, n, $"first difference: one world ran {ta.Count} steps, the other {tb.Count}");
        return new Outcome(true, n, $"identical: {n} steps");
    }

    public static bool Same(Vector3 x, Vector3 y) =>
        BitConverter.SingleToInt32Bits(x.X) == BitConverter.SingleToInt32Bits(y.X) &&
        BitConverter.SingleToInt32Bits(x.Y) == BitConverter.SingleToInt32Bits(y.Y) &&
        BitConverter.SingleToInt32Bits(x.Z) == BitConverter.SingleToInt32Bits(y.Z);

    private static string Show(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R}, {v.Y:R}, {v.Z:R})");
}
