/*
 * Fills a world with objects that each carry a Ticker, then steps it in three phases: a warm-up, a
 * fixed number of steps to count allocated bytes, and batches against the clock to measure speed.
 * Allocation is counted apart from the timed loop and only on the calling thread.
 */
using System.Diagnostics;
using Orvanta.Engine.Core;

namespace Orvanta.Tools.Verbs;

/// <summary>Fixed steps per second of a world of many objects, and bytes allocated per step.</summary>
public sealed class BenchEngine : ICommandVerb
{
    public Command Command { get; } = new Command("bench engine", "Fixed steps per second of a world of many objects, and bytes allocated per step.")
        .Integer("objects", "N", "objects in the world (default 1000)")
        .Number("seconds", "S", "seconds measured (default 3)");

    /// <summary>
    /// Gives each object one fixed-step and one per-frame handler, which is where the factor 2 in
    /// the handler calls comes from.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public float Value;
        protected override void FixedUpdate() => Value += 1f;
        protected override void Update() => Value *= 0.999f;
    }

    public int Run(ParsedArgs o)
    {
        int objects = o.Int("objects", 1000);
        double seconds = o.Double("seconds", 3);
        using var world = new World();
        // Registering only stores the builder; the objects must exist before the warm-up, hence
        // the immediate load after it.
        world.Scenes.Register("Bench", _ =>
        {
            for (int i = 0; i < objects; i++) new GameObject("o" + i).AddComponent<Ticker>();
        });
        world.Scenes.LoadNow("Bench");
        world.StepFrames(500); // warm-up

        long before = GC.GetAllocatedBytesForCurrentThread();
        const int measured = 5000;
        world.StepFrames(measured);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var sw = Stopwatch.StartNew();
        long steps = 0;
        // The clock is read once per 1000 steps, so the loop overshoots by up to a batch; dividing
        // by the real elapsed time allows for that.
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            world.StepFrames(1000);
            steps += 1000;
        }
        sw.Stop();
        double perSecond = steps / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"objects: {objects} (a fixed-step and a per-frame handler each)");
        Console.WriteLine($"fixed steps per second: {perSecond:N0} (one step and one frame each)");
        Console.WriteLine($"handler calls per second: {perSecond * objects * 2:N0}");
        // The cast keeps the fraction: 1200 bytes over 5000 steps prints 0.24, where integer
        // division would give 0.
        Console.WriteLine($"bytes allocated per step after warm-up: {(double)allocated / measured:F2}");
        return 0;
    }
}
