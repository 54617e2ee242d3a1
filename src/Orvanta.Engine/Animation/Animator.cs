namespace Orvanta.Engine.Animation;

/// <summary>
/// An animation controller: named states, triggers and bools, per-instance clip overrides.
/// Clips, poses and events are filled in by the presentation layer; the race only needs state changes.
/// </summary>
public class Animator : Behaviour
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip> overrides = new(StringComparer.Ordinal);

    /// <summary>The state last played on layer 0 ("" before any).</summary>
    public string CurrentState { get; private set; } = "";
    /// <summary>Seconds of game time since the current state started.</summary>
    public float StateTime { get; protected set; }
    /// <summary>Every state played, in order (handy for tests and tools).</summary>
    public event Action<string>? StatePlayed;

    public void Play(string state) => Play(state, 0, 0f);

    /// <summary>Plays a state on a layer from a normalised time.</summary>
    public virtual void Play(string state, int layer, float normalizedTime)
    {
        if (layer != 0) return;
        CurrentState = state;
        StateTime = normalizedTime;
        StatePlayed?.Invoke(state);
    }

    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    /// <summary>Consumes a trigger: true once after it was set.</summary>
    public bool ConsumeTrigger(string name) => triggers.Remove(name);

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Replaces the clip of a state for this instance only.</summary>
    public void OverrideClip(string state, AnimationClip clip) => overrides[state] = clip;
    public AnimationClip? GetOverride(string state) => overrides.TryGetValue(state, out var c) ? c : null;
}

/// <summary>A clip: a length, a loop flag and events at clip times.</summary>
public class AnimationClip
{
    public string Name { get; init; } = "";
    public float Length { get; init; } = 1f;
    public bool Loop { get; init; }
}
