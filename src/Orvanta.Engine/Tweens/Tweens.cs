using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;

namespace Orvanta.Engine.Tweens;

/// <summary>The tweens of one world, advanced after the routines of every frame.</summary>
public sealed class TweenRunner
{
    // sized for a race's HUD, so the lists do not grow while it runs
    private readonly List<Tween> active = new(64);
    private readonly List<Tween> added = new(64);
    private World? world;

    public int Count => active.Count + added.Count;

    internal void Hook()
    {
        if (world != null) return;
        world = World.Current;
        world.AfterRoutines += Step;
    }

    internal void Add(Tween t)
    {
        Hook();
        t.Runner = this;
        t.Listed = true;
        added.Add(t);
    }

    /// <summary>Runs a tween again from the start; one still listed (running, or killed this frame) is not listed twice.</summary>
    internal void Restart(Tween t)
    {
        t.Rearm();
        if (!t.Listed) Add(t);
    }

    private static readonly Predicate<Tween> Unlist = static t =>
    {
        if (t.IsActive) return false;
        t.Listed = false;
        return true;
    };

    /// <summary>Advances every tween by <paramref name="dt"/>; tweens made meanwhile start on the next frame.</summary>
    public void Step(float dt)
    {
        if (added.Count > 0) { active.AddRange(added); added.Clear(); }
        for (int i = 0; i < active.Count; i++) active[i].Advance(dt);
        active.RemoveAll(Unlist);
    }

    // a snapshot, as completions may start or kill tweens; reused, since standings kill tweens often
    private readonly List<Tween> killing = new(64);
    private bool inKill;

    public int Kill(object target, bool complete)
    {
        var snapshot = inKill ? new List<Tween>() : killing;
        bool outer = !inKill;
        inKill = true;
        snapshot.Clear();
        snapshot.AddRange(active);
        snapshot.AddRange(added);
        int n = 0;
        try
        {
            for (int i = 0; i < snapshot.Count; i++)
            {
                var t = snapshot[i];
                if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
                t.Kill(complete);
                n++;
            }
        }
        finally
        {
            snapshot.Clear();
            if (outer) inKill = false;
        }
        added.RemoveAll(Unlist);
        return n;
    }

    public bool IsTweening(object target) =>
        active.Any(t => t.IsActive && ReferenceEquals(t.Target, target)) || added.Any(t => t.IsActive && ReferenceEquals(t.Target, target));
}

/// <summary>Makes tweens in the current world.</summary>
public static class Tweens
{
    private static TweenRunner Runner => World.Current.Static<TweenRunner>();

    /// <summary>Makes the current world's tween runner now (a scene that will tween builds it while it loads, not in play).</summary>
    public static void Prepare() => Runner.Hook();

    public static T Start<T>(T tween, object? target) where T : Tween
    {
        if (target != null) tween.Target = target;
        Runner.Add(tween);
        return tween;
    }

    /// <summary>A number from its current value (read through <paramref name="getter"/>) to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null) =>
        Start(new FloatTween(getter, setter, end, duration), target);

    /// <summary>A number from <paramref name="from"/> to <paramref name="end"/>.</summary>
    public static Tween Value(float from, float end, float duration, Action<float> setter, object? target = null) =>
        Start(new FloatTween(() => from, setter, end, duration, from), target);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null) =>
        Start(new VectorTween(getter, setter, end, duration), target);

    /// <summary>
    /// Runs a finished or killed tween again from the start, its start value read anew: a value tweened
    /// over and over (a standings entry sliding to each new place) reuses one tween instead of making one each time.
    /// </summary>
    public static T Restart<T>(T tween) where T : Tween
    {
        Runner.Restart(tween);
        return tween;
    }

    /// <summary>Stops every tween on <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    public static bool IsTweening(object target) => Runner.IsTweening(target);

    // Tweens on a transform or camera are kept under the component's object, so killing the object's
    // tweens stops them all, whatever was tweened.

    public static Tween TweenPosition(this Transform t, Vector3 end, float duration) =>
        Start(new VectorTween(() => t.Position, v => t.Position = v, end, duration), t.GameObject);

    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Start(new VectorTween(() => t.LocalPosition, v => t.LocalPosition = v, end, duration), t.GameObject);

    /// <summary>Rotation to Euler angles <paramref name="endEuler"/> (degrees), the short way round.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 endEuler, float duration) =>
        Start(new EulerTween(() => t.EulerAngles, v => t.EulerAngles = v, endEuler, duration), t.GameObject);

    // the last angle set about z by a spin, unwrapped, so a second spin continues from many turns in
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Transform, StrongBox> spins = new();
    private sealed class StrongBox { public float Degrees; }

    /// <summary>Rotation about z to an angle that may be many turns away (a wheel spin): no wrapping.</summary>
    public static Tween TweenRotationZ(this Transform t, float endDegrees, float duration)
    {
        float StartAngle()
        {
            float now = t.LocalEulerAngles.Z;
            if (spins.TryGetValue(t, out var last))
            {
                float diff = ((last.Degrees - now) % 360f + 360f) % 360f;
                if (diff < 0.01f || diff > 359.99f) return last.Degrees;
            }
            return now;
        }
        return Start(new FloatTween(StartAngle, z =>
        {
            var e = t.LocalEulerAngles;
            t.LocalEulerAngles = new Vector3(e.X, e.Y, z);
            spins.AddOrUpdate(t, new StrongBox { Degrees = z });
        }, endDegrees, duration), t.GameObject);
    }

    public static Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        Start(new VectorTween(() => t.LocalScale, v => t.LocalScale = v, end, duration), t.GameObject);

    public static Tween TweenScale(this Transform t, float end, float duration) => TweenScale(t, new Vector3(end), duration);

    public static Tween TweenFieldOfView(this Camera c, float end, float duration) =>
        Start(new FloatTween(() => c.FieldOfView, v => c.FieldOfView = v, end, duration), c.GameObject);

    /// <summary>Stops every tween kept under this object (its transform's and its camera's).</summary>
    public static int KillTweens(this GameObject go, bool complete = false) => Kill(go, complete);
    public static int KillTweens(this Component c, bool complete = false) => Kill(c.GameObject, complete);
}
