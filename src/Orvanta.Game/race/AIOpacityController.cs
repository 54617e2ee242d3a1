using Orvanta.Engine;
using Orvanta.Engine.Physics;
using Orvanta.Engine.Rendering;

namespace Orvanta;

/// <summary>Makes a ghost see-through while the player's racer overlaps its trigger volume.</summary>
public class AIOpacityController : Behaviour
{
    /// <summary>The racer object that fades ghosts; ghosts bear other names, so they never fade each other.</summary>
    public const string PlayerObjectName = "Player";

    public float TransparentValue = 0.5f;

    private List<SkinnedMeshRenderer>? renderers;

    private List<SkinnedMeshRenderer> Renderers => renderers ??= GetComponentsInChildren<SkinnedMeshRenderer>(true);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name != PlayerObjectName) return;
        foreach (var r in Renderers)
        {
            r.Material.SetFloat("_Opacity", TransparentValue);
            r.Material.RenderQueue += 1;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Name != PlayerObjectName) return;
        foreach (var r in Renderers)
        {
            r.Material.SetFloat("_Opacity", 1f);
            r.Material.RenderQueue -= 1;
        }
    }
}
