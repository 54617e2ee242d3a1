/*
 * Times whole races run in-process through HeadlessRace and prints the figures to the console. Run
 * settles one set of race options, from a named track with given taps or from LongTrack and Taps,
 * and builds each later race from it. A first race is stepped frame by frame to count allocated
 * bytes, further races then run untimed for about three seconds, and last come the timed races
 * that the speed figures are drawn from. Clock and FiredThisStep read the race's state from inside
 * its world's scope.
 */
using System.Diagnostics;
using System.Numerics;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Tools.Verbs;

/// <summary>
/// Headless races of the player and four ghosts over a generated track of at least 60 seconds:
/// races per second, microseconds per racer step and bytes allocated per fixed step.
/// </summary>
public sealed class BenchRace : ICommandVerb
{
    /// <summary>
    /// The two modes read different options: --length shapes only the generated track, and --taps
    /// is looked at only when --track is given.
    /// </summary>
    public Command Command { get; } = new Command("bench race", "Headless races of the player and ghosts: races per second, microseconds per racer step, bytes per step.")
        .Integer("races", "N", "races measured (default 40)")
        .Number("length", "UNITS", "length of the generated track (default 560)")
        .Integer("ghosts", "N", "ghosts per race (default 4)")
        .Text("track", "NAME|FILE", "race this track instead of a generated one (with --taps)")
        .Text("taps", "F1,F2,...", "the player's taps on --track, race-clock frames");

    public int Run(ParsedArgs o)
    {
        // At least one race, because the averages divide by this count and the median indexes the
        // list of times. Zero ghosts is allowed.
        int races = Math.Max(1, o.Int("races", 40));
        float length = (float)o.Double("length", 560);
        int ghosts = Math.Max(0, o.Int("ghosts", 4));
        HeadlessRaceOptions options;
        string trackLine;
        if (o.Get("track") is { } named)
        {
            // a given track: the player's run with the given taps, and every ghost replaying that run
            var taps = RaceVerbSupport.ParseTaps(o.Get("taps"));
            // Raced alone first, since the ghosts need a finished run's record to replay.
            var solo = HeadlessRace.Run(new HeadlessRaceOptions { Track = named, Taps = taps, MaxFrames = 60_000 });
            if (!solo.Finished) { Console.Error.WriteLine($"bench race: the taps do not finish {named}"); return 1; }
            var run = solo.Player.Record!;
            var records = new List<PlayerDataWrapper?>();
            // A clone for each ghost, so that naming it leaves the player's own record as it was.
            for (int g = 0; g < ghosts; g++) { var r = run.Clone(); r.PlayerName = "bot" + g; records.Add(r); }
            options = new HeadlessRaceOptions { Track = named, Taps = taps, Ghosts = records, MaxFrames = 60_000 };
            trackLine = $"track: {named}; the ghosts replay the player's run ({run.DeathTimeFrame.Count} projectile deaths)";
        }
        else
        {
            var track = LongTrack(length);
            var taps = Taps(seed: 1, length);
            var records = new List<PlayerDataWrapper?>();
            // The player has seed 1 and the ghosts 2, 3 and so on, so each racer taps to its own
            // sequence.
            for (int g = 0; g < ghosts; g++) records.Add(new PlayerDataWrapper { PlayerName = "bot" + g, InputTimeFrame = [.. Taps(seed: 2 + g, length)] });
            options = new HeadlessRaceOptions { TrackData = track, Taps = taps, Ghosts = records, MaxFrames = 60_000 };
            trackLine = $"track: {length:F0} units, {track.Blocks.Count} blocks";
        }

        // warm-up, and the bytes allocated per step once the race is running
        HeadlessRaceResult first;
        long allocatedBytes, quietBytes = 0;
        int measuredSteps, quietSteps = 0, projectileSteps = 0, allocatingSteps = 0;
        using (var race = new HeadlessRace(options))
        {
            race.Start();
            // These frames go by uncounted, which keeps start-up allocations out of the per-step
            // figure.
            for (int i = 0; i < 600; i++) race.Frame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            uint startClock = Clock(race);
            var obstacles = race.Manager.allMovableObstacles;
            for (int i = 0; i < 2000 && !race.IsOver; i++)
            {
                // steps on which a projectile is fired or goes are counted apart: firing may allocate
                int count = obstacles.Count;
                // The two readings enclose Frame alone, so what FiredThisStep allocates never
                // enters the quiet bytes.
                long at = GC.GetAllocatedBytesForCurrentThread();
                race.Frame();
                long spent = GC.GetAllocatedBytesForCurrentThread() - at;
                // Reads as "count changed, or (allocated and a shot was due)". Such a step is left
                // out of the quiet figures, but its bytes stay in the overall total taken after
                // the loop.
                if (obstacles.Count != count || spent > 0 && FiredThisStep(race)) { projectileSteps++; continue; }
                quietBytes += spent;
                quietSteps++;
                if (spent > 0) allocatingSteps++;
            }
            measuredSteps = (int)(Clock(race) - startClock);
            allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            while (!race.IsOver) race.Frame();
            first = race.Result();
        }
        if (!first.Finished) { Console.Error.WriteLine("bench race: the generated race did not finish"); return 1; }

        // whole races until the runtime has compiled the hot code with its profile (a couple of seconds)
        var warm = Stopwatch.StartNew();
        // The time is checked between races, so the last one may run past the three seconds.
        while (warm.Elapsed.TotalSeconds < 3)
        {
            using var race = new HeadlessRace(options);
            race.Run();
        }

        double setupSeconds = 0, raceSeconds = 0, best = double.MaxValue;
        var times = new List<double>();
        long steps = 0;
        // the measured races between two calls of getppid: valgrind --tool=callgrind --dump-before=getppid counts them apart
        Mark();
        for (int r = 0; r < races; r++)
        {
            // Construction and stepping are timed apart by restarting one stopwatch. The race is
            // disposed at the end of the iteration, after the last reading, so tear-down is in
            // neither figure.
            var sw = Stopwatch.StartNew();
            using var race = new HeadlessRace(options);
            setupSeconds += sw.Elapsed.TotalSeconds;
            sw.Restart();
            race.Start();
            while (!race.IsOver) race.Frame();
            raceSeconds += sw.Elapsed.TotalSeconds;

            best = Math.Min(best, sw.Elapsed.TotalSeconds);
            times.Add(sw.Elapsed.TotalSeconds);
            steps += Clock(race);
        }
        Mark();
        int racers = 1 + ghosts;
        double perRaceMs = raceSeconds / races * 1000;
        Console.WriteLine($"{trackLine}; race length {first.FinishFrame} steps ({first.TimeEnd:F2} s of race time)");
        Console.WriteLine($"racers: {racers} (the player and {ghosts} ghosts)");
        Console.WriteLine($"stepping one whole race: {perRaceMs:F3} ms ({first.TimeEnd / (perRaceMs / 1000):N0} times faster than real time)");
        // Sorted for the median: with 40 races it is times[20], the 21st fastest.
        times.Sort();
        Console.WriteLine($"median race: {times[times.Count / 2] * 1000:F3} ms, fastest: {best * 1000:F3} ms (the mean above counts other load on the machine)");
        Console.WriteLine($"races per second (stepping only): {races / raceSeconds:N1}");
        Console.WriteLine($"races per second (with world, content and scene set-up): {races / (raceSeconds + setupSeconds):N1}");
        Console.WriteLine($"set-up per race: {setupSeconds / races * 1000:F3} ms");
        // Each step counts once per racer: 2 s over 140,000 steps with 5 racers gives 2,000,000 /
        // 700,000, or 2.857 microseconds.
        Console.WriteLine($"microseconds per racer step: {raceSeconds * 1e6 / (steps * (double)racers):F3}");
        Console.WriteLine($"per 60 s of race time: {perRaceMs * 60 / first.TimeEnd:F3} ms (median {times[times.Count / 2] * 1000 * 60 / first.TimeEnd:F3} ms)");
        Console.WriteLine($"bytes allocated per fixed step after warm-up: {(measuredSteps > 0 ? (double)allocatedBytes / measuredSteps : 0):F2} (over {measuredSteps} steps)");
        if (projectileSteps > 0 || quietSteps < measuredSteps)
            Console.WriteLine($"  on the {quietSteps} steps that fire or remove no projectile: {(quietSteps > 0 ? (double)quietBytes / quietSteps : 0):F2} bytes per step ({allocatingSteps} of them allocate: deaths, effects handed out, pickups)");
        return 0;
    }

    /// <summary>
    /// Called only as a marker a profiler can see; the returned id is ignored. The platform's libc
    /// must export getppid.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getppid")]
    private static extern int Mark();

    /// <summary>Whether a projectile was fired by the step just run (it is not yet among the stepped obstacles).</summary>
    private static bool FiredThisStep(HeadlessRace race)
    {
        using var scope = race.World.Enter();
        // The clock has already moved on, so the step just run is one less. With spawnTime 50 and
        // startSpawnOffset 100, shots are due at 150, 200 and so on, not at 100 itself; testing
        // spawnTime > 0 first keeps the remainder from dividing by zero.
        uint stepped = GameManager.TimeFrame - 1;
        foreach (var o in race.Manager.allMovableObstacles)
            if (o is SpawnProjectileObstacle c && c.spawnTime > 0 && stepped > c.startSpawnOffset && stepped % c.spawnTime == 0) return true;
        return false;
    }

    private static uint Clock(HeadlessRace race)
    {
        using var scope = race.World.Enter();
        return GameManager.TimeFrame;
    }

    /// <summary>A straight lane of floor tiles lined with posts, the goal at the far end.</summary>
    public static TrackFile LongTrack(float length)
    {
        var t = new TrackFile { Name = "bench-long", Start = new TrackStartEntry { Position = Vector3.Zero } };
        // Tiles 4 long at a spacing of 4 leave no gap, and the floor runs on past the goal. At
        // length 560 this makes 143 tiles, and the loop below adds 285 pairs of posts: 713 blocks.
        for (float z = -2; z < length + 10; z += 4)
            t.Blocks.Add(new BlockEntry { Position = new Vector3(0, -0.5f, z + 2), Size = new Vector3(4, 1, 4) });
        for (float z = 0; z < length + 10; z += 2)
        {
            t.Blocks.Add(new BlockEntry { Position = new Vector3(-3, 1, z), Size = new Vector3(1, 2, 1) });
            t.Blocks.Add(new BlockEntry { Position = new Vector3(3, 1, z), Size = new Vector3(1, 2, 1) });
        }
        t.Tiles.Add(new TileEntry { Kind = TrackBuilder.GoalKind, Position = new Vector3(0, 1, length), Size = new Vector3(4, 2, 2) });
        return t;
    }

    /// <summary>Jumps and double jumps at pseudo-random frames (a fixed sequence per seed).</summary>
    public static uint[] Taps(int seed, float length)
    {
        var list = new List<uint>();
        // The arithmetic relies on uint overflow wrapping round; in a checked context it would
        // throw.
        uint state = (uint)seed * 2654435761u;
        uint frame = 20;
        // Length 560 gives about 3500 frames. A first tap always falls before this limit, though
        // its second tap may land just after it.
        uint end = (uint)(length / 8f / 0.02f);
        while (frame < end)
        {
            list.Add(frame);
            state = state * 1664525u + 1013904223u;
            // The top four bits are below 6 in 6 cases of 16. The top three bits are then 0 to 2,
            // so the second tap follows 10 to 12 frames after the first.
            if ((state >> 28) < 6) list.Add(frame + 10 + (state >> 29));
            // Moves on 40 to 79 frames, more than the 12 a second tap can take, so the list stays
            // in ascending order.
            frame += 40 + (state >> 26) % 40;
        }
        return [.. list];
    }
}
