/*
 * Checks loading of scenes: progress and held activation, single and additive modes, objects that
 * persist, unknown names and routines that wait for a load. WithScenes registers three scenes
 * without loading them, and each builds one root object with a Marker when loaded. Loads asked for
 * with Load or LoadAsync complete while the world is stepped, whereas LoadNow is done when it
 * returns.
 */
using Orvanta.Engine.Core;
using Orvanta.Engine.Scenes;

namespace Orvanta.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// A count rather than a flag, so that a second destruction would show.
        /// </summary>
        public int Destroyed;
        protected override void OnDestroy() => Destroyed++;
    }

    private static World WithScenes()
    {
        var world = new World();
        // Each root is named after its scene, as in "MenuRoot", so FindObject can tell which
        // scenes are present. The caller disposes the world.
        foreach (var name in new[] { "Menu", "Race", "LEVEL3" })
            world.Scenes.Register(name, _ => new GameObject(name + "Root").AddComponent<Marker>());
        return world;
    }

    [Fact]
    public void Async_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        using var world = WithScenes();
        world.Scenes.LoadNow("Menu");
        var op = world.Scenes.LoadAsync("Race");
        // Set before the first step, or the load could finish before it is held.
        op.AllowSceneActivation = false;
        world.StepFrames(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("Menu", world.Scenes.ActiveSceneName);

        op.AllowSceneActivation = true;
        world.StepFrame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Race", world.Scenes.ActiveSceneName);
        // The default mode is single, so activating Race destroys what Menu had built.
        Assert.Null(world.FindObject("MenuRoot"));
    }

    [Fact]
    public void Single_and_additive_loads_in_one_frame_leave_both_scenes_with_the_single_one_active()
    {
        using var world = WithScenes();
        world.Scenes.LoadNow("Menu");
        var race = world.Scenes.LoadAsync("Race");
        // Asked for after the single load and finished with it. The single load must clear away
        // Menu but not this scene, and an additive scene does not become the active one.
        var level = world.Scenes.LoadAsync("LEVEL3", LoadSceneMode.Additive);
        Assert.True(world.StepUntil(() => race.IsDone && level.IsDone, 10));
        Assert.Equal(["Race", "LEVEL3"], world.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal("Race", world.Scenes.ActiveSceneName);
        Assert.NotNull(world.FindObject("LEVEL3Root"));
    }

    [Fact]
    public void Persistent_objects_survive_single_loads_and_the_rest_is_destroyed()
    {
        using var world = WithScenes();
        world.Scenes.LoadNow("Menu");
        // The reference is taken before the load, as the object can no longer be found by name
        // afterwards, while its count can still be read.
        var menuMarker = world.FindObject("MenuRoot")!.GetComponent<Marker>()!;
        var keeper = new GameObject("keeper");
        var kept = keeper.AddComponent<Marker>();
        EngineObject.DontDestroyOnLoad(keeper);

        world.Scenes.Load("Race");
        world.StepFrame();
        Assert.Equal(1, menuMarker.Destroyed);
        Assert.Equal(0, kept.Destroyed);
        Assert.Same(keeper, world.FindObject("keeper"));
        // Race brings a Marker of its own, so the search is narrowed to the one on the keeper.
        Assert.Same(kept, EngineObject.FindObjectsOfType<Marker>().First(m => m.GameObject == keeper));
    }

    [Fact]
    public void Loading_an_unknown_scene_names_it()
    {
        using var world = WithScenes();
        var e = Assert.Throws<ArgumentException>(() => world.Scenes.Load("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
    }

    [Fact]
    public void A_routine_can_wait_on_a_scene_load()
    {
        using var world = WithScenes();
        world.Scenes.LoadNow("Menu");
        var holder = new GameObject("holder");
        // The single load destroys the objects of the old scene, and a routine stops with its
        // component. Without this the host would go before done() could run.
        EngineObject.DontDestroyOnLoad(holder);
        var host = holder.AddComponent<Marker>();
        bool loaded = false;
        host.StartCoroutine(LoadThen(() => loaded = true));
        Assert.True(world.StepUntil(() => loaded, 20));
        Assert.Equal("Race", world.Scenes.ActiveSceneName);

        static System.Collections.IEnumerator LoadThen(Action done)
        {
            yield return SceneManager.LoadSceneAsync("Race");
            done();
        }
    }
}
