using Orvanta.Engine.Animation;
using Orvanta.Engine.Tweens;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Looks;

/// <summary>
/// The racer's procedural clips. Each sample first puts every joint back to rest, so a clip cut short
/// by another state never leaves a limb (or the whole figure) turned. Poses are only worked out in a
/// world that is drawn: nothing in the race reads them, and headless races (tools, the server's
/// re-simulation) step many racers.
/// </summary>
public static class RacerClips
{
    /// <summary>The racers' controller with poses: the race's states (<see cref="RacerFigure.Clips"/>), each with its posed clip.</summary>
    public static AnimatorController Controller { get; } = BuildController();

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController { Name = "Racer" };
        foreach (var (state, _, _, next) in RacerFigure.Clips) c.AddState(state, Of(state), next: next);
        return c;
    }

    /// <summary>The posed clip of a state of the racers' controller.</summary>
    public static AnimationClip Of(string state) => state switch
    {
        "idle" => Idle(), "run" => Run("jog", 1f), "jump" => Jump(), "doublejump" => DoubleJump(), "drop" => Drop(),
        "death" => Death(), "stun" => Stun(), "trip" => Trip(), "superjump" => SuperJump(), "victory" => Victory("cheer", 1f),
        "lose" => Lose(), "boost" => Boost(false), "superboost" => Boost(true),
        _ => throw new ArgumentException($"The racers' controller has no state '{state}'.", nameof(state)),
    };

    private static AnimationClip Clip(string name, float length, bool loop, Action<RacerRig, float> pose) => new()
    {
        Name = name, Length = length, Loop = loop,
        Sample = (go, t) =>
        {
            if (go.World.Render == null) return;
            var rig = go.GetComponent<RacerRig>();
            if (rig == null) return;
            rig.Rest();
            pose(rig, t);
        },
    };

    private static float Wave(float t, float period) => MathF.Sin(t / period * MathF.Tau);

    /// <summary>Running styles of the run items: "jog", "sprint", "bounce", "robot".</summary>
    public static AnimationClip Run(string style, float speed)
    {
        float stride = (style == "sprint" ? 0.36f : style == "robot" ? 0.5f : 0.44f) / Math.Max(0.2f, speed);
        return Clip("run", stride, true, (r, t) =>
        {
            float s = Wave(t, stride);
            switch (style)
            {
                case "sprint":
                    RacerRig.Set(r.Body, 22, 0, 0);
                    RacerRig.Set(r.LeftLeg, 60 * s, 0, 0); RacerRig.Set(r.RightLeg, -60 * s, 0, 0);
                    RacerRig.Set(r.LeftArm, -70 * s, 0, 6); RacerRig.Set(r.RightArm, 70 * s, 0, -6);
                    r.Lift(0.07f * MathF.Abs(s));
                    break;
                case "bounce":
                    RacerRig.Set(r.LeftLeg, 35 * s, 0, 0); RacerRig.Set(r.RightLeg, -35 * s, 0, 0);
                    RacerRig.Set(r.LeftArm, 0, 0, 40 + 30 * MathF.Abs(s)); RacerRig.Set(r.RightArm, 0, 0, -40 - 30 * MathF.Abs(s));
                    r.Lift(0.22f * MathF.Abs(s));
                    break;
                case "robot":
                    // stiff quarter steps: the swing snaps between poses
                    float q = MathF.Round(s * 2) / 2;
                    RacerRig.Set(r.LeftLeg, 30 * q, 0, 0); RacerRig.Set(r.RightLeg, -30 * q, 0, 0);
                    RacerRig.Set(r.LeftArm, -60 * q, 0, 0); RacerRig.Set(r.RightArm, 60 * q, 0, 0);
                    RacerRig.Set(r.Head, 0, 15 * q, 0);
                    break;
                default:
                    RacerRig.Set(r.Body, 10, 0, 0);
                    RacerRig.Set(r.LeftLeg, 42 * s, 0, 0); RacerRig.Set(r.RightLeg, -42 * s, 0, 0);
                    RacerRig.Set(r.LeftArm, -45 * s, 0, 8); RacerRig.Set(r.RightArm, 45 * s, 0, -8);
                    r.Lift(0.05f * MathF.Abs(s));
                    break;
            }
        });
    }

    public static AnimationClip Idle() => Clip("idle", 2f, true, (r, t) =>
    {
        float s = Wave(t, 2f);
        RacerRig.Set(r.LeftArm, 0, 0, 6 + 3 * s); RacerRig.Set(r.RightArm, 0, 0, -6 - 3 * s);
        r.Lift(0.02f * s);
    });

    /// <summary>Take-off: knees up, arms thrown up.</summary>
    public static AnimationClip Jump() => Clip("jump", 0.35f, false, (r, t) =>
    {
        float p = Math.Min(1f, t / 0.15f);
        RacerRig.Set(r.LeftLeg, -50 * p, 0, 0); RacerRig.Set(r.RightLeg, 20 * p, 0, 0);
        RacerRig.Set(r.LeftArm, -150 * p, 0, 15); RacerRig.Set(r.RightArm, -150 * p, 0, -15);
        RacerRig.Set(r.Body, -8 * p, 0, 0);
    });

    /// <summary>A forward somersault about the middle of the figure.</summary>
    public static AnimationClip DoubleJump() => Clip("doublejump", 0.45f, false, (r, t) =>
    {
        float p = Easing.Evaluate(Ease.InOutQuad, Math.Min(1f, t / 0.45f));
        RacerRig.Set(r.LeftLeg, -80, 0, 0); RacerRig.Set(r.RightLeg, -80, 0, 0);
        RacerRig.Set(r.LeftArm, -60, 0, 20); RacerRig.Set(r.RightArm, -60, 0, -20);
        if (p < 1f) r.TurnWhole(new(360 * p, 0, 0), 0.9f);
    });

    /// <summary>Falling: arms up and flapping, legs dangling.</summary>
    public static AnimationClip Drop() => Clip("drop", 0.3f, true, (r, t) =>
    {
        float s = Wave(t, 0.3f);
        RacerRig.Set(r.LeftArm, 0, 0, 120 + 25 * s); RacerRig.Set(r.RightArm, 0, 0, -120 - 25 * s);
        RacerRig.Set(r.LeftLeg, 15 + 10 * s, 0, 0); RacerRig.Set(r.RightLeg, 15 - 10 * s, 0, 0);
    });

    /// <summary>Knocked flat on the back; the pose holds while the racer lies dead.</summary>
    public static AnimationClip Death() => Clip("death", 0.35f, false, (r, t) =>
    {
        float p = Easing.Evaluate(Ease.OutBounce, Math.Min(1f, t / 0.35f));
        r.TurnWhole(new(-88 * p, 0, 0), 0.1f);
        RacerRig.Set(r.LeftArm, 0, 0, 80 * p); RacerRig.Set(r.RightArm, 0, 0, -80 * p);
        RacerRig.Set(r.LeftLeg, 0, 0, -15 * p); RacerRig.Set(r.RightLeg, 0, 0, 15 * p);
    });

    /// <summary>Dizzy: the head circles, the body sways.</summary>
    public static AnimationClip Stun() => Clip("stun", 0.8f, true, (r, t) =>
    {
        float s = Wave(t, 0.8f), c = MathF.Cos(t / 0.8f * MathF.Tau);
        RacerRig.Set(r.Head, 15 * s, 0, 15 * c);
        RacerRig.Set(r.Body, 0, 0, 8 * s);
        RacerRig.Set(r.LeftArm, 0, 0, 20); RacerRig.Set(r.RightArm, 0, 0, -20);
    });

    /// <summary>Stumbling forward, arms out, then catching the balance.</summary>
    public static AnimationClip Trip() => Clip("trip", 0.6f, false, (r, t) =>
    {
        float p = t < 0.3f ? t / 0.3f : 1f - (t - 0.3f) / 0.3f;
        p = Math.Clamp(p, 0f, 1f);
        r.TurnWhole(new(35 * p, 0, 0), 0f);
        RacerRig.Set(r.LeftArm, -100 * p, 0, 30); RacerRig.Set(r.RightArm, -100 * p, 0, -30);
        RacerRig.Set(r.LeftLeg, -40 * p, 0, 0); RacerRig.Set(r.RightLeg, 30 * p, 0, 0);
    });

    /// <summary>Launched high: straight as an arrow, spinning.</summary>
    public static AnimationClip SuperJump() => Clip("superjump", 0.8f, false, (r, t) =>
    {
        float p = Math.Min(1f, t / 0.8f);
        RacerRig.Set(r.LeftArm, 0, 0, 170); RacerRig.Set(r.RightArm, 0, 0, -170);
        if (p < 1f) r.TurnWhole(new(0, 720 * Easing.Evaluate(Ease.OutQuad, p), 0), 0f);
    });

    /// <summary>Victory styles of the victory items: "cheer", "spin", "wave", "flex".</summary>
    public static AnimationClip Victory(string style, float speed)
    {
        float len = 0.8f / Math.Max(0.2f, speed);
        return Clip("victory", len, true, (r, t) =>
        {
            float s = Wave(t, len), h = MathF.Abs(MathF.Sin(t / len * MathF.PI));
            switch (style)
            {
                case "spin":
                    r.TurnWhole(new(0, 360 * t / len, 0), 0f);
                    RacerRig.Set(r.LeftArm, 0, 0, 90); RacerRig.Set(r.RightArm, 0, 0, -90);
                    r.Lift(0.1f * h);
                    break;
                case "wave":
                    RacerRig.Set(r.RightArm, 0, 0, -150 - 25 * s);
                    RacerRig.Set(r.LeftArm, 0, 0, 8);
                    RacerRig.Set(r.Body, 0, 0, 4 * s);
                    break;
                case "flex":
                    RacerRig.Set(r.LeftArm, -20, 0, 90 + 10 * h); RacerRig.Set(r.RightArm, -20, 0, -90 - 10 * h);
                    RacerRig.Set(r.Body, -6 * h, 0, 0);
                    RacerRig.Set(r.Head, -10 * h, 0, 0);
                    break;
                default:
                    RacerRig.Set(r.LeftArm, 0, 0, 150 + 20 * h); RacerRig.Set(r.RightArm, 0, 0, -150 - 20 * h);
                    RacerRig.Set(r.LeftLeg, -10 * h, 0, 0); RacerRig.Set(r.RightLeg, -10 * h, 0, 0);
                    r.Lift(0.3f * h);
                    break;
            }
        });
    }

    public static AnimationClip Lose() => Clip("lose", 1.6f, true, (r, t) =>
    {
        float s = Wave(t, 1.6f);
        RacerRig.Set(r.Head, 28, 10 * s, 0);
        RacerRig.Set(r.Body, 15, 0, 4 * s);
        RacerRig.Set(r.LeftArm, 10, 0, 3); RacerRig.Set(r.RightArm, 10, 0, -3);
        r.Lift(-0.05f);
    });

    /// <summary>Boosted: leaning hard into a fast run, arms swept back (further in the super boost).</summary>
    public static AnimationClip Boost(bool super) => Clip(super ? "superboost" : "boost", 0.28f, true, (r, t) =>
    {
        float s = Wave(t, 0.28f);
        RacerRig.Set(r.Body, super ? 38 : 28, 0, 0);
        RacerRig.Set(r.LeftLeg, 65 * s, 0, 0); RacerRig.Set(r.RightLeg, -65 * s, 0, 0);
        RacerRig.Set(r.LeftArm, super ? 70 : 50, 0, 10); RacerRig.Set(r.RightArm, super ? 70 : 50, 0, -10);
        RacerRig.Set(r.Head, super ? -30 : -20, 0, 0);
        r.Lift(0.06f * MathF.Abs(s));
    });
}
