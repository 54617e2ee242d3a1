using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;

namespace Orvanta.Engine.Scenes;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = [];

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    /// <summary>The holder of objects kept across single loads.</summary>
    public bool IsPersistent { get; }
    public IReadOnlyList<GameObject> Roots => roots;
    /// <summary>The identifier the scene's first object got: a scene loaded again numbers its objects the same from it.</summary>
    public long FirstObjectId { get; internal set; }
    public override string ToString() => Name;
}

/// <summary>A scene load in progress: progress stops at 0.9 until activation is allowed.</summary>
public sealed class AsyncOperation : IYieldWait
{
    internal AsyncOperation(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public Scene? Scene { get; internal set; }
    public event Action<AsyncOperation>? Completed;
    bool IYieldWait.KeepWaiting => !IsDone;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
