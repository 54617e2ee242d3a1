using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Animation;

namespace Orvanta;

/// <summary>
/// The racer's figure as the race has it: "Model" with the animator under the racer, "ModelRoot" under it
/// for the joints. The looks add the body parts; the states and clip lengths are the same either way.
/// </summary>
public static class RacerFigure
{
    /// <summary>The states every racer's controller has.</summary>
    public static readonly string[] States =
        ["idle", "run", "jump", "doublejump", "drop", "death", "stun", "trip", "superjump", "victory", "lose", "boost", "superboost"];

    /// <summary>The model of a racer nobody sees: the animator and an empty joint root, no parts.</summary>
    public static GameObject Build(GameObject racer)
    {
        var model = new GameObject("Model");
        model.Transform.SetParent(racer.Transform, false);
        Child("ModelRoot", model.Transform, Vector3.Zero);
        var animator = model.AddComponent<Animator>();
        animator.RuntimeController = new AnimatorOverrideController(Controller);
        // the racer still plays its states; nobody watching, nothing poses the figure every frame
        animator.Enabled = RaceHost.Watched;
        return model;
    }

    /// <summary>One controller for every racer; outfits replace "run" and "victory" per racer.</summary>
    public static AnimatorController Controller { get; } = BuildController();

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController { Name = "Racer" };
        c.AddState("idle", RacerClips.Idle());
        c.AddState("run", RacerClips.Run("jog", 1f));
        c.AddState("jump", RacerClips.Jump());
        c.AddState("doublejump", RacerClips.DoubleJump(), next: "drop");
        c.AddState("drop", RacerClips.Drop());
        c.AddState("death", RacerClips.Death());
        c.AddState("stun", RacerClips.Stun());
        c.AddState("trip", RacerClips.Trip());
        c.AddState("superjump", RacerClips.SuperJump(), next: "drop");
        c.AddState("victory", RacerClips.Victory("cheer", 1f));
        c.AddState("lose", RacerClips.Lose());
        c.AddState("boost", RacerClips.Boost(false));
        c.AddState("superboost", RacerClips.Boost(true));
        return c;
    }

    /// <summary>An empty joint under <paramref name="parent"/>.</summary>
    public static Transform Child(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }
}
