/*
 * Searches for taps that finish one track, prints them and can save the run record. Run checks the
 * skill, builds the solver's options and leaves the search to TrackSolver. Exit code 1 means that
 * the input was refused, and 3 that no finishing run was found.
 */
using System.Diagnostics;
using Orvanta.Authoring;

namespace Orvanta.Tools.Verbs;

/// <summary>Finds a tap sequence that finishes a track and writes its run record.</summary>
public sealed class Solve : ICommandVerb
{
    public Command Command { get; } = new Command("solve", "Finds a tap sequence that finishes a track and writes its run record.")
        .Text("track", "NAME|FILE", "the track", required: true)
        .Number("skill", "0..1", "how well the solver plays (default 1)")
        .Integer("seed", "N", "random seed (default 1)")
        .Text("out", "FILE", "write the run record here")
        .Integer("max-frames", "N", "longest race (default 9000)")
        .Integer("budget", "N", "most races tried (default 40000)");

    public int Run(ParsedArgs o)
    {
        var track = o.Require("track");
        double skill = o.Double("skill", 1);
        // The range test is negated as a whole so that NaN, for which both comparisons are false,
        // is refused too.
        if (!(skill >= 0 && skill <= 1)) throw new UsageException($"--skill wants a number from 0 to 1, got {skill}");
        // Only the seed and the two input delays are taken from this object; the other options are
        // set below, with both limits raised to at least 1.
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
        catch (Exception e) when (e is ArgumentException or Orvanta.Engine.Content.ContentException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        if (!result.Solved)
        {
            // The verdict holds for this skill, seed, frame limit and budget; other values may
            // give another result.
            Console.Error.WriteLine($"{track}: not finishable: {result.Failure}");
            return 3;
        }
        Console.WriteLine($"{track}: finished at frame {result.FinishFrame} ({result.TimeEnd:F2} s) with {result.Taps.Length} taps, " +
            $"{result.Deaths} deaths; {result.Simulations} probe races in {sw.Elapsed.TotalSeconds:F1} s");
        // The comma-separated form is what the race verb's taps option reads, so the line can be
        // pasted there.
        Console.WriteLine("taps: " + string.Join(",", result.Taps));
        if (o.Get("out") is { } outPath && result.Record != null)
            File.WriteAllText(outPath, result.Record.ToJson() + "\n");
        return 0;
    }
}
