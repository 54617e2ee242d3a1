using System.Reflection;
using Orvanta.Engine.Core;

namespace Orvanta.Engine.Animation;

/// <summary>
/// An animation controller: named states (from its <see cref="RuntimeController"/>), triggers and bools that
/// drive the controller's transitions, per-instance clip overrides, and events at clip times. Each frame it
/// advances the playing state of every layer, fires the events passed, follows transitions and poses the
/// object through the clip.
/// </summary>
public class Animator : Behaviour
{
    // made when first written: most animators (a coin's, an unwatched racer's) never set a bool or override a clip
    private Dictionary<string, bool>? bools;
    // sized now: a trigger set in play (a coin collected) makes no garbage
    private readonly HashSet<string> triggers = new(2, StringComparer.Ordinal);
    private Dictionary<string, AnimationClip>? overrides;
    private readonly List<LayerState> layers = [new()];
    private bool warnedNoReceiver;

    private sealed class LayerState
    {
        public string Name = "";
        public AnimatorState? State;
        public float Time;
        public bool Entered;
        /// <summary>Counts plays, so an event that plays another state is noticed.</summary>
        public int Plays;
    }

    /// <summary>The state last played on layer 0 ("" before any).</summary>
    public string CurrentState { get; private set; } = "";
    /// <summary>Seconds of game time since the current state of layer 0 started (times its speed).</summary>
    public float StateTime { get; protected set; }
    /// <summary>Every state played, in order (handy for tests and tools).</summary>
    public event Action<string>? StatePlayed;

    /// <summary>The controller: states, clips and transitions. May be an override controller.</summary>
    public AnimatorController? RuntimeController { get; set; }
    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Plays a state on layer 0; a state already playing there continues.</summary>
    public void Play(string state)
    {
        if (layers[0].Name == state && layers[0].State != null) return;
        Play(state, 0, 0f);
    }

    /// <summary>Plays a state on a layer from a normalised time (0 = the start of its clip).</summary>
    public virtual void Play(string state, int layer, float normalizedTime)
    {
        if (layer < 0) return;
        while (layers.Count <= layer) layers.Add(new LayerState());
        var ls = layers[layer];
        var found = RuntimeController?.FindState(state, layer);
        // a state the controller lacks can still play a clip given to this instance
        if (found == null && overrides != null && overrides.ContainsKey(state)) found = new AnimatorState { Name = state, Layer = layer };
        ls.Name = state;
        ls.State = found;
        var clip = ClipOf(found);
        ls.Time = normalizedTime * (clip?.Length ?? 0f);
        ls.Entered = false;
        ls.Plays++;
        if (layer == 0)
        {
            CurrentState = state;
            StateTime = ls.Time;
            StatePlayed?.Invoke(state);
        }
        if (clip != null) clip.Pose(GameObject, ls.Time);
    }

    public void SetTrigger(string name) => triggers.Add(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void SetBool(string name, bool value) => (bools ??= new(StringComparer.Ordinal))[name] = value;
    public bool GetBool(string name) => bools != null && bools.TryGetValue(name, out var v) && v;

    /// <summary>Replaces the clip of a state for this instance only.</summary>
    public void OverrideClip(string state, AnimationClip clip) => (overrides ??= new(StringComparer.Ordinal))[state] = clip;
    public AnimationClip? GetOverride(string state) => overrides != null && overrides.TryGetValue(state, out var c) ? c : null;

    /// <summary>The clip a state plays on this instance: its own override, else the controller's (with its overrides).</summary>
    public AnimationClip? ClipOf(AnimatorState? state)
    {
        if (state == null) return null;
        if (overrides != null && overrides.TryGetValue(state.Name, out var c)) return c;
        return RuntimeController?.ClipFor(state);
    }

    public AnimationClip? ClipOf(string state) => ClipOf(RuntimeController?.FindState(state, 0)) ?? GetOverride(state);

    protected internal override void Start()
    {
        if (RuntimeController == null) return;
        for (int l = 0; l < RuntimeController.LayerCount; l++)
        {
            if (l < layers.Count && layers[l].State != null) continue;
            if (RuntimeController.DefaultState(l) is { } d) Play(d.Name, l, 0f);
        }
    }

    protected internal override void Update() => Advance(World.Time.DeltaTime);

    /// <summary>Advances every layer by <paramref name="dt"/> seconds: events, transitions, pose.</summary>
    public void Advance(float dt)
    {
        var ctrl = RuntimeController;
        for (int l = 0; l < layers.Count; l++)
        {
            var ls = layers[l];
            if (ctrl != null && FindTransition(ctrl, ls, l) is { } tr)
            {
                if (tr.Trigger != null) triggers.Remove(tr.Trigger);
                Play(tr.To, l, 0f);
            }
            if (ls.State == null) continue;
            var clip = ClipOf(ls.State);
            float before = ls.Time;
            float step = dt * Speed * ls.State.Speed;
            int plays = ls.Plays;
            if (!ls.Entered)
            {
                ls.Entered = true;
                if (clip != null) { ResolveEvents(clip); FireEvents(clip, ls, before, before, inclusiveStart: true); }
            }
            if (ls.Plays != plays) continue; // an event played another state
            ls.Time += step;
            if (l == 0) StateTime = ls.Time;
            if (clip == null) continue;
            FireEvents(clip, ls, before, ls.Time, inclusiveStart: false);
            if (ls.Plays != plays) continue;
            clip.Pose(GameObject, clip.Loop && clip.Length > 0 ? ls.Time % clip.Length : Math.Min(ls.Time, clip.Length));
            if (!clip.Loop && ls.Time >= clip.Length && before < clip.Length && ls.State.Next is { } next)
                Play(next, l, 0f);
        }
    }

    private AnimatorTransition? FindTransition(AnimatorController ctrl, LayerState ls, int layer)
    {
        // by index: a foreach over the read-only list interface would allocate an enumerator every frame
        var transitions = ctrl.Transitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.Layer != layer) continue;
            if (t.From != null && t.From != ls.Name) continue;
            if (t.From == null && t.To == ls.Name && (t.Trigger == null || !t.CanTransitionToSelf)) continue;
            if (t.Trigger != null && !triggers.Contains(t.Trigger)) continue;
            bool ok = true;
            foreach (var (name, value) in t.Bools) if (GetBool(name) != value) { ok = false; break; }
            if (!ok) continue;
            if (t.Trigger == null && t.Bools.Count == 0) continue; // needs some condition
            return t;
        }
        return null;
    }

    private void FireEvents(AnimationClip clip, LayerState ls, float from, float to, bool inclusiveStart)
    {
        if (clip.Events.Count == 0) return;
        int plays = ls.Plays;
        // the rest of a clip's events are dropped once one of them plays another state
        void Dispatch(AnimationEvent e) { if (ls.Plays == plays) this.Dispatch(e); }
        float len = clip.Length;
        if (inclusiveStart)
        {
            foreach (var e in clip.Events) if (e.Time == 0f && from == 0f) Dispatch(e);
            return;
        }
        if (to <= from) return;
        if (!clip.Loop || len <= 0)
        {
            foreach (var e in clip.Events)
                if (e.Time > from && e.Time <= to && (e.Time > 0f)) Dispatch(e);
            return;
        }
        // a looping clip fires its events once per pass
        int pass = (int)MathF.Floor(from / len);
        float start = from - pass * len, end = to - pass * len;
        while (end > 0)
        {
            foreach (var e in clip.Events)
            {
                bool inRange = e.Time > start && e.Time <= Math.Min(end, len);
                bool atLoopStart = e.Time == 0f && start == 0f && pass > 0;
                if (inRange || atLoopStart) Dispatch(e);
            }
            end -= len;
            start = 0;
            pass++;
        }
    }

    // the receivers of an event, gathered anew for each event: a receiver may add or remove components
    private readonly List<Component> receivers = [];
    private bool dispatching;

    private void Dispatch(AnimationEvent e)
    {
        if (e.Callback != null) { e.Callback(this); return; }
        if (string.IsNullOrEmpty(e.FunctionName)) return;
        bool received = false;
        // a nested dispatch (an event that plays a state with events of its own) takes a list of its own
        var list = dispatching ? new List<Component>() : receivers;
        bool outer = !dispatching;
        dispatching = true;
        try
        {
            list.Clear();
            var components = GameObject.Components;
            for (int i = 0; i < components.Count; i++) list.Add(components[i]);
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                var m = EventMethods.Find(c.GetType(), e.FunctionName);
                if (m == null) continue;
                received = true;
                var ps = m.GetParameters();
                if (ps.Length == 0) { m.Invoke(c, null); continue; }
                object?[] args = [ps[0].ParameterType == typeof(string) ? e.StringParameter
                    : ps[0].ParameterType == typeof(float) ? e.FloatParameter
                    : ps[0].ParameterType == typeof(int) ? e.IntParameter : e];
                m.Invoke(c, args);
            }
        }
        finally
        {
            list.Clear();
            if (outer) dispatching = false;
        }
        if (!received && !warnedNoReceiver)
        {
            warnedNoReceiver = true;
            World.Log.Warning($"Animation event '{e.FunctionName}' on {GameObject.Name} has no receiver.");
        }
    }

    /// <summary>Looks up the receivers of a clip's named events as it starts, so that its events later find them ready.</summary>
    private void ResolveEvents(AnimationClip clip)
    {
        var components = GameObject.Components;
        foreach (var e in clip.Events)
        {
            if (e.Callback != null || string.IsNullOrEmpty(e.FunctionName)) continue;
            for (int i = 0; i < components.Count; i++) EventMethods.Find(components[i].GetType(), e.FunctionName)?.GetParameters();
        }
    }

    private static class EventMethods
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo?> cache = new();

        public static MethodInfo? Find(Type t, string name) => cache.GetOrAdd((t, name), static key =>
        {
            for (var type = key.Item1; type != null && type != typeof(object); type = type.BaseType)
            {
                foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Item2 || m.ReturnType != typeof(void) && m.ReturnType != typeof(System.Collections.IEnumerator)) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0) return m;
                    if (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(float)
                        || ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(AnimationEvent))) return m;
                }
            }
            return null;
        });
    }
}

/// <summary>A call made when a clip's time passes <see cref="Time"/>: a callback, or a method of that name on the animated object's components.</summary>
public sealed class AnimationEvent
{
    public float Time { get; init; }
    public string FunctionName { get; init; } = "";
    public string? StringParameter { get; init; }
    public float FloatParameter { get; init; }
    public int IntParameter { get; init; }
    public Action<Animator>? Callback { get; init; }
}

/// <summary>A clip: a length, a loop flag, events at clip times, and a pose of the object as a function of time.</summary>
public class AnimationClip
{
    public string Name { get; init; } = "";
    public float Length { get; init; } = 1f;
    public bool Loop { get; init; }
    public List<AnimationEvent> Events { get; init; } = [];
    /// <summary>Poses the animated object at a clip time (seconds); procedural.</summary>
    public Action<GameObject, float>? Sample { get; init; }

    public void Pose(GameObject go, float time) => Sample?.Invoke(go, time);

    public AnimationClip WithEvent(float time, string function, string? text = null) { Events.Add(new AnimationEvent { Time = time, FunctionName = function, StringParameter = text }); return this; }
    public AnimationClip WithEvent(float time, Action<Animator> callback) { Events.Add(new AnimationEvent { Time = time, Callback = callback }); return this; }
}

/// <summary>A named state of a controller.</summary>
public sealed class AnimatorState
{
    public string Name { get; init; } = "";
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public int Layer { get; init; }
    /// <summary>The state that follows when a non-looping clip ends (none: the last pose holds).</summary>
    public string? Next { get; set; }
}

/// <summary>A change of state when a trigger is set and/or bools hold. <see cref="From"/> null means from any state.</summary>
public sealed class AnimatorTransition
{
    public string? From { get; init; }
    public string To { get; init; } = "";
    public string? Trigger { get; init; }
    public List<(string Name, bool Value)> Bools { get; init; } = [];
    public int Layer { get; init; }
    /// <summary>For transitions from any state: whether a state may transition into itself.</summary>
    public bool CanTransitionToSelf { get; init; } = true;
}

/// <summary>The states, clips and transitions shared by the animators that use it.</summary>
public class AnimatorController
{
    private readonly List<AnimatorState> states = [];
    private readonly List<AnimatorTransition> transitions = [];

    public string Name { get; set; } = "Controller";
    public virtual IReadOnlyList<AnimatorState> States => states;
    public virtual IReadOnlyList<AnimatorTransition> Transitions => transitions;
    public virtual int LayerCount => states.Count == 0 ? 1 : states.Max(s => s.Layer) + 1;

    /// <summary>Adds a state; the first state of a layer is its default.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, int layer = 0, string? next = null)
    {
        var s = new AnimatorState { Name = name, Clip = clip, Layer = layer, Next = next };
        states.Add(s);
        return s;
    }

    public AnimatorController AddTransition(AnimatorTransition t) { transitions.Add(t); return this; }

    /// <summary>From any state to <paramref name="to"/> when <paramref name="trigger"/> is set.</summary>
    public AnimatorController OnTrigger(string trigger, string to, int layer = 0) =>
        AddTransition(new AnimatorTransition { To = to, Trigger = trigger, Layer = layer });

    // plain loops: racers play states every step, and a search must not allocate
    public AnimatorState? FindState(string name, int layer)
    {
        var all = States;
        for (int i = 0; i < all.Count; i++)
            if (all[i].Layer == layer && all[i].Name == name) return all[i];
        return null;
    }

    public AnimatorState? DefaultState(int layer)
    {
        var all = States;
        for (int i = 0; i < all.Count; i++)
            if (all[i].Layer == layer) return all[i];
        return null;
    }

    /// <summary>The clip a state plays under this controller.</summary>
    public virtual AnimationClip? ClipFor(AnimatorState state) => state.Clip;
}

/// <summary>A controller over another one that replaces the clips of some states (outfit animations).</summary>
public sealed class AnimatorOverrideController : AnimatorController
{
    private readonly Dictionary<string, AnimationClip> replaced = new(StringComparer.Ordinal);

    public AnimatorController BaseController { get; }

    public AnimatorOverrideController(AnimatorController baseController)
    {
        BaseController = baseController;
        Name = baseController.Name + " (override)";
    }

    public override IReadOnlyList<AnimatorState> States => BaseController.States;
    public override IReadOnlyList<AnimatorTransition> Transitions => BaseController.Transitions;
    public override int LayerCount => BaseController.LayerCount;

    /// <summary>The clip that replaces a state's (by state name); null when not replaced.</summary>
    public AnimationClip? this[string state]
    {
        get => replaced.TryGetValue(state, out var c) ? c : null;
        set { if (value == null) replaced.Remove(state); else replaced[state] = value; }
    }

    public override AnimationClip? ClipFor(AnimatorState state) =>
        replaced.TryGetValue(state.Name, out var c) ? c : BaseController.ClipFor(state);
}
