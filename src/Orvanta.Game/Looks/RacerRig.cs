using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Mathematics;
using Orvanta.Engine.Rendering;
using Orvanta.Game.Race;

namespace Orvanta.Game.Looks;

/// <summary>
/// The joints of a racer model, found once so the clips do not search the hierarchy every frame.
/// Sits on the model object (the one with the animator).
/// </summary>
public sealed class RacerRig : Behaviour
{
    public const float HipHeight = 0.75f;
    public const float NeckHeight = 0.8f;

    public Transform? Root, Body, Head, LeftArm, RightArm, LeftLeg, RightLeg;

    /// <summary>How tall a figure stands, feet to the top of its head (units), for its size on screen.</summary>
    public const float FigureHeight = 2.1f;

    /// <summary>Pieces that give way first (eyes, hands, small trims), then the outfit's larger trims.</summary>
    public readonly List<MeshRenderer> SmallPieces = [], TrimPieces = [];

    /// <summary>Drawn whole whatever its size (the player's own racer).</summary>
    public bool AlwaysWhole;

    /// <summary>0 whole, 1 without its small pieces, 2 its silhouette only (head, body and limbs).</summary>
    public int Level { get; private set; }

    /// <summary>
    /// Figures at least this many pixels tall are drawn whole, and at least <see cref="SilhouetteBelowPixels"/>
    /// without their small pieces (at high quality; lower qualities drop them from larger sizes on).
    /// </summary>
    public const float WholeFromPixels = 96, SilhouetteBelowPixels = 32;

    /// <summary>The detail a figure <paramref name="pixelsTall"/> on screen is drawn with.</summary>
    public static int LevelFor(float pixelsTall, LookQuality quality)
    {
        float k = quality switch { LookQuality.Low => 5f, LookQuality.Medium => 2.5f, _ => 1f };
        return pixelsTall >= WholeFromPixels * k ? 0 : pixelsTall >= SilhouetteBelowPixels * k ? 1 : 2;
    }

    /// <summary>About how many pixels tall a figure standing at <paramref name="feet"/> appears through the camera.</summary>
    public static float PixelsTall(Camera cam, Vector3 feet, int screenHeight)
    {
        var t = cam.Transform;
        float z = Vector3.Dot(feet + new Vector3(0, FigureHeight / 2, 0) - t.Position, t.Forward);
        if (z <= 0.01f) return float.MaxValue;
        float tan = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        return FigureHeight / (z * tan) * screenHeight / 2;
    }

    // after the camera has moved: only the picture depends on it
    protected override void LateUpdate()
    {
        if (SmallPieces.Count == 0 && TrimPieces.Count == 0) return;
        int level = 0;
        if (!AlwaysWhole && Camera.Main is { } cam && Screen.Height > 0)
        {
            var quality = LookPrefs.Quality;
            level = LevelFor(PixelsTall(cam, Transform.Position, Screen.Height), quality);
            // a faded ghost shows the track through it: its eyes and small trims would show through its head
            // and body, and each of its pieces is blended over everything behind
            if (Faded()) level = Math.Max(level, quality == LookQuality.Low ? 2 : 1);
        }
        Show(level);
    }

    private AIOpacityController? opacity;
    private bool opacityLooked;

    private bool Faded()
    {
        if (!opacityLooked)
        {
            opacityLooked = true;
            for (var t = Transform; t != null && opacity == null; t = t.Parent) opacity = t.GameObject.GetComponent<AIOpacityController>();
        }
        return opacity != null && opacity.IsFaded;
    }

    /// <summary>Shows the pieces of a level of detail.</summary>
    public void Show(int level)
    {
        if (level == Level) return;
        Level = level;
        foreach (var r in SmallPieces) r.Visible = level == 0;
        foreach (var r in TrimPieces) r.Visible = level <= 1;
    }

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
