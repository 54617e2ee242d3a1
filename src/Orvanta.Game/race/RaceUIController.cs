using Orvanta.Engine;

namespace Orvanta;

/// <summary>The race HUD; the standings column, timer and gauges are added with the HUD.</summary>
public class RaceUIController : Behaviour
{
    /// <summary>Called by the race manager with every racer, the player's first.</summary>
    public virtual void Init(ModelController[] racers) { }

    public virtual void OnGoldReceived(int currentGold) { }
}
