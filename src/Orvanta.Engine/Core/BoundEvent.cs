namespace Orvanta.Engine.Core;

/// <summary>
/// A list of responses bound when a scene is built (target plus method), invoked as a whole;
/// listeners added at run time come after the bound ones.
/// </summary>
public sealed class BoundEvent
{
    private readonly List<(object? Target, string Method, Action Call)> persistent = [];
    private readonly List<Action> runtime = [];

    public int PersistentCount => persistent.Count;
    public string GetPersistentMethodName(int index) => persistent[index].Method;

    /// <summary>Binds a response as a scene would: its target, its method's name, and the call.</summary>
    public void AddPersistent(object? target, string methodName, Action call) => persistent.Add((target, methodName, call));

    public void AddListener(Action listener) => runtime.Add(listener);
    public void RemoveListener(Action listener) => runtime.Remove(listener);
    public void RemoveAllListeners() => runtime.Clear();

    public void Invoke()
    {
        foreach (var (target, _, call) in persistent.ToArray())
        {
            // a response whose target was destroyed is skipped, as a dead binding would be
            if (target is EngineObject { IsDestroyed: true }) continue;
            call();
        }
        foreach (var l in runtime.ToArray()) l();
    }
}
