using Orvanta.Engine;
using Orvanta.Engine.UI;

namespace Orvanta;

/// <summary>
/// Keeps a menu canvas's whole reference layout on screen at any window shape: it scales by the width
/// in windows narrower than the layout and by the height in wider ones, so nothing is cut off.
/// </summary>
public sealed class ScreenFit : Behaviour
{
    protected override void Awake() => Fit();
    protected override void Update() => Fit();

    private void Fit()
    {
        if (GetComponent<CanvasScaler>() is not { } scaler || GetComponent<Canvas>() is not { } canvas) return;
        var screen = canvas.ScreenSize;
        var reference = scaler.ReferenceResolution;
        scaler.MatchWidthOrHeight = screen.X / screen.Y < reference.X / reference.Y ? 0f : 1f;
    }
}
