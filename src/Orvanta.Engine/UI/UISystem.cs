using System.Numerics;
using Orvanta.Engine.Core;

namespace Orvanta.Engine.UI;

public enum UIDrawKind { Rect, Image, Text, Caret }

/// <summary>One thing for the window to draw, in screen pixels, in drawing order.</summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    /// <summary>The unrotated rectangle (for text: the line's box).</summary>
    public UIRect Rect;
    /// <summary>Clockwise degrees about the rectangle's centre.</summary>
    public float Rotation;
    public Vector4 Color;
    public Sprite? Sprite;
    public Vector2 TextureOffset;
    public ImageType ImageType;
    public FillMethod FillMethod;
    public float Fill;
    public float CornerRadius;
    public string? Text;
    public float FontSize;
    public bool Gradient;
    public Vector4 GradientTop;
    public Vector4 GradientBottom;
    public bool Shadow;
    /// <summary>A rectangle drawn as a line of this many pixels just outside its edge (the focus ring); 0 fills it.</summary>
    public float Outline;
    /// <summary>Drawing is cut to this rectangle when set (scroll views).</summary>
    public UIRect? Clip;
    public GameObject Source;
}

/// <summary>
/// The UI of one world: its canvases, pointer and keyboard handling, hit testing in drawing order,
/// the keyboard focus, the stack of open dialogs, and the draw list the window program renders.
/// </summary>
public sealed partial class UISystem
{
    /// <summary>Pixels the pointer must move with the button held before a drag begins.</summary>
    public const float DragThreshold = 8f;

    private readonly List<Canvas> canvases = [];
    private readonly List<IDialog> dialogs = [];
    private readonly PointerEventData pointer = new();
    private World? world;
    private Component? hovered;
    private IPointerClickHandler? pressClick;
    private GameObject? pressObject;
    private Component? dragTarget;
    private bool eligibleForClick;
    private bool pressActive;
    private Vector2 lastPosition;
    private IKeyboardFocus? focus;

    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public static UISystem Of(World world)
    {
        var s = world.Static<UISystem>();
        if (s.world == null)
        {
            s.world = world;
            world.AfterRoutines += s.Process;
        }
        return s;
    }

    public static UISystem Current => Of(World.Current);

    internal void AddCanvas(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    // ---- dialogs ----

    /// <summary>Marks a dialog as open (on top of the others).</summary>
    public void OpenDialog(IDialog d) { dialogs.Remove(d); dialogs.Add(d); }
    public void DialogClosed(IDialog d) => dialogs.Remove(d);
    public bool HasOpenDialog => LiveDialogs().Any();
    public IDialog? TopDialog => LiveDialogs().LastOrDefault();

    /// <summary>Closes the topmost open dialog; false when none is open.</summary>
    public bool CloseTopDialog()
    {
        var top = TopDialog;
        if (top == null) return false;
        dialogs.Remove(top);
        top.CloseDialog();
        return true;
    }

    private IEnumerable<IDialog> LiveDialogs()
    {
        dialogs.RemoveAll(d => d is EngineObject o && o.IsDestroyed);
        return dialogs.Where(d => d is not Behaviour b || b.IsActiveAndEnabled);
    }

    // ---- Escape ----

    private readonly List<IBackHandler> backHandlers = [];

    /// <summary>Raised when Escape found nothing to step back from (no field, dialog or handler took it).</summary>
    public event Action? UnhandledEscape;

    public void AddBackHandler(IBackHandler h) { backHandlers.Remove(h); backHandlers.Add(h); }
    public void RemoveBackHandler(IBackHandler h) => backHandlers.Remove(h);

    /// <summary>
    /// Escape, one step at a time: a field being typed in lets go of the keyboard, else the topmost dialog
    /// closes, else the newest back handler steps back; false when none of them took it.
    /// </summary>
    public bool Escape()
    {
        if (focus != null) { Focus(null); return true; }
        if (CloseTopDialog()) return true;
        backHandlers.RemoveAll(h => h is EngineObject o && o.IsDestroyed);
        for (int i = backHandlers.Count - 1; i >= 0; i--)
        {
            var h = backHandlers[i];
            if (h is Behaviour b && !b.IsActiveAndEnabled) continue;
            if (h.OnBack()) return true;
        }
        return false;
    }

    // ---- taps ----

    /// <summary>
    /// Whether the player tapped the game this frame: the primary pointer went down where no UI catches
    /// it, or a tap key (<see cref="TapKeys"/>: Space and Enter unless rebound) was pressed while no field is
    /// being typed in and no dialog is open, or the pad's A was pressed so too while no control shows the focus.
    /// </summary>
    public bool GameTapThisFrame()
    {
        if (world == null) return false;
        var input = world.Input;
        if (input.PointerPressed && !IsPointerOverUI) return true;
        if (TapKeys.AnyDown(input) && focus == null && !HasOpenDialog) return true;
        // the pad's A presses the control whose focus shows, and taps the game when none does
        return input.GetPadDown(PadButton.A) && focus == null && !HasOpenDialog && !FocusShown;
    }

    // ---- focus ----

    /// <summary>Moves the keyboard to the next (or previous) field of the same canvas, in the order they sit there.</summary>
    public void FocusNext(InputField from, bool backwards)
    {
        var root = from.GetComponentInParent<Canvas>()?.GameObject ?? from.GameObject;
        var fields = root.GetComponentsInChildren<InputField>(false).Where(f => f.IsInteractable && f.IsActiveAndEnabled).ToList();
        int at = fields.IndexOf(from);
        if (fields.Count == 0 || at < 0) return;
        Focus(fields[(at + (backwards ? fields.Count - 1 : 1)) % fields.Count]);
    }

    public void Focus(IKeyboardFocus? target)
    {
        if (ReferenceEquals(focus, target)) return;
        var old = focus;
        focus = target;
        old?.OnBlur();
        target?.OnFocus();
    }

    // ---- drawing order and hit testing ----

    private readonly List<Canvas> ordered = [];
    private readonly List<(Graphic, UIRect?)> targets = [];

    /// <summary>Canvases in drawing order: by sort order, then by when they were enabled. The list is reused by the next call.</summary>
    public List<Canvas> OrderedCanvases()
    {
        // a stable insertion sort by sort order: few canvases, and this runs every frame
        var list = ordered;
        list.Clear();
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            int at = list.Count;
            while (at > 0 && list[at - 1].SortOrder > c.SortOrder) at--;
            list.Insert(at, c);
        }
        return list;
    }

    /// <summary>The graphics that catch the pointer, in drawing order (the last is on top). The list is reused by the next call.</summary>
    public IReadOnlyList<(Graphic Graphic, UIRect? Clip)> RaycastTargetsInOrder()
    {
        var result = targets;
        result.Clear();
        var canvasList = OrderedCanvases();
        for (int i = 0; i < canvasList.Count; i++) Collect(canvasList[i].GameObject, null, true, result);
        return result;
    }

    private static void Collect(GameObject go, UIRect? clip, bool blocks, List<(Graphic, UIRect?)> into)
    {
        if (!go.ActiveInHierarchy) return;
        // indexed loops: this walks every UI object every frame, and interface enumerators would allocate
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is CanvasGroup { Enabled: true, BlocksRaycasts: false }) blocks = false;
            if (comp is RectMask { Enabled: true } && go.GetComponent<RectTransform>() is { } rt)
                clip = clip is { } c ? c.Intersect(rt.ScreenRect) : rt.ScreenRect;
        }
        // nothing below an object that lets the pointer through can catch it: no need to walk further
        if (!blocks) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true } g) into.Add((g, clip));
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, clip, blocks, into);
    }

    /// <summary>The topmost UI object under a screen pixel, or null.</summary>
    public GameObject? Raycast(Vector2 pixel)
    {
        var targets = RaycastTargetsInOrder();
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var (g, clip) = targets[i];
            if (clip is { } c && !c.Contains(pixel)) continue;
            if (g.Rect.ContainsScreenPoint(pixel)) return g.GameObject;
        }
        return null;
    }

    /// <summary>Whether the pointer is over a UI element that catches it (so a tap there is not a tap on the game).</summary>
    public bool IsPointerOverUI => world != null && Raycast(world.Input.PointerPosition) != null;

    private static T? FindHandler<T>(GameObject? go, out GameObject? owner) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is T h && c is not Behaviour { Enabled: false })
                {
                    owner = t.GameObject;
                    return h;
                }
        owner = null;
        return null;
    }

    private float ScaleAt(GameObject? go) => go?.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;

    // ---- per-frame input ----

    /// <summary>Handles this frame's pointer and keyboard; runs after the routines of each frame.</summary>
    public void Process(float dt)
    {
        // a frame run unseen (a replay's steps) leaves the pointer's presses and drags to the frames that show
        if (world == null || world.InUnseenFrame) return;
        var input = world.Input;
        var pos = input.PointerPosition;
        bool any = canvases.Count > 0;
        GameObject? hit = any ? Raycast(pos) : null;
        pointer.Position = pos;
        pointer.ScaleFactor = ScaleAt(hit);

        var enter = FindHandler<IPointerEnterHandler>(hit, out _) as Component;
        if (!ReferenceEquals(enter, hovered))
        {
            if (hovered is IPointerExitHandler exit && !hovered.IsDestroyed) exit.OnPointerExit(pointer);
            hovered = enter;
            (enter as IPointerEnterHandler)?.OnPointerEnter(pointer);
        }

        if (input.PointerPressed)
        {
            pressActive = true;
            eligibleForClick = true;
            pointer.PressPosition = pos;
            pointer.Delta = Vector2.Zero;
            pointer.Dragging = false;
            lastPosition = pos;
            pressObject = hit;
            FindHandler<IPointerDownHandler>(hit, out _)?.OnPointerDown(pointer);
            pressClick = FindHandler<IPointerClickHandler>(hit, out var clickOwner);
            pointer.PointerPress = clickOwner;
            dragTarget = FindHandler<IDragHandler>(hit, out _) as Component;
            // clicking anywhere but the focused field ends its editing
            if (focus != null && !ReferenceEquals(pressClick, focus)) Focus(null);
        }

        if (pressActive && (input.PointerHeld || input.PointerReleased))
        {
            var delta = pos - lastPosition;
            if (!pointer.Dragging && dragTarget != null && Vector2.Distance(pos, pointer.PressPosition) > DragThreshold)
            {
                pointer.Dragging = true;
                pointer.PointerDrag = dragTarget.GameObject;
                eligibleForClick = false;
                pointer.ScaleFactor = ScaleAt(dragTarget.GameObject);
                (dragTarget as IBeginDragHandler)?.OnBeginDrag(pointer);
                // the threshold's distance is part of the drag
                delta = pos - pointer.PressPosition;
            }
            if (pointer.Dragging && delta != Vector2.Zero && dragTarget is IDragHandler dh && !dragTarget.IsDestroyed)
            {
                pointer.Delta = delta;
                dh.OnDrag(pointer);
            }
        }

        if (pressActive && input.PointerReleased)
        {
            FindHandler<IPointerUpHandler>(pressObject, out _)?.OnPointerUp(pointer);
            if (pointer.Dragging && dragTarget is IEndDragHandler end && !dragTarget.IsDestroyed) end.OnEndDrag(pointer);
            if (eligibleForClick && pressClick != null)
            {
                var releaseClick = FindHandler<IPointerClickHandler>(hit, out _);
                if (ReferenceEquals(releaseClick, pressClick) && pressClick is not EngineObject { IsDestroyed: true })
                    pressClick.OnPointerClick(pointer);
            }
            pressActive = false;
            pressClick = null;
            pressObject = null;
            dragTarget = null;
            pointer.Dragging = false;
            pointer.PointerDrag = null;
        }

        if (input.ScrollDelta != 0 && hit != null)
        {
            pointer.ScrollDelta = input.ScrollDelta;
            FindHandler<IScrollHandler>(hit, out _)?.OnScroll(pointer);
        }

        if (focus is Behaviour fb && (fb.IsDestroyed || !fb.IsActiveAndEnabled)) Focus(null);
        bool typing = focus != null;
        // the pad's B steps back as Escape does
        if ((input.GetKeyDown(KeyCode.Escape) || input.GetPadDown(PadButton.B)) && !Escape()) UnhandledEscape?.Invoke();
        else focus?.OnKeyboard(input, Clipboard);
        if (any) Navigate(input, dt, typing);
        lastPosition = pos;
    }

    // ---- draw list ----

    private readonly List<UIDrawCommand> drawList = [];

    /// <summary>Everything the canvases show this frame, in drawing order. The list is reused by the next call.</summary>
    public List<UIDrawCommand> BuildDrawList()
    {
        var list = drawList;
        list.Clear();
        float time = world == null ? 0 : (float)world.Time.TimeAsDouble;
        foreach (var c in OrderedCanvases()) Emit(c.GameObject, null, 1f, list, time);
        return list;
    }

    private void Emit(GameObject go, UIRect? clip, float alpha, List<UIDrawCommand> into, float time)
    {
        if (!go.ActiveInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        Selectable? selectable = null;
        // indexed loops: this runs for every UI object every frame, and interface enumerators would allocate
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is CanvasGroup { Enabled: true } g) alpha *= g.Alpha;
            if (comp is Selectable { Enabled: true } s) selectable = s;
        }
        if (alpha <= 0.001f) return;
        if (rt != null)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic { Enabled: true } graphic || graphic is InputBlocker) continue;
                var color = graphic.Color;
                if (selectable != null && ReferenceEquals(selectable.TargetGraphic, graphic)) color *= selectable.Tint;
                color.W *= alpha;
                if (color.W <= 0.001f) continue;
                if (graphic is Image img) into.Add(ImageCommand(img, rt, color, clip));
                else if (graphic is Text txt) EmitText(txt, rt, color, alpha, clip, into);
            }
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RectMask { Enabled: true }) clip = clip is { } c ? c.Intersect(rt.ScreenRect) : rt.ScreenRect;
        }
        foreach (var child in go.Transform.Children) Emit(child.GameObject, clip, alpha, into, time);
        if (selectable is InputField { IsFocused: true } field && ((int)(time * 2)) % 2 == 0) EmitCaret(field, clip, into);
        if (rt != null && selectable != null && (ReferenceEquals(selectable, ringOn) || ReferenceEquals(selectable, selected)))
            EmitFocusRing(selectable, rt, clip, alpha, into, time);
    }

    private static (UIRect Rect, float Rotation, float Scale) Placement(RectTransform rt)
    {
        var m = rt.ToScreen;
        var local = rt.LocalRect;
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        var centre = Vector2.Transform(local.Center, m);
        var size = new Vector2(local.Width * sx, local.Height * sy);
        return (new UIRect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y), rt.ScreenRotation, sy);
    }

    private static UIDrawCommand ImageCommand(Image img, RectTransform rt, Vector4 color, UIRect? clip)
    {
        var (rect, rot, scale) = Placement(rt);
        if (img.PreserveAspect && img.Sprite is { } sp && sp.Rect.Height > 0)
        {
            float aspect = sp.Rect.Width / sp.Rect.Height;
            float w = rect.Width, h = rect.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            rect = new UIRect(rect.Center.X - w / 2, rect.Center.Y - h / 2, w, h);
        }
        return new UIDrawCommand
        {
            Kind = img.Sprite == null ? UIDrawKind.Rect : UIDrawKind.Image,
            Rect = rect, Rotation = rot, Color = color, Sprite = img.Sprite,
            TextureOffset = img.TextureOffset, ImageType = img.Type, FillMethod = img.FillMethod,
            Fill = img.Type == ImageType.Filled ? img.FillAmount : 1f,
            CornerRadius = img.CornerRadius * scale, Clip = clip, Source = img.GameObject,
        };
    }

    private void EmitText(Text txt, RectTransform rt, Vector4 color, float alpha, UIRect? clip, List<UIDrawCommand> into)
    {
        if (string.IsNullOrEmpty(txt.Value)) return;
        var (rect, _, scale) = Placement(rt);
        float size = txt.FontSize * scale;
        var lines = txt.PlacedLines(size, rect, TextMeasurer);
        if (lines.Count == 0) return;
        float top = rect.Y + lines[0].At.Y, bottom = rect.Y + lines[^1].At.Y + size;
        foreach (var (line, offset, width) in lines)
        {
            var at = offset + new Vector2(rect.X, rect.Y);
            var cmd = new UIDrawCommand
            {
                Kind = UIDrawKind.Text, Rect = new UIRect(at.X, at.Y, width, size), Color = color, Text = line,
                FontSize = size, Shadow = txt.Shadow, Clip = clip, Source = txt.GameObject,
            };
            if (txt.GradientEnabled)
            {
                float span = Math.Max(1, bottom - top);
                var a = txt.GradientTop * color; var b = txt.GradientBottom * color;
                cmd.Gradient = true;
                cmd.GradientTop = Vector4.Lerp(a, b, (at.Y - top) / span);
                cmd.GradientBottom = Vector4.Lerp(a, b, (at.Y + size - top) / span);
                cmd.GradientTop.W = txt.GradientTop.W * color.W;
                cmd.GradientBottom.W = txt.GradientBottom.W * color.W;
            }
            into.Add(cmd);
        }
    }

    private void EmitCaret(InputField field, UIRect? clip, List<UIDrawCommand> into)
    {
        var label = field.TextComponent;
        if (label == null || label.GameObject.GetComponent<RectTransform>() is not { } rt) return;
        var (rect, _, scale) = Placement(rt);
        float size = label.FontSize * scale;
        var text = field.Text;
        var placed = TextLayout.Place(text.Length == 0 ? " " : text, size, rect, label.Alignment, false, TextMeasurer);
        var first = placed[0];
        float x = text.Length == 0 ? first.At.X : first.At.X + TextMeasurer.Measure(text[..Math.Min(field.CaretPosition, text.Length)], size).X;
        into.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Caret, Rect = new UIRect(x, first.At.Y, Math.Max(1.5f, scale * 2), size),
            Color = label.Color, Clip = clip, Source = field.GameObject,
        });
    }
}
