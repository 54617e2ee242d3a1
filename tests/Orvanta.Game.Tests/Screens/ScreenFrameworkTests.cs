/*
 * Checks how a UIManager opens and closes screens through their UIEnum identities, and how a
 * GameEvent calls its listeners. The screen tests wire bare GameObjects to a manager, then act on
 * the identities and look at animator triggers or at a list the screens write to. The event tests
 * attach listeners whose responses add "name.method" to a shared list, so the order of the calls
 * can be compared as text. A world has to exist before a helper creates objects in it.
 */
using Orvanta.Engine.Animation;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Game.Screens;
using Orvanta.Simulation.Core;

namespace Orvanta.Game.Tests.Screens;

public class ScreenFrameworkTests
{
    private sealed class Screen : UIController
    {
        /// <summary>
        /// Set after AddComponent and before the screen is entered, because OnEnter writes to it
        /// without a null check.
        /// </summary>
        public List<string>? Log;
        public override void OnEnter()
        {
            base.OnEnter();
            Log!.Add("enter " + screenName!.Name);
        }
    }

    private static UIEnum Id(string name)
    {
        var id = ScriptableObject.CreateInstance<UIEnum>();
        id.Name = name;
        return id;
    }

    [Fact]
    public void Start_screens_open_in_order_and_unknown_identities_are_ignored()
    {
        using var world = new World();
        var log = new List<string>();
        var (a, b, stray) = (Id("A"), Id("B"), Id("Stray"));
        // Filled inside the scene's builder, which runs when the scene is loaded, so it is read
        // only after LoadNow.
        Animator? animatorA = null;
        world.Scenes.Register("S", _ =>
        {
            var sa = new GameObject("a");
            animatorA = sa.AddComponent<Animator>();
            var screenA = sa.AddComponent<Screen>();
            screenA.screenName = a;
            screenA.Log = log;
            var screenB = new GameObject("b").AddComponent<Screen>();
            screenB.screenName = b;
            screenB.Log = log;
            var m = new GameObject("ui").AddComponent<UIManager>();
            m.allUIController = [screenA, screenB];
            // The start order differs from the order in allUIController, so "enter B" before
            // "enter A" shows that startUI decides. The stray identity between them has no screen
            // and must not stop A from opening.
            m.startUI = [b, stray, a];
        });
        world.Scenes.LoadNow("S");
        world.StepFrame();
        Assert.Equal(["enter B", "enter A"], log);
        Assert.True(animatorA!.IsTriggerSet(UIController.OpenTrigger));

        a.CloseUI();
        Assert.True(animatorA.IsTriggerSet(UIController.CloseTrigger));
        stray.OpenUI(); // ignored
        // Still the two entries from the start: closing A and opening the stray identity entered
        // no screen.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Opening_in_a_scene_without_a_manager_creates_none()
    {
        using var world = new World();
        Id("A").OpenUI();
        Assert.Null(EngineObject.FindObjectOfType<UIManager>());
    }

    [Fact]
    public void Two_screens_with_one_identity_keep_the_first_and_log_an_error()
    {
        using var world = new World();
        using var capture = world.Log.Capture();
        var id = Id("Dup");
        var log = new List<string>();
        using (world.Construct())
        {
            var first = new GameObject("first").AddComponent<Screen>();
            var second = new GameObject("second").AddComponent<Screen>();
            first.screenName = second.screenName = id;
            first.Log = second.Log = log;
            new GameObject("ui").AddComponent<UIManager>().allUIController = [first, second];
        }
        id.OpenUI();
        // Two screens share the identity but one entry is written, so one open call entered a
        // single screen.
        Assert.Single(log);
        Assert.Single(capture.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Builds a listener on the current world, with one response per method name. The object's name
    /// and the method's name also appear in the event's debug lines, so the tests choose both.
    /// </summary>
    private static (GameEvent, GameEventListener) Listener(string name, GameEvent e, List<string> calls, params string[] methods)
    {
        using var _ = World.Current.Construct();
        var l = new GameObject(name).AddComponent<GameEventListener>();
        l.Event = e;
        // The loop variable is new in each pass, so every response keeps its own method name.
        foreach (var m in methods) l.Response.AddPersistent(l, m, () => calls.Add(name + "." + m));
        return (e, l);
    }

    [Fact]
    public void Raising_calls_the_last_registered_listener_first()
    {
        using var world = new World();
        var e = ScriptableObject.CreateInstance<GameEvent>();
        var calls = new List<string>();
        e.Raise(); // nobody listens
        Listener("A", e, calls, "Hit");
        Listener("B", e, calls, "Hit");
        var (_, c) = Listener("C", e, calls, "Hit");
        // C already listens from its creation, as the other two do. A second entry would show as a
        // second "C.Hit" below.
        e.RegisterListener(c); // twice keeps one entry
        e.Raise();
        Assert.Equal(["C.Hit", "B.Hit", "A.Hit"], calls);

        c.Enabled = false;
        calls.Clear();
        e.Raise();
        Assert.Equal(["B.Hit", "A.Hit"], calls);
    }

    [Fact]
    public void Debug_lines_are_written_only_when_the_event_asks_for_them()
    {
        using var world = new World();
        var e = ScriptableObject.CreateInstance<GameEvent>();
        e.Name = "OnPlayerJumped";
        var calls = new List<string>();
        using (var quiet = world.Log.Capture())
        {
            Listener("Quiet", e, calls, "One", "Two");
            e.Raise();
            Assert.Empty(quiet.Entries);
        }
        // Drops the quiet listener so that Hud alone answers the next raise. The calls list is not
        // cleared, which is why the last check still begins with Quiet's two entries.
        e.eventListeners.Clear();
        e.IsTurnOnDebug = true;
        // The capture starts before the listener is made, because registering writes a debug line
        // of its own.
        using var loud = world.Log.Capture();
        Listener("Hud", e, calls, "Flash", "Shake");
        e.Raise();
        Assert.Equal(
        [
            "Hud had registered event: OnPlayerJumped",
            "OnPlayerJumped had been called in Hud and invoked Flash",
            "OnPlayerJumped had been called in Hud and invoked Shake",
        ], loud.Messages(LogLevel.Debug));
        Assert.Equal(["Quiet.One", "Quiet.Two", "Hud.Flash", "Hud.Shake"], calls);
    }
}
