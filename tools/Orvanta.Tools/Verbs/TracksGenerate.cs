/*
 * Generates the ranked and tutorial tracks, has the solver race each one, and writes those that
 * pass, followed by the index that names them. A ranked level gets up to eight layouts, a tutorial
 * only one. The index comes last, so a failure on the way returns 1 with the earlier track files
 * already written and the index untouched. With a dump path, Run writes a single layout without
 * solving it and stops.
 */
using System.Text.Json;
using Orvanta.Authoring;
using Orvanta.Simulation.Track;
using Orvanta.Tools.Tracks;

namespace Orvanta.Tools.Verbs;

/// <summary>Writes the ranked and tutorial tracks and the track index from a seed, each proven finishable.</summary>
public sealed class TracksGenerate : ICommandVerb
{
    public Command Command { get; } = new Command("tracks generate", "Writes the ranked and tutorial tracks and the track index from a seed, each proven finishable.")
        .Integer("seed", "N", "random seed (default 1)")
        .Text("content", "DIR", "the content folder (default the installed one)")
        .Text("dump", "FILE", "write one candidate track here (with --level and --attempt)")
        .Integer("level", "N", "with --dump: the level")
        .Integer("attempt", "K", "with --dump: the attempt");

    /// <summary>
    /// The serializer skips public fields unless IncludeFields is set.
    /// </summary>
    private static readonly JsonSerializerOptions Pretty = new() { WriteIndented = true, IncludeFields = true };

    public int Run(ParsedArgs o)
    {
        int seed = o.Int("seed", 1);
        var root = o.Get("content") ?? Orvanta.Engine.Content.ContentFile.Root();
        var dir = Path.Combine(root, TrackBuilder.Folder);
        if (o.Get("dump") is { } dump)
        {
            // one layout written as it comes, to look at or race by hand
            int level = o.Int("level", 0), attempt = o.Int("attempt", 0);
            // The seed is formed as in the loop below, so the level and attempt from a printed
            // line, with the same base seed, lay that candidate again.
            Write(dump, TrackGenerator.Ranked(level, seed + attempt * 7919));
            return 0;
        }
        Directory.CreateDirectory(dir);
        var maps = new List<string>();
        for (int level = 0; level < TrackCheck.RankedTracks; level++)
        {
            // a layout the solver cannot finish is laid again from the next seed
            TrackFile? track = null;
            for (int attempt = 0; attempt < 8 && track == null; attempt++)
            {
                // With seed 1 the attempts use 1, 7920, 15839 and so on. The wide step keeps the
                // retries of one run from landing on the base seeds of neighbouring runs such as 2
                // or 3.
                var candidate = TrackGenerator.Ranked(level, seed + attempt * 7919);
                var solved = TrackSolver.Solve(TrackSource.Of(candidate, root), new SolveOptions());
                float min = TrackCheck.MinSeconds, max = TrackCheck.MaxSeconds;
                // Finishing is not enough: the time must also lie between the two bounds, both
                // included. A candidate printed below with a time may therefore still be rejected.
                if (solved.Solved && solved.TimeEnd >= min && solved.TimeEnd <= max) track = candidate;
                Console.WriteLine($"{candidate.Name}: attempt {attempt}: " + (solved.Solved ? $"{solved.TimeEnd:F2} s" : solved.Failure));
            }
            if (track == null) { Console.Error.WriteLine($"LEVEL{level}: no finishable layout"); return 1; }
            Write(Path.Combine(dir, track.Name + ".json"), track);
            // A level without a layout has already returned, so the list has no gaps and a name's
            // position equals its level, which is how bots generate numbers its maps.
            maps.Add(track.Name);
        }
        for (int i = 0; i < TutorialTracks.Names.Length; i++)
        {
            var track = TutorialTracks.Build(i);
            var solved = TrackSolver.Solve(TrackSource.Of(track, root), new SolveOptions());
            // There is no other seed to try for a tutorial, so one failure ends the run. Its time
            // is printed but not held to the ranked bounds.
            if (!solved.Solved) { Console.Error.WriteLine($"{track.Name}: {solved.Failure}"); return 1; }
            Console.WriteLine($"{track.Name}: {solved.TimeEnd:F2} s");
            Write(Path.Combine(dir, track.Name + ".json"), track);
        }
        var index = new TrackIndex { Maps = [.. maps], Tutorials = TutorialTracks.Names };
        File.WriteAllText(Path.Combine(dir, TrackIndex.FileName), JsonSerializer.Serialize(index, Pretty) + "\n");
        return 0;
    }

    /// <summary>
    /// Replaces a file that is already there. The folder must exist; Run creates it for generated
    /// tracks but not for a dump path.
    /// </summary>
    public static void Write(string path, TrackFile track) =>
        File.WriteAllText(path, TrackJson.Write(track));
}
