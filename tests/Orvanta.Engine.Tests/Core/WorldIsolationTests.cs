/*
 * Checks that a world keeps its static state and scene objects to itself and to the thread that
 * made it. One test runs two worlds on two threads at once and compares what each counted and
 * found; the other steps a world from a foreign thread and expects an exception.
 */
using Orvanta.Engine.Core;

namespace Orvanta.Engine.Tests.Core;

public class WorldIsolationTests
{
    private sealed class Counter
    {
        public int Value;
    }

    private sealed class Stepper : Behaviour
    {
        protected override void FixedUpdate() => World.Current.Static<Counter>().Value++;
    }

    [Fact]
    public void Two_worlds_on_two_threads_never_see_each_others_state()
    {
        var results = new int[2];
        var names = new string[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var world = new World();
            world.Scenes.Register("S", _ => new GameObject("only" + i).AddComponent<Stepper>());
            world.Scenes.LoadNow("S");
            // One fixed step runs per frame, so thread 0 counts to 100 and thread 1 to 200; a
            // shared counter would mix the two.
            world.StepFrames(100 * (i + 1));
            results[i] = world.Static<Counter>().Value;
            names[i] = EngineObject.FindObjectOfType<Stepper>()!.Name;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal([100, 200], results);
        Assert.Equal(["only0", "only1"], names);
    }

    [Fact]
    public void A_world_refuses_to_be_stepped_from_another_thread()
    {
        using var world = new World();
        Exception? error = null;
        // The exception is carried out by hand, because one left unhandled on a plain thread would
        // end the process instead of failing the test.
        var t = new Thread(() => { try { world.StepFrame(); } catch (Exception e) { error = e; } });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(error);
    }
}
