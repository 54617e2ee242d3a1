using Orvanta.Engine.Content;
using Orvanta.Engine.Core;

namespace Orvanta.Game.Backend;

/// <summary>Base of every system: a data asset initialised by the system holder.</summary>
public abstract class ScriptableBase : ScriptableObject
{
    /// <summary>The holder that last initialised this system; hosts the system's timed routines.</summary>
    protected SystemManager? manager;

    public virtual void InitSystem(SystemManager m)
    {
        manager = m;
    }
}

/// <summary>A system with exactly one asset under the built-in "System" path.</summary>
public abstract class SingletonAsset<T> : ScriptableBase where T : SingletonAsset<T>
{
    private sealed class State
    {
        public T? _instance;
    }

    public static T? Instance
    {
        get
        {
            var s = World.Current.Static<State>();
            if (!EngineObject.IsAlive(s._instance))
            {
                // the first live one, found without a copy of the list: a race asks for systems all the time
                s._instance = Resources.Load<T>(SystemAssets.Path);
            }
            return s._instance;
        }
    }
}

public static class SystemAssets
{
    /// <summary>The built-in asset path of the systems.</summary>
    public const string Path = "System";
}
