using Orvanta.Engine.Core;
using Orvanta.Engine.Physics;
using Orvanta.Simulation.Race;

namespace Orvanta.Simulation.Track;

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

    internal static ModelController? Racer(Collider other) =>
        other.GameObject.CompareTag(playerTag) ? other.GetComponent<ModelController>() : null;

    public virtual void OnPlayerEntered(ModelController racer)
    {
        E.onPlayerEntered?.Invoke(this, racer);
        ShowOrRestart(OnPlayerEnterObject);
    }

    public virtual void OnPlayerStayed(ModelController racer) => E.onPlayerStayed?.Invoke(this, racer);

    public virtual void OnPlayerExited(ModelController racer) => E.onPlayerExited?.Invoke(this, racer);

    /// <summary>An effect object: switched on if it is off, otherwise the presenter starts its effects again.</summary>
    public static void ShowOrRestart(GameObject? fx)
    {
        if (fx == null) return;
        if (!fx.ActiveSelf) fx.SetActive(true);
        else RaceHost.Presenter?.EffectRestarted(fx);
    }
}

/// <summary>
/// Base of the tiles a racer uses by tapping while on them: on the tile a tap no longer jumps, it
/// activates the tile, at most once per visit.
/// </summary>
public class ActivatedTile : TrapBase
{
    public override void OnPlayerEntered(ModelController racer)
    {
        base.OnPlayerEntered(racer);
        racer.Tap.Block(TapBlock.Tile);
    }

    public override void OnPlayerStayed(ModelController racer)
    {
        if (!GameManager.IsGameStarted) return;
        base.OnPlayerStayed(racer);
        racer.Tap.Block(TapBlock.Tile);
        if (!racer.Tap.Pending) return;
        // a racer that is dead, or tripped or stunned, loses the tap; a tile already used this visit only takes it
        if (!ReferenceEquals(racer.ActivatingTile, this) && racer.Status is not Stun && !racer.IsDead)
        {
            racer.ActivatingTile = this;
            OnActivate(racer);
        }
        racer.Tap.Consume();
    }

    public override void OnPlayerExited(ModelController racer)
    {
        base.OnPlayerExited(racer);
        // lifts the tile's block only: a dead or tripped racer's own block stays
        racer.Tap.Unblock(TapBlock.Tile);
        racer.ActivatingTile = null;
    }

    public virtual void OnActivate(ModelController racer) { }
}
