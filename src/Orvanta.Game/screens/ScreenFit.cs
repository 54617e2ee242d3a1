using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;

namespace Orvanta;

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
        scaler.LogicalFloor = LogicalFloor;
    }

    /// <summary>The UI scale, in per cent, that a window of <paramref name="screen"/> pixels gives for the chosen <paramref name="percent"/>.</summary>
    public static int AppliedPercent(Vector2 screen, int percent)
    {
        float fit = Math.Min(screen.X / Reference.X, screen.Y / Reference.Y);
        // whole per cents, rounded down so the shown figure never claims more than applies
        return (int)MathF.Floor(CanvasScaler.Room(screen, fit, percent / 100f, LogicalFloor) * 100f + 0.001f);
    }
}
