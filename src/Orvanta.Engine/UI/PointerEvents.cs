using System.Numerics;
using Orvanta.Engine.Core;

namespace Orvanta.Engine.UI;

/// <summary>The primary pointer as a UI handler sees it.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last event, in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public GameObject? PointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public float ScrollDelta { get; internal set; }
    /// <summary>Screen pixels per reference unit of the canvas the pointer is over.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Receives the keyboard while selected (input fields).</summary>
public interface IKeyboardFocus
{
    void OnFocus();
    void OnBlur();
    void OnKeyboard(InputState input, IClipboard clipboard);
}

/// <summary>The system clipboard; the window program provides the real one.</summary>
public interface IClipboard
{
    string Get();
    void Set(string text);
}

/// <summary>A clipboard inside the program, for tests and headless runs.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";
    public string Get() => text;
    public void Set(string value) => text = value ?? "";
}

/// <summary>Measures text for layout; the window program provides one backed by its font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of <paramref name="text"/> at <paramref name="fontSize"/> (same units).</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>An estimate used when no font is loaded (headless).</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}

/// <summary>
/// Something on screen that Escape steps back from when no dialog is open (a race pauses, matchmaking
/// cancels); the newest enabled handler is asked first. True when it took the key.
/// </summary>
public interface IBackHandler
{
    bool OnBack();
}

/// <summary>A dialog that the Escape key can close; open dialogs form a stack, the newest on top.</summary>
public interface IDialog
{
    void CloseDialog();
}
