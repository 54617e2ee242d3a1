namespace Orvanta.Engine.Core;

/// <summary>A part of a scene object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;
    // the handlers a behaviour overrides (none for other components): the trigger pass skips a component without a cast
    internal HandlerMask handlers;

    // read on every use of a component's object or transform: the throw kept aside so the getter inlines
    public GameObject GameObject => gameObject ?? NotAttached();

    [System.Diagnostics.CodeAnalysis.DoesNotReturn, System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static GameObject NotAttached() => throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public long Id { get; private set; }

    public override string Name
    {
        // Reads the field directly, so an unbound component gives an empty name and ToString still
        // works. Setting the name renames the whole scene object, and does nothing before binding.
        get => gameObject?.Name ?? "";
        set { if (gameObject != null) gameObject.Name = value; }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>
    /// Must run before a behaviour joins a BehaviourList, which sorts by this id.
    /// </summary>
    internal void Bind(GameObject owner, long id)
    {
        gameObject = owner;
        Id = id;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public override string ToString() => $"{Name} ({GetType().FullName})";
}
