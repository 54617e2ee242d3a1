using System.Collections;

namespace Orvanta.Engine;

/// <summary>A timed routine running on a component. Yield another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal readonly List<IEnumerator> stack = new(2);
    internal WaitKind kind;
    internal double until;
    internal Func<bool>? condition;
    internal object? waitTarget;
    internal long queuedFrame;

    internal Coroutine(Behaviour? owner) => Owner = owner;

    public Behaviour? Owner { get; }
    public bool IsDone { get; private set; }
    /// <summary>Ended by a stop (its component disabled or destroyed, or stopped by code) rather than by finishing.</summary>
    public bool WasStopped { get; private set; }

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
        Owner?.routines?.Remove(this);
    }

    internal static Coroutine Finished(Behaviour? owner)
    {
        var c = new Coroutine(owner);
        c.IsDone = true;
        return c;
    }
}

internal enum WaitKind { NextFrame, Seconds, Until, While, Wait, Routine, EndOfFixedStep }
