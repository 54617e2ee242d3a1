using System.Numerics;
using Orvanta.Engine.Content;

namespace Orvanta.Engine.Core;

/// <summary>Base of everything the engine owns: scene objects, components and data assets.</summary>
public abstract class EngineObject
{
    private string name = "";

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True once destroyed (or scheduled for destruction at the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Engine-style liveness check: null or destroyed objects are "missing".</summary>
    public static bool IsAlive(EngineObject? o) => o is { IsDestroyed: false };

    public override string ToString() => $"{Name} ({GetType().FullName})";

    /// <summary>Destroys a scene object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case null: return;
            case GameObject go: go.World.ScheduleDestroy(go); break;
            case Component c: c.GameObject.World.ScheduleDestroy(c); break;
            case ScriptableObject so: so.IsDestroyed = true; break;
        }
    }

    /// <summary>Keeps a scene object (moved to the root) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only scene objects persist across loads.", nameof(target)),
        };
        go.World.Scenes.MakePersistent(go);
    }

    public static GameObject Instantiate(Prefab prefab) => prefab.Instantiate();
    public static GameObject Instantiate(Prefab prefab, Transform? parent) => prefab.Instantiate(parent);
    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        prefab.Instantiate(position, rotation, parent);

    /// <summary>The first active, enabled component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>() where T : class => World.Current.FindObjectOfType<T>(includeInactive: false);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.FindObjectsOfType<T>(includeInactive);
}
