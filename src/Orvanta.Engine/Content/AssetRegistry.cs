using Orvanta.Engine.Core;

namespace Orvanta.Engine.Content;

/// <summary>Built-in assets of a world, kept by path ("System" and the like) and looked up by type.</summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<string, List<object>> byPath = new(StringComparer.Ordinal);

    public void Add(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!byPath.TryGetValue(path, out var list)) byPath[path] = list = [];
        if (!list.Contains(asset)) list.Add(asset);
    }

    public void Remove(string path, object asset)
    {
        if (byPath.TryGetValue(path, out var list)) list.Remove(asset);
    }

    /// <summary>Every live asset of type <typeparamref name="T"/> under <paramref name="path"/>, in the order added.</summary>
    public T[] LoadAll<T>(string path) where T : class
    {
        if (!byPath.TryGetValue(path, out var list)) return [];
        var result = new List<T>();
        foreach (var o in list)
            if (o is T t && o is not EngineObject { IsDestroyed: true }) result.Add(t);
        return result.ToArray();
    }

    public T? Load<T>(string path) where T : class
    {
        if (!byPath.TryGetValue(path, out var list)) return null;
        foreach (var o in list)
            if (o is T t && o is not EngineObject { IsDestroyed: true }) return t;
        return null;
    }

    /// <summary>An asset by path and name.</summary>
    public T? Load<T>(string path, string name) where T : EngineObject
    {
        if (!byPath.TryGetValue(path, out var list)) return null;
        foreach (var o in list)
            if (o is T t && t.Name == name && !t.IsDestroyed) return t;
        return null;
    }
}

/// <summary>Built-in assets of the current world.</summary>
public static class Resources
{
    public static T[] LoadAll<T>(string path) where T : class => World.Current.Assets.LoadAll<T>(path);
    public static T? Load<T>(string path) where T : class => World.Current.Assets.Load<T>(path);
}
