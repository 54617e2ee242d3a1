using System.Diagnostics;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Game.Content;
using Orvanta.Game.Race;
using Orvanta.Game.Scenes;
using Orvanta.Simulation.Race;

namespace Orvanta.Tools.Verbs;

/// <summary>
/// Scrubbing the replay of the longest shipped track's race (its slowest bot run and four more as ghosts, with
/// the looks and HUD of a watched race): milliseconds to move the timeline to a random moment, back or forward,
/// on one core.
/// </summary>
public sealed class BenchScrub : ICommandVerb
{
    public Command Command { get; } = new Command("bench scrub", "Milliseconds to move a replay's timeline to a random moment of the longest track's race, on one core.")
        .Integer("moves", "N", "moves measured (default 60)")
        .Integer("map", "N", "the map (default the last)");

    public int Run(ParsedArgs o)
    {
        int moves = Math.Max(1, o.Int("moves", 60));
        // one core: the figure is what one player's machine gives the replay, not what the collector's threads add
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
        {
            try { Process.GetCurrentProcess().ProcessorAffinity = 1; }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Console.WriteLine("bench scrub: could not keep to one core (" + e.Message + "); figures are for the whole machine");
            }
        }
        else Console.WriteLine("bench scrub: this system cannot keep a program to one core; figures are for the whole machine");

        using var world = new World();
        world.MakeCurrent();
        GameContent.Load(world);
        RaceScenes.Register(world);
        world.Scenes.Register(MatchScenes.MainScene, _ => { });
        int map = o.Int("map", RaceScenes.MapCount(world) - 1);
        var runs = PracticeRace.ReadGhosts(Path.Combine(ContentFile.Root(), "bots", $"LEVEL{map}.json"));
        var longest = runs.MaxBy(r => r.TimeEnd)!;
        var race = new ReplayRace(map, longest, [.. runs.Where(r => r != longest).Take(4)]);
        var session = new ReplaySession(world, race);

        // warm-up: the first loads build the meshes and compile the code
        var sw = Stopwatch.StartNew();
        session.SeekTo(session.Length);
        double firstMs = sw.Elapsed.TotalMilliseconds;
        // then scrubbing until the runtime has compiled the hot code with its profile (a few seconds)
        var warmRng = new Random(1);
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 4) session.SeekTo((uint)warmRng.Next(0, (int)session.Length + 1));

        sw.Restart();
        session.Reload();
        double reloadMs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        session.SeekTo(session.Length);
        double wholeMs = sw.Elapsed.TotalMilliseconds;

        var rng = new Random(7);
        var times = new List<double>();
        int back = 0;
        for (int i = 0; i < moves; i++)
        {
            uint to = (uint)rng.Next(0, (int)session.Length + 1);
            if (to < session.Frame) back++;
            sw.Restart();
            session.SeekTo(to);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // the worst case: back from the end to the end's last step (a whole race again)
        session.SeekTo(session.Length);
        sw.Restart();
        session.SeekTo(session.Length - 1);
        double worstMs = sw.Elapsed.TotalMilliseconds;

        times.Sort();
        Console.WriteLine($"track: LEVEL{map}; watched run {longest.PlayerName} {longest.TimeEnd:F2} s ({session.Length} steps), {session.RacerCount} racers, looks and HUD on");
        Console.WriteLine($"first open (meshes built, code compiled): {firstMs:F1} ms");
        Console.WriteLine($"loading the race again: {reloadMs:F2} ms; straight through from the start to the end: {wholeMs:F2} ms");
        Console.WriteLine($"scrub to a random moment ({moves} moves, {back} of them back): median {times[times.Count / 2]:F2} ms, 90th percentile {times[(int)(times.Count * 0.9)]:F2} ms, worst {times[^1]:F2} ms");
        Console.WriteLine($"one step back from the end (the whole race again): {worstMs:F2} ms");
        Console.WriteLine($"goal: under 50 ms for any moment — {(Math.Max(times[^1], worstMs) < 50 ? "met" : "NOT met")}");
        return 0;
    }
}
