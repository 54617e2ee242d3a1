using System.Collections;
using Orvanta.Engine.Physics;
using Orvanta.Engine.Routines;

namespace Orvanta.Engine.Core;

/// <summary>
/// A component with a lifecycle: created (Awake), enabled, before first frame (Start), per fixed step,
/// per frame, late per frame, disabled, destroyed, application quit, and trigger enter / stay / exit.
/// Handlers run only while the component is enabled and its object active.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool registered;
    internal bool startQueued;
    private Coroutine? firstRoutine;
    private int routineCount;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            World.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Starts a timed routine on this component; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.StartRoutine(this, routine);

    /// <summary>
    /// Calls <paramref name="then"/> with this component after <paramref name="seconds"/>, as a routine that waits
    /// those seconds would (and stops with this component's routines); the engine reuses the routine.
    /// </summary>
    public void StartDelay(float seconds, Action<Behaviour> then) => World.StartDelay(this, seconds, then);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
        Forget(routine);
    }

    public void StopAllCoroutines()
    {
        while (firstRoutine is { } r)
        {
            r.Stop();
            Forget(r);
        }
    }

    public int RunningRoutineCount => routineCount;

    internal void Remember(Coroutine r)
    {
        r.ofOwner = true;
        r.previousOfOwner = null;
        r.nextOfOwner = firstRoutine;
        if (firstRoutine != null) firstRoutine.previousOfOwner = r;
        firstRoutine = r;
        routineCount++;
    }

    internal void Forget(Coroutine r)
    {
        if (!r.ofOwner) return;
        r.ofOwner = false;
        if (r.previousOfOwner != null) r.previousOfOwner.nextOfOwner = r.nextOfOwner;
        else firstRoutine = r.nextOfOwner;
        if (r.nextOfOwner != null) r.nextOfOwner.previousOfOwner = r.previousOfOwner;
        r.previousOfOwner = null;
        r.nextOfOwner = null;
        routineCount--;
    }
}

[Flags]
internal enum HandlerMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
}
