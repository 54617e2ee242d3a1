/*
 * Pins down the conventions of the transform code: yaw direction, Euler ranges, exact trigonometry
 * at quarter turns, parenting and look rotation. Most checks compare vectors through Near, which
 * allows a small distance, while the quarter turns are compared exactly.
 */
using System.Numerics;
using Orvanta.Engine;

namespace Orvanta.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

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

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 270f, 0f)]
    [InlineData(0f, 359f, 15f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // The angles are compared without wrapping, so 270 has to come back as 270; an equivalent
        // -90 would fail.
        var e = Rotation.ToEuler(Rotation.Euler(x, y, z));
        Near(new Vector3(x, y, z), e, 1e-3f);
    }

    [Fact]
    public void Exact_quarter_turns_are_exact()
    {
        // Going through radians would miss these values: Math.Sin(Math.PI) gives about 1.2e-16,
        // not 0.
        Assert.Equal(1f, DetMath.SinDeg(90f));
        Assert.Equal(0f, DetMath.SinDeg(180f));
        Assert.Equal(-1f, DetMath.CosDeg(180f));
        Assert.Equal((float)Math.Sin(0.3), DetMath.SinDeg(0.3f * DetMath.Rad2Deg), 6);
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
        // The parent's yaw of 90 turns local +Z into world +X, so 2 units ahead of a parent at x =
        // 10 is x = 12.
        child.LocalPosition = new Vector3(0, 0, 2);
        Near(new Vector3(12, 0, 0), child.Position);

        // Detaching without the second argument keeps the world pose, and the child becomes a root
        // of the active scene.
        child.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        Assert.Contains(child.GameObject, world.Scenes.ActiveScene!.Roots);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target()
    {
        using var world = new World();
        var t = new GameObject().Transform;
        t.Position = new Vector3(1, 2, 3);
        // The target differs only in z, by -10, so the normalised direction is (0, 0, -1).
        t.LookAt(new Vector3(1, 2, -7));
        Near(new Vector3(0, 0, -1), t.Forward);
        Near(Vector3.UnitY, t.Up);
    }
}
