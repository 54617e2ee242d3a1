using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;

namespace Orvanta.Game.Screens;

/// <summary>
/// Keeps a menu canvas's whole reference layout on screen at any window shape: it scales by the width
/// in windows narrower than the layout and by the height in wider ones, so nothing is cut off. The
/// player's UI scale then enlarges it, as far as the window holds <see cref="LogicalFloor"/>.
/// </summary>
public sealed class ScreenFit : Behaviour
{
    /// <summary>The smallest canvas every screen is laid out to hold, in reference units.</summary>
    public static readonly Vector2 LogicalFloor = new(960, 540);
    public static readonly Vector2 Reference = new(1280, 720);

    /// <summary>False leaves the canvas's own width-or-height match alone (the race HUD) and only applies the UI scale.</summary>
    public bool FitWhole = true;
    /// <summary>The smallest canvas this canvas's screens hold; <see cref="Reference"/> for layouts that cannot reflow at all.</summary>
    public Vector2 Floor = LogicalFloor;

    protected override void Awake() => Fit();
    protected override void Update() => Fit();

    private void Fit()
    {
        if (GetComponent<CanvasScaler>() is not { } scaler || GetComponent<Canvas>() is not { } canvas) return;
        if (FitWhole)
        {
            var screen = canvas.ScreenSize;
            var reference = scaler.ReferenceResolution;
            scaler.MatchWidthOrHeight = screen.X / screen.Y < reference.X / reference.Y ? 0f : 1f;
        }
        scaler.UserScale = DisplayPrefs.UiScale / 100f;
        scaler.LogicalFloor = Floor;
    }

    /// <summary>The UI scale, in per cent, that a window of <paramref name="screen"/> pixels gives for the chosen <paramref name="percent"/>.</summary>
    public static int AppliedPercent(Vector2 screen, int percent)
    {
        float fit = Math.Min(screen.X / Reference.X, screen.Y / Reference.Y);
        // whole per cents, rounded down so the shown figure never claims more than applies
        return (int)MathF.Floor(CanvasScaler.Room(screen, fit, percent / 100f, LogicalFloor) * 100f + 0.001f);
    }
}

/// <summary>
/// Keeps a layout made for <see cref="MinSize"/> whole inside its parent. A block of fixed size shrinks when
/// the parent is too small for it (less <see cref="Reserve"/>, room other parts of the parent hold); a
/// <see cref="Fill"/> frame fills its parent and, in a parent smaller than the layout, lays it out at
/// <see cref="MinSize"/> and shrinks it, so a screen that cannot reflow below its size shows whole.
/// </summary>
public sealed class FitInside : Behaviour
{
    public Vector2 MinSize;
    public bool Fill;
    public Vector2 Reserve;

    protected override void Awake() => Fit();
    protected override void Update() => Fit();
    protected override void OnEnable() => Fit();

    /// <summary>The scale that fits <paramref name="size"/> inside <paramref name="room"/>; never above 1.</summary>
    public static float ScaleFor(Vector2 room, Vector2 size)
    {
        float s = 1f;
        if (size.X > 0) s = Math.Min(s, room.X / size.X);
        if (size.Y > 0) s = Math.Min(s, room.Y / size.Y);
        return Math.Max(0.05f, s);
    }

    private void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rect || rect.ParentRect is not { } parent) return;
        var p = parent.LocalRect;
        var room = new Vector2(p.Width, p.Height) - Reserve;
        if (Fill)
        {
            float s = ScaleFor(room, MinSize);
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = new Vector2(p.Width, p.Height) / s;
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
        else
        {
            float s = ScaleFor(room, MinSize.X > 0 || MinSize.Y > 0 ? MinSize : rect.LocalRect is var r ? new Vector2(r.Width, r.Height) : Vector2.Zero);
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}

/// <summary>A thin bar at a list's right edge showing that it scrolls and how far; hidden while everything fits.</summary>
public sealed class ScrollThumb : Behaviour
{
    public ScrollRect? Scroll;
    public Image? Thumb;

    protected override void Update()
    {
        if (Scroll?.Viewport is not { } view || Scroll.Content is not { } content || Thumb == null) return;
        float range = Scroll.Range.Y, shown = view.LocalRect.Height;
        bool scrolls = range > 0.5f && shown > 0;
        if (Thumb.GameObject.ActiveSelf != scrolls) Thumb.GameObject.SetActive(scrolls);
        if (!scrolls) return;
        float total = content.LocalRect.Height, length = Math.Max(24f, shown * shown / total);
        var r = Thumb.Rect;
        r.SizeDelta = new Vector2(6, length);
        r.AnchoredPosition = new Vector2(0, (shown - length) * Scroll.VerticalNormalizedPosition);
    }
}
