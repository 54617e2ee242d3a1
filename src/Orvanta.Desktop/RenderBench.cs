/*
 * Measures what a scene costs to draw by letting it take half-second turns with two reference
 * frames in one window. Run sets up its own world for the bare window or a practice race, while a
 * caller with an open window and a loaded scene can go straight to Measure. Measure warms every
 * side up, clears the window's and the renderer's counters, then gathers times, CPU and
 * allocations into one Side per contender. The tables are printed only after the last turn,
 * because the sorted times are cached on first use.
 */
using System.Diagnostics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Game.Content;
using Orvanta.Game.Looks;
using Orvanta.Game.Race;
using Orvanta.Simulation.Race;

namespace Orvanta.Desktop;

/// <summary>
/// Drawing cost beside a bare and a plain Raylib frame: the window takes short turns of the two and of
/// the scene under test, so all see the same machine load, and prints frame times, CPU, the ratios and memory.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Length of one turn in seconds. A turn ends with the first frame that finishes after this, so
    /// slow frames make it run over.
    /// </summary>
    private const double Stretch = 0.5;

    /// <summary>The bare window alone, or a practice race beside it (no backend is needed for either).</summary>
    public static int Run(DesktopOptions options)
    {
        // Only warnings and worse reach the console, which keeps the log out of the printed
        // tables.
        var logger = new Logger(new ConsoleSink(LogLevel.Warning));
        using var world = new World(new WorldOptions { Logger = logger });
        bool race = options.Scene == RaceScenes.GameScene;
        List<PlayerDataWrapper> ghosts = [];
        using (world.Enter())
        {
            if (race)
            {
                // Content, scenes and look quality are in place before the window opens; the race
                // itself is loaded after it.
                GameContent.Load(world);
                RaceScenes.Register(world);
                SetQuality();
                try { foreach (var g in options.Ghosts) ghosts.AddRange(PracticeRace.ReadGhosts(g)); }
                catch (RunRecordException e) { Console.Error.WriteLine(e.Message); return 2; }
            }
        }
        using var window = new DesktopWindow(world, options) { TargetFps = options.BenchFps, Title = "Orvanta - render benchmark" };
        try { window.Open(); }
        catch (WindowException e) { Console.Error.WriteLine(e.Message); return 1; }
        // A null subject leaves just the two reference frames to be compared.
        if (!race) return Measure(window, options, null);
        PracticeRace.Load(world, options.Map ?? 0, ghosts, options.Taps);
        // warmed through the countdown and the race's first seconds: what first shows up in a race is made then, not per frame
        return Measure(window, options, new Subject("race", $"practice race on map {options.Map ?? 0} with {ghosts.Count + 1} racers and the race HUD", RaceWarmSeconds));
    }

    public const double RaceWarmSeconds = 5;

    /// <summary>The look quality a benchmark's race draws with: low, medium or high (the default).</summary>
    public const string QualityVariable = "ORVANTA_BENCH_QUALITY";

    private static void SetQuality()
    {
        // Unset or empty leaves the quality as it is; case doesn't matter, so "Low" and "low" are
        // the same.
        var q = Environment.GetEnvironmentVariable(QualityVariable);
        if (string.IsNullOrEmpty(q)) return;
        LookPrefs.Quality = Enum.TryParse<LookQuality>(q, ignoreCase: true, out var quality) ? quality
            : throw new ArgumentException($"{QualityVariable}: '{q}' is not a look quality (low, medium, high).");
    }

    // what the racers cost: both racer passes per figure, and the detail the figures were drawn with last
    private static void PrintRacers(DesktopWindow window, string name, SceneRenderer scene, int frames)
    {
        int whole = 0, reduced = 0, silhouette = 0;
        LookQuality quality;
        using (window.World.Enter())
        {
            // The switch is there for its increments and its value is thrown away. Every level
            // other than 0 and 1 counts as a silhouette, and inactive figures are left out.
            foreach (var rig in window.World.FindObjectsOfType<RacerRig>(includeInactive: false))
                _ = rig.Level switch { 0 => whole++, 1 => reduced++, _ => silhouette++ };
            quality = LookPrefs.Quality;
        }
        int figures = whole + reduced + silhouette;
        // No figures, no line; this also keeps the per-figure shares below from dividing by zero.
        if (figures == 0) return;
        var racers = scene.Passes[(int)SceneRenderer.Pass.Racers];
        var ghosts = scene.Passes[(int)SceneRenderer.Pass.Ghosts];
        // The pass totals span all measured frames, while the figures are counted once, at the
        // end. For example, 2,000,000 triangles over 200 frames are 10,000 a frame, or 500 a
        // figure with 20 figures.
        double tris = (double)(racers.Triangles + ghosts.Triangles) / frames, pieces = (double)(racers.Pieces + ghosts.Pieces) / frames;
        Console.WriteLine($"{name} racers at {quality.ToString().ToLowerInvariant()} quality: {figures} figures, {tris:F0} triangles and {pieces:F0} pieces a frame ({tris / figures:F0} and {pieces / figures:F1} a figure, the ghost markers' included); last frame: {whole} whole, {reduced} without their small pieces, {silhouette} as silhouettes");
    }

    /// <summary>What is measured beside the bare frame, and how long it warms up first.</summary>
    public sealed record Subject(string Name, string What, double WarmSeconds);

    /// <summary>Measures an opened window's scene beside the bare and the plain frame (those two alone without a subject).</summary>
    public static int Measure(DesktopWindow window, DesktopOptions options, Subject? subject)
    {
        // Fonts and Scene are read as not null, so the window must have been opened before this.
        using var bare = new BareFrame(window.Fonts!);
        var plain = new PlainFrame(window.Fonts!);
        var what = subject?.What;
        // The order matters: bare is 0, plain is 1 and the subject, if any, comes last at 2. The
        // turns, the table headings and the ratios all pick sides by these places.
        var sides = new List<Side> { new("bare", bare.Draw), new("plain", plain.Draw) };
        if (subject != null) sides.Add(new Side(subject.Name, window.Frame));
        var scene = window.Scene!;
        // warm up (shader compiles, mesh uploads, the menu's sign-in)
        var warm = Stopwatch.StartNew();
        // Every side is drawn in each round, so the reference frames are warm too. The time is
        // checked between rounds, and without a subject half a second is enough.
        while (warm.Elapsed.TotalSeconds < (subject?.WarmSeconds ?? 0.5) && !window.QuitRequested)
            foreach (var s in sides) s.Draw();
        window.SkipTime();
        // Cleared after the warm-up so its frames don't count. The renderer looks up its PassStats
        // by index at each count, so fresh objects can simply be put in their places.
        Array.Clear(window.PartTotals);
        for (int i = 0; i < scene.Passes.Length; i++) scene.Passes[i] = new PassStats();
        // Switched on only now: the wait for the GPU after each pass would just slow the warm-up.
        scene.TimePasses = options.BenchPasses;
        int sceneFrames = 0;
        // StillFrames is a running count, so the measured part is the difference from here.
        long stillBefore = window.StillFrames;
        var clock = Stopwatch.StartNew();
        var load = new List<double>();
        // The time asked for is per side: 10 seconds with three sides runs for 30, about 60 turns,
        // 20 for each.
        for (int stretch = 0; clock.Elapsed.TotalSeconds < options.BenchSeconds * sides.Count && !window.QuitRequested; stretch++)
        {
            // the sides take turns, so machine load falls on each alike
            var side = sides[stretch % sides.Count];
            bool isScene = subject != null && side == sides[^1];
            // Read at every fourth round: with three sides at turns 0, 12, 24 and so on, about 6
            // seconds apart. Where there is no reading, nothing is added.
            if (stretch % (4 * sides.Count) == 0 && LoadAverage() is { } l) load.Add(l);
            double start = clock.Elapsed.TotalSeconds;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            // Read after the CPU time, so the process object made for that isn't charged to the
            // side. It counts this thread's allocations only, whereas the CPU time covers all the
            // process's threads.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            double frameStart = start;
            int frames = 0;
            while (clock.Elapsed.TotalSeconds - start < Stretch && !window.QuitRequested)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                side.Draw();
                long made = GC.GetAllocatedBytesForCurrentThread() - before;
                // Taken before the frame's time is stored, so the list's own growth can't show up
                // as a frame that allocates.
                if (made > 0) { side.FramesAllocating++; side.MostInAFrame = Math.Max(side.MostInAFrame, made); }
                if (isScene) sceneFrames++;
                double now = clock.Elapsed.TotalSeconds;
                // the first frame of a stretch may carry the switch-over
                if (frames++ > 0) side.Times.Add((now - frameStart) * 1000);
                frameStart = now;
            }
            // bytes first: reading the CPU time makes a process object, which is the benchmark's, not the frame's
            side.Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            side.Seconds += clock.Elapsed.TotalSeconds - start;
            side.Cpu += (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
            // Includes the first frame of each turn, which Times leaves out. Frames per second and
            // the per-frame CPU and bytes therefore rest on slightly more frames than the mean and
            // percentiles.
            side.Frames += frames;
            // window.Frame isn't called while the other sides draw, so the clock is told to skip
            // that gap, as after the warm-up.
            if (isScene) window.SkipTime();
        }

        string loadText = load.Count > 0 ? $", load average {load.Min():F1}-{load.Max():F1}" : "";
        Console.WriteLine($"render benchmark: {options.Width}x{options.Height}, {(options.BenchFps > 0 ? options.BenchFps + " frames/s" : "flat out")}, on {Environment.ProcessorCount} cores{loadText}");
        if (what != null) Console.WriteLine($"{sides[2].Name}: {what}");
        Console.WriteLine("bare: sky, ground plane, one lit box, twenty rounded rectangles with text; plain: clear, ground plane, one cube, twenty rounded rectangles, one line of text");
        // A side needs two frames in some turn to have a time at all. Without one the average, the
        // percentiles and the maximum below would have nothing to work on.
        if (sides.Any(s => s.Times.Count == 0)) { Console.Error.WriteLine("No frames were measured."); return 1; }
        Console.WriteLine(what == null ? $"{"",-22}{"bare",10}{"plain",10}{"x plain",10}" : $"{"",-22}{"bare",10}{"plain",10}{sides[2].Name,10}{"x bare",10}{"x plain",10}");
        Row("frames per second", s => s.Frames / s.Seconds, "F1", ratio: false);
        Row("frame time mean ms", s => s.Times.Average(), "F2");
        Row("frame time p50 ms", s => Percentile(s.Sorted, 0.50), "F2");
        Row("frame time p99 ms", s => Percentile(s.Sorted, 0.99), "F2");
        Row("frame time max ms", s => s.Sorted[^1], "F2");
        // CPU time is summed over all threads, so it can exceed the clock: 1 second of CPU in a
        // half-second turn is 2.00 cores.
        Row("CPU cores busy", s => s.Cpu / s.Seconds, "F2");
        Row("CPU ms per frame", s => s.Cpu * 1000 / s.Frames, "F2");
        Row("bytes per frame", s => (double)s.Bytes / s.Frames, "F0", ratio: false);
        Row("frames allocating", s => s.FramesAllocating, "F0", ratio: false);
        Row("most bytes in one", s => s.MostInAFrame, "F0", ratio: false);
        // Everything after this is about the subject and reads sides[2], which doesn't exist here.
        if (what == null) { PrintMemory(window, "bare and plain", sides); return 0; }
        var name = sides[2].Name;
        var p = window.PartTotals.Select(t => t / Math.Max(1, sceneFrames)).ToArray();
        Console.WriteLine($"{name} mean per frame: update {p[0]:F2} ms, 3D {p[1] + p[2]:F2} ms (finding {p[1]:F2}, drawing {p[2]:F2}), UI layout {p[3]:F2} ms, UI drawing {p[4]:F2} ms, present {p[5]:F2} ms");
        // With 30 kept pictures in 120 scene frames the next line prints 25 %; it is printed only
        // when a frame rate was set.
        long still = window.StillFrames - stillBefore;
        if (options.BenchFps > 0) Console.WriteLine($"{name} frames that kept the last picture (nothing had changed): {still} of {sceneFrames} ({100.0 * still / Math.Max(1, sceneFrames):F0} %)");
        Console.WriteLine($"{name} flushes between passes from {SceneRenderer.FlushBeforeTriangles:N0} triangles still to send on (glFlush from {GlCalls.Source})");
        var f = window.LastSceneFrame;
        Console.WriteLine($"{name} last frame: {f.Objects} meshes in view, {f.DrawCalls} draw calls");
        int n = Math.Max(1, sceneFrames);
        Console.WriteLine(options.BenchPasses ? $"{name} per pass and frame (each pass waited for, so frame times above run long):" : $"{name} per pass and frame (time with --passes):");
        Console.WriteLine($"  {"pass",-10}{"draws",8}{"pieces",9}{"triangles",11}{(options.BenchPasses ? "ms" : ""),8}");
        foreach (var pass in Enum.GetValues<SceneRenderer.Pass>())
        {
            var ps = scene.Passes[(int)pass];
            // Left blank without pass timing, since EndPass then returns before adding any time.
            string ms = options.BenchPasses ? (ps.Ms / n).ToString("F2") : "";
            Console.WriteLine($"  {pass.ToString().ToLowerInvariant(),-10}{(double)ps.DrawCalls / n,8:F1}{(double)ps.Pieces / n,9:F0}{(double)ps.Triangles / n,11:F0}{ms,8}");
        }
        Console.WriteLine($"  {"all",-10}{(double)scene.Passes.Sum(x => x.DrawCalls) / n,8:F1}{(double)scene.Passes.Sum(x => x.Pieces) / n,9:F0}{(double)scene.Passes.Sum(x => x.Triangles) / n,11:F0}");
        PrintRacers(window, name, scene, n);
        PrintMemory(window, name, sides);
        return 0;

        // One table row: each side's figure, then with a subject its ratio to bare and to plain. A
        // subject at 12 ms beside a bare frame at 4 ms prints 3.00x. The ratio stays blank when it
        // is turned off or the reference is zero.
        void Row(string label, Func<Side, double> figure, string format, bool ratio = true)
        {
            var cells = sides.Select(s => figure(s).ToString(format)).ToList();
            double subjectFigure = figure(sides[^1]);
            var over = (what == null ? sides.Take(1) : sides.Take(2))
                .Select(s => ratio && figure(s) > 0 ? (subjectFigure / figure(s)).ToString("F2") + "x" : "");
            Console.WriteLine($"{label,-22}" + string.Concat(cells.Concat(over).Select(c => $"{c,10}")));
        }
    }

    /// <summary>Where the process's memory sits, as the window stands now (after the measured frames).</summary>
    private static void PrintMemory(DesktopWindow window, string name, List<Side> sides)
    {
        var m = MemoryFigures.Read(window);
        // Goes by capacity, as the whole array is held whether filled or not: three sides of
        // 200,000 doubles are 4,800,000 bytes, printed as 4.6 MB.
        long lists = sides.Sum(s => (long)s.Times.Capacity * sizeof(double));
        Console.WriteLine($"{name} memory: working set {Mb(m.WorkingSet)} MB: {Mb(m.Anonymous)} MB the process's own, {Mb(m.Mapped)} MB mapped files (code: runtime, Mesa, LLVM)");
        // The native rest is a difference between two separate readings, so it is held at zero
        // when the heap's committed size is the larger.
        Console.WriteLine($"  GC heap {Mb(m.GcHeap)} MB in use ({Mb(lists)} MB of it the benchmark's frame times) of {Mb(m.GcCommitted)} MB committed; native rest of the process's own {Mb(Math.Max(0, m.Anonymous - m.GcCommitted))} MB (runtime, Raylib, Mesa, GL buffers)");
        Console.WriteLine($"  meshes {m.Meshes} ({Mb(m.MeshBytes)} MB on the GPU), UI textures {m.Textures} ({Mb(m.TextureBytes)} MB), font atlas {Mb(m.FontBytes)} MB, instance buffer {Mb(m.InstanceBytes)} MB");
    }

    /// <summary>
    /// Megabytes of 1024 × 1024 bytes: 1,572,864 gives 1.5.
    /// </summary>
    private static string Mb(long bytes) => (bytes / (1024.0 * 1024)).ToString("F1");

    // the one-minute load average beside every figure: this machine is shared
    private static double? LoadAverage()
    {
        // A missing file, as on systems without /proc, gives null, and the report then leaves the
        // load out.
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            // The first field is the one-minute figure. The invariant culture reads its decimal
            // point whatever the machine's language.
            return double.TryParse(text.Split(' ')[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var l) ? l : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Nearest rank, so the result is a time really measured: of 5 times, p 0.50 gives index 2 and
    /// p 0.99 index 4. The list must not be empty, or Clamp would get a maximum below its minimum
    /// and throw.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>
    /// One contender's running totals over all its turns.
    /// </summary>
    private sealed class Side(string name, Action draw)
    {
        public readonly string Name = name;
        public readonly Action Draw = draw;
        /// <summary>
        /// Room for 200,000 frames from the start, so the list doesn't grow, and allocate, in the
        /// middle of a turn until that is passed.
        /// </summary>
        public readonly List<double> Times = new(200_000);
        public double Seconds, Cpu;
        public long Bytes, MostInAFrame;
        public int Frames, FramesAllocating;
        private List<double>? sorted;
        /// <summary>
        /// Sorted once and kept, so it must not be read before the last time is added: later ones
        /// would be missing from it.
        /// </summary>
        public List<double> Sorted => sorted ??= [.. Times.Order()];
    }
}
