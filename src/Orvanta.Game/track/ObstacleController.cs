using Orvanta.Engine;

namespace Orvanta;

/// <summary>A moving obstacle, stepped by the race manager after the racers.</summary>
public class ObstacleController : Behaviour
{
    protected override void Start()
    {
        if (GameManager.TryGetCurrent(out var gm)) gm.allMovableObstacles.Add(this);
    }

    protected override void OnDestroy()
    {
        if (GameManager.TryGetCurrent(out var gm)) gm.allMovableObstacles.Remove(this);
    }

    /// <summary>One running fixed step of the obstacle.</summary>
    public virtual void OnFixedUpdate() { }
}
