using System.Numerics;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.UI;

namespace Orvanta.Engine.Animation;

/// <summary>The screens' procedural clips: opening, closing and hidden.</summary>
public static class Poses
{
    /// <summary>A UI screen appearing: fades in and grows from 90 %; input passes only once shown.</summary>
    public static AnimationClip ScreenOpen(float length = 0.25f) => new()
    {
        Name = "Open", Length = length,
        Sample = (go, t) =>
        {
            float p = Tweens.Easing.Evaluate(Tweens.Ease.OutCubic, length <= 0 ? 1 : t / length);
            var g = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
            g.Alpha = p;
            g.BlocksRaycasts = true;
            g.Interactable = p >= 1f;
            go.Transform.LocalScale = new Vector3(0.9f + 0.1f * p, 0.9f + 0.1f * p, 1f);
        },
    };

    /// <summary>A UI screen going away: fades out; it stops catching the pointer at once.</summary>
    public static AnimationClip ScreenClose(float length = 0.2f) => new()
    {
        Name = "Close", Length = length,
        Sample = (go, t) =>
        {
            float p = Tweens.Easing.Evaluate(Tweens.Ease.InCubic, length <= 0 ? 1 : t / length);
            var g = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
            g.Alpha = 1f - p;
            g.BlocksRaycasts = false;
            g.Interactable = false;
            go.Transform.LocalScale = new Vector3(1f - 0.05f * p, 1f - 0.05f * p, 1f);
        },
    };

    /// <summary>A hidden screen: invisible and not catching the pointer.</summary>
    public static AnimationClip ScreenHidden() => new()
    {
        Name = "Hidden", Length = 0.01f,
        Sample = (go, _) =>
        {
            var g = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
            g.Alpha = 0; g.BlocksRaycasts = false; g.Interactable = false;
        },
    };

    /// <summary>
    /// The controller of a menu screen: hidden until the trigger "Open", then shown; "Close" hides it again.
    /// </summary>
    public static AnimatorController ScreenController(bool startOpen = false)
    {
        var c = new AnimatorController { Name = "Screen" };
        if (startOpen) c.AddState("Shown", ScreenOpen(0f));
        c.AddState("Hidden", ScreenHidden());
        c.AddState("Open", ScreenOpen());
        c.AddState("Close", ScreenClose());
        c.OnTrigger("Open", "Open").OnTrigger("Close", "Close");
        return c;
    }
}
