using System.Numerics;
using Orvanta.Engine;

namespace Orvanta;

/// <summary>
/// The joints of a racer model, found once so the clips do not search the hierarchy every frame.
/// Sits on the model object (the one with the animator).
/// </summary>
public sealed class RacerRig : Behaviour
{
    public const float HipHeight = 0.75f;
    public const float NeckHeight = 0.8f;

    public Transform? Root, Body, Head, LeftArm, RightArm, LeftLeg, RightLeg;

    /// <summary>Every joint back to its rest placement.</summary>
    public void Rest()
    {
        if (Root != null) { Root.LocalPosition = Vector3.Zero; Root.LocalRotation = Quaternion.Identity; }
        if (Body != null) { Body.LocalPosition = new Vector3(0, HipHeight, 0); Body.LocalRotation = Quaternion.Identity; }
        if (Head != null) { Head.LocalPosition = new Vector3(0, NeckHeight, 0); Head.LocalRotation = Quaternion.Identity; }
        if (LeftArm != null) LeftArm.LocalRotation = Quaternion.Identity;
        if (RightArm != null) RightArm.LocalRotation = Quaternion.Identity;
        if (LeftLeg != null) { LeftLeg.LocalPosition = new Vector3(-0.14f, HipHeight, 0); LeftLeg.LocalRotation = Quaternion.Identity; }
        if (RightLeg != null) { RightLeg.LocalPosition = new Vector3(0.14f, HipHeight, 0); RightLeg.LocalRotation = Quaternion.Identity; }
    }

    /// <summary>Lifts the body and both legs together (hops, bobbing).</summary>
    public void Lift(float y)
    {
        if (Body != null) Body.LocalPosition = new Vector3(0, HipHeight + y, 0);
        if (LeftLeg != null) LeftLeg.LocalPosition = new Vector3(-0.14f, HipHeight + y, 0);
        if (RightLeg != null) RightLeg.LocalPosition = new Vector3(0.14f, HipHeight + y, 0);
    }

    /// <summary>Turns the whole figure about a point <paramref name="pivotHeight"/> above its feet.</summary>
    public void TurnWhole(Vector3 euler, float pivotHeight)
    {
        if (Root == null) return;
        var q = Rotation.Euler(euler);
        var c = new Vector3(0, pivotHeight, 0);
        Root.LocalRotation = q;
        Root.LocalPosition = c - Rotation.Rotate(q, c);
    }

    public static void Set(Transform? joint, float x, float y, float z)
    {
        if (joint != null) joint.LocalEulerAngles = new Vector3(x, y, z);
    }
}
