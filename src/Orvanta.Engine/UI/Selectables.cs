using System.Numerics;
using Orvanta.Engine.Core;

namespace Orvanta.Engine.UI;

/// <summary>A control that can be switched off (<see cref="Interactable"/>) and tints its graphic by state.</summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable { get; set; } = true;
    /// <summary>The keys and the pad can move the focus here (false for controls the race's own taps stand for).</summary>
    public bool Navigable { get; set; } = true;
    /// <summary>The screen's main control: the focus starts here when the screen opens.</summary>
    public bool FocusFirst { get; set; }
    /// <summary>The graphic tinted by state; the image on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Vector4 NormalColor { get; set; } = Vector4.One;
    public Vector4 HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f, 1f);
    public Vector4 PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f, 1f);
    public Vector4 DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable => Interactable && CanvasGroup.InteractableAt(GameObject);

    /// <summary>The multiplier the renderer applies to the target graphic's colour.</summary>
    public Vector4 Tint => !IsInteractable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
        TargetGraphic ??= GameObject.GetComponent<Image>();
    }

    public void OnPointerEnter(PointerEventData e) => IsHovered = true;
    public void OnPointerExit(PointerEventData e) { IsHovered = false; IsPressed = false; }
    public void OnPointerDown(PointerEventData e) { if (IsInteractable) IsPressed = true; }
    public void OnPointerUp(PointerEventData e) => IsPressed = false;
}

/// <summary>A button: a click while interactable invokes <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code (keyboard shortcuts, tests), with the same checks as a pointer click.</summary>
    public void Press() => OnPointerClick(new PointerEventData());
}

/// <summary>
/// A one-line (or multi-line) text entry: click to focus, type, Backspace/Delete, Left/Right/Home/End,
/// Ctrl+V to paste, Ctrl+C to copy the text, Ctrl+A to select all (typing then replaces it),
/// Enter (one-line) or clicking elsewhere ends editing.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IKeyboardFocus
{
    private string text = "";

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>The label that shows the text (a child usually).</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Text? Placeholder { get; set; }
    public bool ReadOnly { get; set; }
    public bool MultiLine { get; set; }
    /// <summary>Shows one '*' per character (passwords); copying is refused.</summary>
    public bool Masked { get; set; }
    /// <summary>Most characters accepted; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    /// <summary>Enter in a one-line field: the dialog's default action (raised after editing ends).</summary>
    public UIEvent<string> OnSubmit { get; } = new();
    public bool IsFocused { get; private set; }
    /// <summary>Caret index in the text.</summary>
    public int CaretPosition { get; private set; }
    /// <summary>All the text is selected (Ctrl+A); the next edit replaces it.</summary>
    public bool AllSelected { get; private set; }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (!MultiLine) value = value.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != text;
        text = value;
        CaretPosition = Math.Clamp(CaretPosition, 0, text.Length);
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    protected internal override void Start() => Refresh();

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Value = Masked ? new string('*', text.Length) : text;
        if (Placeholder != null) Placeholder.GameObject.SetActive(text.Length == 0);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        UISystem.Of(World).Focus(this);
    }

    public void Focus() => UISystem.Of(World).Focus(this);

    public void OnFocus()
    {
        IsFocused = true;
        CaretPosition = text.Length;
        AllSelected = false;
    }

    public void OnBlur()
    {
        if (!IsFocused) return;
        IsFocused = false;
        AllSelected = false;
        OnEndEdit.Invoke(text);
    }

    public void OnKeyboard(InputState input, IClipboard clipboard)
    {
        if (!IsInteractable) { UISystem.Of(World).Focus(null); return; }
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        if (ctrl && input.GetKeyDown(KeyCode.C) && !Masked) clipboard.Set(text);
        if (ctrl && input.GetKeyDown(KeyCode.A)) { AllSelected = true; CaretPosition = text.Length; }
        if (input.GetKeyDown(KeyCode.Left)) { AllSelected = false; CaretPosition = Math.Max(0, CaretPosition - 1); }
        if (input.GetKeyDown(KeyCode.Right)) { AllSelected = false; CaretPosition = Math.Min(text.Length, CaretPosition + 1); }
        if (input.GetKeyDown(KeyCode.Home)) { AllSelected = false; CaretPosition = 0; }
        if (input.GetKeyDown(KeyCode.End)) { AllSelected = false; CaretPosition = text.Length; }
        if (!ReadOnly)
        {
            if (input.GetKeyDown(KeyCode.Backspace)) Erase(before: true);
            if (input.GetKeyDown(KeyCode.Delete)) Erase(before: false);
            if (ctrl && input.GetKeyDown(KeyCode.V)) Insert(clipboard.Get());
            else if (!ctrl && input.TypedText.Length > 0) Insert(input.TypedText);
        }
        if (input.GetKeyDown(KeyCode.Tab))
        {
            bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
            UISystem.Of(World).FocusNext(this, backwards: shift);
            return;
        }
        if (input.GetKeyDown(KeyCode.Enter))
        {
            if (MultiLine && !ReadOnly) Insert("\n");
            else
            {
                UISystem.Of(World).Focus(null);
                OnSubmit.Invoke(text);
            }
        }
    }

    /// <summary>Inserts text at the caret, as typing does (printable characters only).</summary>
    public void Insert(string typed)
    {
        if (ReadOnly) return;
        var clean = new string(typed.Where(c => !char.IsControl(c) || (MultiLine && c == '\n')).ToArray());
        if (clean.Length == 0) return;
        if (AllSelected) { text = ""; CaretPosition = 0; AllSelected = false; }
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - text.Length;
            if (room <= 0) return;
            if (clean.Length > room) clean = clean[..room];
        }
        int at = Math.Clamp(CaretPosition, 0, text.Length);
        var next = text.Insert(at, clean);
        CaretPosition = at + clean.Length;
        SetText(next, notify: true);
    }

    private void Erase(bool before)
    {
        if (AllSelected) { AllSelected = false; CaretPosition = 0; SetText("", notify: true); return; }
        int at = Math.Clamp(CaretPosition, 0, text.Length);
        if (before && at > 0) { CaretPosition = at - 1; SetText(text.Remove(at - 1, 1), notify: true); }
        else if (!before && at < text.Length) SetText(text.Remove(at, 1), notify: true);
    }
}

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> by dragging or the mouse wheel,
/// kept within its bounds. Normalised positions run from 0 (top, left) to 1 (bottom, right).
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    /// <summary>Reference units moved per notch of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public UIEvent<Vector2> OnValueChanged { get; } = new();
    public bool IsDragging { get; private set; }

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    private RectTransform View => Viewport ?? GameObject.GetComponent<RectTransform>()!;

    /// <summary>How far the content can move: its size beyond the viewport's, per axis (never negative).</summary>
    public Vector2 Range
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var c = Content.LocalRect.Size;
            var v = View.LocalRect.Size;
            return Vector2.Max(Vector2.Zero, c - v);
        }
    }

    /// <summary>0 shows the top of the content, 1 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => Range.Y <= 0 ? 0 : Math.Clamp(Offset.Y / Range.Y, 0, 1);
        set => SetOffset(new Vector2(Offset.X, Math.Clamp(value, 0, 1) * Range.Y));
    }

    public float HorizontalNormalizedPosition
    {
        get => Range.X <= 0 ? 0 : Math.Clamp(Offset.X / Range.X, 0, 1);
        set => SetOffset(new Vector2(Math.Clamp(value, 0, 1) * Range.X, Offset.Y));
    }

    /// <summary>How far the content has moved up and left from its rest place, in reference units.</summary>
    public Vector2 Offset { get; private set; }

    private Vector2 restPosition;
    private bool restKnown;

    private void SetOffset(Vector2 offset)
    {
        if (Content == null) return;
        if (!restKnown) { restPosition = Content.AnchoredPosition - Offset * new Vector2(-1, -1); restKnown = true; }
        var range = Range;
        offset = Vector2.Clamp(offset, Vector2.Zero, range);
        if (!Horizontal) offset.X = Offset.X;
        if (!Vertical) offset.Y = Offset.Y;
        if (offset == Offset) return;
        Offset = offset;
        Content.AnchoredPosition = restPosition - offset;
        OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }

    /// <summary>Moves the content by a delta in reference units (positive y scrolls down the list).</summary>
    public void ScrollBy(Vector2 delta) => SetOffset(Offset + delta);

    public void OnBeginDrag(PointerEventData e) => IsDragging = true;
    public void OnDrag(PointerEventData e) => ScrollBy(-e.Delta / e.ScaleFactor);
    public void OnEndDrag(PointerEventData e) => IsDragging = false;
    public void OnScroll(PointerEventData e) => ScrollBy(new Vector2(0, -e.ScrollDelta * ScrollSensitivity));
}
