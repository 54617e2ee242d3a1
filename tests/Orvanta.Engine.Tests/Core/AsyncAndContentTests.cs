/*
 * Checks two services of a world: promises, whose continuations run as its frames are stepped, and
 * content, found by path and type or parsed from JSON. Each test that needs a world makes one
 * first and disposes it at the end; promises, game objects and `Resources` are then used without
 * being handed that world. Nothing moves by itself, so a test settles a promise, steps a number of
 * frames and then looks at the result.
 */
using Orvanta.Engine.Async;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;

namespace Orvanta.Engine.Tests.Core;

public class AsyncAndContentTests
{
    [Fact]
    public void Continuations_run_on_the_worlds_thread_in_the_next_frame()
    {
        using var world = new World();
        var promise = new Promise<int>();
        int seen = 0;
        int? thread = null;
        promise.Then(v => v * 2).Done(v => { seen = v; thread = Environment.CurrentManagedThreadId; });
        var worker = new Thread(() => promise.Resolve(21));
        worker.Start();
        // `Join` makes sure the promise is resolved before the check. A 0 there means the
        // continuation was put off to a frame, not that the worker was slow.
        worker.Join();
        Assert.Equal(0, seen);
        // The first frame turns 21 into 42 in `Then`, the second hands 42 to `Done`.
        world.StepFrames(2); // one hop per link of the chain
        Assert.Equal(42, seen);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void A_promise_completes_once()
    {
        using var world = new World();
        var p = new Promise<string>();
        p.Resolve("a");
        // The `Try` methods report a late result with false, while plain `Resolve` throws. The
        // first value stays in either case.
        Assert.False(p.TryResolve("b"));
        Assert.False(p.TryReject(new Exception("late")));
        Assert.Throws<InvalidOperationException>(() => p.Resolve("c"));
        Assert.Equal("a", p.Value);
    }

    [Fact]
    public void Failures_pass_down_the_chain_and_only_untaken_ones_reach_the_global_handler()
    {
        using var world = new World();
        var unhandled = new List<string>();
        world.UnhandledFailure += e => unhandled.Add(e.Message);

        Exception? caught = null;
        // The failure skips `v + 1` and ends in `Catch`, so the global handler must not see it.
        // The chain on the next line has no `Catch`; its failure must arrive exactly once,
        // although two promises are involved.
        Promise<int>.Rejected(new Exception("taken")).Then(v => v + 1).Catch(e => caught = e);
        Promise<int>.Rejected(new Exception("lost")).Then(v => v + 1);
        world.StepFrames(3);
        Assert.Equal("taken", caught?.Message);
        Assert.Equal(["lost"], unhandled);
    }

    [Fact]
    public void A_routine_waits_for_a_promise()
    {
        using var world = new World();
        var host = new GameObject("h").AddComponent<Waiter>();
        var p = new Promise<int>();
        host.StartCoroutine(host.WaitFor(p));
        world.StepFrames(3);
        Assert.False(host.Done);
        p.Resolve(1);
        // One frame after the promise is resolved is enough for the routine to go on.
        world.StepFrame();
        Assert.True(host.Done);
    }

    private sealed class Waiter : Behaviour
    {
        public bool Done;
        public System.Collections.IEnumerator WaitFor(Promise<int> p)
        {
            yield return p.AsWait();
            Done = true;
        }
    }

    public sealed class Tuning
    {
        public float Speed;
        public int[] Tiers = [];
    }

    /// <summary>
    /// In order: a value of the wrong type, an unknown field, a bad array element named by its
    /// index, a file cut off after a field, and a top level that is no object. The cut-off file is
    /// reported at the last field read.
    /// </summary>
    [Theory]
    [InlineData("{\"Speed\": \"fast\"}", "$.Speed")]
    [InlineData("{\"Speed\": 1, \"Unknown\": 2}", "Unknown")]
    [InlineData("{\"Tiers\": [1, \"x\"]}", "$.Tiers[1]")]
    [InlineData("{\"Speed\": 1", "$.Speed")]
    [InlineData("[]", "(top level)")]
    public void A_bad_content_file_names_the_file_the_field_and_the_reason(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => ContentFile.Parse<Tuning>(System.Text.Encoding.UTF8.GetBytes(json), "content/tuning.json"));
        Assert.StartsWith("content/tuning.json: field ", e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void Assets_are_found_by_path_and_type()
    {
        using var world = new World();
        var tuning = new Tuning();
        world.Assets.Add("System", tuning);
        // Both assets share the path "System", so only the type asked for decides which is
        // returned. `LoadAll` leaves the string out, and gives an empty result for an unknown
        // path.
        world.Assets.Add("System", "not a tuning");
        Assert.Same(tuning, Resources.Load<Tuning>("System"));
        Assert.Single(Resources.LoadAll<Tuning>("System"));
        Assert.Empty(Resources.LoadAll<Tuning>("Other"));
    }
}
