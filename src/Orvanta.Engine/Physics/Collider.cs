namespace Orvanta.Engine.Physics;

/// <summary>Base of the shapes the physics pass knows.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps instead of blocking movement.</summary>
    public bool IsTrigger { get; set; }
}
