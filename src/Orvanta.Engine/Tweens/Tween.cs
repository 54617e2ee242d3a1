using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;

namespace Orvanta.Engine.Tweens;

/// <summary>
/// One running change of a value over game time. Made by <see cref="Tweens"/>; advanced once per frame
/// after the routines. The start value is read when the tween first runs, so chained tweens start where
/// the previous one ended.
/// </summary>
public abstract class Tween : IYieldWait
{
    private Action? onComplete;

    internal TweenRunner? Runner;
    /// <summary>In one of the runner's lists (a killed tween stays there until the runner's next pass).</summary>
    internal bool Listed;
    public object? Target { get; internal set; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Seconds of game time run since the delay ended.</summary>
    public float Elapsed => (float)elapsed;
    private double elapsed;
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool Started { get; private set; }
    private float delayLeft;

    protected Tween(float duration) => Duration = Math.Max(0f, duration);

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); delayLeft = Delay; return this; }
    /// <summary>Ties the tween to an object: <see cref="Tweens.Kill(object, bool)"/> on it stops this tween.</summary>
    public Tween SetTarget(object target) { Target = target; return this; }
    public Tween OnComplete(Action action) { onComplete += action; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end value and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!Started) { Started = true; Begin(); }
            elapsed = Duration;
            Apply(1f);
            Finish();
            return;
        }
        IsActive = false;
    }

    /// <summary>Sets the tween up to run again from the start; its start value is read anew when it first runs.</summary>
    internal void Rearm()
    {
        IsActive = true;
        IsComplete = false;
        Started = false;
        elapsed = 0;
        delayLeft = Delay;
    }

    /// <summary>A routine wait that ends when the tween completes or is killed.</summary>
    public IYieldWait WaitForCompletion() => this;
    bool IYieldWait.KeepWaiting => IsActive;

    internal void Advance(float dt)
    {
        if (!IsActive) return;
        if (Target is EngineObject o && o.IsDestroyed) { IsActive = false; return; }
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        if (!Started) { Started = true; Begin(); }
        elapsed += dt;
        // frame times summed in floats fall a hair short of the duration: within a microsecond counts as done
        float p = Duration <= 0f || elapsed >= Duration - 1e-6 ? 1f : (float)(elapsed / Duration);
        Apply(Easing.Evaluate(Ease, p));
        if (p >= 1f) Finish();
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        onComplete?.Invoke();
    }

    /// <summary>Reads the start value.</summary>
    protected abstract void Begin();
    /// <summary>Writes the value at eased progress <paramref name="e"/>.</summary>
    protected abstract void Apply(float e);
}

/// <summary>A tween of a float through a getter and a setter.</summary>
public sealed class FloatTween(Func<float> getter, Action<float> setter, float end, float duration, float? from = null) : Tween(duration)
{
    private float start;
    /// <summary>The value it ends at; may be changed before a <see cref="Tweens.Restart"/>.</summary>
    public float End { get; set; } = end;
    protected override void Begin() => start = from ?? getter();
    protected override void Apply(float e) => setter(start + (End - start) * e);
}

/// <summary>A tween of a 3-vector through a getter and a setter.</summary>
public sealed class VectorTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) : Tween(duration)
{
    private Vector3 start;
    protected override void Begin() => start = getter();
    protected override void Apply(float e) => setter(start + (end - start) * e);
}

/// <summary>A rotation tween through Euler angles, turning the short way round on each axis.</summary>
public sealed class EulerTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, bool shortest = true) : Tween(duration)
{
    private Vector3 start;
    private Vector3 delta;
    /// <summary>The angles it ends at; may be changed before a <see cref="Tweens.Restart"/>.</summary>
    public Vector3 End { get; set; } = end;

    protected override void Begin()
    {
        start = getter();
        delta = End - start;
        if (shortest) delta = new Vector3(Wrap(delta.X), Wrap(delta.Y), Wrap(delta.Z));
    }

    protected override void Apply(float e) => setter(start + delta * e);

    private static float Wrap(float d)
    {
        d %= 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
