/*
 * Builds two sets of extra objects at run time and parents them to things already in the scene.
 * The goal gets a camera and four looping confetti bursts, both left inactive and stored on the
 * goal tile for other code to activate. A ghost gets a tilted, flattened cube on a camera-facing
 * parent, active from the start.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Rendering;

namespace Orvanta;

/// <summary>The goal's camera and confetti, switched on when the player finishes.</summary>
public static class GoalDressing
{
    public static void Add(GoalTile goal)
    {
        // The stored camera doubles as the built mark, so a second call adds nothing.
        if (goal.cam != null) return;
        var cam = new GameObject("GoalCamera");
        cam.Transform.SetParent(goal.Transform, false);
        cam.AddComponent<Camera>().FieldOfView = 50f;
        cam.AddComponent<GoalCamera>();
        cam.SetActive(false);
        goal.cam = cam;

        var vfx = new GameObject("Celebration");
        vfx.Transform.SetParent(goal.Transform, false);
        // keep the bursts' own size whatever the goal's scale
        var s = goal.Transform.LossyScale;
        // The reciprocal cancels the inherited scale: a goal 4 wide gives 0.25 here, and 4 × 0.25
        // = 1.
        vfx.Transform.LocalScale = new Vector3(1 / Safe(s.X), 1 / Safe(s.Y), 1 / Safe(s.Z));
        var colors = new[] { new Vector4(1f, 0.3f, 0.3f, 1f), new Vector4(1f, 0.85f, 0.2f, 1f), new Vector4(0.3f, 0.8f, 1f, 1f), new Vector4(0.5f, 1f, 0.4f, 1f) };
        for (int i = 0; i < colors.Length; i++)
        {
            var burst = new GameObject("Confetti" + i);
            burst.Transform.SetParent(vfx.Transform, false);
            // Since the parent cancels the goal's scale, the sideways offset multiplies it back
            // in. With s.X = 4, bursts 0 to 3 sit at x = -2, 2, -2, 2, the first two at z = -0.5.
            burst.Transform.LocalPosition = new Vector3((i % 2 == 0 ? -1 : 1) * s.X * 0.5f, 2.5f, (i < 2 ? -0.5f : 0.5f));
            var p = burst.AddComponent<ParticleEffect>();
            p.PlayOnAwake = true;
            p.Loop = true;
            p.Duration = 1.5f;
            p.Burst = 40;
            p.Rate = 25;
            p.StartSpeed = 7f;
            p.Spread = 1f;
            p.Gravity = 5f;
            p.Lifetime = 1.6f;
            p.StartSize = 0.3f;
            p.StartColor = colors[i];
            p.EndColor = colors[i] with { W = 0f };
        }
        vfx.SetActive(false);
        goal.celebrationVFX = vfx;
    }

    /// <summary>
    /// A near-zero scale counts as 1, keeping the reciprocal finite; negative scales keep their
    /// sign.
    /// </summary>
    private static float Safe(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;
}

/// <summary>A small billboard diamond over a ghost's head, so ghosts stand out from the player's racer.</summary>
public static class GhostMarker
{
    public static readonly Vector4 Color = new(0.45f, 0.75f, 1f, 1f);

    /// <summary>
    /// Has no repeat check, so call it once per ghost.
    /// </summary>
    public static void Add(GameObject ghost)
    {
        var marker = new GameObject("GhostMarker");
        marker.Transform.SetParent(ghost.Transform, false);
        marker.Transform.LocalPosition = new Vector3(0, 2.35f, 0);
        marker.AddComponent<CameraFacing>();
        var gem = new GameObject("Gem");
        gem.Transform.SetParent(marker.Transform, false);
        gem.Transform.LocalScale = new Vector3(0.22f, 0.22f, 0.05f);
        // The tilt is on the child, apart from the parent that CameraFacing turns.
        gem.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        // a skinned renderer, so the ghost's see-through state covers its marker too
        var r = gem.AddComponent<SkinnedMeshRenderer>();
        r.Mesh = Mesh.Of(PrimitiveShape.Cube);
        r.SharedMaterial = new Material { Name = "GhostMarker", BaseColor = Color };
    }
}
