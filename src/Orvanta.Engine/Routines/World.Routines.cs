/*
 * Runs coroutines for the world. StartRoutine runs a routine at once up to its first wait; Advance
 * then parks it in the frame list or the fixed-step list according to what it yielded.
 * RunFrameRoutines and RunEndOfFixedStepRoutines later take the parked routines in order and pass
 * those that are due back to Advance. A stopped routine is not taken out of its list but skipped,
 * and dropped, at the next pass.
 */
using System.Collections;

namespace Orvanta.Engine;

public sealed partial class World
{
    /// <summary>
    /// Each phase has two lists that trade places at the start of a pass, so Advance can park
    /// routines in one while the loop walks the other.
    /// </summary>
    private List<Coroutine> frameWaiting = [];
    private List<Coroutine> frameProcessing = [];
    private List<Coroutine> fixedWaiting = [];
    private List<Coroutine> fixedProcessing = [];

    /// <summary>
    /// For an inactive owner the iterator is never stepped, and the caller gets a routine that is
    /// already done, so waiting on it does not block.
    /// </summary>
    internal Coroutine StartRoutine(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsActiveAndEnabled)
        {
            Log.Warning($"Routine not started: {owner} is inactive.");
            return Coroutine.Finished(owner);
        }
        var r = new Coroutine(owner);
        // Listed with the owner before the first step: Finish removes it from that list, and a
        // routine that ends in its first step would otherwise stay there.
        r.stack.Add(routine);
        (owner.routines ??= []).Add(r);
        using var scope = Enter();
        Advance(r);
        return r;
    }

    public int WaitingRoutineCount => frameWaiting.Count + fixedWaiting.Count;

    // their owners are gone when the world starts again; nothing of theirs may run in the next run
    private void ResetRoutines()
    {
        // Clearing the processing lists as well ends a pass that is under way, as its loop checks
        // Count each time.
        frameWaiting.Clear();
        frameProcessing.Clear();
        fixedWaiting.Clear();
        fixedProcessing.Clear();
    }

    /// <summary>
    /// Steps the innermost iterator until something has to be waited for. Finished nested
    /// iterators, newly yielded ones and children already done all continue in the same call,
    /// without costing a frame.
    /// </summary>
    private void Advance(Coroutine r)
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
                // An exception ends the whole routine, including the outer iterators that were
                // waiting on the failed one.
                r.Finish();
                return;
            }
            // Stop has emptied the stack, so going on would remove from an empty list or park a
            // dead routine.
            if (r.IsDone) return; // stopped from inside
            if (!moved)
            {
                r.stack.RemoveAt(r.stack.Count - 1);
                continue;
            }
            switch (top.Current)
            {
                case null:
                    QueueFrame(r, WaitKind.NextFrame);
                    return;
                case WaitForFixedUpdate:
                    r.kind = WaitKind.EndOfFixedStep;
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
                    // A stopped child counts as done too, so the parent does not hang on it.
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
                // An unrecognised value, such as a yielded number, waits one frame like null.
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
        frameWaiting.Add(r);
    }

    private void RunFrameRoutines()
    {
        if (frameWaiting.Count == 0) return;
        (frameWaiting, frameProcessing) = (frameProcessing, frameWaiting);
        double now = Time.TimeAsDouble;
        long frame = Time.FrameCount;
        for (int i = 0; i < frameProcessing.Count; i++)
        {
            var r = frameProcessing[i];
            if (r.IsDone) continue;
            // A routine parked during frame 10 has queuedFrame 10 and is held until frame 11. One
            // parked before frame 10's per-frame phase holds a lower number and may run in frame
            // 10.
            if (r.queuedFrame >= frame) { frameWaiting.Add(r); continue; }
            if (!IsReady(r, now)) { frameWaiting.Add(r); continue; }
            // Must come before Advance, which may set both again for the next wait.
            r.condition = null;
            r.waitTarget = null;
            Advance(r);
        }
        frameProcessing.Clear();
    }

    /// <summary>
    /// The small tolerance lets a summed time of 2.4999995 meet a deadline of 2.5 instead of
    /// costing another frame.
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
    /// There is no readiness test: whatever is parked runs. A routine that yields
    /// WaitForFixedUpdate again lands in the other list and waits for the next call.
    /// </summary>
    private void RunEndOfFixedStepRoutines()
    {
        if (fixedWaiting.Count == 0) return;
        (fixedWaiting, fixedProcessing) = (fixedProcessing, fixedWaiting);
        for (int i = 0; i < fixedProcessing.Count; i++)
        {
            var r = fixedProcessing[i];
            if (r.IsDone) continue;
            Advance(r);
        }
        fixedProcessing.Clear();
    }
}
