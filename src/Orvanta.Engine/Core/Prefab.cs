/*
 * Runs a build callback on a new object inside a World construction scope, so its components wake
 * only when the outermost scope ends, after the pose is set.
 */
using System.Numerics;

namespace Orvanta.Engine;

/// <summary>An object template: builds a fresh scene object each time it is instantiated.</summary>
public sealed class Prefab(string name, Action<GameObject> build)
{
    public string Name { get; } = name;

    public GameObject Instantiate(Transform? parent = null) => Build(null, null, parent);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(position, rotation, parent);

    private GameObject Build(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var world = World.Current;
        using (world.Construct())
        {
            var go = new GameObject(world, Name);
            if (parent != null) go.Transform.SetParent(parent, false);
            build(go);
            // Applied after build, so a given pose replaces one the callback set; null keeps the
            // callback's pose.
            if (position is { } p) go.Transform.Position = p;
            if (rotation is { } r) go.Transform.Rotation = r;
            return go;
        }
    }
}
