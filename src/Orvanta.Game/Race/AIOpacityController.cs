using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Physics;
using Orvanta.Engine.Rendering;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Race;

/// <summary>
/// Makes a ghost see-through while the player's racer overlaps its trigger volume, and while it stands
/// between the race camera and the player's racer, so the ghost never hides the player's own racer.
/// </summary>
public class AIOpacityController : Behaviour
{
    /// <summary>The racer object that fades ghosts; ghosts bear other names, so they never fade each other.</summary>
    public const string PlayerObjectName = "Player";

    public float TransparentValue = 0.5f;
    /// <summary>How close to the line from the camera to the player's racer a ghost fades (units).</summary>
    public float SightRadius = 1.1f;

    private List<SkinnedMeshRenderer>? renderers;
    private bool overlapping, inTheWay, faded;

    private List<SkinnedMeshRenderer> Renderers => renderers ??= GetComponentsInChildren<SkinnedMeshRenderer>(true);

    public bool IsFaded => faded;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name != PlayerObjectName) return;
        overlapping = true;
        Apply();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Name != PlayerObjectName) return;
        overlapping = false;
        Apply();
    }

    // after the camera has moved for this frame; only the picture depends on it
    protected override void LateUpdate()
    {
        bool before = inTheWay;
        inTheWay = Camera.Main is { } cam && GameManager.TryGetCurrent(out var gm) && gm.Player != null
            && BlocksSight(cam.Transform.Position, gm.Player.Transform.Position + Vector3.UnitY, Transform.Position + Vector3.UnitY, SightRadius);
        if (inTheWay != before) Apply();
    }

    /// <summary>Whether a body at <paramref name="body"/> stands within <paramref name="radius"/> of the sight line from the eye to the target, between the two.</summary>
    public static bool BlocksSight(Vector3 eye, Vector3 target, Vector3 body, float radius)
    {
        var line = target - eye;
        float length2 = line.LengthSquared();
        if (length2 < 1e-6f) return false;
        float t = Vector3.Dot(body - eye, line) / length2;
        if (t <= 0f || t >= 1f) return false;
        var nearest = eye + line * t;
        return Vector3.DistanceSquared(nearest, body) < radius * radius;
    }

    private void Apply()
    {
        bool want = overlapping || inTheWay;
        if (want == faded) return;
        faded = want;
        foreach (var r in Renderers)
        {
            r.Material.SetFloat("_Opacity", want ? TransparentValue : 1f);
            r.Material.RenderQueue += want ? 1 : -1;
        }
    }
}
