using System.Collections.Concurrent;
using System.Reflection;

namespace Orvanta.Engine.Core;

public sealed partial class World
{
    private readonly BehaviourList fixedUpdaters;
    private readonly BehaviourList updaters;
    private readonly BehaviourList lateUpdaters;
    private readonly List<Behaviour> pendingStarts = [];
    private readonly List<Behaviour> startsRunning = [];
    private readonly List<EngineObject> destroyQueue = new(32);
    private readonly List<EngineObject> destroying = new(32);
    private readonly List<Behaviour> pendingAwake = [];
    private int constructionDepth;

    // field initialisers cannot use "this"; the constructor in World.cs calls this first
    private BehaviourList NewList() => new(this);

    internal void Invoke(Behaviour b, Action<Behaviour> call)
    {
        // With rethrowing off, SafeCall logs the exception and swallows it, so the remaining
        // handlers still run. With it on, the exception goes straight to the caller.
        if (!RethrowHandlerExceptions)
        {
            SafeCall(b, call);
            return;
        }
        call(b);
    }

    // ---- construction: objects built by a scene builder or a template wake together when it ends ----

    /// <summary>
    /// Defers Awake and OnEnable of everything created until the returned scope ends, so builders
    /// can set fields after adding components, as a template or a saved scene would.
    /// </summary>
    public ConstructionScope Construct()
    {
        constructionDepth++;
        return new ConstructionScope(this);
    }

    public readonly struct ConstructionScope(World world) : IDisposable
    {
        public void Dispose() => world.EndConstruction();
    }

    private void EndConstruction()
    {
        if (--constructionDepth > 0) return;
        while (pendingAwake.Count > 0)
        {
            // the batch goes on one list of the world's, used as a stack: an Awake that builds ends a construction too
            int start = waking.Count;
            waking.AddRange(pendingAwake);
            pendingAwake.Clear();
            try
            {
                int end = waking.Count;
                for (int i = start; i < end; i++)
                {
                    var b = waking[i];
                    if (b.IsDestroyed || b.awoken) continue;
                    if (!b.GameObject.ActiveInHierarchy) continue; // wakes when its object is activated
                    Wake(b);
                }
            }
            finally { waking.RemoveRange(start, waking.Count - start); }
        }
    }

    private readonly List<Behaviour> waking = new(64);

    internal void OnObjectCreated(GameObject go) => Scenes.AdoptNewObject(go);

    internal void Attach(GameObject go, Component c)
    {
        if (go.IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed {go.Name}.");
        c.Bind(go, NextId());
        if (c is Transform) return;
        go.components.Add(c);
        if (c is not Behaviour b) return;
        b.handlers = HandlerTable.For(b.GetType());
        go.handlersOfAny |= b.handlers;
        if (constructionDepth > 0) { pendingAwake.Add(b); return; }
        if (go.ActiveInHierarchy) Wake(b);
    }

    private void Wake(Behaviour b)
    {
        // Set before the call, so that enabling or activating from inside Awake does not run Awake
        // again.
        b.awoken = true;
        Invoke(b, static x => x.Awake());
        // Awake may have disabled, destroyed or deactivated the behaviour, or already registered
        // it by toggling Enabled, so everything is checked afresh.
        if (b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy && !b.registered) Register(b);
    }

    private void Register(Behaviour b)
    {
        b.registered = true;
        if ((b.handlers & HandlerMask.FixedUpdate) != 0) fixedUpdaters.Add(b);
        if ((b.handlers & HandlerMask.Update) != 0) updaters.Add(b);
        if ((b.handlers & HandlerMask.LateUpdate) != 0) lateUpdaters.Add(b);
        // Start is queued once however often the behaviour is toggled before it runs, and not
        // again after it has run.
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            pendingStarts.Add(b);
        }
        // Runs now, while Start waits for the next RunPendingStarts, so OnEnable comes first.
        Invoke(b, static x => x.OnEnable());
    }

    private void Unregister(Behaviour b)
    {
        // Keeps OnDisable paired with an earlier OnEnable: a behaviour that is not registered gets
        // neither the removal nor the call.
        if (!b.registered) return;
        b.registered = false;
        if ((b.handlers & HandlerMask.FixedUpdate) != 0) fixedUpdaters.Remove(b);
        if ((b.handlers & HandlerMask.Update) != 0) updaters.Remove(b);
        if ((b.handlers & HandlerMask.LateUpdate) != 0) lateUpdaters.Remove(b);
        b.StopAllCoroutines();
        Invoke(b, static x => x.OnDisable());
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Before Awake a change of Enabled needs no action, because Wake reads the flag itself.
        if (!b.awoken || b.IsDestroyed) return;
        if (b.Enabled && b.GameObject.ActiveInHierarchy) { if (!b.registered) Register(b); }
        else Unregister(b);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (constructionDepth > 0 && active)
        {
            // objects still being built wake when construction ends
            CollectBehaviours(go, pendingAwake, b => !b.awoken);
            return;
        }
        // one list of the world's, used as a stack by the handlers' own switches: effects and trails go on and off in play
        int start = switching.Count;
        try
        {
            CollectBehaviours(go, switching, static _ => true);
            int end = switching.Count;
            for (int i = start; i < end; i++)
            {
                var b = switching[i];
                if (b.IsDestroyed) continue;
                if (active)
                {
                    if (!b.GameObject.ActiveInHierarchy) continue;
                    if (!b.awoken) Wake(b);
                    else if (b.Enabled && !b.registered) Register(b);
                }
                else
                {
                    Unregister(b);
                }
            }
        }
        finally { switching.RemoveRange(start, switching.Count - start); }
    }

    private readonly List<Behaviour> switching = new(64);

    private static void CollectBehaviours(GameObject go, List<Behaviour> into, Func<Behaviour, bool> filter)
    {
        foreach (var c in go.components)
            if (c is Behaviour b && filter(b)) into.Add(b);
        // A child whose own flag is off was inactive before the change and still is, so its
        // subtree has nothing to hear.
        foreach (var child in go.Transform.Children)
            if (child.GameObject.ActiveSelf) CollectBehaviours(child.GameObject, into, filter);
    }

    private void RunPendingStarts()
    {
        if (pendingStarts.Count == 0) return;
        // A behaviour registered by a Start handler waits for the next call. If that happens in a
        // frame's last fixed step, its Start runs in the same frame's per-frame phase.
        startsRunning.AddRange(pendingStarts);
        pendingStarts.Clear();
        foreach (var b in startsRunning)
        {
            // Cleared before the checks, so a behaviour skipped as disabled can be queued again by
            // its next Register.
            b.startQueued = false;
            if (b.started || b.IsDestroyed) continue;
            if (!b.registered)
            {
                continue; // disabled before its first frame: Start waits for the next enable
            }
            b.started = true;
            Invoke(b, static x => x.Start());
        }
        startsRunning.Clear();
    }

    // ---- destruction ----

    internal void ScheduleDestroy(EngineObject target)
    {
        if (target.IsDestroyed) return;
        if (target is Transform) throw new InvalidOperationException("A transform is destroyed with its object.");
        // Marked at once, so lookups skip the target and a second request returns early, while
        // OnDisable and OnDestroy wait for the flush.
        MarkDestroyed(target);
        destroyQueue.Add(target);
    }

    private static void MarkDestroyed(EngineObject target)
    {
        target.IsDestroyed = true;
        if (target is not GameObject go) return;
        // Components and the whole subtree are marked too, so a later request for one of them is
        // not queued separately.
        foreach (var c in go.components) c.IsDestroyed = true;
        foreach (var child in go.Transform.Children) MarkDestroyed(child.GameObject);
    }

    /// <summary>Carries out the destructions requested during the frame.</summary>
    public void FlushDestroyed()
    {
        // Handlers may schedule more destruction; it lands in the emptied destroyQueue and is
        // carried out by another pass of this same call.
        while (destroyQueue.Count > 0)
        {
            destroying.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var o in destroying)
            {
                if (o is GameObject go) DestroyObjectNow(go);
                else if (o is Component c) DestroyComponentNow(c);
            }
            destroying.Clear();
        }
    }

    /// <summary>Destroys at once (scene unloads). Handlers of the object still run, in the usual order.</summary>
    internal void DestroyImmediate(GameObject go)
    {
        MarkDestroyed(go);
        DestroyObjectNow(go);
    }

    // copies of an object's children and components as it is destroyed, since handlers may change them: one
    // list each, used as a stack by the nested destructions, so destroying makes no garbage
    private readonly List<Transform> destroyChildren = new(64);
    private readonly List<Component> destroyComponents = new(64);

    private void DestroyObjectNow(GameObject go)
    {
        int childStart = destroyChildren.Count;
        int childCount = go.Transform.ChildCount;
        try
        {
            for (int i = 0; i < childCount; i++) destroyChildren.Add(go.Transform.GetChild(i));
            for (int i = 0; i < childCount; i++) DestroyObjectNow(destroyChildren[childStart + i].GameObject);
        }
        finally { destroyChildren.RemoveRange(childStart, destroyChildren.Count - childStart); }
        int componentStart = destroyComponents.Count;
        try
        {
            destroyComponents.AddRange(go.components);
            int componentEnd = destroyComponents.Count;
            for (int i = componentStart; i < componentEnd; i++)
                if (destroyComponents[i] is Behaviour b) EndBehaviour(b);
        }
        finally { destroyComponents.RemoveRange(componentStart, destroyComponents.Count - componentStart); }
        go.Transform.DetachForDestroy();
        Scenes.ForgetRoot(go);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c is Behaviour b) EndBehaviour(b);
        c.GameObject.components.Remove(c);
    }

    private void EndBehaviour(Behaviour b)
    {
        // Unregister stops the coroutines itself, so the other branch covers behaviours that are
        // not registered but may still have some.
        if (b.registered) Unregister(b);
        else b.StopAllCoroutines();
        if (b.awoken) Invoke(b, static x => x.OnDestroy());
        // Makes a second pass harmless: an object queued for destruction and then destroyed by
        // DestroyImmediate comes through here again at the flush, without a second OnDestroy.
        b.awoken = false;
    }

    // ---- queries ----

    internal IEnumerable<Behaviour> AllLiveBehaviours()
    {
        // Builds the full list before returning, so Quit can call handlers that change the scenes.
        // Behaviours on inactive objects are included if they have been awoken.
        var result = new List<Behaviour>();
        foreach (var scene in Scenes.LoadedScenesWithPersistent())
            foreach (var root in scene.Roots.ToArray())
                root.CollectInChildren(result, includeInactive: true);
        result.RemoveAll(b => !b.awoken || b.IsDestroyed);
        return result;
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        // by index, not through iterators: the race looks objects up as it runs
        for (int s = 0; Scenes.LoadedOrPersistentAt(s) is { } scene; s++)
            foreach (var root in scene.roots)
            {
                var found = FindIn<T>(root, includeInactive);
                if (found != null) return found;
            }
        return null;
    }

    private static T? FindIn<T>(GameObject go, bool includeInactive) where T : class
    {
        // Checking only the object's own flag is enough, because the descent from the root has
        // already checked each ancestor.
        if (go.IsDestroyed || (!includeInactive && !go.ActiveSelf)) return null;
        // Unless includeInactive is set, disabled behaviours are passed over as well; components
        // that are not behaviours have no such test.
        foreach (var c in go.components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour { Enabled: false })) return t;
        foreach (var child in go.Transform.Children)
        {
            var found = FindIn<T>(child.GameObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (var scene in Scenes.LoadedScenesWithPersistent())
            foreach (var root in scene.Roots)
                root.CollectInChildren(result, includeInactive);
        // CollectInChildren looks only at object activity, so disabled behaviours are dropped here
        // to match FindIn.
        if (!includeInactive) result.RemoveAll(t => t is Behaviour { Enabled: false });
        return result;
    }

    /// <summary>Finds an active root-or-child object by name in the loaded scenes.</summary>
    public GameObject? FindObject(string name)
    {
        foreach (var scene in Scenes.LoadedScenesWithPersistent())
            foreach (var root in scene.Roots)
            {
                var found = FindByName(root, name);
                if (found != null) return found;
            }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        // Also cuts off the subtree, so an active child under an inactive parent is not found.
        if (go.IsDestroyed || !go.ActiveSelf) return null;
        if (go.Name == name) return go;
        foreach (var child in go.Transform.Children)
        {
            var found = FindByName(child.GameObject, name);
            if (found != null) return found;
        }
        return null;
    }
}

/// <summary>Which per-step handlers a component type overrides, found once per type.</summary>
internal static class HandlerTable
{
    /// <summary>
    /// Static, so worlds on different threads share it. Two threads may compute the same type at
    /// once, but both get the same mask.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, HandlerMask> cache = new();

    public static HandlerMask For(Type type) => cache.GetOrAdd(type, static t =>
    {
        var mask = HandlerMask.None;
        if (Overrides(t, nameof(Behaviour.FixedUpdate))) mask |= HandlerMask.FixedUpdate;
        if (Overrides(t, nameof(Behaviour.Update))) mask |= HandlerMask.Update;
        if (Overrides(t, nameof(Behaviour.LateUpdate))) mask |= HandlerMask.LateUpdate;
        // trigger handlers too, so the physics pass calls only components that listen
        if (Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Physics.Collider))) mask |= HandlerMask.TriggerEnter;
        if (Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Physics.Collider))) mask |= HandlerMask.TriggerStay;
        if (Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Physics.Collider))) mask |= HandlerMask.TriggerExit;
        return mask;
    });

    private static bool Overrides(Type t, string name, params Type[] parameters)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // The base definition test rejects a method that merely hides the Behaviour one, and the
        // last test rejects a type that overrides nothing. An override inherited from an
        // intermediate class counts, as its declaring type is that class.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
