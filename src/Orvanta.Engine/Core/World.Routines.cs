/*
 * Runs coroutines for behaviours inside the world's frame loop. StartRoutine runs a routine at
 * once up to its first wait. Step then files it in one of two lists: frameWaiting, which
 * RunFrameRoutines visits once per frame, or fixedWaiting, which RunEndOfFixedStepRoutines visits
 * after the physics pass. Each pass swaps its waiting list with an empty processing list, so
 * routines that wait again during the pass are gathered for a later one. Advance is the way into
 * Step for new and resumed routines alike.
 */
using System.Collections;
using Orvanta.Engine.Routines;

namespace Orvanta.Engine.Core;

public sealed partial class World
{
    // sized for a race, so that waits begun in play do not grow them
    private List<Coroutine> frameWaiting = new(64);
    private List<Coroutine> frameProcessing = new(64);
    private List<Coroutine> fixedWaiting = new(64);
    private List<Coroutine> fixedProcessing = new(64);

    /// <summary>
    /// The routine's code up to its first yield runs before this returns, so the result may already
    /// be done. An inactive owner gets a finished coroutine and none of the routine runs.
    /// </summary>
    internal Coroutine StartRoutine(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsActiveAndEnabled)
        {
            Log.Warning($"Routine not started: {owner} is inactive.");
            return Coroutine.Finished(owner);
        }
        Coroutine r;
        if (routine is Routine reusable)
        {
            // A reusable routine carries a single record, so a second start during a run would put
            // two runs on the same stack and wait state.
            if (reusable.Busy) throw new InvalidOperationException("A reusable routine is started again while it still runs.");
            r = reusable.record;
            r.Renew(owner);
        }
        else r = new Coroutine(owner);
        r.stack.Add(routine);
        owner.Remember(r);
        // The routine's body may read World.Current, so this world is made current while it runs
        // and the previous one comes back on return.
        using var scope = Enter();
        Advance(r);
        return r;
    }

    // made with the world, enough for the removals a race has under way at once (coins collected, bursts fading)
    private readonly List<DelayRoutine> delays = [.. Enumerable.Range(0, 16).Select(_ => new DelayRoutine())];

    /// <summary>
    /// Takes the first delay that is not busy, so finished ones serve again. When all 16 are
    /// running, a seventeenth is added and stays in the list for later calls.
    /// </summary>
    internal void StartDelay(Behaviour owner, float seconds, Action<Behaviour> then)
    {
        ArgumentNullException.ThrowIfNull(then);
        DelayRoutine? delay = null;
        foreach (var d in delays)
            if (!d.Busy) { delay = d; break; }
        if (delay == null) delays.Add(delay = new DelayRoutine());
        delay.Set(owner, seconds, then);
        StartRoutine(owner, delay);
    }

    // their owners are gone when the world starts again; nothing of theirs may run in the next run
    private void ResetRoutines()
    {
        // The flag must be lowered along with the clearing below, or a record would still claim a
        // place in a list that no longer holds it.
        foreach (var r in frameWaiting) { r.Stop(); r.listed = false; }
        foreach (var r in fixedWaiting) { r.Stop(); r.listed = false; }
        frameWaiting.Clear();
        frameProcessing.Clear();
        fixedWaiting.Clear();
        fixedProcessing.Clear();
    }

    private void Advance(Coroutine r)
    {
        r.advancing = true;
        try { Step(r); }
        finally { r.advancing = false; }
    }

    /// <summary>
    /// Runs the routine until it has to wait, ends or fails. The stack holds nested enumerators
    /// with the innermost last, and only that one is moved.
    /// </summary>
    private void Step(Coroutine r)
    {
        while (true)
        {
            if (r.IsDone) return;
            if (r.stack.Count == 0) { r.Finish(); return; }
            var top = r.stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (!RethrowHandlerExceptions)
            {
                Log.Error($"{e.GetType().Name} in routine of {r.Owner}: {e.Message}\n{e.StackTrace}");
                r.Finish();
                return;
            }
            if (r.IsDone) return; // stopped from inside
            if (!moved)
            {
                // A finished inner enumerator hands back to the one that yielded it within this
                // same call, so nesting costs no extra frame. When the outermost is popped, the
                // empty stack finishes the routine on the next turn of the loop.
                r.stack.RemoveAt(r.stack.Count - 1);
                continue;
            }
            switch (top.Current)
            {
                case null:
                    QueueFrame(r, WaitKind.NextFrame);
                    return;
                // This wait has no frame stamp: begun in a fixed-step handler, it ends later in
                // that same step, after physics.
                case WaitForFixedUpdate:
                    r.kind = WaitKind.EndOfFixedStep;
                    r.listed = true;
                    fixedWaiting.Add(r);
                    return;
                case WaitForSeconds s:
                    // fixed time inside a fixed step, frame time otherwise
                    r.until = (Time.InFixedStep ? Time.FixedTimeAsDouble : Time.TimeAsDouble) + s.Seconds;
                    QueueFrame(r, WaitKind.Seconds);
                    return;
                case WaitUntil u:
                    r.condition = u.Condition;
                    QueueFrame(r, WaitKind.Until);
                    return;
                case WaitWhile w:
                    r.condition = w.Condition;
                    QueueFrame(r, WaitKind.While);
                    return;
                case Coroutine child:
                    // A child that is already done causes no wait; the loop moves the parent on at
                    // once.
                    if (child.IsDone) continue;
                    r.waitTarget = child;
                    QueueFrame(r, WaitKind.Routine);
                    return;
                case IEnumerator nested:
                    r.stack.Add(nested);
                    continue;
                case IYieldWait wait:
                    r.waitTarget = wait;
                    QueueFrame(r, WaitKind.Wait);
                    return;
                // Any other yielded value waits one frame, as null does.
                default:
                    QueueFrame(r, WaitKind.NextFrame);
                    return;
            }
        }
    }

    private void QueueFrame(Coroutine r, WaitKind kind)
    {
        r.kind = kind;
        // a wait begun outside the per-frame phase (between frames, or in a fixed step) ends in the coming frame
        r.queuedFrame = Time.InFrame ? Time.FrameCount : Time.FrameCount - 1;
        r.listed = true;
        frameWaiting.Add(r);
    }

    /// <summary>
    /// Resumes the routines whose wait is over, in the order they were queued. A child queued
    /// before its parent can therefore finish and release the parent in the same pass.
    /// </summary>
    private void RunFrameRoutines()
    {
        if (frameWaiting.Count == 0) return;
        (frameWaiting, frameProcessing) = (frameProcessing, frameWaiting);
        double now = Time.TimeAsDouble;
        long frame = Time.FrameCount;
        for (int i = 0; i < frameProcessing.Count; i++)
        {
            var r = frameProcessing[i];
            r.listed = false;
            // A routine that was stopped while waiting leaves the list here.
            if (r.IsDone) continue;
            // The stamp is tested first, so a wait begun in frame 10 is not even evaluated until
            // frame 11, and a wait of zero seconds still lasts until then.
            if (r.queuedFrame >= frame || !IsReady(r, now)) { r.listed = true; frameWaiting.Add(r); continue; }
            r.condition = null;
            r.waitTarget = null;
            Advance(r);
        }
        frameProcessing.Clear();
    }

    /// <summary>
    /// Seconds are compared with a tolerance of a millionth, so a wait until 1.0 ends at 0.9999995
    /// rather than a frame late through rounding.
    /// </summary>
    private static bool IsReady(Coroutine r, double now) => r.kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Seconds => now >= r.until - 1e-6,
        WaitKind.Until => r.condition!(),
        WaitKind.While => !r.condition!(),
        WaitKind.Routine => ((Coroutine)r.waitTarget!).IsDone,
        WaitKind.Wait => !((IYieldWait)r.waitTarget!).KeepWaiting,
        _ => true,
    };

    /// <summary>
    /// A routine that yields WaitForFixedUpdate again here goes into the swapped-in list, so it
    /// advances once per fixed step instead of looping within this one.
    /// </summary>
    private void RunEndOfFixedStepRoutines()
    {
        if (fixedWaiting.Count == 0) return;
        (fixedWaiting, fixedProcessing) = (fixedProcessing, fixedWaiting);
        for (int i = 0; i < fixedProcessing.Count; i++)
        {
            var r = fixedProcessing[i];
            r.listed = false;
            if (r.IsDone) continue;
            Advance(r);
        }
        fixedProcessing.Clear();
    }
}
