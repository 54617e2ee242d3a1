using System.Numerics;

namespace Orvanta.Engine.Core;

public enum KeyCode
{
    None, Space, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, BackQuote,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    LeftControl, RightControl, LeftShift, RightShift,
    LeftBracket, RightBracket,
}

/// <summary>The buttons of a gamepad, by their place on an Xbox-style pad (A below, B right).</summary>
public enum PadButton { A, B, X, Y, Up, Down, Left, Right, Start, Back, LeftShoulder, RightShoulder }

/// <summary>What the player used last: hints show its glyphs, and the focus ring shows for keys and pads.</summary>
public enum InputDevice { Mouse, Keyboard, Pad }

/// <summary>
/// Input seen during one frame. The host (window or test) fills it before the frame runs;
/// the press and release edges clear at the end of the frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> held = [];
    private readonly HashSet<KeyCode> pressed = [];
    private readonly HashSet<KeyCode> released = [];
    private readonly System.Text.StringBuilder typed = new();
    private readonly HashSet<PadButton> padHeld = [];
    private readonly HashSet<PadButton> padPressed = [];
    private readonly HashSet<PadButton> padReleased = [];
    private Vector2 pointerPosition;
    private Vector2 leftStick;

    /// <summary>How far the stick must lean before it counts (and before it makes the pad the last device).</summary>
    public const float StickDeadZone = 0.35f;

    /// <summary>Primary pointer (mouse button 0 or the first touch) in screen pixels, origin top left.</summary>
    public Vector2 PointerPosition
    {
        get => pointerPosition;
        set
        {
            // a host sets the pointer every frame: only a real move makes the mouse the last device
            if (Vector2.DistanceSquared(value, pointerPosition) > 4f) LastDevice = InputDevice.Mouse;
            pointerPosition = value;
        }
    }

    /// <summary>The device the player touched last.</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Mouse;

    /// <summary>The left stick, each axis from -1 to 1, y down.</summary>
    public Vector2 LeftStick
    {
        get => leftStick;
        set
        {
            if (value.Length() > StickDeadZone) LastDevice = InputDevice.Pad;
            leftStick = value;
        }
    }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float ScrollDelta { get; set; }
    /// <summary>Text typed this frame, for input fields.</summary>
    public string TypedText => typed.ToString();
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public void PointerDown(Vector2? position = null)
    {
        if (position is { } p) PointerPosition = p;
        if (!PointerHeld) PointerPressed = true;
        PointerHeld = true;
        LastDevice = InputDevice.Mouse;
    }

    public void PointerUp(Vector2? position = null)
    {
        if (position is { } p) PointerPosition = p;
        if (PointerHeld) PointerReleased = true;
        PointerHeld = false;
    }

    /// <summary>A press and release within one frame.</summary>
    public void Tap(Vector2? position = null)
    {
        PointerDown(position);
        PointerHeld = false;
        PointerReleased = true;
    }

    public void KeyDown(KeyCode key)
    {
        if (held.Add(key)) pressed.Add(key);
        LastDevice = InputDevice.Keyboard;
    }

    public void KeyUp(KeyCode key)
    {
        if (held.Remove(key)) released.Add(key);
    }

    /// <summary>A key pressed and released within one frame.</summary>
    public void KeyTap(KeyCode key)
    {
        pressed.Add(key);
        released.Add(key);
        LastDevice = InputDevice.Keyboard;
    }

    public void PadDown(PadButton button)
    {
        if (padHeld.Add(button)) padPressed.Add(button);
        LastDevice = InputDevice.Pad;
    }

    public void PadUp(PadButton button)
    {
        if (padHeld.Remove(button)) padReleased.Add(button);
    }

    /// <summary>A pad button pressed and released within one frame.</summary>
    public void PadTap(PadButton button)
    {
        padPressed.Add(button);
        padReleased.Add(button);
        LastDevice = InputDevice.Pad;
    }

    public bool GetPad(PadButton button) => padHeld.Contains(button);
    public bool GetPadDown(PadButton button) => padPressed.Contains(button);
    public bool GetPadUp(PadButton button) => padReleased.Contains(button);

    public void Type(string text) => typed.Append(text);

    public bool GetKey(KeyCode key) => held.Contains(key);
    public bool GetKeyDown(KeyCode key) => pressed.Contains(key);
    public bool GetKeyUp(KeyCode key) => released.Contains(key);
    public bool AnyKeyDown => pressed.Count > 0;

    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        ScrollDelta = 0;
        if (pressed.Count > 0) pressed.Clear();
        if (released.Count > 0) released.Clear();
        if (padPressed.Count > 0) padPressed.Clear();
        if (padReleased.Count > 0) padReleased.Clear();
        if (typed.Length > 0) typed.Clear();
    }
}

/// <summary>Input of the current world.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;

    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static Vector2 MousePosition => S.PointerPosition;
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static bool GetPadDown(PadButton button) => S.GetPadDown(button);
    public static InputDevice LastDevice => S.LastDevice;
    /// <summary>A tap on the game this frame (pointer, a tap key or the pad's A); the one rule is <see cref="UI.UISystem.GameTapThisFrame"/>.</summary>
    public static bool TapDown
    {
        get
        {
            var world = World.Current;
            if (world.Existing<UI.UISystem>() is not null) return UI.UISystem.Of(world).GameTapThisFrame();
            // a world that never had screens (a race nobody watches) has no pointer over any, no dialog and no
            // focused field: the same answer, without making the screens' system to step every frame
            var input = world.Input;
            return input.PointerPressed || TapKeys.AnyDown(input) || input.GetPadDown(PadButton.A);
        }
    }
}
