using System.Numerics;
using System.Runtime.CompilerServices;
using Orvanta.Engine.Core;

namespace Orvanta.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Aabb(Vector3 min, Vector3 max)
{
    public readonly Vector3 Min = min;
    public readonly Vector3 Max = max;

    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    /// <summary>Overlap with a positive volume; boxes that only touch do not overlap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Overlaps(in Aabb o) =>
        Min.X < o.Max.X && Max.X > o.Min.X &&
        Min.Y < o.Max.Y && Max.Y > o.Min.Y &&
        Min.Z < o.Max.Z && Max.Z > o.Min.Z;

    public Aabb Union(in Aabb o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
    public Aabb Expanded(float by) => new(Min - new Vector3(by), Max + new Vector3(by));
    public Aabb Offset(Vector3 d) => new(Min + d, Max + d);

    public override string ToString() => $"[{Min} .. {Max}]";
}

/// <summary>Base of the shapes the physics pass knows.</summary>
public abstract class Collider : Behaviour
{
    internal PhysicsWorld? registeredIn;
    internal int queryStamp;
    internal Aabb staticBounds;
    internal bool registeredStatic;
    internal bool registeredTrigger;
    private bool isTrigger;
    private bool isStatic;

    /// <summary>A trigger reports overlaps instead of blocking movement.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; Resync(); } }
    }

    /// <summary>
    /// A static collider never moves: its bounds are taken once when it is enabled and kept in the broad
    /// phase. Moving colliders (the default) are measured afresh on every query.
    /// </summary>
    public bool IsStatic
    {
        get => isStatic;
        set { if (isStatic != value) { isStatic = value; Resync(); } }
    }

    /// <summary>World-space bounds at the object's current placement.</summary>
    public Aabb Bounds => registeredStatic ? staticBounds : ComputeBounds();

    internal abstract Aabb ComputeBounds();

    protected internal override void OnEnable() => PhysicsWorld.Of(World).Register(this);
    protected internal override void OnDisable() => registeredIn?.Unregister(this);

    /// <summary>Files the collider again after a change of kind or shape.</summary>
    protected void Resync()
    {
        if (registeredIn == null) return;
        var w = registeredIn;
        w.Unregister(this);
        w.Register(this);
    }
}

/// <summary>A box, solid or trigger, sized in its object's local space (rotations of whole quarter turns are exact).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;
    // a turned box's centre offset and extents, kept while its rotation and scale stay the same to the bit
    // (moving triggers are measured every step, and most only slide)
    private bool turnedKept;
    private Quaternion keptRotation;
    private Vector3 keptScale;
    private Vector3 keptOffset;
    private Vector3 keptExtents;

    public Vector3 Center
    {
        get => center;
        set { center = value; turnedKept = false; if (registeredStatic) Resync(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = value; turnedKept = false; if (registeredStatic) Resync(); }
    }

    internal override Aabb ComputeBounds()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var rot = t.Rotation;
        if (rot == Quaternion.Identity)
        {
            var half = Vector3.Abs(Size * scale) * 0.5f;
            var p = t.Position + Center * scale;
            return new Aabb(p - half, p + half);
        }
        if (!turnedKept || !SameBits(rot, keptRotation) || !SameBits(scale, keptScale))
        {
            var half = Vector3.Abs(Size * scale) * 0.5f;
            keptOffset = Engine.Mathematics.Rotation.Rotate(rot, Center * scale);
            // extent of the rotated box along each world axis
            var ax = Vector3.Abs(Engine.Mathematics.Rotation.Rotate(rot, new Vector3(half.X, 0, 0)));
            var ay = Vector3.Abs(Engine.Mathematics.Rotation.Rotate(rot, new Vector3(0, half.Y, 0)));
            var az = Vector3.Abs(Engine.Mathematics.Rotation.Rotate(rot, new Vector3(0, 0, half.Z)));
            var e = ax + ay + az;
            // snap away rounding noise of quarter turns so that boxes meet flush
            keptExtents = new Vector3(Snap(e.X), Snap(e.Y), Snap(e.Z));
            (keptRotation, keptScale, turnedKept) = (rot, scale, true);
        }
        var c = t.Position + keptOffset;
        return new Aabb(c - keptExtents, c + keptExtents);
    }

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static float Snap(float v)
    {
        float r = MathF.Round(v * 4096f) / 4096f;
        return MathF.Abs(r - v) < 1e-5f ? r : v;
    }
}
