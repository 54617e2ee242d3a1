using System.Numerics;
using System.Runtime.CompilerServices;
using Orvanta.Engine.Core;

namespace Orvanta.Engine.Physics;

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// The kinematic character mover: an upright box (square footprint of <see cref="Radius"/>, height
/// <see cref="Height"/>) that moves with collision against solid colliders, sliding along what it hits.
/// Its facing does not change its shape. Movers pass through each other.
/// </summary>
public sealed class CharacterMover : Collider
{
    /// <summary>Gap treated as contact, so resting and sliding never snag on rounding.</summary>
    public const float ContactTolerance = 1e-4f;

    // the static colliders around the mover, remembered between moves (see PhysicsWorld.SolidsForMove)
    internal readonly List<Collider> solidNeighbourhood = new(32);
    internal Aabb solidArea;
    internal int solidVersion = -1;
    internal readonly List<Collider> triggerNeighbourhood = new(16);
    internal Aabb triggerArea;
    internal int triggerVersion = -1;
    private Aabb[] bounds = new Aabb[32];

    public float Radius { get; set; } = 0.4f;
    public float Height { get; set; } = 2f;
    /// <summary>Centre of the box relative to the object's position (feet at the origin by default).</summary>
    public Vector3 Center { get; set; } = new(0, 1f, 0);

    /// <summary>Whether the last move ended standing on something.</summary>
    public bool IsGrounded { get; private set; }
    /// <summary>The movement actually made by the last move, per second.</summary>
    public Vector3 Velocity { get; private set; }
    public CollisionFlags LastFlags { get; private set; }

    internal override Aabb ComputeBounds()
    {
        var p = Transform.Position + Center;
        var half = new Vector3(Radius, Height * 0.5f, Radius);
        return new Aabb(p - half, p + half);
    }

    /// <summary>Moves by <paramref name="motion"/>, stopping at solid colliders axis by axis (x, z, then y).</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var physics = registeredIn ?? PhysicsWorld.Of(World);
        var start = Transform.Position;
        var b = ComputeBounds();
        var swept = b.Union(b.Offset(motion)).Expanded(0.01f);
        var candidates = physics.SolidsForMove(this, swept);
        // each candidate's bounds taken once for the three passes (a moving one's would be measured three times)
        int n = candidates.Count;
        if (bounds.Length < n) bounds = new Aabb[Math.Max(n, bounds.Length * 2)];
        for (int i = 0; i < n; i++) bounds[i] = candidates[i].Bounds;
        var flags = CollisionFlags.None;
        const float eps = ContactTolerance;

        float dx = motion.X;
        if (dx != 0)
        {
            float allowed = dx;
            for (int i = 0; i < n; i++)
            {
                ref readonly var c = ref bounds[i];
                if (!Overlap(b.Min.Y, b.Max.Y, c.Min.Y, c.Max.Y) || !Overlap(b.Min.Z, b.Max.Z, c.Min.Z, c.Max.Z)) continue;
                if (dx > 0 && c.Min.X >= b.Max.X - eps) allowed = MathF.Min(allowed, MathF.Max(0, c.Min.X - b.Max.X));
                else if (dx < 0 && c.Max.X <= b.Min.X + eps) allowed = MathF.Max(allowed, MathF.Min(0, c.Max.X - b.Min.X));
            }
            if (allowed != dx) flags |= CollisionFlags.Sides;
            dx = allowed;
            b = b.Offset(new Vector3(dx, 0, 0));
        }

        float dz = motion.Z;
        if (dz != 0)
        {
            float allowed = dz;
            for (int i = 0; i < n; i++)
            {
                ref readonly var c = ref bounds[i];
                if (!Overlap(b.Min.Y, b.Max.Y, c.Min.Y, c.Max.Y) || !Overlap(b.Min.X, b.Max.X, c.Min.X, c.Max.X)) continue;
                if (dz > 0 && c.Min.Z >= b.Max.Z - eps) allowed = MathF.Min(allowed, MathF.Max(0, c.Min.Z - b.Max.Z));
                else if (dz < 0 && c.Max.Z <= b.Min.Z + eps) allowed = MathF.Max(allowed, MathF.Min(0, c.Max.Z - b.Min.Z));
            }
            if (allowed != dz) flags |= CollisionFlags.Sides;
            dz = allowed;
            b = b.Offset(new Vector3(0, 0, dz));
        }

        float dy = motion.Y;
        bool grounded = false;
        {
            float allowed = dy;
            for (int i = 0; i < n; i++)
            {
                ref readonly var c = ref bounds[i];
                if (!Overlap(b.Min.X, b.Max.X, c.Min.X, c.Max.X) || !Overlap(b.Min.Z, b.Max.Z, c.Min.Z, c.Max.Z)) continue;
                if (dy <= 0 && c.Max.Y <= b.Min.Y + eps)
                {
                    // resting on it already counts as ground, also for a move of zero
                    if (b.Min.Y - c.Max.Y <= eps) grounded = true;
                    if (dy < 0 && c.Max.Y - b.Min.Y > allowed) { allowed = MathF.Min(0, c.Max.Y - b.Min.Y); grounded = true; }
                }
                else if (dy > 0 && c.Min.Y >= b.Max.Y - eps)
                {
                    float room = MathF.Max(0, c.Min.Y - b.Max.Y);
                    if (room < allowed) { allowed = room; flags |= CollisionFlags.Above; }
                }
            }
            dy = allowed;
        }
        if (grounded) flags |= CollisionFlags.Below;

        var delta = new Vector3(dx, dy, dz);
        if (delta != Vector3.Zero) Transform.Position = start + delta;
        // outside the loop (set-up code) there is no frame yet: measure per fixed step
        float dt = World.Time.DeltaTime;
        if (dt <= 0) dt = World.Time.FixedDeltaTime;
        Velocity = delta / dt;
        IsGrounded = grounded;
        LastFlags = flags;
        return flags;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Overlap(float aMin, float aMax, float bMin, float bMax) =>
        aMin < bMax - ContactTolerance && aMax > bMin + ContactTolerance;
}
