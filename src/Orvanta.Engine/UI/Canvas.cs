using System.Numerics;
using Orvanta.Engine.Core;

namespace Orvanta.Engine.UI;

/// <summary>The root of a UI tree, drawn over the 3D view. Canvases draw in increasing <see cref="SortOrder"/>.</summary>
public sealed class Canvas : Behaviour
{
    public int SortOrder { get; set; }

    /// <summary>Pixels per reference unit, from the canvas scaler (1 without one).</summary>
    public float ScaleFactor => GameObject.GetComponent<CanvasScaler>() is { Enabled: true } s ? s.ComputeScale(ScreenSize) : 1f;

    public Vector2 ScreenSize
    {
        get
        {
            var input = World.Input;
            return new Vector2(Math.Max(1, input.ScreenWidth), Math.Max(1, input.ScreenHeight));
        }
    }

    /// <summary>The whole screen in reference units.</summary>
    public UIRect ReferenceRect
    {
        get
        {
            var size = ScreenSize / ScaleFactor;
            return new UIRect(0, 0, size.X, size.Y);
        }
    }

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => UISystem.Of(World).AddCanvas(this);
    protected internal override void OnDisable() => UISystem.Of(World).RemoveCanvas(this);
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a canvas with the screen: a layout made for <see cref="ReferenceResolution"/> fits any screen.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode Mode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 scales with the width, 1 with the height, in between a blend (on a log scale).</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>Used in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>
    /// The player's enlargement of the layout (1 to 2): type and controls grow by it while the layout reflows
    /// to the smaller canvas this leaves, though never below <see cref="LogicalFloor"/>.
    /// </summary>
    public float UserScale { get; set; } = 1f;
    /// <summary>The smallest canvas, in reference units, the layouts are made to hold; zero for no floor.</summary>
    public Vector2 LogicalFloor { get; set; }

    public float ComputeScale(Vector2 screen)
    {
        if (Mode == ScaleMode.ConstantPixelSize) return ConstantScale;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float logW = MathF.Log2(screen.X / ReferenceResolution.X);
        float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float fit = MathF.Pow(2f, logW + (logH - logW) * m);
        return fit * AppliedUserScale(screen, fit);
    }

    /// <summary>The part of <see cref="UserScale"/> the screen has room for over the fitted <paramref name="fit"/>.</summary>
    public float AppliedUserScale(Vector2 screen, float fit) => Room(screen, fit, UserScale, LogicalFloor);

    /// <summary>
    /// The enlargement a screen of <paramref name="screen"/> pixels, fitted at <paramref name="fit"/> pixels per
    /// unit, has room for: <paramref name="wanted"/> (1 to 2) unless the canvas would shrink below <paramref name="floor"/>.
    /// </summary>
    public static float Room(Vector2 screen, float fit, float wanted, Vector2 floor)
    {
        wanted = Math.Clamp(float.IsFinite(wanted) ? wanted : 1f, 1f, 2f);
        if (wanted <= 1f || fit <= 0f) return 1f;
        float room = wanted;
        if (floor.X > 0) room = Math.Min(room, screen.X / (floor.X * fit));
        if (floor.Y > 0) room = Math.Min(room, screen.Y / (floor.Y * fit));
        return Math.Max(1f, room);
    }
}

/// <summary>Fades a UI subtree and turns its input off; screens' open and close animations drive it.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    public static bool InteractableAt(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is CanvasGroup { Enabled: true, Interactable: false }) return false;
        return true;
    }

}

/// <summary>Clips its children to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Behaviour { }
