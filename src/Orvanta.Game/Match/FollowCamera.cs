/*
 * Holds the camera 4.5 up and 8 back from its target along the world axes, after the frame's
 * updates, so it never turns with the racer.
 */
using System.Numerics;
using Orvanta.Engine.Core;

namespace Orvanta.Game.Match;

/// <summary>A plain camera behind and above a racer.</summary>
public sealed class FollowCamera : Behaviour
{
    public Transform? Target;

    protected override void LateUpdate()
    {
        if (Target == null) return;
        var p = Target.Position;
        Transform.Position = p + new Vector3(0, 4.5f, -8f);
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.3f, 0);
    }
}
