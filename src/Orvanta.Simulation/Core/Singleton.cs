/*
 * Keeps one live T per world, in state the world holds. The getter returns the stored instance,
 * else searches for one, else creates it; Awake stores a component that arrives by another way.
 * Once quitting is set, the getter neither searches nor creates, so callers must expect null.
 */
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;

namespace Orvanta.Simulation.Core;

/// <summary>A scene component that exists once: found or created on demand; duplicates remove themselves.</summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    // class-level state lives in the current world, so independent worlds never share it
    private sealed class State
    {
        public T? _instance;
        public readonly Lock _instanceLock = new();
        public bool _quitting;
    }

    private static State S => World.Current.Static<State>();

    public static T? instance
    {
        get
        {
            var s = S;
            lock (s._instanceLock)
            {
                if (!IsAlive(s._instance) && !s._quitting)
                {
                    s._instance = FindObjectOfType<T>();
                    if (s._instance == null)
                    {
                        var go = new GameObject(typeof(T).FullName ?? typeof(T).Name);
                        var created = go.AddComponent<T>();
                        s._instance = created;
                        // Only an object created here gets this; a found one keeps its own
                        // lifetime.
                        DontDestroyOnLoad(go);
                    }
                }
                return IsAlive(s._instance) ? s._instance : null;
            }
        }
    }

    /// <summary>True once the application has started quitting.</summary>
    protected static bool IsQuitting => S._quitting;

    protected override void Awake()
    {
        var s = S;
        // The getter may store a component before its Awake runs; without this check it would
        // destroy itself as a duplicate.
        if (ReferenceEquals(s._instance, this)) return;
        if (IsAlive(s._instance))
        {
            // The whole object goes, yet an override's code after base.Awake() still runs, hence
            // GameManager's IsDestroyed test.
            Destroy(GameObject);
            Debug.LogWarning($"Instance of {GetType().FullName} already exists, removing {this}");
            return;
        }
        s._instance = GameObject.GetComponent<T>();
    }

    protected override void OnApplicationQuit()
    {
        S._quitting = true;
    }
}
