using Orvanta.Engine.Core;
using Orvanta.Simulation.Race;

namespace Orvanta.Simulation.Track;

/// <summary>
/// One kind of power-up carried into a race: gives the racer charges at the start and expires when
/// they are spent. The item objects are shared by every racer holding the same kind.
/// </summary>
public class PowerUpItem : Behaviour
{
    public string PowerUpName = "";
    public int Price;
    public string Description = "";

    /// <summary>The player's charges are spent (the race HUD takes the power-up's icon away on it).</summary>
    public event Action? OnExpired;

    /// <summary>At the start, when the racer is released.</summary>
    public virtual void OnGameStart(ModelController racer) { }
    /// <summary>The last part of every running fixed step of the racer.</summary>
    public virtual void OnGameProgress(ModelController racer) { }
    /// <summary>When the racer finishes.</summary>
    public virtual void OnGameEnd(ModelController racer) { }

    /// <summary>The charges are spent: the expiry notice.</summary>
    public virtual void OnItemExpired() => OnExpired?.Invoke();

    /// <summary>Expires the item for <paramref name="racer"/>: no further hooks are called for it.</summary>
    protected void Expire(ModelController racer)
    {
        // the item is shared by every racer of its kind, but its notice and icon are the player's:
        // a ghost running out of charges must not take the player's power-up off the HUD
        if (racer is PlayerController) OnItemExpired();
        racer.PowerupItem = null;
    }
}

/// <summary>Best tier on the next jump and direction tiles.</summary>
public class PerfectPowerUp : PowerUpItem
{
    public int PerfectTimes;
    public override void OnGameStart(ModelController racer) => racer.PerfectAmt = PerfectTimes;
    public override void OnGameProgress(ModelController racer) { if (racer.PerfectAmt <= 0) Expire(racer); }
}

/// <summary>Protection from obstacles, one charge per contact.</summary>
public class ShieldPowerUp : PowerUpItem
{
    public int ShieldLife;
    public override void OnGameStart(ModelController racer) => racer.InvulnerableAmt = ShieldLife;
    public override void OnGameProgress(ModelController racer) { if (racer.InvulnerableAmt <= 0) Expire(racer); }
}

/// <summary>Respawns without the hover, one charge per death.</summary>
public class HaloPowerUp : PowerUpItem
{
    public int RespawnLife;
    public override void OnGameStart(ModelController racer) => racer.InstantRespawnAmt = RespawnLife;
    public override void OnGameProgress(ModelController racer) { if (racer.InstantRespawnAmt <= 0) Expire(racer); }
}

/// <summary>Every coin picked up counts several times, until the finish.</summary>
public class CoinsPowerUp : PowerUpItem
{
    public int CoinMultiplier;
    public override void OnGameStart(ModelController racer) => racer.CoinMultiplier = CoinMultiplier;
    public override void OnGameEnd(ModelController racer) => Expire(racer);
}
