/*
 * Measures or fingerprints races replayed from the shipped bot runs. Run loads the match content,
 * gathers the runs by map and hands them to one of three modes: Time for milliseconds, Count for a
 * fixed number of checks with their allocations, Digest for hashes of the race results. Time and
 * Count use the first run of each map, Digest races them all. Time and allocation are read on the
 * calling thread, so the checks must stay on it for the figures to mean anything.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Orvanta.Engine.Content;
using Orvanta.Server.Match;
using Orvanta.Simulation.Race;

namespace Orvanta.Tools.Verbs;

/// <summary>
/// The server's run check alone, on this thread: the cost of one check per map in the thread's prepared world
/// (split into set-up, stepping and the world's restart), and what a mix of maps makes of it. With --digest it
/// races every shipped bot run instead and prints a fingerprint of every racer's position on every step, the
/// finish and the coins: two builds that print the same fingerprints race alike.
/// </summary>
public sealed class BenchCheck : ICommandVerb
{
    public Command Command { get; } = new Command("bench check", "The server's run check alone on this thread: the cost of one check per map; --digest fingerprints every bot run's race.")
        .Number("seconds", "PER_MAP", "seconds measured per map (default 1)")
        .Number("warmup", "MAX_SECONDS", "longest warm-up before measuring (default 60)")
        .Text("maps", "LIST", "only these maps (comma-separated indices)")
        .Flag("digest", "race every shipped bot run and print fingerprints instead of timing")
        .Integer("count", "N", "instead of timing: N checks a map after a short warm-up, with the bytes each allocates; between maps it calls getppid, "
            + "so valgrind --tool=callgrind --dump-before=getppid counts each map's instructions apart");

    /// <summary>
    /// Count takes precedence over digest when both are given, and timing is what remains. Returns
    /// 1 when no runs are left, which can also happen because --maps selected none that have any.
    /// </summary>
    public int Run(ParsedArgs o)
    {
        var content = MatchContent.Load(ContentFile.Root());
        var runs = BotRuns(content);
        if (o.Get("maps") is { } list)
        {
            // Indices are parsed strictly: an entry that is not an integer throws. An index
            // without bot runs simply matches nothing.
            var wanted = list.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToHashSet();
            runs = new(runs.Where(r => wanted.Contains(r.Key)).ToDictionary());
        }
        if (runs.Count == 0) { Console.Error.WriteLine("bench check: no bot runs (content/bots/LEVEL<n>.json)"); return 1; }
        // At least one check, because Count divides the bytes by this number.
        if (o.Get("count") != null) return Count(content, runs, Math.Max(1, o.Int("count", 20)));
        return o.Flag("digest") ? Digest(content, runs) : Time(content, runs, Math.Clamp(o.Double("seconds", 1), 0.1, 60), Math.Clamp(o.Double("warmup", 60), 0, 600));
    }

    /// <summary>
    /// Keys are map indices in ascending order, which fixes the order of the reports and of the
    /// digest's total. A map without a file or with an empty one gets no key, so the other methods
    /// can take list[0] without looking.
    /// </summary>
    private static SortedDictionary<int, List<PlayerDataWrapper>> BotRuns(MatchContent content)
    {
        var all = new SortedDictionary<int, List<PlayerDataWrapper>>();
        for (int map = 0; map < content.Maps.Count; map++)
        {
            var path = GhostPool.BotFile(content.Root, map);
            if (!File.Exists(path)) continue;
            var list = GhostPool.ReadBotFile(path, map);
            // The file's place decides the map: whatever MapId a record carried is overwritten
            // with the index.
            foreach (var rec in list) rec.MapId = map;
            if (list.Count > 0) all[map] = list;
        }
        return all;
    }

    /// <summary>
    /// Each round times one complete check, then races the same taps again with a timestamp between
    /// the parts. The parts are therefore measured on a second race, and their sum need not equal
    /// the check's time.
    /// </summary>
    private static int Time(MatchContent content, IDictionary<int, List<PlayerDataWrapper>> runs, double seconds, double warmup)
    {
        Console.WriteLine($"bench check: one thread (cores {BenchMatch.AllowedCores(Environment.ProcessId)}), {seconds:F1} s per map; load average {BenchMatch.LoadAverage()}");
        WarmUp(content, runs, warmup);
        var perMap = new SortedDictionary<int, double>();
        uint framesRaced = 0;
        foreach (var (map, list) in runs)
        {
            var run = list[0];
            var taps = run.InputTimeFrame.ToArray();
            var world = content.PreparedWorld(map);
            // Ten unmeasured checks on this map come first, since the warm-up has just been
            // running the other maps too.
            for (int i = 0; i < 10; i++) RunCheck.Check(run, map, content, "bench");
            double whole = 0, setup = 0, step = 0, end = 0;
            long setupBytes = 0, stepBytes = 0;
            int n = 0;
            var sw = Stopwatch.StartNew();
            // At least three rounds, however short the time asked for, so n is never zero in the
            // averages below.
            while (sw.Elapsed.TotalSeconds < seconds || n < 3)
            {
                // the check as the server makes it, then the same race in its three parts
                long t0 = Stopwatch.GetTimestamp();
                RunCheck.Check(run, map, content, "bench");
                long t1 = Stopwatch.GetTimestamp();
                // Read after the check, so that the check's own allocations stay out of the set-up
                // figure.
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                var race = new HeadlessRace(new HeadlessRaceOptions { In = world, Taps = taps, MaxFrames = RunCheck.MaxFrames });
                long t2 = Stopwatch.GetTimestamp();
                long b2 = GC.GetAllocatedBytesForCurrentThread();
                var result = race.Run();
                long t3 = Stopwatch.GetTimestamp();
                // Taken before Dispose, so the bytes cover stepping alone.
                stepBytes += GC.GetAllocatedBytesForCurrentThread() - b2;
                setupBytes += b2 - b1;
                // Disposal is the part reported as restart. It has to come before the next round,
                // which races in the same world.
                race.Dispose();
                long t4 = Stopwatch.GetTimestamp();
                whole += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                setup += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                step += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
                end += Stopwatch.GetElapsedTime(t3, t4).TotalMilliseconds;
                framesRaced += result.Steps;
                n++;
            }
            perMap[map] = whole / n;
            // Microseconds a step are the mean stepping time over the mean steps of a race: 30 ms
            // over 10 rounds and 20,000 steps is 3000 µs over 2000 steps, or 1.5 µs.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  map {map,2} ({run.TimeEnd,5:F2} s race): check {whole / n:F3} ms; set-up {setup / n:F3}, stepping {step / n:F3} ({step * 1000 / n / Math.Max(1, framesRaced / (double)n):F2} µs a step), restart {end / n:F3} ms; "
                + $"allocated: {setupBytes / 1024.0 / n:F1} KiB setting up, {stepBytes / (double)Math.Max(1, framesRaced):F1} B a step"));
            // The counter is declared outside the loop, so it must be cleared or the next map's
            // per-step figures would include these steps.
            framesRaced = 0;
        }
        // A mean of the maps' means: each map weighs the same, however many rounds it managed in
        // its time.
        double even = perMap.Values.Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  new players (map 0): {perMap.GetValueOrDefault(0):F3} ms a check; players of the top rank (every map in turn): {even:F3} ms; half and half: {(perMap.GetValueOrDefault(0) + even) / 2:F3} ms"));
        return 0;
    }

    /// <summary>
    /// Checks every map in turn for 20 s at least and until the best round has not got faster for 6 s: on one core the
    /// runtime's background compiler takes many seconds to swap in the optimised code a busy server runs.
    /// </summary>
    private static void WarmUp(MatchContent content, IDictionary<int, List<PlayerDataWrapper>> runs, double most)
    {
        var sw = Stopwatch.StartNew();
        double best = double.MaxValue, bestAt = 0;
        int rounds = 0;
        // The cap wins over both other conditions: with a cap of 10 the minimum is 10 s too, not
        // 20. It is tested between rounds, so the last round may run past it.
        while (sw.Elapsed.TotalSeconds < most && (sw.Elapsed.TotalSeconds < Math.Min(most, 20) || sw.Elapsed.TotalSeconds - bestAt < 6))
        {
            long t0 = Stopwatch.GetTimestamp();
            foreach (var (map, list) in runs)
                for (int i = 0; i < 5; i++) RunCheck.Check(list[0], map, content, "bench");
            double took = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Only a gain of more than 3% counts, which keeps timer noise from prolonging the
            // warm-up. After a best of 100 ms, 98 ms changes nothing and 96 ms becomes the new
            // best.
            if (took < best * 0.97) { best = took; bestAt = sw.Elapsed.TotalSeconds; }
            rounds++;
        }
        Console.WriteLine($"  warm-up: {rounds} rounds of 5 checks a map in {sw.Elapsed.TotalSeconds:F1} s"
            + (sw.Elapsed.TotalSeconds - bestAt < 6 ? ", still getting faster" : ""));
    }

    /// <summary>
    /// Called only as a marker that a profiler can recognise; the returned process id is ignored.
    /// </summary>
    [DllImport("libc", EntryPoint = "getppid")]
    private static extern int Mark();

    private static int Count(MatchContent content, IDictionary<int, List<PlayerDataWrapper>> runs, int count)
    {
        // every map's world prepared and its code compiled before anything is counted
        foreach (var (map, list) in runs)
            for (int i = 0; i < 3; i++) RunCheck.Check(list[0], map, content, "bench");
        // Results are held back until every map is done, so console output does not fall among the
        // counted instructions.
        var lines = new List<string>();
        foreach (var (map, list) in runs)
        {
            Mark();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < count; i++) RunCheck.Check(list[0], map, content, "bench");
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Marks the end before the line is formatted, so the formatting is not counted with
            // this map's checks.
            Mark();
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"  map {map,2}: {count} checks, {bytes / 1024.0 / count:F1} KiB allocated a check"));
        }
        foreach (var line in lines) Console.WriteLine(line);
        return 0;
    }

    /// <summary>
    /// Hashes at three levels: each race into one, a map's races into h, the maps into total. Order
    /// matters at each level, so --maps changes the total but not the fingerprint of a map it
    /// keeps.
    /// </summary>
    private static int Digest(MatchContent content, IDictionary<int, List<PlayerDataWrapper>> runs)
    {
        ulong total = 14695981039346656037UL;
        int races = 0, bad = 0;
        foreach (var (map, list) in runs)
        {
            ulong h = 14695981039346656037UL;
            foreach (var run in list)
            {
                // Every run is raced twice, first in the prepared world and then without one, and
                // both go into the map's fingerprint.
                foreach (bool fresh in (bool[])[false, true])
                {
                    var r = HeadlessRace.Run(new HeadlessRaceOptions
                    {
                        In = fresh ? null : content.PreparedWorld(map),
                        Track = content.TrackOf(map),
                        ContentRoot = content.Root,
                        Taps = run.InputTimeFrame.ToArray(),
                        MaxFrames = RunCheck.MaxFrames,
                        PowerUp = string.IsNullOrEmpty(run.PowerUp) ? null : run.PowerUp,
                        Trace = true,
                    });
                    ulong one = 14695981039346656037UL;
                    foreach (var s in r.Trace!)
                    {
                        one = Mix(one, s.Frame);
                        // Hashes the raw bits of each coordinate, so a difference in the last bit
                        // shows, and so does 0 against -0.
                        foreach (var p in s.Positions)
                            foreach (var v in MemoryMarshal.Cast<System.Numerics.Vector3, uint>([p])) one = Mix(one, v);
                    }
                    one = Mix(one, r.FinishFrame);
                    one = Mix(one, BitConverter.SingleToUInt32Bits(r.TimeEnd));
                    one = Mix(one, (uint)r.Coins);
                    foreach (var d in r.Player.Record?.DeathTimeFrame ?? []) one = Mix(one, d);
                    // Mix takes 32 bits, so the two halves of the hash are folded together by
                    // exclusive or: 0x0000000100000003 becomes 2.
                    h = Mix(h, (uint)one ^ (uint)(one >> 32));
                    // A race is bad when it does not finish or ends more than a millisecond from
                    // the recorded time. One bad race makes the exit code 1.
                    if (!r.Finished || Math.Abs(r.TimeEnd - run.TimeEnd) > 0.001f) bad++;
                    races++;
                }
            }
            Console.WriteLine($"  map {map,2}: {list.Count} runs, fingerprint {h:x16}");
            total = Mix(total, (uint)h ^ (uint)(h >> 32));
        }
        Console.WriteLine($"bench check --digest: {races} races (prepared and fresh), {bad} not finishing at their time; fingerprint {total:x16}");
        return bad == 0 ? 0 : 1;
    }

    /// <summary>
    /// The 64-bit FNV-1a step over the four bytes of v, lowest first: 0x01020304 goes in as 04, 03,
    /// 02, 01. Changing the order or the constants changes every fingerprint, so results could no
    /// longer be compared between builds.
    /// </summary>
    private static ulong Mix(ulong h, uint v)
    {
        for (int i = 0; i < 4; i++) { h ^= (byte)(v >> (8 * i)); h *= 1099511628211UL; }
        return h;
    }
}
