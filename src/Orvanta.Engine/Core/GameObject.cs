using System.Numerics;
using Orvanta.Engine.Scenes;

namespace Orvanta.Engine.Core;

/// <summary>A scene object: name, tag, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    // every handler any component ever added here overrides (kept when one goes): the trigger pass skips an object
    // none of whose components listens without walking them
    internal HandlerMask handlersOfAny;
    private bool activeSelf = true;

    public World World { get; }
    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public long Id { get; private set; }
    /// <summary>
    /// Read from the root's field, so a whole tree shares one scene and a child's own field is not
    /// consulted.
    /// </summary>
    public Scene Scene => Transform.Root.GameObject.scene!;
    internal Scene? scene;

    public GameObject(string name = "GameObject") : this(World.Current, name) { }

    public GameObject(World world, string name)
    {
        World = world;
        Name = name;
        // Must be set before the Transform is made, since the Transform binds itself with its
        // owner's Id.
        Id = world.NextId();
        Transform = new Transform(this);
        components.Add(Transform);
        world.OnObjectCreated(this);
    }

    // a switched-off object brought back as a new build (Prefab.Reuse): the object, its transform and its components
    // take the next ids in the order a build hands them out, and its behaviours start again when switched on
    internal void Renew()
    {
        Id = World.NextId();
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            c.Bind(this, c is Transform ? Id : World.NextId());
            if (c is Behaviour b) { b.started = false; b.startQueued = false; }
        }
    }

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// Walks up the parents on each read, so one inactive or destroyed ancestor is enough to make
    /// it false.
    /// </summary>
    public bool ActiveInHierarchy => !IsDestroyed && activeSelf && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy);
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        // Under an inactive parent both reads are false, so only the flag changes and the world is
        // not told.
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) World.OnHierarchyActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        World.Attach(this, c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already made the object's only one.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type} is not a component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        World.Attach(this, c);
        return c;
    }

    /// <summary>
    /// T is only bound to class, so an interface works too; the first match in the order of adding
    /// wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        return result;
    }

    /// <summary>This object first, then its children depth first; inactive children only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tested again at each level, so an inactive child cuts off its whole subtree.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state on the way up.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A fresh object positioned in the world (convenience for builders).</summary>
    public static GameObject Create(string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name);
        // Parent first: the Position setter converts through it. Under an unrotated, unscaled
        // parent at (10,0,0), position (12,0,0) is stored as local (2,0,0).
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        return go;
    }
}
