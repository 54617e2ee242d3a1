using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Mathematics;
using Orvanta.Simulation.Race;

namespace Orvanta.Simulation.Track;

/// <summary>What jump and direction tiers share: the distance that earns them and the player's feedback.</summary>
public abstract class TileTier
{
    /// <summary>The tier applies when the racer's horizontal distance to the tile's centre is below this.</summary>
    public float Distance = 0.5f;
    /// <summary>The colour the tile takes when the player earns this tier (drawn by the presenter).</summary>
    public Vector4 Color = Vector4.One;
    public int FeverChargeUpAmount;
}

public sealed class JumpTier : TileTier
{
    /// <summary>Flight time of the jump, s.</summary>
    public float JumpTime;
}

public sealed class BoostTier : TileTier
{
    /// <summary>Speed added to the running speed while boosted, units/s.</summary>
    public float BonusSpeed;
    /// <summary>The animation state the racer plays while boosted (the tier's clip name).</summary>
    public string Animation = "boost";
}

public enum CAMERA_CHANGE { NO_CHANGE = 0, FACE_DIR = 1, FACE_OPP_DIR = 2 }

/// <summary>Tier choice and the player's feedback for jump and direction tiles.</summary>
public static class TileTiers
{
    /// <summary>
    /// The index of the first tier the racer earns: closer than its distance, or any tier in fever or
    /// with a Perfect charge. A Perfect charge is spent whenever one is held, even if fever or the
    /// distance alone would have given the tier. With no tier earned the first is used.
    /// </summary>
    public static int Choose<T>(IReadOnlyList<T> tiers, ModelController racer, Vector3 tileCentre) where T : TileTier
    {
        var p = racer.Transform.Position;
        float dx = p.X - tileCentre.X, dz = p.Z - tileCentre.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        int chosen = -1;
        for (int i = 0; i < tiers.Count; i++)
        {
            if (d < tiers[i].Distance || racer.IsFever || racer.IsPerfect)
            {
                chosen = i;
                break;
            }
        }
        if (chosen < 0) return 0;
        if (racer.IsPerfect) racer.PerfectAmt--;
        return chosen;
    }

    /// <summary>
    /// The player's feedback of the tier of <paramref name="index"/>: the presenter recolours the tile and shows
    /// the tier's effect, the host plays its sound. The caller checks that the racer is the player's.
    /// </summary>
    public static void Feedback(Component tile, int index)
    {
        TrackElement.Tell(tile, ElementMoment.TierEarned, index);
        RaceHost.Moment(RaceMoment.TierEarned);
    }
}

/// <summary>Launches the racer along a fixed arc from its start point to its target point.</summary>
public class JumpTile : ActivatedTile
{
    public const float gravity = 30.0f;

    public List<JumpTier> jumpTiers = [];
    public Transform? StartPoint, TargetPoint;
    public float Height = 1f;
    /// <summary>Flight time of the current activation, from the tier.</summary>
    public float time = 1f;

    public override void OnActivate(ModelController racer)
    {
        if (jumpTiers.Count == 0 || StartPoint == null || TargetPoint == null) return;
        int index = TileTiers.Choose(jumpTiers, racer, Transform.Position);
        var tier = jumpTiers[index];
        if (racer is PlayerController)
        {
            TileTiers.Feedback(this, index);
            RaceHost.Moment(RaceMoment.Launched, index);
        }
        time = tier.JumpTime;
        racer.AddFeverCharge(tier.FeverChargeUpAmount);
        var flight = racer.Effect(EffectKind.Jump, static r => new JumpStatus(r, 0, []));
        racer.SetStatusEffect(flight.Again(time, StartPoint.Position, TargetPoint.Position, Height, Time.FixedDeltaTime));
    }

    /// <summary>
    /// One point per fixed step of the flight, then the target itself: a straight line over the ground
    /// and, in height, a throw under gravity 30 whose time parameter runs from 0 to
    /// <paramref name="height"/> and ends exactly at the target's height.
    /// </summary>
    public static List<Vector3> FlightPath(Vector3 start, Vector3 target, float height, float time, float dt)
    {
        var list = new List<Vector3>((int)Math.Min(RaceClock.FramesAt(time, dt) + 1, 100_000));
        FlightPath(start, target, height, time, dt, list);
        return list;
    }

    /// <summary>The same path, made into <paramref name="list"/> (emptied first).</summary>
    public static void FlightPath(Vector3 start, Vector3 target, float height, float time, float dt, List<Vector3> list)
    {
        uint n = RaceClock.FramesAt(time, dt);
        var d = target - start;
        float h = height;
        float v = (d.Y + 15f * h * h) / h;
        list.Clear();
        for (uint i = 0; i < n; i++)
        {
            float u = (float)i / n;
            float uh = u * h;
            list.Add(new Vector3(
                start.X + d.X / time * (u * time),
                start.Y + v * uh - 15f * (uh * uh),
                start.Z + d.Z / time * (u * time)));
        }
        list.Add(target);
    }
}

/// <summary>Turns the racer to the tile's facing and boosts it; the closer to the centre, the better the tier.</summary>
public class DirectionTile : ActivatedTile
{
    public const float EPSILON = 0.0001f;

    public List<BoostTier> boostTiers = [];
    public float boostDuration = 1f;
    public float transitionBackDuration = 0.1f;
    public CAMERA_CHANGE cameraChange = CAMERA_CHANGE.NO_CHANGE;
    /// <summary>The way the tile points, when it differs from its object's facing (a tile turned by any angle).</summary>
    public Vector3? FacingOverride;

    public Vector3 Facing => FacingOverride ?? Transform.Forward;

    public override void OnActivate(ModelController racer)
    {
        if (!GameManager.IsGameStarted || boostTiers.Count == 0) return;
        racer.Boost();
        int index = TileTiers.Choose(boostTiers, racer, Transform.Position);
        var tier = boostTiers[index];
        if (racer is PlayerController)
        {
            TileTiers.Feedback(this, index);
            RaceHost.Moment(RaceMoment.Boosted, index);
        }
        racer.AddFeverCharge(tier.FeverChargeUpAmount);
        racer.SetStatusEffect(racer.Effect(EffectKind.Boost, static r => new BoostStatus(r, 0, 0, new BoostTier())).Again(boostDuration, transitionBackDuration, tier));
        var facing = Facing;
        racer.Forward = facing;
        if (cameraChange != CAMERA_CHANGE.NO_CHANGE)
        {
            // the racer's own object turns (the camera follows it), not its model and not Forward
            var towards = cameraChange == CAMERA_CHANGE.FACE_OPP_DIR ? -facing : facing;
            racer.TurnTo(Rotation.ToEuler(Rotation.LookRotation(towards, Vector3.UnitY)));
        }
        // a tile pointing along x puts the racer on its lane in z, any other on its lane in x
        var p = Transform.Position;
        if (MathF.Abs(Vector3.Dot(facing, Vector3.UnitZ)) < EPSILON) racer.SnapToZ(p.Z, 0.1f);
        else racer.SnapToX(p.X, 0.1f);
    }
}

/// <summary>Shoves every racer entering it along the tile's facing for a while.</summary>
public class PushTile : TrapBase
{
    public float PushSpeed;
    public float PushTime;
    public Vector3? FacingOverride;

    public Vector3 Facing => FacingOverride ?? Transform.Forward;

    public override void OnPlayerEntered(ModelController racer)
    {
        base.OnPlayerEntered(racer);
        racer.SetStatusEffect(racer.Effect(EffectKind.Push, static r => new PushStatus(r, 0, 0, default)).Again(PushTime, PushSpeed, Facing));
        if (racer is PlayerController) RaceHost.Moment(RaceMoment.Pushed);
    }
}

/// <summary>A tap holds the racer fast on the tile; the next tap lets it go.</summary>
public class StickTile : ActivatedTile
{
    public const float maxStayTime = 9999.0f;

    public override void OnActivate(ModelController racer)
    {
        bool player = racer is PlayerController;
        if (racer.Status is StickStatus)
        {
            racer.SetStatusEffect(null);
            if (player) TrackElement.Tell(this, ElementMoment.Released);
        }
        else
        {
            racer.SetStatusEffect(racer.Effect(EffectKind.Stick, static r => new StickStatus(r, 0, r.GameObject)).Again(maxStayTime, GameObject));
            if (player) TrackElement.Tell(this, ElementMoment.Holding);
        }
        racer.ActivatingTile = null;
    }
}

/// <summary>A tap stops the racer; the next tap starts it again; leaving the tile always restarts it.</summary>
public class PauseTile : ActivatedTile
{
    public override void OnActivate(ModelController racer)
    {
        bool player = racer is PlayerController;
        racer.SetStatusEffect(null);
        racer.ActivatingTile = null;
        if (racer.MovingSpeed == 0)
        {
            racer.MovingSpeed = racer.BaseSpeed;
            if (player) TrackElement.Tell(this, ElementMoment.Released);
        }
        else
        {
            racer.MovingSpeed = 0;
            if (player) TrackElement.Tell(this, ElementMoment.Holding);
        }
        if (player) RaceHost.Moment(RaceMoment.Paused);
    }

    public override void OnPlayerExited(ModelController racer)
    {
        base.OnPlayerExited(racer);
        // a dead racer carried off the tile by its respawn must not start running while it hovers
        if (!racer.IsDead) racer.MovingSpeed = racer.BaseSpeed;
        if (racer is PlayerController) TrackElement.Tell(this, ElementMoment.Released);
    }
}
