using Orvanta.Engine.Core;

namespace Orvanta.Engine.Content;

/// <summary>A data asset: tuning, catalogues, identities. Lives outside scenes.</summary>
public abstract class ScriptableObject : EngineObject
{
    public static T CreateInstance<T>() where T : ScriptableObject, new()
    {
        var asset = new T();
        asset.Name = typeof(T).Name;
        asset.OnCreated();
        return asset;
    }

    /// <summary>Runs once when the asset is made, after its fields have their defaults.</summary>
    protected virtual void OnCreated() { }
}
