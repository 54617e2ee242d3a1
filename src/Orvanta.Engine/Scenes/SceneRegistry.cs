/*
 * Keeps one world's scenes and carries out their loads: Load queues a name, LoadAsync queues an
 * operation that gains progress with each ProcessPending call, and LoadNow builds at once. All
 * three end in Activate, which creates the scene, runs its registered builder and raises
 * SceneLoaded. Objects made meanwhile join the scene on top of the building stack, otherwise the
 * active one. Only parentless objects stand in a scene's root list, so an object's scene field and
 * that list must change together.
 */
using Orvanta.Engine.Core;

namespace Orvanta.Engine.Scenes;

/// <summary>Scenes of one world: builders registered by name, the loaded scenes and the loads in progress.</summary>
public sealed class SceneRegistry
{
    /// <summary>Frames a background load takes to reach 0.9.</summary>
    public const int AsyncLoadFrames = 3;

    private readonly World world;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];
    private readonly List<AsyncOperation> asyncOps = [];
    private readonly List<(string Name, LoadSceneMode Mode)> pendingLoads = [];
    /// <summary>
    /// A stack, because a builder may itself call LoadNow: the inner scene takes new objects until
    /// its builder ends, then the outer one does again.
    /// </summary>
    private readonly Stack<Scene> building = new();
    private Scene? active;

    internal SceneRegistry(World world)
    {
        this.world = world;
        Persistent = new Scene("DontDestroyOnLoad", persistent: true);
    }

    public Scene Persistent { get; }
    public Scene? ActiveScene => active;
    public string ActiveSceneName => active?.Name ?? "";
    public IReadOnlyList<Scene> Loaded => loaded;
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Registering a name again replaces its builder; names are case-sensitive.
        builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => builders.Keys;

    /// <summary>Loads at the start of the next frame, as engines do for a plain load.</summary>
    public void Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Checked now, so an unknown name fails at the caller and not later in ProcessPending.
        RequireBuilder(name);
        pendingLoads.Add((name, mode));
    }

    /// <summary>Loads at once (set-up outside the frame loop: tools, tests, start-up).</summary>
    public Scene LoadNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        RequireBuilder(name);
        using var scope = world.Enter();
        return Activate(name, mode);
    }

    public AsyncOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        RequireBuilder(name);
        var op = new AsyncOperation(name, mode);
        asyncOps.Add(op);
        return op;
    }

    /// <summary>Unloads every scene, the persistent one too, and drops the loads in progress (a world that starts again).</summary>
    internal void UnloadEverything()
    {
        pendingLoads.Clear();
        asyncOps.Clear();
        foreach (var s in loaded.ToArray()) DestroyScene(s);
        loaded.Clear();
        active = null;
        foreach (var root in Persistent.roots.ToArray()) world.DestroyImmediate(root);
        Persistent.roots.Clear();
    }

    private void RequireBuilder(string name)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
    }

    internal void ProcessPending()
    {
        if (pendingLoads.Count > 0)
        {
            // Copied and cleared first, so a Load made by a builder or a SceneLoaded handler waits
            // for the next call instead of changing the list being walked.
            var loads = pendingLoads.ToArray();
            pendingLoads.Clear();
            foreach (var (name, mode) in loads) Activate(name, mode);
        }
        if (asyncOps.Count == 0) return;
        // Steps run 0.300001, 0.600002, then the cap of 0.9. Without the tiny extra, rounding
        // could leave the third step just under 0.9 and cost a fourth call.
        foreach (var op in asyncOps)
            if (op.Progress < 0.9f) op.Progress = Math.Min(0.9f, op.Progress + 0.9f / AsyncLoadFrames + 1e-6f);
        // activations happen in request order; a held load holds back the ones after it
        while (asyncOps.Count > 0)
        {
            var op = asyncOps[0];
            if (op.Progress < 0.9f || !op.AllowSceneActivation) break;
            // Taken out before activation, as the builder may queue more loads; those join the end
            // with progress 0 and stop this loop until the next call.
            asyncOps.RemoveAt(0);
            // Set before Complete, so Completed handlers can read the scene.
            op.Scene = Activate(op.SceneName, op.Mode);
            op.Complete();
        }
    }

    private Scene Activate(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray()) DestroyScene(s);
            loaded.Clear();
            active = null;
        }
        // The identifier is read before the builder makes anything; ParticleEffect subtracts it
        // from its own to seed alike after a reload.
        var scene = new Scene(name) { FirstObjectId = world.PeekNextId() };
        loaded.Add(scene);
        // An additive scene becomes active only when there is no active one.
        if (mode == LoadSceneMode.Single || active == null) active = scene;
        building.Push(scene);
        try
        {
            using (world.Construct()) builders[name](scene);
        }
        finally
        {
            // Popped even if the builder throws, or later objects would still land in this scene.
            building.Pop();
        }
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private void DestroyScene(Scene scene)
    {
        // Walks a copy, since destroying a root may take it out of the list through ForgetRoot.
        foreach (var root in scene.roots.ToArray()) world.DestroyImmediate(root);
        scene.roots.Clear();
        scene.IsLoaded = false;
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>The loaded scenes and then the persistent one, by index (null past the end): a look-up that makes no iterator.</summary>
    internal Scene? LoadedOrPersistentAt(int index) => index < loaded.Count ? loaded[index] : index == loaded.Count ? Persistent : null;

    internal IEnumerable<Scene> LoadedScenesWithPersistent()
    {
        // Goes by index, so a load or unload between steps does not throw, though a scene may then
        // be skipped or repeated.
        for (int i = 0; LoadedOrPersistentAt(i) is { } scene; i++) yield return scene;
    }

    internal void AdoptNewObject(GameObject go)
    {
        var scene = building.Count > 0 ? building.Peek() : active ?? EnsureDefaultScene();
        go.scene = scene;
        scene.roots.Add(go);
    }

    private Scene EnsureDefaultScene()
    {
        // Has no builder and raises no SceneLoaded; the next single load destroys it like any
        // other.
        var scene = new Scene("Untitled");
        loaded.Add(scene);
        active = scene;
        return scene;
    }

    internal void OnParentChanged(GameObject go, Scene? oldRootScene)
    {
        if (go.Transform.Parent != null)
        {
            // A child holds no scene of its own; it is found through its root.
            go.scene?.roots.Remove(go);
            go.scene = null;
        }
        else if (go.scene == null)
        {
            // A detached object stays in its former root's scene when there was one.
            go.scene = oldRootScene ?? active ?? EnsureDefaultScene();
            go.scene.roots.Add(go);
        }
    }

    internal void MakePersistent(GameObject go)
    {
        // The whole tree moves with its root, even when a child is passed.
        var root = go.Transform.Root.GameObject;
        if (root.scene == Persistent) return;
        root.scene?.roots.Remove(root);
        root.scene = Persistent;
        Persistent.roots.Add(root);
    }

    internal void ForgetRoot(GameObject go)
    {
        go.scene?.roots.Remove(go);
        go.scene = null;
    }
}

/// <summary>Scene loading of the current world.</summary>
public static class SceneManager
{
    private static SceneRegistry R => World.Current.Scenes;
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.Load(name, mode);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadAsync(name, mode);
    public static string ActiveSceneName => R.ActiveSceneName;
}
