using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Looks;
using Orvanta.Game.Sound;

namespace Orvanta.Game.Screens;

/// <summary>Builds the common widgets of the game's screens in one look: panels, labels, buttons, fields.</summary>
public static partial class UiKit
{
    /// <summary>Panels are opaque: what lies behind one never shows through the text on it.</summary>
    public static readonly Vector4 PanelColor = new(0.1f, 0.12f, 0.22f, 1f);
    public static readonly Vector4 ButtonColor = new(0.25f, 0.55f, 0.95f, 1f);
    public static readonly Vector4 CancelColor = new(0.42f, 0.45f, 0.55f, 1f);
    /// <summary>Buttons that remove something for good.</summary>
    public static readonly Vector4 DangerColor = new(0.85f, 0.3f, 0.28f, 1f);
    public static readonly Vector4 FieldColor = new(0.93f, 0.95f, 1f, 1f);
    public static readonly Vector4 FieldTextColor = new(0.1f, 0.1f, 0.15f, 1f);
    public static readonly Vector4 HintColor = new(0.75f, 0.8f, 0.95f, 1f);
    public static readonly Vector4 ErrorColor = new(1f, 0.55f, 0.5f, 1f);
    public static readonly Vector4 AccentColor = new(1f, 0.55f, 0.12f, 1f);
    /// <summary>Gold: prices, amounts, rewards and the rating bar.</summary>
    public static readonly Vector4 GoldColor = new(1f, 0.82f, 0.25f, 1f);
    /// <summary>The dim laid over the game behind a full-screen message.</summary>
    public static readonly Vector4 ScrimColor = new(0.03f, 0.04f, 0.1f, 0.88f);

    /// <summary>The type scale: font sizes of titles, headings, body text and captions.</summary>
    public const float TitleSize = 48, HeadingSize = 34, BodySize = 26, CaptionSize = 20;

    /// <summary>Gives a panel the screens' open and close animations: hidden until "Open", hidden again on "Close".</summary>
    public static Animator Animated(GameObject panel)
    {
        var animator = panel.GetComponent<Animator>() ?? panel.AddComponent<Animator>();
        animator.RuntimeController = Poses.ScreenController();
        if (panel.GetComponent<MotionPace>() == null) panel.AddComponent<MotionPace>();
        return animator;
    }

    /// <summary>A root object with a canvas scaled from 1280×720 so that the whole layout fits the window.</summary>
    /// <remarks>
    /// The player's UI scale enlarges it while the canvas stays at least <paramref name="floor"/> units
    /// (<see cref="ScreenFit.LogicalFloor"/> unless given): a canvas of screens laid out for the whole reference
    /// passes <see cref="ScreenFit.Reference"/>.
    /// </remarks>
    public static GameObject Canvas(string name, int sortOrder = 0, Vector2? floor = null)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        go.AddComponent<ScreenFit>().Floor = floor ?? ScreenFit.LogicalFloor;
        return go;
    }

    /// <summary>An empty rectangle below <paramref name="parent"/>.</summary>
    public static RectTransform Widget(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    public static Image Panel(string name, Transform parent, Vector4 color, float cornerRadius = 18)
    {
        var image = Widget(name, parent).GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text Label(string name, Transform parent, string value, float size, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Widget(name, parent).GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        return t;
    }

    /// <summary>A rounded button with a centred label; place it with <c>button.GetComponent&lt;RectTransform&gt;()</c>.</summary>
    public static Button Button(string name, Transform parent, string label, Vector4 color, Action onClick, float fontSize = 28)
    {
        var rect = Widget(name, parent);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = 12;
        var button = rect.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => SoundSystem.Play(SoundSystem.Instance?.UI_Button));
        button.OnClick.AddListener(onClick);
        Label("Label", rect.Transform, label, fontSize).Rect.Stretch();
        return button;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField Field(string name, Transform parent, string placeholder, int characterLimit, float fontSize = 26)
    {
        var rect = Widget(name, parent);
        var back = rect.GameObject.AddComponent<Image>();
        back.Color = FieldColor;
        back.CornerRadius = 10;
        var field = rect.GameObject.AddComponent<InputField>();
        field.CharacterLimit = characterLimit;
        var text = Label("Text", rect.Transform, "", fontSize, TextAnchor.MiddleLeft);
        text.Rect.Stretch(14, 4, 14, 4);
        text.Color = FieldTextColor;
        var hint = Label("Placeholder", rect.Transform, placeholder, fontSize, TextAnchor.MiddleLeft);
        hint.Rect.Stretch(14, 4, 14, 4);
        hint.Color = new Vector4(0.45f, 0.47f, 0.55f, 1f);
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }
}

/// <summary>Plays a panel's open and close animations faster while the player asks for reduced motion.</summary>
public sealed class MotionPace : Behaviour
{
    /// <summary>How many times faster the animations play with reduce motion on.</summary>
    public const float ReducedSpeed = 4f;

    protected override void Update()
    {
        if (GetComponent<Animator>() is { } a) a.Speed = LookPrefs.ReduceMotion ? ReducedSpeed : 1f;
    }
}

public static partial class UiKit
{
    /// <summary>
    /// Moves what <paramref name="screen"/> holds into a frame that keeps a layout of at least
    /// <paramref name="minSize"/> whole: with a large UI scale the canvas gets smaller than such a screen can
    /// reflow to, and it then shows smaller instead of cut off.
    /// </summary>
    public static RectTransform HoldLayout(Transform screen, Vector2 minSize)
    {
        var frame = Widget("Layout", screen);
        var children = new List<Transform>();
        for (int i = 0; i < screen.ChildCount; i++) if (screen.GetChild(i) != frame.Transform) children.Add(screen.GetChild(i));
        foreach (var c in children) c.SetParent(frame.Transform, false);
        var fit = frame.GameObject.AddComponent<FitInside>();
        fit.MinSize = minSize;
        fit.Fill = true;
        return frame;
    }

    /// <summary>Shrinks a block of fixed size when its parent, less <paramref name="reserve"/>, has no room for it.</summary>
    public static FitInside FitBlock(RectTransform block, Vector2 reserve = default)
    {
        var fit = block.GameObject.AddComponent<FitInside>();
        fit.Reserve = reserve;
        return fit;
    }
}
