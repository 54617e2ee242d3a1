/*
 * Builds a jointed figure from primitive meshes and supplies the clips that move it. Build makes a
 * tree of empty joints, each with a separate mesh child, and the clips find those joints by name
 * on each sample, so the names in Build and in the clips must agree. Part sets a joint's rotation
 * and Lift its height, both as absolute values, so a sample depends on its time alone and not on
 * the one before.
 */
using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;

namespace Orvanta.Game.Scenes;

/// <summary>The demo's runner made of primitives: a body, a head, two arms and two legs, each part pivoting at its joint, with its two clips.</summary>
public static class DemoFigure
{
    /// <summary>
    /// The height Lift measures from. It fits the three joints that hang from the root; other names
    /// give 0, though the head and arms rest elsewhere on the body.
    /// </summary>
    public static float RestHeight(string part) => part switch
    {
        "Body" or "LeftLeg" or "RightLeg" => 0.75f,
        _ => 0f,
    };

    /// <summary>Builds the figure under <paramref name="parent"/>; returns its root ("Model").</summary>
    public static GameObject Build(Transform? parent, Vector4 bodyColor, Vector4 headColor, Vector4 limbColor)
    {
        var root = new GameObject("Model");
        root.Transform.SetParent(parent, false);
        // Head and arms are children of the body and follow its lean and bob. The legs hang from
        // the root, so they stay out of the lean and the clips must lift them separately.
        var body = Joint("Body", root.Transform, new Vector3(0, RestHeight("Body"), 0));
        Piece(body, PrimitiveShape.Capsule, new Vector3(0, 0.35f, 0), new Vector3(0.55f, 0.35f, 0.4f), bodyColor);
        var head = Joint("Head", body, new Vector3(0, 0.8f, 0));
        Piece(head, PrimitiveShape.Sphere, new Vector3(0, 0.2f, 0), new Vector3(0.45f), headColor);
        var la = Joint("LeftArm", body, new Vector3(-0.33f, 0.6f, 0));
        Piece(la, PrimitiveShape.Capsule, new Vector3(0, -0.25f, 0), new Vector3(0.14f, 0.25f, 0.14f), limbColor);
        var ra = Joint("RightArm", body, new Vector3(0.33f, 0.6f, 0));
        Piece(ra, PrimitiveShape.Capsule, new Vector3(0, -0.25f, 0), new Vector3(0.14f, 0.25f, 0.14f), limbColor);
        var ll = Joint("LeftLeg", root.Transform, new Vector3(-0.14f, 0.75f, 0));
        Piece(ll, PrimitiveShape.Capsule, new Vector3(0, -0.37f, 0), new Vector3(0.18f, 0.37f, 0.18f), limbColor);
        var rl = Joint("RightLeg", root.Transform, new Vector3(0.14f, 0.75f, 0));
        Piece(rl, PrimitiveShape.Capsule, new Vector3(0, -0.37f, 0), new Vector3(0.18f, 0.37f, 0.18f), limbColor);
        return root;
    }

    private static Transform Joint(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        // Set after parenting, so the position is relative to the parent joint.
        go.Transform.LocalPosition = at;
        return go.Transform;
    }

    private static void Piece(Transform joint, PrimitiveShape shape, Vector3 at, Vector3 scale, Vector4 color)
    {
        // The suffix keeps the mesh's name apart from its joint's, which the clips look up. Scale
        // goes on this child, so limbs attached to the joint are not stretched.
        var go = new GameObject(joint.GameObject.Name + "Mesh");
        go.Transform.SetParent(joint, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<SkinnedMeshRenderer>();
        r.Mesh = Mesh.Of(shape);
        r.SharedMaterial = new Material { Name = joint.GameObject.Name, BaseColor = color };
    }

    private static void Part(GameObject root, string name, Vector3 euler)
    {
        var t = root.Transform.FindDeep(name);
        // A missing joint is skipped, so a clip can play on a figure that lacks some parts.
        if (t != null) t.LocalEulerAngles = euler;
    }

    private static void Lift(GameObject root, string name, float y)
    {
        var t = root.Transform.FindDeep(name);
        if (t == null) return;
        var p = t.LocalPosition;
        // Adds to the rest height and not to the current one, so repeated samples do not drift:
        // the body with y 0.05 lands at 0.80 each time.
        t.LocalPosition = new Vector3(p.X, RestHeight(name) + y, p.Z);
    }

    /// <summary>Running: legs and arms swing in opposition, the body bobs.</summary>
    public static AnimationClip Run(string name = "run", float stride = 0.5f, float swing = 40f) => new()
    {
        Name = name, Length = stride, Loop = true,
        Sample = (go, t) =>
        {
            // One full sine per stride. With the defaults, t 0.125 gives s = 1: left leg at 40
            // degrees, right leg at -40, and each arm opposite to the leg on its side.
            float s = MathF.Sin(t / stride * 2 * MathF.PI);
            Part(go, "LeftLeg", new(swing * s, 0, 0)); Part(go, "RightLeg", new(-swing * s, 0, 0));
            Part(go, "LeftArm", new(-swing * s, 0, 8)); Part(go, "RightArm", new(swing * s, 0, -8));
            Part(go, "Body", new(8, 0, 0));
            // The absolute value gives two bobs per stride, highest when the legs are furthest
            // apart.
            float bob = 0.05f * MathF.Abs(s);
            Lift(go, "Body", bob); Lift(go, "LeftLeg", bob); Lift(go, "RightLeg", bob);
        },
    };

    /// <summary>Cheering: hops with both arms up.</summary>
    public static AnimationClip Victory(string name = "victory", float height = 0.3f) => new()
    {
        Name = name, Length = 0.8f, Loop = true,
        Sample = (go, t) =>
        {
            // Half a sine per loop makes one hop: at t 0.4 s is 1, the figure is 0.3 up and the
            // arms are at 170 degrees; at 0 and 0.8 it is back on the ground.
            float s = MathF.Abs(MathF.Sin(t / 0.8f * MathF.PI));
            Part(go, "LeftArm", new(0, 0, 150 + 20 * s)); Part(go, "RightArm", new(0, 0, -150 - 20 * s));
            Part(go, "LeftLeg", new(-10 * s, 0, 0)); Part(go, "RightLeg", new(-10 * s, 0, 0));
            // Clears the 8 degree lean that the running clip leaves on the body.
            Part(go, "Body", Vector3.Zero);
            Lift(go, "Body", height * s); Lift(go, "LeftLeg", height * s); Lift(go, "RightLeg", height * s);
        },
    };

}
