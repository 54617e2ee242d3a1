using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;

namespace Orvanta.Game.Screens;

/// <summary>The hub's part of the widget kit: cards with depth, raised buttons that answer the pointer, icons, counters and dialogs.</summary>
public static partial class UiKit
{
    public static readonly Vector4 BarColor = new(0.07f, 0.09f, 0.18f, 0.94f);
    public static readonly Vector4 CardColor = new(0.13f, 0.16f, 0.3f, 1f);
    public static readonly Vector4 RowColor = new(0.17f, 0.2f, 0.36f, 1f);
    public static readonly Vector4 RowAltColor = new(0.22f, 0.24f, 0.42f, 1f);
    public static readonly Vector4 OwnRowColor = new(0.42f, 0.3f, 0.12f, 1f);
    public static readonly Vector4 GoodColor = new(0.66f, 0.95f, 0.19f, 1f);
    public static readonly Vector4 BadColor = new(1f, 0.61f, 0.61f, 1f);
    public static readonly Vector4 GoButtonColor = new(0.28f, 0.72f, 0.36f, 1f);
    public static readonly Vector4 SocialColor = new(0.26f, 0.4f, 0.75f, 1f);
    public static readonly Vector4 LockedColor = new(0.26f, 0.28f, 0.38f, 1f);

    private static Vector4 Darker(Vector4 c, float by) => new(c.X * by, c.Y * by, c.Z * by, c.W);

    /// <summary>
    /// A rounded card with depth: a darker lip along its foot under the face. Children go on the returned
    /// root; the face is its first child, so everything added later draws over it.
    /// </summary>
    public static Image Card(string name, Transform parent, Vector4 color, float cornerRadius = 18, float depth = 6)
    {
        var lip = Panel(name, parent, Darker(color, 0.55f) with { W = color.W }, cornerRadius);
        lip.RaycastTarget = true;
        var face = Panel("Face", lip.Transform, color, cornerRadius);
        face.Rect.Stretch(0, 0, 0, depth);
        face.RaycastTarget = false;
        return lip;
    }

    /// <summary>
    /// A raised button: a face over a darker lip, a label with a shadow, an optional icon left of the label;
    /// it grows under the pointer and sinks while pressed.
    /// </summary>
    public static Button RaisedButton(string name, Transform parent, string label, Vector4 color, Action onClick, float fontSize = 28, Sprite? icon = null)
    {
        var button = Button(name, parent, label, color, onClick, fontSize);
        var lip = button.GetComponent<Image>()!;
        lip.Color = Darker(color, 0.55f);
        lip.CornerRadius = 14;
        var face = Panel("Face", button.Transform, color, 14);
        face.Rect.Stretch(0, 0, 0, 5);
        face.RaycastTarget = false;
        face.Transform.SetAsFirstSibling();
        // a lighter band on the top half reads as light falling on the face
        var shine = Panel("Shine", face.Transform, new Vector4(1, 1, 1, 0.12f), 14);
        shine.Rect.Stretch(3, 3, 3, 0);
        shine.Rect.AnchorMax = new Vector2(1, 0.5f);
        shine.RaycastTarget = false;
        button.TargetGraphic = lip;
        button.HighlightedColor = new Vector4(1.12f, 1.12f, 1.12f, 1f);
        button.PressedColor = new Vector4(0.85f, 0.85f, 0.85f, 1f);
        var text = button.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        text.Shadow = true;
        text.Rect.Stretch(icon == null ? 6 : fontSize * 1.9f, 0, 6, 5);
        if (icon != null)
        {
            var img = Icon("Icon", button.Transform, icon, fontSize * 1.3f);
            img.Rect.Place(new Vector2(0, 0.5f), new Vector2(fontSize * 0.45f, -2.5f), new Vector2(fontSize * 1.3f, fontSize * 1.3f), new Vector2(0, 0.5f));
            if (label.Length == 0)
            {
                img.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -2.5f), new Vector2(fontSize * 1.3f, fontSize * 1.3f));
                text.GameObject.SetActive(false);
            }
        }
        var feedback = button.GameObject.AddComponent<PressFeedback>();
        feedback.Face = face;
        feedback.FaceColor = color;
        return button;
    }

    /// <summary>Gives a raised button another colour (a chosen tab, say): its face and the lip under it.</summary>
    public static void Tint(Button button, Vector4 color)
    {
        if (button.GetComponent<Image>() is { } lip) lip.Color = Darker(color, 0.55f);
        if (button.GetComponent<PressFeedback>() is not { } feedback) return;
        feedback.FaceColor = color;
        if (feedback.Face != null) feedback.Face.Color = color;
    }

    /// <summary>An icon picture that keeps its shape and lets the pointer through.</summary>
    public static Image Icon(string name, Transform parent, Sprite sprite, float size)
    {
        var img = Widget(name, parent).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        img.Rect.SizeDelta = new Vector2(size, size);
        return img;
    }

    /// <summary>A counter of the top bar: a dark pill with its icon standing over the left end and the number in it.</summary>
    public static Text Counter(string name, Transform parent, Sprite icon, out RectTransform pill)
    {
        var back = Panel(name, parent, new Vector4(0.03f, 0.04f, 0.1f, 0.85f), 20);
        back.RaycastTarget = false;
        pill = back.Rect;
        var i = Icon("Icon", back.Transform, icon, 50);
        i.Rect.Place(new Vector2(0, 0.5f), new Vector2(-14, 0), new Vector2(50, 50), new Vector2(0, 0.5f));
        var text = Label("Value", back.Transform, "0", 26);
        text.Rect.Stretch(42, 0, 12, 0);
        text.Shadow = true;
        return text;
    }

    /// <summary>A small round badge with a number or mark, for buttons that have something waiting.</summary>
    public static Image Badge(string name, Transform parent, string mark)
    {
        var dot = Panel(name, parent, new Vector4(0.92f, 0.2f, 0.25f, 1f), 13);
        dot.RaycastTarget = false;
        dot.Rect.Place(new Vector2(1, 0), new Vector2(6, -6), new Vector2(26, 26), new Vector2(1, 0));
        var t = Label("Mark", dot.Transform, mark, 18);
        t.Rect.Stretch();
        return dot;
    }

    /// <summary>
    /// A dialog over everything: a dim over the screen that catches the pointer, and a card with a title.
    /// It opens and closes with the screens' animation; children go on the returned card.
    /// </summary>
    public static Image DialogCard(string name, Transform parent, string title, Vector2 size, out GameObject root)
    {
        var holder = Widget(name, parent);
        holder.Stretch();
        var dim = holder.GameObject.AddComponent<Image>();
        dim.Color = new Vector4(0.02f, 0.03f, 0.08f, 0.72f);
        var card = Card("Card", holder.Transform, CardColor, 22, 8);
        card.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        // a large UI scale leaves a smaller canvas: the card shrinks rather than run off it
        FitBlock(card.Rect, new Vector2(24, 24));
        var t = Label("Title", card.Transform, title, HeadingSize);
        t.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(size.X - 40, 44), new Vector2(0.5f, 0));
        t.GradientEnabled = true;
        t.Shadow = true;
        root = holder.GameObject;
        root.AddComponent<KitDialog>();
        return card;
    }

    /// <summary>A screen title with the kit's warm gradient.</summary>
    public static Text Title(string name, Transform parent, string value, float size = 40)
    {
        var t = Label(name, parent, value, size);
        t.GradientEnabled = true;
        t.Shadow = true;
        return t;
    }
}

/// <summary>Makes a control grow a little under the pointer and sink while pressed, easing between the two.</summary>
public sealed class PressFeedback : Behaviour
{
    public float HoverScale = 1.05f, PressScale = 0.94f, Speed = 18f;
    /// <summary>A face on a child object, tinted by the control's state like the control's own graphic.</summary>
    public Image? Face;
    public Vector4 FaceColor = Vector4.One;
    private Selectable? control;

    protected override void Start() => control = GetComponent<Selectable>();

    protected override void Update()
    {
        bool focused = control != null && UISystem.Of(World).FocusShown && ReferenceEquals(UISystem.Of(World).Selected, control);
        float target = control == null || !control.IsInteractable ? 1f : control.IsPressed ? PressScale : control.IsHovered || focused ? HoverScale : 1f;
        float s = Transform.LocalScale.X;
        float k = Math.Clamp(Time.DeltaTime * Speed, 0f, 1f);
        s += (target - s) * k;
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (Face != null && control != null) Face.Color = FaceColor * control.Tint;
    }
}

/// <summary>A kit dialog: opens and closes with the screens' animation, and Escape closes it like any open dialog.</summary>
public sealed class KitDialog : Behaviour, IDialog
{
    public bool IsOpen { get; private set; }
    /// <summary>Called when Escape closes the dialog (its cancel action).</summary>
    public Action? OnEscape;

    public void Open()
    {
        GameObject.SetActive(true);
        GetComponent<Engine.Animation.Animator>()?.SetTrigger(UIController.OpenTrigger);
        IsOpen = true;
        UISystem.Of(World).OpenDialog(this);
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        GetComponent<Engine.Animation.Animator>()?.SetTrigger(UIController.CloseTrigger);
        UISystem.Of(World).DialogClosed(this);
    }

    public void CloseDialog()
    {
        var escape = OnEscape;
        Close();
        escape?.Invoke();
    }
}
