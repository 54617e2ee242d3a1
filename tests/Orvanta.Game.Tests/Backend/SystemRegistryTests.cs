/*
 * Checks how the system registry and the single-instance base class behave across scene loads,
 * duplicates, missing instances and quitting, and how Utilities.Round treats halves. The registry
 * test loads scenes by name and reads a call list shared by two counting systems. The singleton
 * tests read the static instance property, which can itself create an object, so the order of
 * reads, frames and Quit matters.
 */
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Game.Backend;
using Orvanta.Game.Sound;
using Orvanta.Simulation.Core;

namespace Orvanta.Game.Tests.Backend;

public class SystemRegistryTests
{
    /// <summary>
    /// Records its name in the shared list at each InitSystem and exposes the inherited manager
    /// field, so a test can see both the order of calls and which holder the system ended up with.
    /// </summary>
    private sealed class CountingSystem : ScriptableBase
    {
        /// <summary>
        /// Must be set before the scene loads, since InitSystem dereferences it without a null
        /// check.
        /// </summary>
        public List<string>? Calls;
        public SystemManager? Holder => manager;
        public override void InitSystem(SystemManager m)
        {
            base.InitSystem(m);
            Calls!.Add(Name);
        }
    }

    [Fact]
    public void Every_load_of_a_registry_scene_reinitialises_all_systems_in_order_with_one_holder()
    {
        using var world = new World();
        var calls = new List<string>();
        var systems = new ScriptableBase[]
        {
            new CountingSystem { Name = "A", Calls = calls },
            new CountingSystem { Name = "B", Calls = calls },
        };
        // Systems is assigned inside the prefab's build action, so each object built from the
        // template refers to the same two system objects and their calls land in one list.
        var template = new Prefab("Systems", go => go.AddComponent<SystemManager>().Systems = systems);
        world.Scenes.Register("MainScene", _ => new GameObject("init").AddComponent<InitSystemManager>().SystemManagerTemplate = template);
        world.Scenes.Register("GameScene", _ => new GameObject("race"));

        world.Scenes.LoadNow("MainScene");
        world.Scenes.LoadNow("GameScene");
        world.Scenes.LoadNow("MainScene");

        // GameScene has no InitSystemManager, so it adds nothing; the two MainScene loads give one
        // A, B pair each.
        Assert.Equal(["A", "B", "A", "B"], calls);
        Assert.Single(EngineObject.FindObjectsOfType<SystemManager>());
        // The systems outlive a scene load, so after the second one they must point at the
        // surviving manager and not at one that is gone.
        Assert.Same(SystemManager.instance, ((CountingSystem)systems[0]).Holder);
    }

    private sealed class Screens : Singleton<Screens>;

    [Fact]
    public void A_second_single_instance_removes_its_object_with_a_warning()
    {
        using var world = new World();
        using var log = world.Log.Capture();
        var first = new GameObject("first").AddComponent<Screens>();
        var second = new GameObject("second").AddComponent<Screens>();
        // The duplicate is only checked after a frame has run, which gives the removal time to
        // take effect.
        world.StepFrame();
        Assert.Same(first, Screens.instance);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Contains(LogLevel.Warning, log.Entries.Select(e => e.Level));
        Assert.True(log.Contains(LogLevel.Warning,
            $"Instance of {typeof(Screens).FullName} already exists, removing second ({typeof(Screens).FullName})"));
    }

    [Fact]
    public void Asking_for_a_missing_single_instance_creates_a_persistent_object_named_after_its_class()
    {
        using var world = new World();
        world.Scenes.Register("A", _ => new GameObject("init").AddComponent<InitManager>());
        world.Scenes.Register("B", _ => { });
        world.Scenes.LoadNow("A");
        // Reading the property is what creates the object; neither scene contains a SoundManager.
        var sound = SoundManager.instance!;
        Assert.Equal("Orvanta.Game.Sound.SoundManager", sound.Name);
        Assert.True(sound.Initialised);
        // Scene B builds nothing, so finding the same live object afterwards shows that it
        // survived the scene change.
        world.Scenes.LoadNow("B");
        Assert.Same(sound, SoundManager.instance);
        Assert.False(sound.IsDestroyed);
    }

    [Fact]
    public void After_quitting_no_single_instance_is_created()
    {
        using var world = new World();
        var existing = new GameObject("m").AddComponent<Screens>();
        world.Quit();
        // Quitting blocks creation only: an instance that already exists is still returned.
        Assert.Same(existing, Screens.instance);
        EngineObject.Destroy(existing.GameObject);
        world.StepFrame();
        // With the old object gone this read would normally create a new one. The search on the
        // next line confirms that none was made.
        Assert.Null(Screens.instance);
        Assert.Null(EngineObject.FindObjectOfType<Screens>());
    }

    /// <summary>
    /// The halves used here are exact in binary, so they are true ties: 1.25 goes down to 1.2 and
    /// 1.75 up to 1.8, because 2 and 8 are even. The last row is no tie and must come back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 1, 1.2f)]
    [InlineData(1.75f, 1, 1.8f)]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(-2.5f, 0, -2f)]
    [InlineData(-1.5f, 0, -2f)]
    [InlineData(24.68f, 2, 24.68f)]
    public void Round_sends_exact_halves_to_the_even_neighbour(float value, int digits, float expected)
    {
        Assert.Equal(expected, Utilities.Round(value, digits));
    }

    [Fact]
    public void Round_forms_the_product_in_single_precision()
    {
        // the race end time: 0.02 s × 1234 steps
        Assert.Equal(24.68f, Utilities.Round(0.02f * 1234, 2));
    }
}
