namespace Orvanta.Engine.UI;

/// <summary>A list of callbacks invoked together (a button's click, a field's change).</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = [];
    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray()) l();
    }
}

/// <summary>A list of callbacks taking one value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];
    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray()) l(value);
    }
}
