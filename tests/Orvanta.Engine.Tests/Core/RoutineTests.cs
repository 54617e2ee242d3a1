/*
 * Checks when routines resume, stop and may be run again, by stepping a World and counting frames
 * or fixed steps. Make supplies a world with one active host, and the small iterators Seq, Then
 * and Forever are combined into the waits under test. A flag or counter set by the routine then
 * tells on which frame it got there. The counts rest on StepFrame advancing time by 0.02 seconds,
 * so a wait of half a second takes 25 frames.
 */
using System.Collections;
using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;

namespace Orvanta.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Starts a routine from inside a fixed step, which a test cannot do from outside. The field is
    /// cleared after the start, so each assignment runs one routine and not one per step.
    /// </summary>
    private sealed class Host : Behaviour
    {
        public Func<IEnumerator>? FixedRoutine;
        protected override void FixedUpdate()
        {
            if (FixedRoutine != null) { StartCoroutine(FixedRoutine()); FixedRoutine = null; }
        }
    }

    /// <summary>
    /// One frame is stepped first, so the host has already started when a test begins to count. The
    /// caller owns the world and must dispose it.
    /// </summary>
    private static (World, Host) Make()
    {
        var world = new World();
        var host = new GameObject("host").AddComponent<Host>();
        world.StepFrame();
        return (world, host);
    }

    /// <summary>Frames until the routine sets its flag, counting from the frame after it started.</summary>
    private static int FramesUntil(World world, Func<bool> done, int max = 1000)
    {
        // The flag is checked after each step, so the smallest answer is 1, even for a flag that
        // was set beforehand. A routine that never gets there gives -1, which matches no expected
        // count.
        for (int i = 1; i <= max; i++)
        {
            world.StepFrame();
            if (done()) return i;
        }
        return -1;
    }

    [Fact]
    public void Each_wait_resumes_on_the_expected_frame()
    {
        // Each entry builds its wait from a condition that only "until" and "while" use. The
        // single null is written as [null] because a bare null would be taken as the whole params
        // array and the loop in Seq would throw. "nested" gives 3: two frames in the inner
        // sequence and one in the outer.
        var cases = new (string Name, Func<Func<bool>, IEnumerator> Wait, int Frames)[]
        {
            ("next frame", _ => Seq([null]), 1),
            ("two frames", _ => Seq(null, null), 2),
            ("half a second", _ => Seq(new WaitForSeconds(0.5f)), 25),
            ("one second", _ => Seq(new WaitForSeconds(1f)), 50),
            ("until", cond => Seq(new WaitUntil(cond)), 5),
            ("while", cond => Seq(new WaitWhile(() => !cond())), 5),
            ("nested", _ => Seq(Seq(null, null), null), 3),
        };
        foreach (var c in cases)
        {
            var (world, host) = Make();
            using (world)
            {
                bool flag = false;
                long startFrame = world.Time.FrameCount;
                // True once the frame count has moved on by four, and the waiting routine resumes
                // on the fifth step.
                Func<bool> cond = () => world.Time.FrameCount - startFrame >= 4;
                // The flag is set in the same frame in which the nested wait ends. An extra frame
                // for returning to the outer routine would make "next frame" 2 instead of 1.
                host.StartCoroutine(Then(c.Wait(cond), () => flag = true));
                int got = FramesUntil(world, () => flag);
                Assert.True(c.Frames == got, $"{c.Name}: {got}");
            }
        }
    }

    [Fact]
    public void A_routine_waits_for_another_routine()
    {
        var (world, host) = Make();
        using (world)
        {
            bool done = false;
            var inner = host.StartCoroutine(Seq(new WaitForSeconds(0.1f)));
            // The outer routine yields the handle of one already running, not a new iterator. The
            // inner wait of 0.1 seconds takes five frames, and the range lets the waiter resume in
            // that frame or the one after.
            host.StartCoroutine(Then(Seq(inner), () => done = true));
            int frames = FramesUntil(world, () => done);
            Assert.InRange(frames, 5, 6);
            Assert.True(inner.IsDone);
        }
    }

    [Fact]
    public void End_of_fixed_step_wait_resumes_in_the_same_step_from_a_fixed_handler_and_the_next_from_a_frame()
    {
        var (world, host) = Make();
        using (world)
        {
            // -1 can never equal a step count, so a routine that did not resume fails the
            // comparison.
            long resumedAt = -1;
            host.FixedRoutine = () => Then(Seq(WaitForFixedUpdate.Instance), () => resumedAt = world.Time.FixedStepCount);
            long before = world.Time.FixedStepCount;
            world.StepFrame();
            // The step count goes up only after the end-of-step routines have run, so a routine
            // resumed inside the step still reads the old value. With one step done before, it
            // reads 1, and the count is 2 once StepFrame returns.
            Assert.Equal(before, resumedAt); // still inside the step it started in

            resumedAt = -1;
            // Started between frames, the routine waits for the end of the next fixed step, which
            // falls within the following StepFrame.
            host.StartCoroutine(Then(Seq(WaitForFixedUpdate.Instance), () => resumedAt = world.Time.FixedStepCount));
            before = world.Time.FixedStepCount;
            world.StepFrame();
            Assert.Equal(before, resumedAt);
        }
    }

    [Fact]
    public void Routines_stop_when_their_component_is_disabled_destroyed_or_deactivated()
    {
        var stops = new (string Name, Action<Host> Stop)[]
        {
            ("disabled", h => h.Enabled = false),
            ("destroyed", h => EngineObject.Destroy(h)),
            ("object destroyed", h => EngineObject.Destroy(h.GameObject)),
            ("deactivated", h => h.GameObject.SetActive(false)),
        };
        foreach (var (name, stop) in stops)
        {
            var (world, host) = Make();
            using (world)
            {
                int ticks = 0;
                var r = host.StartCoroutine(Forever(() => ticks++));
                world.StepFrames(3);
                stop(host);
                // One frame passes before the count is taken, since destruction is completed only
                // at the end of a frame. From there on five more frames must add no tick.
                world.StepFrame();
                int after = ticks;
                world.StepFrames(5);
                Assert.True(after == ticks, name);
                // Forever has no end of its own, so being done must come from the stop, and
                // WasStopped tells that from a normal finish.
                Assert.True(r.IsDone && r.WasStopped, name);
            }
        }
    }

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait()
    {
        var (world, host) = Make();
        using (world)
        {
            int step = 0;
            host.StartCoroutine(Steps(() => step++));
            // No frame has been stepped yet: StartCoroutine itself runs the body up to the first
            // yield.
            Assert.Equal(1, step);
        }

        static IEnumerator Steps(Action a)
        {
            a();
            yield return null;
            a();
        }
    }

    /// <summary>
    /// Hands each value to the world as one wait: null for a frame, a wait object, another iterator
    /// or a running routine.
    /// </summary>
    private static IEnumerator Seq(params object?[] waits)
    {
        foreach (var w in waits) yield return w;
    }

    private static IEnumerator Then(IEnumerator first, Action after)
    {
        yield return first;
        after();
    }

    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
    // counts its steps, one per frame, for a given number of frames
    private sealed class Counter : Routine
    {
        /// <summary>
        /// Left belongs to one run and is set by Begin, while Steps adds up over all runs, so a
        /// test can compare totals.
        /// </summary>
        public int Steps, Left;

        public Counter Begin(int frames)
        {
            Left = frames;
            // A null Current means a wait of one frame after each step.
            Current = null;
            return this;
        }

        public override bool MoveNext()
        {
            // Begin(3) returns true three times while Left goes 3, 2, 1, 0; the fourth call finds
            // 0 and ends the run.
            if (Left-- <= 0) return false;
            Steps++;
            return true;
        }
    }

    [Fact]
    public void A_reusable_routine_runs_again_on_its_own_record_and_is_busy_until_the_world_lets_a_stopped_run_go()
    {
        var (world, host) = Make();
        using var _ = world;
        var counter = new Counter();
        var first = host.StartCoroutine(counter.Begin(3));
        world.StepFrames(5);
        Assert.True(first.IsDone);
        Assert.Equal(3, counter.Steps);
        // run again: the same record, stepping once per frame
        var second = host.StartCoroutine(counter.Begin(3));
        Assert.Same(first, second);
        world.StepFrames(5);
        Assert.Equal(6, counter.Steps);

        // stopped while it waits: still listed until the next frame's routines drop it
        host.StartCoroutine(counter.Begin(10));
        // The start above has already taken one step, so Steps is now 7. Stopping ends the run but
        // leaves the record in the world's list, and a second start would list it twice; hence the
        // throw below until a frame has passed.
        host.StopAllCoroutines();
        Assert.True(counter.Busy);
        Assert.Throws<InvalidOperationException>(() => host.StartCoroutine(counter));
        world.StepFrame();
        Assert.False(counter.Busy);
        int before = counter.Steps;
        host.StartCoroutine(counter.Begin(10));
        world.StepFrames(3);
        Assert.Equal(before + 1 + 3, counter.Steps); // its first step at the start, then one a frame, never twice
        Assert.Equal(1, host.RunningRoutineCount);
    }

    [Fact]
    public void A_delay_calls_back_on_the_frame_a_wait_of_the_same_seconds_ends_and_stops_with_its_component()
    {
        var (world, host) = Make();
        using var _ = world;
        long waited = -1, delayed = -1;
        int stopped = 0;
        IEnumerator Wait() { yield return new WaitForSeconds(0.1f); waited = world.Time.FrameCount; }
        host.StartCoroutine(Wait());
        // Started in the same gap between frames as the wait above, so the two frame counts can be
        // compared directly.
        host.StartDelay(0.1f, b => delayed = b.World.Time.FrameCount);
        world.StepFrames(10);
        // Without this check two values still at -1 would pass as equal.
        Assert.True(waited > 0);
        Assert.Equal(waited, delayed);

        host.StartDelay(0.1f, _ => stopped++);
        host.Enabled = false;
        // Ten frames are twice what the delay needs, so a callback that was still alive would have
        // shown itself.
        world.StepFrames(10);
        Assert.Equal(0, stopped);
        // the delays are the world's own: running them again makes nothing
        host.Enabled = true;
        world.StepFrames(2);
        // A static lambda captures nothing and is created before the measurement, so the loop
        // passes one ready delegate.
        Action<Behaviour> nothing = static _ => { };
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        // Two frames outlast a delay of 0.02 seconds, so each round can take up the record the
        // last one gave back. Stepping the frames must allocate nothing on this thread either.
        for (int i = 0; i < 20; i++) { host.StartDelay(0.02f, nothing); world.StepFrames(2); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }
}
