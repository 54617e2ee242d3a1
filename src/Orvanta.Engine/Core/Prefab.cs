using System.Numerics;

namespace Orvanta.Engine.Core;

/// <summary>An object template: builds a fresh scene object each time it is instantiated.</summary>
public sealed class Prefab(string name, Action<GameObject> build)
{
    public string Name { get; } = name;

    public GameObject Instantiate(Transform? parent = null) => Build(null, null, parent);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(position, rotation, parent);

    /// <summary>
    /// Brings back a switched-off root object this template built, standing where a new build would: the next ids in
    /// a build's order (stepped lists and the trigger pass go by id), placed, switched on, its behaviours enabled
    /// and started again (not woken: they were). What its components hold is theirs to set back first.
    /// </summary>
    public void Reuse(GameObject go, Vector3 position, Quaternion rotation)
    {
        if (go.ActiveSelf || go.IsDestroyed || go.Transform.Parent != null)
            throw new InvalidOperationException($"Only a switched-off root object can be built again, not {go.Name}.");
        go.Renew();
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.SetActive(true);
    }

    private GameObject Build(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var world = World.Current;
        using (world.Construct())
        {
            var go = new GameObject(world, Name);
            if (parent != null) go.Transform.SetParent(parent, false);
            build(go);
            if (position is { } p) go.Transform.Position = p;
            if (rotation is { } r) go.Transform.Rotation = r;
            return go;
        }
    }
}
