using System.Numerics;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Core;
using Orvanta.Engine.Mathematics;

/// <summary>Keeps a sprite or label turned to the camera (a billboard).</summary>
public sealed class CameraFacing : Behaviour
{
    public enum Axis { up = 0, down = 1, left = 2, right = 3, forward = 4, back = 5 }

    public Camera? referenceCamera;
    public bool reverseFace;
    public Axis axis = Axis.up;

    protected override void Awake() => referenceCamera ??= Camera.Main;

    public static Vector3 Direction(Axis a) => a switch
    {
        Axis.down => -Vector3.UnitY,
        Axis.left => -Vector3.UnitX,
        Axis.right => Vector3.UnitX,
        Axis.forward => Vector3.UnitZ,
        Axis.back => -Vector3.UnitZ,
        _ => Vector3.UnitY,
    };

    protected override void LateUpdate()
    {
        if (World.Render == null) return; // nothing is drawn: no view to face
        // the camera may change (the goal camera takes over); follow whichever is main when none was given
        var cam = referenceCamera != null && referenceCamera.IsActiveAndEnabled ? referenceCamera : Camera.Main;
        if (cam == null) return;
        var q = cam.Transform.Rotation;
        var look = Rotation.Rotate(q, reverseFace ? Vector3.UnitZ : -Vector3.UnitZ);
        var up = Rotation.Rotate(q, Direction(axis));
        Transform.LookAt(Transform.Position + look, up);
    }
}
