/*
 * Checks tweens by stepping a World by hand and comparing values with figures worked out
 * beforehand. A frame is 0.02 s, so a duration turns into a frame count: 0.2 s is 10 frames.
 * Tweens are started through Tweens.To, Tweens.Start or the extension methods on components, and
 * the world's TweenRunner advances them as frames are stepped. A tween tied to a game object can
 * be found, killed or completed through that object. The last class covers a two-phase wheel spin
 * and the opening of web addresses.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Tweens;

namespace Orvanta.Engine.Tests.Presentation;

public class TweenTests
{
    // progress 0.25, 0.5 and 0.75 of each curve, from the curves' closed forms
    public static TheoryData<Ease, float, float, float> Curves => new()
    {
        { Ease.Linear, 0.25f, 0.5f, 0.75f },
        { Ease.InCubic, 0.015625f, 0.125f, 0.421875f },
        { Ease.OutCubic, 0.578125f, 0.875f, 0.984375f },
        { Ease.InOutCubic, 0.0625f, 0.5f, 0.9375f },
        { Ease.InQuad, 0.0625f, 0.25f, 0.5625f },
        { Ease.OutQuad, 0.4375f, 0.75f, 0.9375f },
        { Ease.InExpo, 0.0055243f, 0.03125f, 0.1767767f },
        { Ease.OutExpo, 0.8232233f, 0.96875f, 0.9944757f },
        { Ease.InOutExpo, 0.015625f, 0.5f, 0.984375f },
        { Ease.InCirc, 0.0317541f, 0.1339746f, 0.3385622f },
        { Ease.OutCirc, 0.6614378f, 0.8660254f, 0.9682458f },
        { Ease.InOutSine, 0.1464466f, 0.5f, 0.8535534f },
        { Ease.OutBack, 0.8174795f, 1.0876975f, 1.0641218f },
        { Ease.OutBounce, 0.47265625f, 0.765625f, 0.97265625f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void A_number_tween_follows_its_curve_on_game_time(Ease ease, float q1, float q2, float q3)
    {
        using var world = new World();
        float value = 10f;
        // 1 s from 10 to 30: frames of 0.02 s reach progress 0.25 after 12.5 frames, so use 2 s and 25-frame steps
        Tweens.Tweens.To(() => value, v => value = v, 30f, 2f).SetEase(ease);
        // 25 frames are 0.5 s, a quarter of the 2 s. InCubic then stands at 10 + 20 * 0.015625 =
        // 10.3125. OutBack passes the end value on its way, about 31.75 at the half, so the value
        // must not be clamped to the range.
        world.StepFrames(25);
        Assert.Equal(10f + 20f * q1, value, 0.005f);
        world.StepFrames(25);
        Assert.Equal(10f + 20f * q2, value, 0.005f);
        world.StepFrames(25);
        Assert.Equal(10f + 20f * q3, value, 0.005f);
        world.StepFrames(25);
        Assert.Equal(30f, value); // exactly the end value after exactly the duration
    }

    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_1()
    {
        // Goes through the enum itself, so a newly added curve is checked here even before it has
        // a row in Curves.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        }
    }

    [Fact]
    public void Completion_runs_once_at_the_end_and_a_chained_tween_starts_where_the_first_ended()
    {
        using var world = new World();
        var go = new GameObject("icon");
        int completed = 0;
        go.Transform.TweenLocalPosition(new Vector3(10, 0, 0), 0.2f).SetEase(Ease.Linear).OnComplete(() =>
        {
            completed++;
            go.Transform.TweenLocalPosition(new Vector3(10, 20, 0), 0.2f).SetEase(Ease.Linear);
        });
        world.StepFrames(5);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 0.0001f);
        world.StepFrames(5);
        Assert.Equal(1, completed);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.LocalPosition);
        world.StepFrames(5); // the second tween starts on the next frame
        // Y shows that the chained tween did not advance in the frame that started it: five of ten
        // frames give 10, while a sixth would give 12. X holds at 10 because the tween began from
        // the finished position.
        Assert.Equal(10f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(10f, go.Transform.LocalPosition.Y, 0.001f);
        world.StepFrames(10);
        Assert.Equal(new Vector3(10, 20, 0), go.Transform.LocalPosition);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Killing_the_tweens_of_a_target_stops_them_all_and_completing_jumps_to_the_end()
    {
        using var world = new World();
        var camGo = new GameObject("camera");
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60;
        bool done = false;
        cam.TweenFieldOfView(80, 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        camGo.Transform.TweenPosition(new Vector3(0, 10, 0), 1f);
        world.StepFrames(10);
        // Both tweens count under the game object, though one was started from its camera and the
        // other from its transform.
        Assert.Equal(2, Tweens.Tweens.Kill(camGo));
        float fov = cam.FieldOfView;
        var pos = camGo.Transform.Position;
        world.StepFrames(10);
        Assert.Equal(fov, cam.FieldOfView);
        Assert.Equal(pos, camGo.Transform.Position);
        // A plain kill leaves the values where they stood and does not run the completion
        // callback.
        Assert.False(done);

        cam.TweenFieldOfView(50, 1f).OnComplete(() => done = true);
        world.StepFrame();
        camGo.KillTweens(complete: true);
        Assert.True(done);
        Assert.Equal(50, cam.FieldOfView);
    }

    [Fact]
    public void Completing_a_kill_may_start_and_kill_other_tweens()
    {
        using var world = new World();
        var a = new GameObject("a");
        var b = new GameObject("b");
        float av = 0, bv = 0, cv = 0, dv = 0;
        bool bDone = false;
        // The last argument ties the tween to an object; a tween of a bare variable has no other
        // link by which Kill could find it.
        Tweens.Tweens.To(() => bv, v => bv = v, 5f, 1f, b).OnComplete(() => bDone = true);
        // a's completion kills b's tweens (completing them) and starts one of its own
        Tweens.Tweens.To(() => av, v => av = v, 1f, 1f, a).OnComplete(() =>
        {
            Tweens.Tweens.Kill(b, complete: true);
            Tweens.Tweens.To(() => cv, v => cv = v, 2f, 0.1f, a);
        });
        // Started after the tween whose callback changes the set of running tweens, so the kill
        // must still reach it once that callback has returned.
        Tweens.Tweens.To(() => dv, v => dv = v, 3f, 1f, a);
        world.StepFrames(5);

        // Two are counted, the tweens of av and dv. Neither b's tween, ended by the inner kill,
        // nor the one the callback starts on a is included, so cv is still running afterwards.
        Assert.Equal(2, Tweens.Tweens.Kill(a, complete: true));
        Assert.Equal((1f, 5f, 3f), (av, bv, dv));
        Assert.True(bDone);
        // The tween of cv lasts 0.1 s, five frames, so ten are enough for it to finish by itself.
        world.StepFrames(10);
        Assert.Equal(2f, cv);
        Assert.Equal(0, Tweens.Tweens.Kill(b));
    }

    [Fact]
    public void A_restarted_tween_runs_again_from_where_the_value_stands_and_runs_once_per_frame()
    {
        using var world = new World();
        var go = new GameObject("entry");
        float y = 0f;
        // Building the tween object directly keeps a handle whose End can be changed before a
        // restart.
        var slide = Tweens.Tweens.Start(new FloatTween(() => y, v => y = v, 100f, 1f), go);
        slide.SetEase(Ease.Linear);
        world.StepFrames(60);
        Assert.Equal(100f, y);
        // finished and out of the runner: restarting brings it back, starting from 100
        slide.End = 50f;
        Tweens.Tweens.Restart(slide);
        // Half of the 1 s: from 100 to 50 the value is at 75, which is also where the next slide
        // starts.
        world.StepFrames(25);
        Assert.Equal(75f, y, 0.01f);
        // killed and restarted in one frame (a new place before the last slide ended): it is still
        // listed, and must not be advanced twice a frame
        go.KillTweens();
        slide.End = 0f;
        Tweens.Tweens.Restart(slide);
        Assert.Equal(1, world.Static<TweenRunner>().Count);
        world.StepFrames(25);
        // Half of the way from 75 to 0 is 37.5; advancing twice a frame would already have reached
        // 0.
        Assert.Equal(75f * 0.5f, y, 0.01f);
        Assert.True(Tweens.Tweens.IsTweening(go));
        world.StepFrames(30);
        Assert.Equal(0f, y);
        Assert.False(Tweens.Tweens.IsTweening(go));
    }

    [Fact]
    public void A_delay_holds_the_start_and_a_destroyed_target_ends_its_tween()
    {
        using var world = new World();
        var go = new GameObject("wheel");
        // The delay comes before the duration: 10 frames of waiting and 20 of turning, so
        // completion falls on frame 30 and not on frame 29.
        var tween = go.Transform.TweenRotationZ(720f, 0.4f).SetEase(Ease.Linear).SetDelay(0.2f);
        world.StepFrames(10);
        Assert.Equal(0f, go.Transform.LocalEulerAngles.Z, 3);
        Assert.False(tween.Started);
        world.StepFrames(19);
        Assert.False(tween.IsComplete);
        world.StepFrame();
        Assert.True(tween.IsComplete);

        var other = new GameObject("coin");
        var t2 = other.Transform.TweenScale(3f, 1f);
        EngineObject.Destroy(other);
        world.StepFrames(2);
        // Destroying the target makes the tween inactive without counting it as complete, so the
        // two flags must be read separately.
        Assert.False(t2.IsActive);
        Assert.False(t2.IsComplete);
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        using var world = new World();
        var host = new GameObject("host").AddComponent<RoutineHost>();
        float v = 0;
        var tween = Tweens.Tweens.To(() => v, x => v = x, 1f, 0.1f);
        host.StartCoroutine(Wait(tween, host));
        // The tween needs about five frames; the limit of 50 makes a wait that never ends fail the
        // test instead of hanging it.
        world.StepUntil(() => host.Finished, 50);
        Assert.True(host.Finished);
        Assert.Equal(1f, v);
    }

    private static System.Collections.IEnumerator Wait(Tween t, RoutineHost h)
    {
        // The routine resumes past this line once the tween is complete, so Finished also proves
        // that the wait ended.
        yield return t.WaitForCompletion();
        h.Finished = true;
    }

    /// <summary>
    /// Gives the coroutine a component to run on and a flag the test can poll.
    /// </summary>
    private sealed class RoutineHost : Behaviour
    {
        public bool Finished;
    }
}

public class SpinAndApplicationTests
{
    [Fact]
    public void A_wheel_spin_in_two_phases_continues_from_many_turns_in()
    {
        using var world = new World();
        var wheel = new GameObject("wheel").Transform;
        // 1180 degrees, which wraps to 100; the first phase ends at 590, which wraps to 230.
        float total = 3 * 360 + 100;
        wheel.TweenRotationZ(total * 0.5f, 0.2f).SetEase(Ease.InCubic).OnComplete(() =>
            wheel.TweenRotationZ(total, 0.2f).SetEase(Ease.OutExpo));
        // The remainder keeps the sign of its left side in C#, so 360 is added before the second
        // one: -130 becomes 230. Both sides of a comparison go through this, as the Euler angle
        // may come back in another turn.
        static float Wrapped(float a) => ((a % 360) + 360) % 360;
        world.StepFrames(10);
        Assert.Equal(Wrapped(590), Wrapped(wheel.LocalEulerAngles.Z), 0.05f);
        // one frame into the second phase (ease-out-exponential at 0.1 is 0.5): halfway from 590 to 1180,
        // which it would miss by starting from the wrapped 230
        world.StepFrame();
        // 885 wraps to 165. Starting from 230 instead would give 705, which wraps to 345, so the
        // two cases cannot be confused.
        Assert.Equal(Wrapped(885), Wrapped(wheel.LocalEulerAngles.Z), 0.05f);
        world.StepFrames(10);
        Assert.Equal(100f, Wrapped(wheel.LocalEulerAngles.Z), 0.05f);
        Assert.False(Tweens.Tweens.IsTweening(wheel.GameObject));
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        using var world = new World();
        Uri? got = null;
        // The handler records the address and reports success, so a false result must come from
        // the address being refused, and got staying null shows the handler was not reached.
        world.Static<ApplicationSettings>().OpenUrlHandler = u => { got = u; return true; };
        Assert.Equal(opened, Application.OpenURL(url));
        Assert.Equal(opened, got != null);
    }
}
