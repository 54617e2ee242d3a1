using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;

namespace Orvanta.Engine.Async;

/// <summary>
/// An asynchronous result: completes once, with a value or a failure. Continuations run on the
/// main thread of the world current where the promise was made, through that world's queue.
/// A failure that no continuation takes reaches the world's unhandled-failure handler.
/// </summary>
public sealed class Promise<T>
{
    private enum State { Pending, Resolved, Rejected }

    private readonly Lock gate = new();
    private readonly World? world;
    private List<Action>? continuations;
    private State state;
    private T? value;
    private Exception? error;
    private bool failureTaken;

    public Promise() => world = World.CurrentOrNull;

    public static Promise<T> Resolved(T value)
    {
        var p = new Promise<T>();
        p.Resolve(value);
        return p;
    }

    public static Promise<T> Rejected(Exception error)
    {
        var p = new Promise<T>();
        p.Reject(error);
        return p;
    }

    public bool IsCompleted { get { lock (gate) return state != State.Pending; } }
    public bool IsResolved { get { lock (gate) return state == State.Resolved; } }
    public bool IsRejected { get { lock (gate) return state == State.Rejected; } }
    public T? Value { get { lock (gate) return value; } }
    public Exception? Error { get { lock (gate) return error; } }

    public void Resolve(T result)
    {
        if (!TryComplete(State.Resolved, result, null))
            throw new InvalidOperationException("A promise completes only once.");
    }

    public void Reject(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        if (!TryComplete(State.Rejected, default, failure))
            throw new InvalidOperationException("A promise completes only once.");
    }

    public bool TryResolve(T result) => TryComplete(State.Resolved, result, null);
    public bool TryReject(Exception failure) => TryComplete(State.Rejected, default, failure);

    private bool TryComplete(State s, T? v, Exception? e)
    {
        List<Action>? run;
        lock (gate)
        {
            if (state != State.Pending) return false;
            state = s;
            value = v;
            error = e;
            run = continuations;
            continuations = null;
        }
        if (run != null)
            foreach (var c in run) Dispatch(c);
        if (s == State.Rejected) Dispatch(CheckUnhandled);
        return true;
    }

    private void CheckUnhandled()
    {
        bool taken;
        lock (gate) taken = failureTaken;
        if (taken) return;
        if (world != null) world.RaiseUnhandled(error!);
        else Diagnostics.Logger.Shared.Error("Unhandled failure: " + error!.Message);
    }

    private void Dispatch(Action a)
    {
        if (world != null) world.Queue.Post(a);
        else a();
    }

    private void OnComplete(Action a, bool takesFailure)
    {
        bool now;
        lock (gate)
        {
            if (takesFailure) failureTaken = true;
            now = state != State.Pending;
            if (!now) (continuations ??= []).Add(a);
        }
        if (now) Dispatch(a);
    }

    /// <summary>Calls one of the two handlers when the promise completes; the failure counts as taken.</summary>
    public void Done(Action<T>? onSuccess, Action<Exception>? onFailure = null)
    {
        OnComplete(() =>
        {
            if (state == State.Resolved) onSuccess?.Invoke(value!);
            else onFailure?.Invoke(error!);
        }, takesFailure: onFailure != null);
    }

    /// <summary>A new promise with the mapped value; a failure passes through to it.</summary>
    public Promise<TOut> Then<TOut>(Func<T, TOut> map)
    {
        var next = new Promise<TOut>();
        OnComplete(() =>
        {
            if (state == State.Rejected) { next.TryReject(error!); return; }
            TOut mapped;
            try { mapped = map(value!); }
            catch (Exception e) { next.TryReject(e); return; }
            next.TryResolve(mapped);
        }, takesFailure: true);
        return next;
    }

    /// <summary>Chains another asynchronous step.</summary>
    public Promise<TOut> Then<TOut>(Func<T, Promise<TOut>> step)
    {
        var next = new Promise<TOut>();
        OnComplete(() =>
        {
            if (state == State.Rejected) { next.TryReject(error!); return; }
            Promise<TOut> inner;
            try { inner = step(value!); }
            catch (Exception e) { next.TryReject(e); return; }
            inner.Done(v => next.TryResolve(v), e => next.TryReject(e));
        }, takesFailure: true);
        return next;
    }

    /// <summary>Runs an action on success; the returned promise completes after it.</summary>
    public Promise<T> Then(Action<T> action) => Then(v => { action(v); return v; });

    /// <summary>Handles a failure; the returned promise resolves with the success value or the fallback.</summary>
    public Promise<T> Catch(Func<Exception, T> recover)
    {
        var next = new Promise<T>();
        OnComplete(() =>
        {
            if (state == State.Resolved) { next.TryResolve(value!); return; }
            try { next.TryResolve(recover(error!)); }
            catch (Exception e) { next.TryReject(e); }
        }, takesFailure: true);
        return next;
    }

    /// <summary>Handles a failure without a value to fall back on.</summary>
    public void Catch(Action<Exception> handler) => Done(null, handler);

    /// <summary>A wait a routine can yield on.</summary>
    /// <remarks>It ends once the promise's earlier continuations have run on the main thread.</remarks>
    public IYieldWait AsWait()
    {
        var wait = new PromiseWait();
        OnComplete(() => wait.Done = true, takesFailure: false);
        return wait;
    }

    private sealed class PromiseWait : IYieldWait
    {
        public volatile bool Done;
        public bool KeepWaiting => !Done;
    }
}
