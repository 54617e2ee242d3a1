/*
 * Checks the order in which a World calls the handlers of its behaviours: waking, starting, fixed
 * steps, frame updates, disabling, destroying and quitting. A test makes its World before any
 * GameObject, because the constructor takes no world and the new object lands in the active scene.
 * It then steps the world and compares a list of handler names with the expected one. Several
 * recorders can write to one shared list, which shows how their calls interleave. Templates,
 * reuse, activation, time accumulation and searching are checked against the same stepping.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;

namespace Orvanta.Engine.Tests.Core;

/// <summary>
/// Writes each handler call to Log as it happens, with Label in front. Both fields are read at the
/// time of the call, so a value set after AddComponent on an active object misses Awake and
/// OnEnable, which have run by then.
/// </summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Log = [];
    public string Label = "";

    private void Add(string what) => Log.Add(Label + what);
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationQuit() => Add("Quit");
}

public class LifecycleTests
{
    [Fact]
    public void Handlers_run_in_engine_order_through_a_whole_life()
    {
        using var world = new World();
        var r = new GameObject("a").AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], r.Log);

        world.StepFrame();
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.Log);

        r.Log.Clear();
        // Start is missing from the list below because it runs once in a life: enabling again
        // brings back OnEnable only. The frame stepped while disabled adds nothing between
        // OnDisable and OnEnable.
        r.Enabled = false;
        world.StepFrame();
        r.Enabled = true;
        world.StepFrame();
        Assert.Equal(["OnDisable", "OnEnable", "FixedUpdate", "Update", "LateUpdate"], r.Log);

        r.Log.Clear();
        EngineObject.Destroy(r.GameObject);
        // The destroyed mark is set at once, while the handlers wait. In the frame that follows
        // neither FixedUpdate nor Update reaches the object, only the two closing handlers.
        Assert.True(r.IsDestroyed);
        Assert.Empty(r.Log); // deferred to the end of the frame
        world.StepFrame();
        Assert.Equal(["OnDisable", "OnDestroy"], r.Log);
        Assert.Empty(world.Scenes.ActiveScene!.Roots);
    }

    [Fact]
    public void Fixed_step_runs_handlers_then_physics_then_end_of_step_routines()
    {
        using var world = new World();
        var order = new List<string>();
        world.PhysicsStep = () => order.Add("physics");
        // Order can be set after AddComponent here because the probe has no Awake, and nothing
        // else writes to the list before the first step.
        var host = new GameObject("h").AddComponent<FixedProbe>();
        host.Order = order;
        world.StepFrame();
        world.StepFrame();
        Assert.Equal(["fixed", "physics", "end-of-step", "update", "fixed", "physics", "end-of-step", "update"], order);
    }

    private sealed class FixedProbe : Behaviour
    {
        public List<string> Order = [];
        protected override void FixedUpdate()
        {
            Order.Add("fixed");
            // Each fixed step starts a fresh routine, which runs to its wait at once and is
            // resumed after physics in that same step. That gives one "end-of-step" per "fixed".
            StartCoroutine(AtEnd());
        }
        protected override void Update() => Order.Add("update");
        private System.Collections.IEnumerator AtEnd()
        {
            yield return WaitForFixedUpdate.Instance;
            Order.Add("end-of-step");
        }
    }

    [Fact]
    public void Objects_built_by_a_template_wake_after_their_fields_are_set_and_step_in_creation_order()
    {
        using var world = new World();
        var seen = new List<string>();
        // Behaviours added inside the build callback do not wake until it returns, so the label
        // and the shared log are in place when Awake writes. The label copies the name during the
        // build, which is why renaming the object later leaves "p:" in the log.
        var prefab = new Prefab("p", go =>
        {
            var r = go.AddComponent<Recorder>();
            r.Label = go.Name + ":";
            r.Log = seen;
        });
        var a = EngineObject.Instantiate(prefab);
        a.Name = "renamed";
        Assert.Equal(["p:Awake", "p:OnEnable"], seen);

        seen.Clear();
        // Built without a template, this recorder wakes inside AddComponent and writes Awake and
        // OnEnable to its own first list. Only its later calls reach the shared one.
        var b = new GameObject("b").AddComponent<Recorder>();
        b.Log = seen;
        b.Label = "b:";
        world.StepFrame();
        // Each phase goes through both behaviours before the next phase begins, the older one
        // first.
        Assert.Equal(["p:Start", "b:Start", "p:FixedUpdate", "b:FixedUpdate", "p:Update", "b:Update", "p:LateUpdate", "b:LateUpdate"], seen);
    }

    [Fact]
    public void An_awake_that_builds_wakes_what_it_builds_and_then_the_rest_of_its_own_batch()
    {
        using var world = new World();
        var seen = new List<string>();
        var inner = new Prefab("inner", go => { var r = go.AddComponent<Recorder>(); r.Label = "inner:"; r.Log = seen; });
        var outer = new Prefab("outer", go =>
        {
            // The builder is added before "second" exists, so it wakes first. Its Awake builds the
            // inner object, which wakes completely before Instantiate returns and "built" is
            // written; only then does "second" get its turn.
            var b = go.AddComponent<Builder>();
            (b.Then, b.Log) = (inner, seen);
            var second = new GameObject("second").AddComponent<Recorder>();
            (second.Label, second.Log) = ("second:", seen);
            second.Transform.SetParent(go.Transform, false);
        });
        outer.Instantiate();
        // the nested build ends inside the outer one's batch: each behaviour of both wakes once, in order
        Assert.Equal(["inner:Awake", "inner:OnEnable", "built", "second:Awake", "second:OnEnable"], seen);
        seen.Clear();
        world.StepFrame();
        // Starts follow the order of waking here, not of creation: "second" was created during the
        // outer build, before "inner", yet starts after it.
        Assert.Equal(["inner:Start", "second:Start"], seen.Where(e => e.EndsWith("Start", StringComparison.Ordinal)));
    }

    private sealed class Builder : Behaviour
    {
        public Prefab? Then;
        public List<string> Log = [];
        protected override void Awake()
        {
            // Then has to be set before waking, which holds because the template callback assigns
            // it. Left null, this would throw.
            Then!.Instantiate();
            Log.Add("built");
        }
    }

    [Fact]
    public void An_object_built_again_from_its_template_starts_again_and_steps_where_a_new_build_would()
    {
        using var world = new World();
        var seen = new List<string>();
        var prefab = new Prefab("p", go =>
        {
            var r = go.AddComponent<Recorder>();
            r.Label = go.Name + ":";
            r.Log = seen;
        });
        var a = prefab.Instantiate();
        var older = new GameObject("b").AddComponent<Recorder>();
        older.Log = seen;
        older.Label = "b:";
        world.StepFrame();
        // Reuse needs an inactive object, as the throw at the end shows. The log is cleared
        // afterwards so that this OnDisable is not counted.
        a.SetActive(false);
        seen.Clear();

        // a new build takes the next ids: the reused object now steps after b, as a new one would
        long next = new GameObject("probe").Id + 1;
        prefab.Reuse(a, new Vector3(1, 2, 3), Quaternion.Identity);
        // An object and its Transform share one id and the component takes the next. If the probe
        // got 7, the reused object and its Transform have 8 and the Recorder 9.
        Assert.Equal(next, a.Id);
        Assert.Equal(a.Id, a.Transform.Id);
        Assert.Equal(next + 1, a.GetComponent<Recorder>()!.Id);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        world.StepFrame();
        // Awake is not repeated on reuse, but OnEnable and Start are. The older b has already
        // started, so it shows no Start.
        Assert.Equal(["p:OnEnable", "p:Start", "b:FixedUpdate", "p:FixedUpdate", "b:Update", "p:Update", "b:LateUpdate", "p:LateUpdate"], seen);

        Assert.Throws<InvalidOperationException>(() => prefab.Reuse(a, default, Quaternion.Identity));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_inactive_objects_wake_when_activated()
    {
        using var world = new World();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        // The child is never switched off itself; it goes inactive through its parent, and
        // OnDisable runs within this call.
        parent.SetActive(false);
        Assert.Equal(["Awake", "OnEnable", "OnDisable"], r.Log);
        Assert.False(child.ActiveInHierarchy);

        var sleeping = new GameObject("s");
        sleeping.SetActive(false);
        // Adding a component to an inactive object holds back Awake as well as OnEnable until the
        // first activation.
        var s = sleeping.AddComponent<Recorder>();
        Assert.Empty(s.Log);
        sleeping.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], s.Log);
    }

    /// <summary>
    /// A fixed step is 0.02 seconds. A frame of 0.05 holds two steps with 0.01 left over, and one
    /// of 1.0 would hold fifty but stops at eight.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.01f, 0)]
    [InlineData(1.0f, 8)] // capped
    public void Frame_time_accumulates_into_fixed_steps(float dt, int steps)
    {
        using var world = new World();
        world.Tick(dt);
        Assert.Equal(steps, world.Time.FixedStepCount);
    }

    /// <summary>
    /// The remainder is carried between frames: every second tick of 0.01 completes a step of 0.02,
    /// so ten ticks give five. Dropping the remainder would give none.
    /// </summary>
    [Fact]
    public void Small_frames_add_up_to_whole_steps()
    {
        using var world = new World();
        for (int i = 0; i < 10; i++) world.Tick(0.01f);
        Assert.Equal(5, world.Time.FixedStepCount);
    }

    [Fact]
    public void Quit_reaches_every_component_once()
    {
        using var world = new World();
        var r = new GameObject("q").AddComponent<Recorder>();
        world.Quit();
        world.Quit();
        // Counts the entries equal to "Quit" and ignores the others, such as Awake. The second
        // call to Quit must add nothing.
        Assert.Single(r.Log, "Quit");
    }

    [Fact]
    public void Find_sees_active_components_only_unless_asked()
    {
        using var world = new World();
        var go = new GameObject("x");
        var r = go.AddComponent<Recorder>();
        Assert.Same(r, EngineObject.FindObjectOfType<Recorder>());
        go.SetActive(false);
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
        Assert.Same(r, world.FindObjectOfType<Recorder>(includeInactive: true));
    }
}
