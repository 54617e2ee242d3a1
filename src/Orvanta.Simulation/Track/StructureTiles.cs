using System.Numerics;
using Orvanta.Simulation.Race;

namespace Orvanta.Simulation.Track;

/// <summary>Sets where a racer comes back after dying: above this tile, facing the way it ran in.</summary>
public class CheckPointTile : TrapBase
{
    public float RespawnHeight = 2f;

    public override void OnPlayerEntered(ModelController racer)
    {
        base.OnPlayerEntered(racer);
        var p = Transform.Position;
        racer.SetSpawnPoint(new Vector3(p.X, p.Y + RespawnHeight, p.Z), racer.Forward);
    }
}

/// <summary>Kills racers entering it. An obstacle spares racers in fever or shielded; a pit never spares.</summary>
public class DeathTile : TrapBase
{
    public bool IsObstacle;
    public int FeverChargeUpAmount;
    /// <summary>
    /// Kills of the player's racer are written into its run record, as projectile kills are: set on
    /// what the boss carries, which hunts only the player, so its ghost could never meet it by itself.
    /// </summary>
    public bool RecordsDeath;

    public override void OnPlayerEntered(ModelController racer)
    {
        bool spared = ReferenceEquals(racer.LastDeathTile, this)
            || (racer.IsFever && IsObstacle)
            || (racer.IsInvulnerable && IsObstacle);
        if (spared)
        {
            // a shield pays for every contact it is present at, whatever spared the racer
            if (racer.IsInvulnerable) racer.InvulnerableAmt--;
            return;
        }
        base.OnPlayerEntered(racer);
        racer.AddFeverCharge(FeverChargeUpAmount);
        if (RecordsDeath && racer is PlayerController && !racer.IsDead) racer.GetHitByProjectile();
        else racer.Die();
        racer.LastDeathTile = this;
    }
}

/// <summary>One link of the chain from start to goal along which standings are measured.</summary>
public class RacePositionTile : TrapBase
{
    public RacePositionTile? NextRacePosition;

    /// <summary>The tile's position with its height set to 0.</summary>
    public Vector3 Tile2DPosition
    {
        get
        {
            var p = Transform.Position;
            return new Vector3(p.X, 0, p.Z);
        }
    }

    public override void OnPlayerEntered(ModelController racer)
    {
        base.OnPlayerEntered(racer);
        racer.NextRaceTile = NextRacePosition;
        if (NextRacePosition == null) racer.ReachGoal = true;
    }
}
