using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Mathematics;
using Orvanta.Simulation.Race;

namespace Orvanta.Simulation.Track;

/// <summary>
/// A moving obstacle, stepped by the race manager right after the racers on every running fixed step:
/// it moves along its facing and its own up direction, so its motion is the same in every replay.
/// </summary>
public class ObstacleController : Behaviour
{
    public float baseForwardSpeed;
    public float baseVerticalSpeed;
    public Vector3 forwardDirection;
    public bool isAllowToMove = true;
    /// <summary>Kept with the obstacle's data; nothing turns by it.</summary>
    public float turnSpeed = 20f;

    private bool registered;
    // the manager whose obstacles this one joined: while it steps them, its race state is the world's
    private GameManager? stepper;

    /// <summary>The race clock (<see cref="GameManager.TimeFrame"/>), read from the stepping manager's state while it steps the obstacles.</summary>
    protected uint Clock => stepper?.Stepping is { } s ? s.TimeFrame : GameManager.TimeFrame;

    private bool RaceEnded => stepper?.Stepping is { } s ? s.IsGameEnded : GameManager.IsGameEnded;

    protected override void Start() => OnStart();

    protected override void OnDestroy() => Unregister();

    /// <summary>Before the first frame: take the facing and join the race manager's obstacles.</summary>
    public virtual void OnStart()
    {
        forwardDirection = Transform.Forward;
        if (GameManager.TryGetCurrent(out var gm) && !registered)
        {
            gm.allMovableObstacles.Add(this);
            registered = true;
            stepper = gm;
        }
        isAllowToMove = true;
    }

    /// <summary>One running fixed step: the move, then the facing.</summary>
    public virtual void OnFixedUpdate() => Move();

    protected void Move()
    {
        if (!RaceEnded && isAllowToMove)
        {
            var t = Transform;
            // a still obstacle (a cannon) would be written back where it is, to the bit, every step, dirtying its
            // placement and its children's; it stays as it is instead
            if (baseForwardSpeed != 0 || baseVerticalSpeed != 0 || !StillHere(t))
                t.Position += (forwardDirection * baseForwardSpeed + UpOf(t) * baseVerticalSpeed) * World.Time.FixedDeltaTime;
        }
        // the facing only needs turning when the direction changed since it was last set
        if (forwardDirection != facedDirection && forwardDirection != Vector3.Zero)
        {
            Transform.Rotation = Rotation.LookRotation(forwardDirection, Vector3.UnitY);
            facedDirection = forwardDirection;
        }
    }

    private Vector3 facedDirection;

    // the obstacle's up direction, taken again only when its turn changes (most never turn)
    private Vector3 UpOf(Transform t)
    {
        var r = t.Rotation;
        if (!upKept || !SameBits(r, upFor))
        {
            up = Rotation.Rotate(r, Vector3.UnitY);
            upFor = r;
            upKept = true;
        }
        return up;
    }

    private bool upKept;
    private Quaternion upFor;
    private Vector3 up;

    // a still obstacle's verdict, kept while neither it nor its parent (a root) is placed again and its direction is the same
    private bool StillHere(Transform t)
    {
        var parent = t.Parent;
        if (stillVersion == t.Version && ReferenceEquals(parent, stillParent) && (parent == null || parent.Version == stillParentVersion)
            && SameBits(forwardDirection, stillForward))
            return true;
        if (!StaysPut(t)) return false;
        bool keep = parent == null || parent.Parent == null;
        stillVersion = keep ? t.Version : -1;
        stillParent = parent;
        stillParentVersion = parent?.Version ?? 0;
        stillForward = forwardDirection;
        return true;
    }

    private int stillVersion = -1, stillParentVersion;
    private Transform? stillParent;
    private Vector3 stillForward;

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    // Whether adding a zero motion and writing the position back leaves it as it is to the bit: true unless a
    // coordinate is -0 (-0 + +0 is +0) or not finite, or the parent's placement is not the identity (the write goes
    // through the parent's inverse, which then rounds).
    private bool StaysPut(Transform t)
    {
        var p = t.Position;
        if (!Plain(p.X) || !Plain(p.Y) || !Plain(p.Z)) return false;
        // a zero speed times a direction that is not finite is not zero
        var r = t.Rotation;
        if (!Finite(forwardDirection) || !float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Z) || !float.IsFinite(r.W)) return false;
        var parent = t.Parent;
        if (parent == null) return true;
        var q = parent.Rotation;
        var pp = parent.Position;
        return q.W == 1f && q.X == 0 && q.Y == 0 && q.Z == 0 && parent.LossyScale == Vector3.One
            && BitConverter.SingleToUInt32Bits(pp.X) == 0 && BitConverter.SingleToUInt32Bits(pp.Y) == 0 && BitConverter.SingleToUInt32Bits(pp.Z) == 0;
    }

    private static bool Plain(float v) => float.IsFinite(v) && BitConverter.SingleToUInt32Bits(v) != 0x8000_0000u;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Leaves the race manager's obstacles and removes the object.</summary>
    public virtual void Destroy()
    {
        Unregister();
        EngineObject.Destroy(GameObject);
    }

    /// <summary>Sets back what stepping changed, for an obstacle built again from its template (a pooled shot).</summary>
    protected void ResetMotion()
    {
        stillVersion = -1;
        stillParent = null;
        baseForwardSpeed = 0;
        baseVerticalSpeed = 0;
        forwardDirection = default;
        isAllowToMove = true;
        facedDirection = default;
    }

    protected void Unregister()
    {
        if (!registered) return;
        registered = false;
        if (GameManager.TryGetCurrent(out var gm)) gm.allMovableObstacles.Remove(this);
    }
}

public enum PatrolState { Start = 0, Idle = 1, Moving = 2 }

/// <summary>Shuttles back and forth: waits, moves a leg, pauses, moves back, pauses, and so on.</summary>
public class PatrolObstacle : ObstacleController
{
    public float BaseForwardSpeed, BaseVerticalSpeed;
    public float StartPatrolTime, PatrolTime, PatrolStayTime;
    public bool DontTurnOnEnd;
    public uint startPatrolTime, patrolTime, patrolStayTime;
    public PatrolState patrolState;
    public uint enterStateTime;

    public override void OnStart()
    {
        base.OnStart();
        startPatrolTime = RaceClock.Frames(StartPatrolTime);
        patrolTime = RaceClock.Frames(PatrolTime);
        patrolStayTime = RaceClock.Frames(PatrolStayTime);
        baseForwardSpeed = 0;
        baseVerticalSpeed = 0;
        isAllowToMove = false;
        Enter(PatrolState.Start);
    }

    private void Enter(PatrolState state)
    {
        patrolState = state;
        enterStateTime = Clock;
    }

    public override void OnFixedUpdate()
    {
        Move();
        uint now = Clock;
        switch (patrolState)
        {
            case PatrolState.Start:
                if (now == enterStateTime + startPatrolTime)
                {
                    baseForwardSpeed = BaseForwardSpeed;
                    // the first leg goes down when the vertical speed is positive
                    baseVerticalSpeed = -BaseVerticalSpeed;
                    isAllowToMove = true;
                    Enter(PatrolState.Moving);
                }
                break;
            case PatrolState.Moving:
                if (now >= enterStateTime + patrolTime)
                {
                    if (DontTurnOnEnd) baseForwardSpeed = -baseForwardSpeed;
                    else forwardDirection = -forwardDirection;
                    baseVerticalSpeed = -baseVerticalSpeed;
                    isAllowToMove = false;
                    Enter(PatrolState.Idle);
                }
                break;
            case PatrolState.Idle:
                if (now >= enterStateTime + patrolStayTime)
                {
                    isAllowToMove = true;
                    Enter(PatrolState.Moving);
                }
                break;
        }
    }
}

/// <summary>A cannon: fires a projectile along its facing whenever the clock is a whole multiple of its period.</summary>
public class SpawnProjectileObstacle : ObstacleController
{
    public Prefab? Projectile;
    public float SpawnTime, StartSpawnOffset;
    public uint spawnTime, startSpawnOffset;

    public override void OnStart()
    {
        base.OnStart();
        spawnTime = RaceClock.Frames(SpawnTime);
        startSpawnOffset = RaceClock.Frames(StartSpawnOffset);
    }

    public override void OnFixedUpdate()
    {
        Move();
        uint now = Clock;
        // absolute multiples of the period after the offset; a period under one step never fires
        if (spawnTime > 0 && now > startSpawnOffset && now % spawnTime == 0) Fire();
    }

    // shots whose flight ended, switched off for the next firing: a race nobody watches builds none while it runs
    // (a watched one builds each, so its looks are dressed afresh)
    private readonly List<ProjectileObstacle> spare = [];

    internal void Return(ProjectileObstacle shot) => spare.Add(shot);

    private void Fire()
    {
        if (Projectile == null) return;
        GameObject shot;
        if (spare.Count > 0)
        {
            var again = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            again.SetBack();
            shot = again.GameObject;
            Projectile.Reuse(shot, Transform.Position, Transform.Rotation);
        }
        else
        {
            shot = Projectile.Instantiate(Transform.Position, Transform.Rotation);
            shot.SetActive(true);
            if (!RaceHost.Watched && shot.GetComponent<ProjectileObstacle>() is { } flight) flight.Cannon = this;
        }
        RaceHost.Presenter?.ElementBuilt(shot);
        TrackElement.Tell(this, ElementMoment.Fired);
        RaceHost.Moment(RaceMoment.ProjectileShot);
    }
}

/// <summary>A cannon's shot: flies straight along its facing until its lifetime ends or it hits the player.</summary>
public class ProjectileObstacle : ObstacleController
{
    /// <summary>Whether a burst shows where the shot disappears (the presenter makes it).</summary>
    public bool DestroyedEffect = true;
    public float BaseForwardSpeed;
    public float SurviveTime;
    public uint surviveTime;

    public override void OnStart()
    {
        base.OnStart();
        surviveTime = GameManager.TimeFrame + RaceClock.Frames(SurviveTime);
        baseForwardSpeed = BaseForwardSpeed;
    }

    public override void OnFixedUpdate()
    {
        Move();
        if (surviveTime < Clock) Destroy();
    }

    // Each racer meets the shot as if it raced alone: a hit takes the shot away from that racer only and
    // it flies on for the others until its time is up, so a ghost behind the player still meets it.
    private List<ModelController>? hit;

    /// <summary>Whether the shot has already hit <paramref name="racer"/>, which no longer meets it.</summary>
    public bool HasHit(ModelController racer) => hit != null && hit.Contains(racer);

    /// <summary>
    /// The shot is gone for <paramref name="racer"/>. For the player's racer it also disappears from sight
    /// with its burst, as a destroyed shot does (the presenter's part); it still flies, unseen, for the ghosts.
    /// </summary>
    public void HitRacer(ModelController racer)
    {
        (hit ??= []).Add(racer);
        if (racer is not PlayerController || goneFromSight) return;
        goneFromSight = true;
        TrackElement.Tell(this, ElementMoment.Vanished);
    }

    private bool goneFromSight;

    /// <summary>The cannon that takes the shot back when its flight ends, to fire it again; none when it is destroyed.</summary>
    internal SpawnProjectileObstacle? Cannon;

    public override void Destroy()
    {
        if (IsDestroyed || !GameObject.ActiveSelf) return;
        // a shot the player saw destroyed bursts only once
        if (!goneFromSight) TrackElement.Tell(this, ElementMoment.Burst);
        if (Cannon is { IsDestroyed: false } cannon)
        {
            Unregister();
            GameObject.SetActive(false);
            cannon.Return(this);
            return;
        }
        base.Destroy();
    }

    // as the template built it (its speed and lifetime are set again as it starts)
    internal void SetBack()
    {
        ResetMotion();
        surviveTime = 0;
        hit?.Clear();
        goneFromSight = false;
    }
}

/// <summary>
/// On a projectile: kills the player's racer it touches, unless fever or a shield spares it. The shot is
/// taken away only from the racer it hit, so every racer meets it as in a race of its own.
/// </summary>
public class DestroyProjectile : TrapBase
{
    public int FeverChargeUpAmount;

    private ProjectileObstacle? flight;

    public override void OnPlayerEntered(ModelController racer)
    {
        flight ??= GetComponent<ProjectileObstacle>();
        // a shot that hit this racer is gone for it
        if (flight != null && flight.HasHit(racer)) return;
        base.OnPlayerEntered(racer);
        // a racer already dead is not hit again: no second death in its record, no charge for a corpse
        if (racer.IsDead) return;
        if (racer is PlayerController && !racer.IsFever && !racer.IsInvulnerable)
        {
            racer.AddFeverCharge(FeverChargeUpAmount);
            racer.GetHitByProjectile();
            RaceHost.Moment(RaceMoment.ProjectileDestroyed);
            flight?.HitRacer(racer);
        }
        else if (racer.IsInvulnerable)
        {
            racer.InvulnerableAmt--;
        }
        else if (racer is AIController ghost && !racer.IsFever && ghost.TakeProjectileDeathAt(GameManager.TimeFrame))
        {
            // the ghost dies by its record on the next step; it gets the charge the player got here,
            // so its fever (and with it its tiers and respawns) keeps step with the recorded run
            racer.AddFeverCharge(FeverChargeUpAmount);
            flight?.HitRacer(racer);
        }
    }
}

/// <summary>Removes its object after a number of seconds of game time.</summary>
public sealed class TimedDestroy : Behaviour
{
    public float Seconds;

    public static void After(GameObject go, float seconds) => go.AddComponent<TimedDestroy>().Seconds = seconds;

    protected override void Start() => StartDelay(Seconds, static t => EngineObject.Destroy(t.GameObject));
}

/// <summary>Trips any racer it touches, unless the racer is in stun cooldown, in fever or shielded.</summary>
public class BumperObstacle : TrapBase
{
    public float FallDistance, FallDuration, StunDuration;
    public int FeverChargeUpAmount;

    public override void OnPlayerEntered(ModelController racer)
    {
        // a dead racer lies where it fell: tripping it would set it running before its respawn
        if (racer.IsDead) return;
        if (racer.IsStunCooldown || racer.IsFever || racer.IsInvulnerable)
        {
            if (racer.IsInvulnerable) racer.InvulnerableAmt--;
            return;
        }
        base.OnPlayerEntered(racer);
        racer.SetStatusEffect(racer.Effect(EffectKind.Fall, static r => new FallStatus(r, 0, 0, 0)).Again(FallDistance, FallDuration, StunDuration));
        racer.AddFeverCharge(FeverChargeUpAmount);
        if (racer is PlayerController) RaceHost.Moment(RaceMoment.Hit);
    }
}
