using System.Numerics;
using Orvanta.Engine.Core;

namespace Orvanta.Engine.Rendering;

/// <summary>A ribbon left behind a moving object; each point lives <see cref="Time"/> seconds.</summary>
public sealed class Trail : Behaviour
{
    public readonly record struct Point(Vector3 Position, float Born);

    // sized for a racer's trail, so it does not grow as the racer first runs fast
    private readonly List<Point> points = new(64);
    private float clock;

    /// <summary>Seconds a point of the trail stays.</summary>
    public float Time { get; set; } = 0.5f;
    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; }
    public Vector4 StartColor { get; set; } = new(1f, 1f, 1f, 0.8f);
    public Vector4 EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    /// <summary>A new point is added once the object has moved this far.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;
    public bool Emitting { get; set; } = true;
    public IReadOnlyList<Point> Points => points;
    public float Clock => clock;

    protected internal override void OnEnable() => World.Static<RenderRegistry>().Trails.Add(this);
    protected internal override void OnDisable() => World.Static<RenderRegistry>().Trails.Remove(this);

    public void Clear() => points.Clear();

    protected internal override void LateUpdate() => Advance(World.Time.DeltaTime);

    public void Advance(float dt)
    {
        clock += dt;
        int expired = 0;
        while (expired < points.Count && clock - points[expired].Born > Time) expired++;
        if (expired > 0) points.RemoveRange(0, expired);
        if (!Emitting) return;
        var here = Transform.Position;
        if (points.Count == 0 || Vector3.Distance(points[^1].Position, here) >= MinVertexDistance)
            points.Add(new Point(here, clock));
    }

    /// <summary>0 at the newest point, 1 at a point about to vanish.</summary>
    public float AgeOf(in Point p) => Time <= 0 ? 1f : Math.Clamp((clock - p.Born) / Time, 0f, 1f);
}
