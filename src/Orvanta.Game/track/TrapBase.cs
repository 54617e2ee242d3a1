using Orvanta.Engine;
using Orvanta.Engine.Physics;

namespace Orvanta;

/// <summary>
/// Every track element that reacts to racers: turns its trigger volume's enter, stay and exit for
/// colliders tagged "Player" into racer-level operations and class-level events.
/// </summary>
public class TrapBase : Behaviour
{
    public const string playerTag = "Player";

    /// <summary>Shown (or restarted) when a racer enters; optional.</summary>
    public GameObject? OnPlayerEnterObject;

    private sealed class Events
    {
        public Action<TrapBase>? OnTrapStart;
        public Action<TrapBase, ModelController>? onPlayerEntered, onPlayerStayed, onPlayerExited;
    }

    private static Events E => World.Current.Static<Events>();

    public static event Action<TrapBase>? OnTrapStart { add => E.OnTrapStart += value; remove => E.OnTrapStart -= value; }
    public static event Action<TrapBase, ModelController>? onPlayerEntered { add => E.onPlayerEntered += value; remove => E.onPlayerEntered -= value; }
    public static event Action<TrapBase, ModelController>? onPlayerStayed { add => E.onPlayerStayed += value; remove => E.onPlayerStayed -= value; }
    public static event Action<TrapBase, ModelController>? onPlayerExited { add => E.onPlayerExited += value; remove => E.onPlayerExited -= value; }

    protected override void Start() => E.OnTrapStart?.Invoke(this);

    protected override void OnTriggerEnter(Collider other)
    {
        if (Racer(other) is { } r) OnPlayerEntered(r);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (Racer(other) is { } r) OnPlayerStayed(r);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Racer(other) is { } r) OnPlayerExited(r);
    }

    private static ModelController? Racer(Collider other) =>
        other.GameObject.CompareTag(playerTag) ? other.GetComponent<ModelController>() : null;

    public virtual void OnPlayerEntered(ModelController racer)
    {
        E.onPlayerEntered?.Invoke(this, racer);
        if (OnPlayerEnterObject != null && !OnPlayerEnterObject.ActiveSelf) OnPlayerEnterObject.SetActive(true);
    }

    public virtual void OnPlayerStayed(ModelController racer) => E.onPlayerStayed?.Invoke(this, racer);

    public virtual void OnPlayerExited(ModelController racer) => E.onPlayerExited?.Invoke(this, racer);
}

/// <summary>Base of the tiles a racer uses by tapping while on them (their behaviour comes with the movement tiles).</summary>
public class ActivatedTile : TrapBase
{
    public virtual void OnActivate(ModelController racer) { }
}

/// <summary>A tile that kills racers entering it (its rules come with the death tiles).</summary>
public class DeathTile : TrapBase
{
    public bool IsObstacle;
    public int FeverChargeUpAmount;
}

/// <summary>One link of the chain from start to goal along which standings are measured.</summary>
public class RacePositionTile : TrapBase
{
    public RacePositionTile? NextRacePosition;

    /// <summary>The tile's position with its height set to 0.</summary>
    public System.Numerics.Vector3 Tile2DPosition
    {
        get
        {
            var p = Transform.Position;
            return new System.Numerics.Vector3(p.X, 0, p.Z);
        }
    }

    public override void OnPlayerEntered(ModelController racer)
    {
        base.OnPlayerEntered(racer);
        racer.NextRaceTile = NextRacePosition;
        if (NextRacePosition == null) racer.ReachGoal = true;
    }
}
