/*
 * Builds the visual extras that a goal and a racer carry: the goal's finishing camera and
 * confetti, the diamond over a ghost, and a racer's effect objects. The goal's pieces and the
 * racer effects are made ahead and left switched off, with references stored in the goal's
 * MomentParts or in the ModelController's fields, so showing one later is a matter of switching it
 * on. AutoHide switches the respawn effects off again after a set time; the others stay on until
 * something else switches them off.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Game.Race;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Looks;

/// <summary>The goal's camera and confetti, switched on when the player finishes.</summary>
public static class GoalDressing
{
    public static void Add(GoalTile goal)
    {
        // MomentParts holds what was built for this goal. Camera and Celebration are both filled
        // in by the same call, so finding the camera is enough to make a second call do nothing.
        var parts = MomentParts.Of(goal.GameObject);
        if (parts.Camera != null) return;
        var cam = new GameObject("GoalCamera");
        cam.Transform.SetParent(goal.Transform, false);
        cam.AddComponent<Camera>().FieldOfView = 50f;
        cam.AddComponent<GoalCamera>();
        cam.SetActive(false);
        parts.Camera = cam;

        var vfx = new GameObject("Celebration");
        vfx.Transform.SetParent(goal.Transform, false);
        // keep the bursts' own size whatever the goal's scale
        var s = goal.Transform.LossyScale;
        // The inverse scale cancels the goal's: a goal scaled (4, 2, 1) gives (0.25, 0.5, 1), so
        // one unit below this object is one world unit.
        vfx.Transform.LocalScale = new Vector3(1 / Safe(s.X), 1 / Safe(s.Y), 1 / Safe(s.Z));
        var colors = new[] { new Vector4(1f, 0.3f, 0.3f, 1f), new Vector4(1f, 0.85f, 0.2f, 1f), new Vector4(0.3f, 0.8f, 1f, 1f), new Vector4(0.5f, 1f, 0.4f, 1f) };
        for (int i = 0; i < colors.Length; i++)
        {
            var burst = new GameObject("Confetti" + i);
            burst.Transform.SetParent(vfx.Transform, false);
            // The parent's scale is already cancelled, so the goal's X scale has to be multiplied
            // back in to reach its sides. With an X scale of 6, bursts 0 to 3 stand at x = -3, 3,
            // -3, 3, the first two at z = -0.5 and the last two at 0.5.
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
            // Only the alpha changes, so each piece fades out in its own colour.
            p.EndColor = colors[i] with { W = 0f };
        }
        vfx.SetActive(false);
        parts.Celebration = vfx;
    }

    /// <summary>
    /// Stands in 1 for a scale too close to zero to divide by, so a flattened axis can't give an
    /// infinite local scale; negative scales keep their sign.
    /// </summary>
    private static float Safe(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;
}

/// <summary>A small billboard diamond over a ghost's head, so ghosts stand out from the player's racer.</summary>
public static class GhostMarker
{
    public static readonly Vector4 Color = new(0.45f, 0.75f, 1f, 1f);

    public static void Add(GameObject ghost)
    {
        var marker = new GameObject("GhostMarker");
        marker.Transform.SetParent(ghost.Transform, false);
        marker.Transform.LocalPosition = new Vector3(0, 2.35f, 0);
        // The turning towards the camera is put on this parent and the gem's tilt on the child, so
        // that facing the camera doesn't overwrite the tilt.
        marker.AddComponent<CameraFacing>();
        var gem = new GameObject("Gem");
        gem.Transform.SetParent(marker.Transform, false);
        gem.Transform.LocalScale = new Vector3(0.22f, 0.22f, 0.05f);
        // A square face of 0.22 turned by 45 degrees stands on its corner, about 0.31 from tip to
        // tip.
        gem.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        // a skinned renderer, so the ghost's see-through state covers its marker too
        var r = gem.AddComponent<SkinnedMeshRenderer>();
        r.Mesh = Mesh.Of(PrimitiveShape.Cube);
        r.SharedMaterial = new Material { Name = "GhostMarker", BaseColor = Color };
    }
}

/// <summary>Switches its object off a while after it was switched on (one-shot effects that are switched on again each time).</summary>
public sealed class AutoHide : Behaviour
{
    public float Seconds = 1f;
    private float shownAt;

    /// <summary>
    /// Stamped at every enabling, so an effect that is switched off and on again gets its full time
    /// anew.
    /// </summary>
    protected override void OnEnable() => shownAt = Time.Now;

    protected override void Update()
    {
        if (Time.Now - shownAt >= Seconds) GameObject.SetActive(false);
    }
}

/// <summary>The racer's effect objects: double-jump ring, boost streaks, respawn sparkles and the fever blaze.</summary>
public static class RacerEffects
{
    /// <summary>
    /// RacerFeedback watches two of these fields: it plays the boost flash when BoostObj turns
    /// active, and clears the SecondJumpEffects ring under reduced motion. Switching BoostObj on
    /// for another purpose would therefore also set off the flash.
    /// </summary>
    public static void Add(ModelController racer)
    {
        var go = racer.GameObject;
        racer.SecondJumpEffects = Effect(go, "SecondJump", new Vector3(0, 0.1f, 0), new Vector4(1f, 1f, 1f, 0.9f), new Vector4(0.6f, 0.85f, 1f, 0f),
            burst: 24, rate: 0, speed: 4f, gravity: 0f, life: 0.35f, loop: false, hideAfter: 0f);
        racer.BoostObj = Effect(go, "Boost", new Vector3(0, 1f, -0.4f), new Vector4(1f, 0.9f, 0.3f, 0.9f), new Vector4(1f, 0.4f, 0.1f, 0f),
            burst: 0, rate: 60, speed: 2f, gravity: 0f, life: 0.3f, loop: true, hideAfter: 0f);
        // Particles come out for 0.3 seconds and live 0.8, so the last is gone at 1.1, just before
        // the object hides at 1.2. Keep hideAfter above that sum when changing the lifetime, or
        // the sparkles are cut short.
        racer.RespawnObj = Effect(go, "Respawn", new Vector3(0, 1f, 0), new Vector4(0.7f, 0.9f, 1f, 1f), new Vector4(1f, 1f, 1f, 0f),
            burst: 40, rate: 20, speed: 3f, gravity: -2f, life: 0.8f, loop: false, hideAfter: 1.2f);
        racer.InstantRespawnObj = Effect(go, "InstantRespawn", new Vector3(0, 1f, 0), new Vector4(1f, 0.85f, 0.2f, 1f), new Vector4(1f, 1f, 0.7f, 0f),
            burst: 50, rate: 0, speed: 5f, gravity: 0f, life: 0.6f, loop: false, hideAfter: 0.8f);
        racer.FeverObj = Effect(go, "Fever", new Vector3(0, 1f, 0), new Vector4(1f, 0.35f, 0.05f, 0.9f), new Vector4(1f, 0.85f, 0.2f, 0f),
            burst: 0, rate: 70, speed: 2.5f, gravity: -4f, life: 0.5f, loop: true, hideAfter: 0f);
    }

    /// <summary>
    /// A hideAfter of 0 means no AutoHide is added, and whoever switches the effect on must also
    /// switch it off.
    /// </summary>
    private static GameObject Effect(GameObject racer, string name, Vector3 at, Vector4 from, Vector4 to,
        int burst, float rate, float speed, float gravity, float life, bool loop, float hideAfter)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(racer.Transform, false);
        go.Transform.LocalPosition = at;
        var p = go.AddComponent<ParticleEffect>();
        p.PlayOnAwake = true;
        p.Loop = loop;
        p.Duration = loop ? 1f : 0.3f;
        p.Burst = burst;
        p.Rate = rate;
        p.StartSpeed = speed;
        p.Gravity = gravity;
        p.Lifetime = life;
        p.StartSize = 0.12f;
        p.Spread = 1f;
        p.StartColor = from;
        p.EndColor = to;
        // Well above what the present settings need: the largest is the instant respawn's burst of
        // 50, and the fever's 70 a second living 0.5 seconds keeps about 35 alive.
        p.MaxParticles = 120;
        if (hideAfter > 0) go.AddComponent<AutoHide>().Seconds = hideAfter;
        go.SetActive(false);
        return go;
    }
}
