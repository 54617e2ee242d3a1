/*
 * Makes a batch of bot runs for each map in the track index, has TrackCheck check it and writes it
 * below the content folder. A batch that is too short or has problems is reported and not written,
 * and the loop moves on to the next map. The exit code is 1 if any map failed.
 */
using Orvanta.Authoring;
using Orvanta.Simulation.Track;

namespace Orvanta.Tools.Verbs;

/// <summary>Records the bot runs of every ranked track (or one) for the server's ghost pool, each checked by replay.</summary>
public sealed class BotsGenerate : ICommandVerb
{
    public Command Command { get; } = new Command("bots generate", "Records the bot runs of every ranked track (or one) for the server's ghost pool, each checked by replay.")
        .Integer("count", "N", "runs per track")
        .Integer("seed", "N", "random seed (default 1)")
        .Integer("map", "N", "only this map")
        .Text("content", "DIR", "the content folder (default the installed one)");

    public int Run(ParsedArgs o)
    {
        // At least one run is required, which also guarantees that times[0] exists when the
        // summary line is printed.
        int count = Math.Max(1, o.Int("count", TrackCheck.MinBotRuns));
        int seed = o.Int("seed", 1);
        var root = o.Get("content") ?? Orvanta.Engine.Content.ContentFile.Root();
        var index = TrackIndex.Read(root);
        // Any negative number, including the default, means no filter.
        int only = o.Int("map", -1);
        Directory.CreateDirectory(Path.Combine(root, BotRunFile.Folder));
        int failed = 0;
        for (int map = 0; map < index.Maps.Length; map++)
        {
            if (only >= 0 && map != only) continue;
            var file = BotRunMaker.Make(map, index.Maps[map], count, seed, root, Console.WriteLine);
            if (file.Runs.Count < count)
            {
                Console.Error.WriteLine($"LEVEL{map}: only {file.Runs.Count} of {count} bot runs finish");
                failed++;
                continue;
            }
            var (_, _, problems) = TrackCheck.CheckBotRuns(root, map, index.Maps[map], file);
            foreach (var p in problems) Console.Error.WriteLine(p);
            if (problems.Count > 0) { failed++; continue; }
            // Reached only by a full batch without problems, so a failed map does not get its file
            // overwritten here.
            File.WriteAllText(BotRunFile.PathOf(root, map), file.ToJson());
            var times = file.Runs.Select(r => r.TimeEnd).Order().ToList();
            Console.WriteLine($"LEVEL{map}: {file.Runs.Count} runs, {times[0]:F2} s to {times[^1]:F2} s");
        }
        return failed == 0 ? 0 : 1;
    }
}
