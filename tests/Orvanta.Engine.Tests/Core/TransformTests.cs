/*
 * Checks the geometry of Transform and the math below it: rotation conventions, parent and child
 * placement, kept world values and child lists. Some tests allow a small distance through Near,
 * while others demand equal values or equal bits, because replays depend on exact results. For
 * those the expected value is worked out by a second route, either Fresh, which walks up the
 * parents, or the parent's own arithmetic. Tests that create a GameObject make a World first.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Mathematics;

namespace Orvanta.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The tolerance is a distance, not a limit per component. A NaN in either vector fails, since
    /// its comparison is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Forward is +Z at zero yaw and becomes (sin yaw, 0, cos yaw), so 90 degrees gives +X and 45
    /// gives about 0.707 on both axes.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]   // positive yaw turns right
    [InlineData(-90f, -1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(45f, 0.70710678f, 0f, 0.70710678f)]
    public void Yaw_turns_forward_towards_right(float yaw, float x, float y, float z)
    {
        using var world = new World();
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(0, yaw, 0);
        Near(new Vector3(x, y, z), t.Forward);
    }

    /// <summary>
    /// Angles come back between 0 and 360: 270 must not return as -90. Pitch stays well below 90
    /// degrees, where yaw and roll could no longer be told apart.
    /// </summary>
    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 270f, 0f)]
    [InlineData(0f, 359f, 15f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = Rotation.ToEuler(Rotation.Euler(x, y, z));
        Near(new Vector3(x, y, z), e, 1e-3f);
    }

    [Fact]
    public void Exact_quarter_turns_are_exact()
    {
        // Compared without tolerance. Going through radians would miss, as pi has no exact float
        // and its sine comes out close to zero but not zero.
        Assert.Equal(1f, DetMath.SinDeg(90f));
        Assert.Equal(0f, DetMath.SinDeg(180f));
        Assert.Equal(-1f, DetMath.CosDeg(180f));
        Assert.Equal((float)Math.Sin(0.3), DetMath.SinDeg(0.3f * DetMath.Rad2Deg), 6);
        // Both arguments are negative, so the result must land in the third quadrant, which a
        // plain arctangent of the quotient would lose.
        Assert.Equal(Math.Atan2(-2, -3), DetMath.Atan2(-2, -3), 10);
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_world_pose_when_reparented()
    {
        using var world = new World();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 2);
        // The parent's quarter turn takes the local (0, 0, 2) to (2, 0, 0), and adding its
        // position (10, 0, 0) gives (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);

        // By default the world pose is kept, so the local values are rewritten to match, and the
        // child becomes a root of the active scene.
        child.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        Assert.Contains(child.GameObject, world.Scenes.ActiveScene!.Roots);
    }

    // the world placement as the chain of local ones gives it, taken afresh on every read
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Fresh(Transform t)
    {
        // Without a parent the local values are the world values, which ends the recursion.
        if (t.Parent == null) return (t.LocalPosition, t.LocalRotation, t.LocalScale);
        var (pp, pr, ps) = Fresh(t.Parent);
        // Scale is applied first, then rotation, then the parent's position. The order and the
        // operations must match those in Transform, because the results are compared without
        // tolerance and another grouping could round differently.
        return (pp + Rotation.Rotate(pr, ps * t.LocalPosition), Rotation.Multiply(pr, t.LocalRotation), ps * t.LocalScale);
    }

    [Fact]
    public void Kept_world_placements_follow_every_change_above_them_bit_for_bit()
    {
        using var world = new World();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        var other = new GameObject("other").Transform;
        b.SetParent(a, worldPositionStays: false);
        c.SetParent(b, worldPositionStays: false);
        b.LocalPosition = new Vector3(0.3f, 1.7f, -2.1f);
        c.LocalPosition = new Vector3(1.1f, 0, 0.7f);
        other.Position = new Vector3(-5, 2, 9);
        other.EulerAngles = new Vector3(0, 33, 0);
        // The changes build on each other, so their order matters. At first c hangs below b and b
        // below a, so moving a must reach all three. Later c and then b move to "other"; after
        // that Translate on a concerns a alone, and scaling "other" reaches both.
        var changes = new Action[]
        {
            () => a.Position = new Vector3(10.1f, 0.2f, 3.3f),
            () => a.EulerAngles = new Vector3(0, 37, 0),
            () => a.LocalScale = new Vector3(1.5f, 2, 0.75f),
            () => b.LocalRotation = Rotation.Euler(10, 20, 30),
            () => b.Position += new Vector3(0.01f, 0, 0),
            () => c.SetParent(other),
            () => b.SetParent(other, worldPositionStays: false),
            () => a.Translate(new Vector3(1, 1, 1)),
            () => other.LocalScale = new Vector3(2, 2, 2),
            () => c.SetParent(null),
        };
        foreach (var change in changes)
        {
            // read first so that every placement is kept, then change, then compare with a fresh reading
            foreach (var t in (Transform[])[a, b, c, other]) _ = (t.Position, t.Rotation, t.LossyScale);
            change();
            // All four are compared, not just the one changed, so a placement that failed to
            // follow or moved without cause is found.
            foreach (var t in (Transform[])[a, b, c, other])
            {
                var (p, r, s) = Fresh(t);
                Assert.Equal(p, t.Position);
                Assert.Equal(r, t.Rotation);
                Assert.Equal(s, t.LossyScale);
            }
        }
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target()
    {
        using var world = new World();
        var t = new GameObject().Transform;
        t.Position = new Vector3(1, 2, 3);
        t.LookAt(new Vector3(1, 2, -7));
        // From (1, 2, 3) to (1, 2, -7) the direction is (0, 0, -10), a half turn. Up must still be
        // +Y, which rules out a turn made by tipping over.
        Near(new Vector3(0, 0, -1), t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    /// <summary>
    /// Compares raw bits because == takes 0 and -0 as equal and NaN as different from itself. The
    /// bits are printed too, since values that differ may look the same as text.
    /// </summary>
    private static void SameBits(Vector3 expected, Vector3 actual, string what)
    {
        static uint[] Bits(Vector3 v) => [BitConverter.SingleToUInt32Bits(v.X), BitConverter.SingleToUInt32Bits(v.Y), BitConverter.SingleToUInt32Bits(v.Z)];
        Assert.True(Bits(expected).SequenceEqual(Bits(actual)), $"{what}: expected {expected} ({string.Join(",", Bits(expected))}), got {actual} ({string.Join(",", Bits(actual))})");
    }

    // the race is replayed to the bit: a child of a parent at the identity (a track's root) must be placed exactly as
    // the parent's own inverse and placement would place it, -0 and rounding included
    [Theory]
    [InlineData(3.25f, -1.5f, 1e-30f, 0f)]
    [InlineData(-0f, 0f, -0f, 0f)]
    [InlineData(0.1f, 1e30f, -7f, 33f)]
    [InlineData(-0f, 2.5f, 0f, 90f)]
    [InlineData(float.NaN, 1f, float.PositiveInfinity, 0f)]
    public void A_child_of_a_parent_at_the_identity_is_placed_as_the_parents_arithmetic_places_it(float x, float y, float z, float yaw)
    {
        using var world = new World();
        var root = new GameObject("root").Transform;
        // Both positions equal zero under ==, yet they act differently: 0 + -0 is 0, while -0 + -0
        // stays -0. A shortcut that tests for zero and returns the child's value unchanged would
        // get one of them wrong.
        foreach (var parentAt in (Vector3[])[Vector3.Zero, new Vector3(-0f, 0f, -0f)])
        {
            root.Position = parentAt;
            var child = new GameObject("c").Transform;
            child.SetParent(root, worldPositionStays: false);
            var p = new Vector3(x, y, z);

            child.Position = p;
            SameBits(root.InverseTransformPoint(p), child.LocalPosition, "local from world");
            var turn = Rotation.Euler(0, yaw, 0);
            // The 90 degree row puts a -0 into the rotation itself, so the sign of zero is checked
            // through the quaternion product as well.
            child.LocalRotation = yaw == 90f ? new Quaternion(-0f, turn.Y, 0f, turn.W) : turn;
            // Set again from p, because the world assignment above stored a local value that may
            // differ from p in its bits.
            child.LocalPosition = p;
            SameBits(root.Position + Rotation.Rotate(root.Rotation, root.LossyScale * p), child.Position, "world from local");
            var q = Rotation.Multiply(root.Rotation, child.LocalRotation);
            var got = child.Rotation;
            SameBits(new Vector3(q.X, q.Y, q.Z), new Vector3(got.X, got.Y, got.Z), "rotation");
            Assert.Equal(BitConverter.SingleToUInt32Bits(q.W), BitConverter.SingleToUInt32Bits(got.W));
            EngineObject.Destroy(child.GameObject);
        }
    }

    [Fact]
    public void A_child_belongs_to_its_own_parent_alone()
    {
        using var world = new World();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        var d = new GameObject("d").Transform;
        c.SetParent(a);
        Assert.Equal([c], a.Children);
        // Transforms without children must not share a list that can change, or c would turn up
        // under b here.
        Assert.Empty(b.Children);
        // Reserving room adds no child: after d is attached, the list holds d alone.
        b.EnsureChildCapacity(8);
        d.SetParent(b);
        c.SetParent(null);
        Assert.Empty(a.Children);
        Assert.Equal([d], b.Children);
        // leaves that never had a child, and one that lost its last, still have none
        Assert.All([c, d, new GameObject("e").Transform], t => Assert.Equal(0, t.ChildCount));
        Assert.Same(d, b.Find("d"));
        // A search below a transform without children gives null and does not throw.
        Assert.Null(c.Find("d"));
    }
}
