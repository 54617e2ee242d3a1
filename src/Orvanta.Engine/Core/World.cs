using System.Diagnostics.CodeAnalysis;
using Orvanta.Engine.Async;
using Orvanta.Engine.Content;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Storage;

namespace Orvanta.Engine.Core;

/// <summary>Settings for a new world.</summary>
public sealed class WorldOptions
{
    /// <summary>Folder of the player profile (preferences and credentials); null keeps both in memory.</summary>
    public string? ProfileDirectory { get; init; }
    public float FixedDeltaTime { get; init; } = World.DefaultFixedDeltaTime;
    /// <summary>At most this many fixed steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;
    public Logger? Logger { get; init; }
}

/// <summary>
/// All engine state: loaded scenes, time, input, preferences, assets, per-world class-level state
/// and the main-thread queue. One world is current per thread.
/// </summary>
/// <remarks>
/// One frame runs, in this order: the main-thread queue and pending scene loads; then every fixed step the
/// frame's time has earned (each: pending starts, fixed-step handlers, the physics pass with its trigger
/// callbacks, routines waiting for the end of the fixed step); then the frame itself: pending starts,
/// per-frame handlers, routines, tweens, late handlers, drawing, deferred destruction, and the input is
/// cleared. The fixed steps come before the per-frame handlers, so input read in a per-frame handler (a
/// tap) acts in the first fixed step of the next frame; headless, where every frame runs one fixed step,
/// a tap seen in the frame before fixed step N is taken by step N.
/// </remarks>
public sealed partial class World : IDisposable
{
    public const float DefaultFixedDeltaTime = 0.02f;

    [ThreadStatic] private static World? current;

    // read many times a step (the race's class-level state): small enough to be inlined, the throw kept aside
    public static World Current => current ?? NoWorld();
    public static World? CurrentOrNull => current;

    [System.Diagnostics.CodeAnalysis.DoesNotReturn, System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static World NoWorld() => throw new InvalidOperationException("No world is current on this thread.");

    public WorldTime Time { get; }
    public InputState Input { get; private set; } = new();
    public SceneRegistry Scenes { get; }
    public PrefStore Prefs { get; }
    public CredentialStore Credentials { get; }
    public AssetRegistry Assets { get; } = new();
    public MainThreadQueue Queue { get; private set; } = new();
    public Logger Log { get; }
    /// <summary>Folder of the player profile; null when the world keeps its profile in memory.</summary>
    public string? ProfileDirectory { get; }
    public int MaxFixedStepsPerFrame { get; }

    /// <summary>The physics pass of a fixed step (trigger callbacks); runs after the fixed-step handlers.</summary>
    public Action? PhysicsStep { get; set; }
    /// <summary>Raised at the very end of every fixed step, after the routines waiting for it (traces, checks).</summary>
    public event Action? AfterFixedStep;
    /// <summary>Per-frame work after routines (tweens and the like).</summary>
    public event Action<float>? AfterRoutines;
    /// <summary>Drawing, after the late handlers.</summary>
    public Action? Render { get; set; }

    public bool IsQuitting { get; private set; }
    public event Action? Quitting;
    /// <summary>A promise failure that no continuation took.</summary>
    public event Action<Exception>? UnhandledFailure;

    private readonly Thread ownerThread;
    private object?[] statics = new object?[32];
    private long nextId;
    private double fixedAccumulator;
    private bool disposed;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        ownerThread = Thread.CurrentThread;
        Time = new WorldTime(options.FixedDeltaTime);
        MaxFixedStepsPerFrame = Math.Max(1, options.MaxFixedStepsPerFrame);
        Log = options.Logger ?? new Logger();
        ProfileDirectory = options.ProfileDirectory;
        Prefs = options.ProfileDirectory == null ? PrefStore.InMemory(Log) : PrefStore.Open(Path.Combine(options.ProfileDirectory, "prefs.json"), Log);
        Credentials = options.ProfileDirectory == null ? CredentialStore.InMemory() : CredentialStore.Open(Path.Combine(options.ProfileDirectory, "credentials.json"), Log);
        Scenes = new SceneRegistry(this);
        fixedUpdaters = NewList();
        updaters = NewList();
        lateUpdaters = NewList();
        current = this;
    }

    /// <summary>Makes this world current on the calling thread until the scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(previous);
    }

    public void MakeCurrent() => current = this;

    public readonly struct Scope(World? previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }

    internal long NextId() => ++nextId;
    internal long PeekNextId() => nextId + 1;

    /// <summary>Class-level state of type <typeparamref name="T"/> in this world, created on first use.</summary>
    public T Static<T>() where T : class, new()
    {
        int index = StaticSlot<T>.Index;
        if (index >= statics.Length) Array.Resize(ref statics, Math.Max(index + 1, statics.Length * 2));
        // a slot only ever holds its own type: no cast check on the hot path (race state is read every step)
        if (statics[index] is { } held) return System.Runtime.CompilerServices.Unsafe.As<T>(held);
        var value = new T();
        statics[index] = value;
        return value;
    }

    /// <summary>Class-level state of type <typeparamref name="T"/> in this world if something made it already; null otherwise (nothing is made).</summary>
    public T? Existing<T>() where T : class, new()
    {
        int index = StaticSlot<T>.Index;
        return index < statics.Length ? statics[index] as T : null;
    }

    /// <summary>Replaces the class-level state of type <typeparamref name="T"/> with a fresh instance.</summary>
    public T ResetStatic<T>() where T : class, new()
    {
        int index = StaticSlot<T>.Index;
        if (index >= statics.Length) Array.Resize(ref statics, Math.Max(index + 1, statics.Length * 2));
        var value = new T();
        statics[index] = value;
        return value;
    }

    private static class StaticSlotCounter { public static int Next = -1; }
    private static class StaticSlot<T> { public static readonly int Index = Interlocked.Increment(ref StaticSlotCounter.Next); }

    // ---- the loop ----

    /// <summary>
    /// While set, frames run without fixed steps: everything the fixed step drives (a race, physics)
    /// stands still while menus, routines and animations go on. Time paused is not made up afterwards.
    /// </summary>
    public bool FixedStepsPaused { get; set; }

    /// <summary>Advances by one frame of <paramref name="deltaTime"/> seconds; frame time accumulates into fixed steps.</summary>
    public void Tick(float deltaTime)
    {
        EnsureOwner();
        if (deltaTime < 0) deltaTime = 0;
        if (Lockstep is { } lockstep)
        {
            // the scene moves only in the headless frames the hook runs; this frame only shows it and reads input
            fixedAccumulator = 0;
            using (Enter()) lockstep(deltaTime);
            RunFrame(0, 0, sceneHeld: true);
            return;
        }
        if (FixedStepsPaused)
        {
            fixedAccumulator = 0;
            RunFrame(deltaTime, 0);
            return;
        }
        fixedAccumulator += deltaTime;
        int steps = 0;
        double step = Time.FixedDeltaTime;
        // a small tolerance so that frames of exactly the fixed length give exactly one step each
        while (fixedAccumulator >= step - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= step;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && fixedAccumulator > step) fixedAccumulator = 0;
        RunFrame(deltaTime, steps);
    }

    /// <summary>Headless stepping: one fixed step per frame, frame time equal to the fixed step.</summary>
    public void StepFrame() => RunFrame(Time.FixedDeltaTime, FixedStepsPaused ? 0 : 1);

    /// <summary>
    /// While set, the frames of <see cref="Tick"/> take no time and run no fixed step. Before each, outside any
    /// frame, the hook is called with the frame's real time and advances the scene itself, in headless frames of
    /// <see cref="StepFrameUnseen"/>. A scene stepped only this way is at each fixed step exactly where headless
    /// stepping puts it, whatever the window's frame rate (a replay's timeline).
    /// </summary>
    public Action<float>? Lockstep { get; set; }

    private InputState? unseenInput;

    /// <summary>In a frame of <see cref="StepFrameUnseen"/>: the screens' pointer handling sits it out.</summary>
    public bool InUnseenFrame { get; private set; }

    /// <summary>One headless frame that draws nothing and sees none of the window's input. Outside a frame only.</summary>
    public void StepFrameUnseen()
    {
        var seen = Input;
        var quiet = unseenInput ??= new InputState();
        quiet.ScreenWidth = seen.ScreenWidth;
        quiet.ScreenHeight = seen.ScreenHeight;
        quiet.PointerPosition = new System.Numerics.Vector2(-1, -1);
        var render = Render;
        Input = quiet;
        Render = null;
        InUnseenFrame = true;
        try { RunFrame(Time.FixedDeltaTime, FixedStepsPaused ? 0 : 1); }
        finally
        {
            InUnseenFrame = false;
            Input = seen;
            Render = render;
        }
    }

    /// <summary>Runs <paramref name="frames"/> headless frames.</summary>
    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) StepFrame();
    }

    /// <summary>Runs headless frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            StepFrame();
        }
        return condition();
    }

    // a held frame runs the per-frame handlers of what is kept across scene loads (the screens) only: the
    // scene's own per-frame work belongs to its steps
    private static readonly Action<Behaviour> UpdateKept = static b => { if (b.GameObject.Scene.IsPersistent) b.Update(); };
    private static readonly Action<Behaviour> LateUpdateKept = static b => { if (b.GameObject.Scene.IsPersistent) b.LateUpdate(); };

    // the order here is the one the class remarks describe; a race's taps rely on it
    private void RunFrame(float deltaTime, int fixedSteps, bool sceneHeld = false)
    {
        EnsureOwner();
        using var scope = Enter();
        Queue.Drain();
        Scenes.ProcessPending();
        for (int i = 0; i < fixedSteps; i++) RunFixedStep();

        Time.BeginFrame(deltaTime);
        RunPendingStarts();
        updaters.Run(sceneHeld ? UpdateKept : static b => b.Update());
        RunFrameRoutines();
        AfterRoutines?.Invoke(deltaTime);
        lateUpdaters.Run(sceneHeld ? LateUpdateKept : static b => b.LateUpdate());
        Render?.Invoke();
        FlushDestroyed();
        Prefs.FlushIfDirty();
        Input.EndFrame();
        Time.EndFrame();
    }

    private void RunFixedStep()
    {
        Time.BeginFixedStep();
        RunPendingStarts();
        fixedUpdaters.Run(static b => b.FixedUpdate());
        PhysicsStep?.Invoke();
        RunEndOfFixedStepRoutines();
        AfterFixedStep?.Invoke();
        Time.EndFixedStep();
    }

    /// <summary>Application quit: every live component hears it, once.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        using var scope = Enter();
        IsQuitting = true;
        foreach (var b in AllLiveBehaviours()) SafeCall(b, static x => x.OnApplicationQuit());
        Quitting?.Invoke();
        Prefs.Save();
    }

    internal void RaiseUnhandled(Exception e)
    {
        if (UnhandledFailure != null) UnhandledFailure(e);
        else Log.Error("Unhandled failure: " + e.Message);
    }

    [SuppressMessage("Design", "CA1031")]
    internal void SafeCall(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Log.Error($"{e.GetType().Name} in {b}: {e.Message}\n{e.StackTrace}"); if (RethrowHandlerExceptions) throw; }
    }

    /// <summary>When true (the default), an exception in a component handler propagates after being logged.</summary>
    public bool RethrowHandlerExceptions { get; set; } = true;

    private void EnsureOwner()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Thread.CurrentThread != ownerThread)
            throw new InvalidOperationException("A world is stepped only on the thread that created it.");
    }

    /// <summary>
    /// Makes the world as good as a new one for a run that must not depend on the one before, keeping only what
    /// was registered (scene builders and assets): every scene unloads (persistent objects too), and the clock,
    /// input, queued work, handlers of the world's events and class-level state start again. A server reuses a
    /// prepared world this way instead of building and reading its content for every run.
    /// </summary>
    public void Restart()
    {
        EnsureOwner();
        using (Enter())
        {
            Scenes.UnloadEverything();
            FlushDestroyed();
        }
        destroyQueue.Clear();
        pendingAwake.Clear();
        pendingStarts.Clear();
        // the physics' storage (its broad phase's cells) serves the next run emptied, as good as new
        keptPhysics = Physics.PhysicsWorld.EmptiedForReuse(this) ?? keptPhysics;
        Array.Clear(statics);
        PhysicsStep = null;
        AfterFixedStep = null;
        AfterRoutines = null;
        Render = null;
        Lockstep = null;
        Quitting = null;
        UnhandledFailure = null;
        IsQuitting = false;
        fixedAccumulator = 0;
        Time.Restart();
        Input = new InputState();
        Queue = new MainThreadQueue();
        ResetRoutines();
    }

    internal Physics.PhysicsWorld? keptPhysics;

    public void Dispose()
    {
        if (disposed) return;
        try { Prefs.Save(); } catch (IOException e) { Log.Warning("Could not save preferences: " + e.Message); }
        disposed = true;
        if (current == this) current = null;
    }
}
