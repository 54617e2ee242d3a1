using System.Collections;
using Orvanta.Engine.Physics;

namespace Orvanta.Engine;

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
    internal List<Coroutine>? routines;
    internal HandlerMask handlers;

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

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
        routines?.Remove(routine);
    }

    public void StopAllCoroutines()
    {
        if (routines == null || routines.Count == 0) return;
        foreach (var r in routines) r.Stop();
        routines.Clear();
    }

    public int RunningRoutineCount => routines?.Count ?? 0;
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
