using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;

namespace Orvanta.Simulation.Core;

/// <summary>An event channel kept as a data asset; listeners register while enabled.</summary>
public sealed class GameEvent : ScriptableObject
{
    public bool IsTurnOnDebug;
    public readonly List<GameEventListener> eventListeners = [];

    /// <summary>Calls the listeners from the last registered to the first.</summary>
    public void Raise()
    {
        for (int i = eventListeners.Count - 1; i >= 0; i--)
        {
            // a listener may unregister itself (or others) while responding
            if (i < eventListeners.Count) eventListeners[i].OnEventRaised();
        }
    }

    public void RegisterListener(GameEventListener listener)
    {
        if (!eventListeners.Contains(listener)) eventListeners.Add(listener);
    }

    public void UnregisterListener(GameEventListener listener) => eventListeners.Remove(listener);
}

/// <summary>Forwards a raised event to the responses bound in its scene.</summary>
public sealed class GameEventListener : Behaviour
{
    public GameEvent? Event;
    public BoundEvent Response = new();

    protected override void OnEnable()
    {
        if (Event == null) return;
        Event.RegisterListener(this);
        if (Event.IsTurnOnDebug) Debug.Log(Name + " had registered event: " + Event.Name);
    }

    protected override void OnDisable()
    {
        if (Event == null) return;
        Event.UnregisterListener(this);
        if (Event.IsTurnOnDebug) Debug.Log(Name + " had unregistered event: " + Event.Name);
    }

    public void OnEventRaised()
    {
        Response.Invoke();
        if (Event is not { IsTurnOnDebug: true }) return;
        for (int i = 0; i < Response.PersistentCount; i++)
            Debug.Log(Event.Name + " had been called in " + Name + " and invoked " + Response.GetPersistentMethodName(i));
    }
}
