using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;

namespace Orvanta.Simulation.Race;

/// <summary>
/// The racer's figure as the race has it: "Model" with the animator under the racer, "ModelRoot" under it
/// for the joints. The looks add the body parts and the poses; the states and clip lengths are the same either way.
/// </summary>
public static class RacerFigure
{
    /// <summary>Each state's clip length (s), whether it loops, and the state it goes on to.</summary>
    public static readonly (string State, float Length, bool Loop, string? Next)[] Clips =
    [
        ("idle", 2f, true, null), ("run", 0.44f, true, null), ("jump", 0.35f, false, null), ("doublejump", 0.45f, false, "drop"),
        ("drop", 0.3f, true, null), ("death", 0.35f, false, null), ("stun", 0.8f, true, null), ("trip", 0.6f, false, null),
        ("superjump", 0.8f, false, "drop"), ("victory", 0.8f, true, null), ("lose", 1.6f, true, null),
        ("boost", 0.28f, true, null), ("superboost", 0.28f, true, null),
    ];

    /// <summary>The states every racer's controller has.</summary>
    public static readonly string[] States = Array.ConvertAll(Clips, c => c.State);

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

    /// <summary>
    /// One controller for every racer: its states with their clips' lengths, and no poses (the looks pose a
    /// figure that is watched); outfits replace "run" and "victory" per racer.
    /// </summary>
    public static AnimatorController Controller { get; } = BuildController();

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController { Name = "Racer" };
        foreach (var (state, length, loop, next) in Clips) c.AddState(state, new AnimationClip { Name = state, Length = length, Loop = loop }, next: next);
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
