/*
 * Checks the animator by stepping a world frame by frame and reading the state, clip time, pose
 * and fired events. A test fills an AnimatorController with named states and short clips, gives it
 * to an Animator and drives that through Play, triggers or bools. The expected numbers rest on
 * frames of 0.02 s and on the first frame entering the default state at time 0 without advancing
 * it, so frame counts and clip times have to be changed together.
 */
using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;

namespace Orvanta.Engine.Tests.Presentation;

public class AnimatorTests
{
    /// <summary>
    /// The pose callback gets the clip time in seconds, already wrapped for a looping clip. Left
    /// null, the clip poses nothing but its time still runs.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop = false, Action<GameObject, float>? pose = null) =>
        new() { Name = name, Length = length, Loop = loop, Sample = pose };

    [Fact]
    public void Play_switches_state_and_starts_at_the_given_normalised_time()
    {
        using var world = new World();
        var c = new AnimatorController();
        c.AddState("idle", Clip("idle", 1f, loop: true));
        c.AddState("run", Clip("run", 0.5f, loop: true, (go, t) => go.Transform.LocalPosition = new Vector3(t, 0, 0)));
        var go = new GameObject("racer");
        var a = go.AddComponent<Animator>();
        a.RuntimeController = c;
        var played = new List<string>();
        a.StatePlayed += played.Add;
        world.StepFrame();
        Assert.Equal("idle", a.CurrentState); // the default state

        // The start is a fraction of the clip: 0.5 of 0.5 s is 0.25 s. The pose is applied within
        // the call, so the position can be checked before any frame runs.
        a.Play("run", 0, 0.5f);
        Assert.Equal("run", a.CurrentState);
        Assert.Equal(0.25f, a.StateTime, 5);
        Assert.Equal(0.25f, go.Transform.LocalPosition.X, 5);
        world.StepFrames(5);
        Assert.Equal(0.35f, a.StateTime, 4);
        // 0.35 s plus ten frames of 0.02 s is 0.55 s, which wraps to 0.05 s. The wrap does not
        // count as playing the state again, so the list of played states stays at two.
        world.StepFrames(10); // 0.55 s into a 0.5 s loop
        Assert.Equal(0.05f, go.Transform.LocalPosition.X, 3);
        Assert.Equal(["idle", "run"], played);
    }

    [Fact]
    public void Playing_the_current_state_continues_it_and_an_event_that_switches_state_ends_the_old_clip()
    {
        using var world = new World();
        var fired = new List<string>();
        var c = new AnimatorController();
        // The two events of "hit", at 0.11 and 0.115 s, both lie between the frame times 0.10 and
        // 0.12. The first one switches to "fall", so the second must be dropped although the same
        // frame passes it.
        c.AddState("run", Clip("run", 1f, loop: true));
        c.AddState("hit", Clip("hit", 1f, pose: (go, t) => go.Transform.LocalPosition = new Vector3(-1, 0, 0))
            .WithEvent(0.11f, a => { fired.Add("hit"); a.Play("fall"); })
            .WithEvent(0.115f, _ => fired.Add("late")));
        c.AddState("fall", Clip("fall", 1f, pose: (go, t) => go.Transform.LocalPosition = new Vector3(t, 0, 0)));
        var go = new GameObject("racer");
        var anim = go.AddComponent<Animator>();
        anim.RuntimeController = c;
        anim.Play("run");
        world.StepFrames(10);
        float time = anim.StateTime;
        anim.Play("run"); // already playing: no restart
        Assert.Equal(time, anim.StateTime);
        anim.Play("run", 0, 0f); // an explicit time restarts
        Assert.Equal(0f, anim.StateTime);

        anim.Play("hit");
        // The limit of 30 frames keeps a switch that never comes from hanging the test.
        for (int i = 0; i < 30 && anim.CurrentState != "fall"; i++) world.StepFrame(); // one frame passes both events
        Assert.Equal("fall", anim.CurrentState);
        Assert.Equal(["hit"], fired);
        // "hit" poses x = -1 and "fall" poses its own time, so a negative x would mean the old
        // clip was sampled after the switch.
        Assert.True(go.Transform.LocalPosition.X >= 0); // in that frame too: posed by "fall", not by the clip it left
        world.StepFrames(10);
        Assert.Equal(["hit"], fired);
    }

    [Fact]
    public void Screen_triggers_Open_and_Close_drive_the_screen_controller_and_are_consumed()
    {
        using var world = new World();
        var go = new GameObject("screen");
        var a = go.AddComponent<Animator>();
        a.RuntimeController = Poses.ScreenController();
        world.StepFrame();
        Assert.Equal("Hidden", a.CurrentState);
        // The test adds no CanvasGroup itself; one has to be there once the first frame has run.
        var group = go.GetComponent<UI.CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);

        // A trigger only takes effect in the next frame, and the transition it causes clears it,
        // so one call opens the screen once.
        a.SetTrigger("Open");
        world.StepFrame();
        Assert.Equal("Open", a.CurrentState);
        Assert.False(a.IsTriggerSet("Open"));
        // 20 frames are 0.4 s, enough for the fade to reach its end.
        world.StepFrames(20);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.True(group.Interactable);

        a.SetTrigger("Close");
        world.StepFrames(20);
        Assert.Equal("Close", a.CurrentState);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.False(group.BlocksRaycasts);
    }

    [Fact]
    public void Bools_transitions_and_next_states_follow_the_controller()
    {
        using var world = new World();
        var c = new AnimatorController();
        c.AddState("idle", Clip("idle", 1f, true));
        c.AddState("jump", Clip("jump", 0.1f), next: "idle");
        c.AddState("fall", Clip("fall", 1f, true));
        // Leaves "idle" for "fall" as soon as the bool "grounded" is false. It is set to true
        // before the first frame so that the animator stays in "idle" until the test wants
        // otherwise.
        c.AddTransition(new AnimatorTransition { From = "idle", To = "fall", Bools = [("grounded", false)] });
        var a = new GameObject("g").AddComponent<Animator>();
        a.RuntimeController = c;
        a.SetBool("grounded", true);
        world.StepFrame();
        a.Play("jump");
        // The 0.1 s clip lasts five frames; the sixth makes sure its end is passed and the state
        // named by next has taken over.
        world.StepFrames(6);
        Assert.Equal("idle", a.CurrentState); // the jump clip ended
        a.SetBool("grounded", false);
        world.StepFrame();
        Assert.Equal("fall", a.CurrentState);
        Assert.False(a.GetBool("grounded"));
    }

    [Fact]
    public void Clip_overrides_apply_per_instance_and_through_override_controllers()
    {
        using var world = new World();
        var baseRun = Clip("run", 1f, true);
        var fancyRun = Clip("fancyRun", 0.4f, true);
        var fancyWin = Clip("fancyVictory", 2f, true);
        var c = new AnimatorController();
        c.AddState("run", baseRun);
        c.AddState("victory", Clip("victory", 1f, true));
        // Both animators share one controller, so an override on the first would show in the
        // second if it were written to the controller.
        var a1 = new GameObject("a").AddComponent<Animator>();
        var a2 = new GameObject("b").AddComponent<Animator>();
        a1.RuntimeController = c;
        a2.RuntimeController = c;

        a1.OverrideClip("run", fancyRun);
        Assert.Same(fancyRun, a1.ClipOf("run"));
        Assert.Same(baseRun, a2.ClipOf("run"));

        // The override controller wraps the current one and replaces only the clips it names;
        // other states still resolve to the wrapped controller's clips.
        var over = new AnimatorOverrideController(a2.RuntimeController) { ["victory"] = fancyWin };
        a2.RuntimeController = over;
        Assert.Same(fancyWin, a2.ClipOf("victory"));
        Assert.Same(baseRun, a2.ClipOf("run"));
        // a fresh override over the current one keeps the earlier replacement
        a2.RuntimeController = new AnimatorOverrideController(a2.RuntimeController) { ["run"] = fancyRun };
        Assert.Same(fancyWin, a2.ClipOf("victory"));
        Assert.Same(fancyRun, a2.ClipOf("run"));
        // Half of the replacing 2 s clip is 1 s; the replaced clip of 1 s would have given 0.5.
        a2.Play("victory", 0, 0.5f);
        Assert.Equal(1f, a2.StateTime, 5); // half of the replacing 2 s clip
    }

    /// <summary>
    /// The clip's events find these methods by name, so renaming one means changing the string in
    /// the test as well.
    /// </summary>
    private sealed class Countdown : Behaviour
    {
        public readonly List<string> Sounds = [];
        public bool ReadyToStart;
        public string Text = "";
        public void PlayReadySound() => Sounds.Add("Ready");
        public void PlaySetSound() => Sounds.Add("Set");
        public void PlayGoSound() => Sounds.Add("Go");
        /// <summary>
        /// Private on purpose of the check: an event must reach a non-public method too, and pass
        /// its string argument.
        /// </summary>
        private void SwitchText(string s) => Text = s;
    }

    [Fact]
    public void Events_fire_once_at_their_clip_times_on_components_of_the_object()
    {
        using var world = new World();
        var go = new GameObject("countdown");
        var cd = go.AddComponent<Countdown>();
        var clip = Clip("count", 3f)
            .WithEvent(0f, "PlayReadySound")
            .WithEvent(1f, "PlaySetSound")
            .WithEvent(2f, "PlayGoSound")
            .WithEvent(2f, a => a.GetComponent<Countdown>()!.ReadyToStart = true)
            .WithEvent(2.5f, "SwitchText", "FoundPlayer");
        var c = new AnimatorController();
        c.AddState("count", clip);
        var a = go.AddComponent<Animator>();
        a.RuntimeController = c;

        // The first frame starts the clip at time 0, which already fires the event placed there.
        world.StepFrame();
        Assert.Equal(["Ready"], cd.Sounds);
        world.StepFrames(49); // 0.98 s
        Assert.Equal(["Ready"], cd.Sounds);
        // The fiftieth advance lands on 1.0 s, and an event fires in the frame that reaches its
        // time, not in the one after.
        world.StepFrame(); // reaches 1.0 s
        Assert.Equal(["Ready", "Set"], cd.Sounds);
        world.StepFrames(50);
        Assert.True(cd.ReadyToStart);
        Assert.Equal(["Ready", "Set", "Go"], cd.Sounds);
        // Runs to 4 s, past the end of the 3 s clip. It does not loop, so no sound is added a
        // second time.
        world.StepFrames(100);
        Assert.Equal("FoundPlayer", cd.Text);
        Assert.Equal(3, cd.Sounds.Count);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_on_every_pass_and_a_missing_receiver_warns_once()
    {
        using var world = new World();
        using var log = world.Log.Capture();
        int steps = 0;
        var clip = Clip("run", 0.2f, true).WithEvent(0.1f, _ => steps++).WithEvent(0.05f, "NoSuchMethod");
        var c = new AnimatorController();
        c.AddState("run", clip);
        var a = new GameObject("r").AddComponent<Animator>();
        a.RuntimeController = c;
        // 50 advances of 0.02 s are five passes of the 0.2 s clip, so the counting event fires
        // five times. The event without a receiver is passed just as often but may warn only once.
        world.StepFrames(51); // 1 s of running after the first frame
        Assert.Equal(5, steps);
        Assert.Single(log.Messages(Diagnostics.LogLevel.Warning));
    }
}
