using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Simulation.Race;

namespace Orvanta.Simulation.Track;

/// <summary>A coin on the track: the player's racer collects it, counting its coin multiplier; ghosts pass through.</summary>
public class Coin : TrapBase
{
    public const string CollectedTrigger = "collected";

    /// <summary>Seconds the collected coin stays (playing its collect animation) before it is removed.</summary>
    public float waitDurationAfterCollide = 0.5f;

    private bool collected;

    public bool Collected => collected;

    public override void OnPlayerEntered(ModelController racer)
    {
        base.OnPlayerEntered(racer);
        // counted once: the coin lingers for its animation and must not pay again meanwhile
        if (racer is not PlayerController || collected) return;
        collected = true;
        int amount = racer.CoinMultiplier;
        GameManager.AddCoins(amount);
        RaceHost.Moment(RaceMoment.CoinCollected, amount);
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.GetComponent<Animator>()?.SetTrigger(CollectedTrigger);
        StartDelay(waitDurationAfterCollide, static coin => Destroy(coin.GameObject));
    }
}
