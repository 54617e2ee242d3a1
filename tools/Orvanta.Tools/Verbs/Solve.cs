/*
 * Searches for taps that finish a track, prints them with the cost of the search, and can save the
 * run as a record. The command line is checked and turned into SolveOptions before TrackSolver
 * does the work. Exit code 0 means a solution was found, 3 that the solver gave up, and 1 that the
 * track or an option was rejected.
 */
using System.Diagnostics;

namespace Orvanta.Tools.Verbs;

/// <summary>Finds a tap sequence that finishes a track and writes its run record.</summary>
public sealed class Solve : IVerb
{
    public string Name => "solve";
    public string Usage => "solve --track NAME|FILE [--skill 0..1] [--seed N] [--out FILE] [--max-frames N] [--budget N]";

    public int Run(string[] args)
    {
        var o = new Options(args);
        var track = o.Require("track");
        double skill = o.Double("skill", 1);
        // Written as a negated range test so that NaN is refused too: its comparisons are all
        // false, and a plain check for below 0 or above 1 would let it through.
        if (!(skill >= 0 && skill <= 1)) throw new UsageException($"--skill wants a number from 0 to 1, got {skill}");
        // The input delays are derived from the skill and seed here, then copied into a second
        // options object together with the command-line limits.
        var delays = SolveOptions.WithContentDelays(skill, o.Int("seed", 1));
        var options = new SolveOptions
        {
            Skill = skill,
            Seed = delays.Seed,
            MaxFrames = (uint)Math.Max(1, o.Int("max-frames", 9000)),
            Budget = Math.Max(1, o.Int("budget", 40_000)),
            MinInputDelay = delays.MinInputDelay,
            MaxInputDelay = delays.MaxInputDelay,
        };
        SolveResult result;
        var sw = Stopwatch.StartNew();
        try
        {
            result = TrackSolver.Solve(TrackSource.Named(track), options);
        }
        catch (Exception e) when (e is ArgumentException or Orvanta.Engine.ContentException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        if (!result.Solved)
        {
            Console.Error.WriteLine($"{track}: not finishable: {result.Failure}");
            return 3;
        }
        Console.WriteLine($"{track}: finished at frame {result.FinishFrame} ({result.TimeEnd:F2} s) with {result.Taps.Length} taps, " +
            $"{result.Deaths} deaths; {result.Simulations} probe races in {sw.Elapsed.TotalSeconds:F1} s");
        // Comma-separated without spaces, the form that the race verb's --taps option reads, so
        // the line can be pasted there to race the same taps.
        Console.WriteLine("taps: " + string.Join(",", result.Taps));
        if (o.Get("out") is { } outPath && result.Record != null)
            File.WriteAllText(outPath, result.Record.ToJson() + "\n");
        return 0;
    }
}
