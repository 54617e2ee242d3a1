using System.Collections;
using Orvanta.Engine.Core;

namespace Orvanta.Engine.Routines;

/// <summary>A timed routine running on a component. Yield another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal readonly List<IEnumerator> stack = new(2);
    internal WaitKind kind;
    internal double until;
    internal Func<bool>? condition;
    internal object? waitTarget;
    internal long queuedFrame;
    // in one of the world's waiting lists, or being advanced: a reusable routine's record is not reused then
    internal bool listed;
    internal bool advancing;
    // the owner's running routines, linked through the routines themselves so that none needs a list of its own
    internal Coroutine? previousOfOwner, nextOfOwner;
    internal bool ofOwner;

    internal Coroutine(Behaviour? owner) => Owner = owner;

    public Behaviour? Owner { get; private set; }
    public bool IsDone { get; private set; }
    /// <summary>Ended by a stop (its component disabled or destroyed, or stopped by code) rather than by finishing.</summary>
    public bool WasStopped { get; private set; }

    internal bool Free => IsDone && !listed && !advancing;

    // a reused record starts as a new one would
    internal void Renew(Behaviour owner)
    {
        stack.Clear();
        kind = default;
        until = 0;
        condition = null;
        waitTarget = null;
        queuedFrame = 0;
        Owner = owner;
        IsDone = false;
        WasStopped = false;
    }

    internal void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        IsDone = true;
        stack.Clear();
    }

    internal void Finish()
    {
        IsDone = true;
        stack.Clear();
        Owner?.Forget(this);
    }

    internal static Coroutine Finished(Behaviour? owner)
    {
        var c = new Coroutine(owner);
        c.IsDone = true;
        return c;
    }
}

internal enum WaitKind { NextFrame, Seconds, Until, While, Wait, Routine, EndOfFixedStep }

/// <summary>
/// A routine object that runs again once it is done, reusing its engine record: a component that starts the
/// same kind of routine over and over (a respawn, a timed removal) keeps one and makes no garbage each time.
/// Started with <see cref="Behaviour.StartCoroutine"/> like any routine; it must not be started while <see cref="Busy"/>.
/// </summary>
public abstract class Routine : IEnumerator
{
    // made with the routine, so even its first start makes nothing
    internal readonly Coroutine record = Coroutine.Finished(null);

    /// <summary>Running, or not yet let go by the world (stopped and still listed): start another one instead.</summary>
    public bool Busy => !record.Free;

    public object? Current { get; protected set; }

    public abstract bool MoveNext();

    void IEnumerator.Reset() => throw new NotSupportedException();
}

/// <summary>Waits the given seconds, then calls back on its owner: the engine's own reusable routine.</summary>
internal sealed class DelayRoutine : Routine
{
    private readonly WaitForSeconds wait = new(0);
    private Action<Behaviour>? then;
    private Behaviour? owner;
    private int step;

    public void Set(Behaviour owner, float seconds, Action<Behaviour> then)
    {
        this.owner = owner;
        this.then = then;
        wait.Seconds = seconds;
        step = 0;
        Current = null;
    }

    public override bool MoveNext()
    {
        if (step++ == 0)
        {
            Current = wait;
            return true;
        }
        Current = null;
        var (call, who) = (then!, owner!);
        then = null;
        owner = null;
        call(who);
        return false;
    }
}
