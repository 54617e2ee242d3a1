using System.Diagnostics;
using System.Numerics;
using Orvanta.Engine.Audio;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.UI;
using Orvanta.Game.Sound;
using Raylib_cs;

namespace Orvanta.Desktop;

/// <summary>The Raylib window: runs a world at a steady 60 frames per second with real frame time.</summary>
public sealed partial class DesktopWindow : IRenderer, IDisposable
{
    private readonly World world;

    /// <summary>The world the window draws.</summary>
    public World World => world;
    private readonly DesktopOptions options;
    private FontSet? fonts;
    private SceneRenderer? scene;
    private UIRenderer? ui;
    private RaylibAudioDevice? audio;
    private bool quitRequested;
    private bool screenshotDone;
    private readonly Stopwatch clock = new();
    // game seconds since the first frame: --after and --click count these, so a slow machine (frames of more
    // than 0.1 s are cut short) takes its picture at the same moment of the game, not earlier
    private double gameTime;
    private QuitDialog? quitDialog;
    private readonly ScriptPlayer? script;

    /// <summary>Frames per second to hold; 0 runs as fast as possible (benchmarks).</summary>
    public int TargetFps { get; set; } = 60;
    public string Title { get; set; } = "Orvanta";
    internal FontSet? Fonts => fonts;
    internal UIRenderer? Ui => ui;
    /// <summary>Mesh renderers drawn and draw calls made in the last frame.</summary>
    public (int Objects, int DrawCalls) LastSceneFrame => scene?.LastFrame ?? (0, 0);
    /// <summary>The 3D renderer (its pass figures), once the window is open.</summary>
    public SceneRenderer? Scene => scene;

    public DesktopWindow(World world, DesktopOptions options)
    {
        this.world = world;
        this.options = options;
        if (options.Script != null) script = new ScriptPlayer(options.Script, world, world.Log);
    }

    /// <summary>The --script failed a step (it logged why).</summary>
    public bool ScriptFailed => script?.Failed ?? false;

    public int Run(string sceneName) => Run(() => world.Scenes.LoadNow(sceneName));

    /// <summary>Opens the window, loads what <paramref name="load"/> loads, and runs until quit.</summary>
    public int Run(Action load)
    {
        Open();
        load();
        return Loop();
    }

    public void Open()
    {
        // Raylib goes on after a failed start-up and crashes later, so a missing display is caught first
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowException("Could not open a window: no display is available (set DISPLAY, or run under Xvfb).");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var launch = StartDisplay();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (launch.VSync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(launch.Width, launch.Height, Title);
        if (!Raylib.IsWindowReady()) throw new WindowException("Could not open a window: no display is available (set DISPLAY, or run under Xvfb).");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(TargetFps);
        Raylib.SetWindowMinSize(320, 240);
        OpenDisplay(launch);
        if (WindowClicks.Hook() is { } why) world.Log.Debug(why);
        else world.Log.Debug("clicks are read from the window's events");

        fonts = FontSet.Load(world.Log);
        scene = new SceneRenderer();
        ui = new UIRenderer(fonts);
        var uiSystem = UISystem.Of(world);
        uiSystem.TextMeasurer = fonts;
        uiSystem.Clipboard = new RaylibClipboard();
        uiSystem.UnhandledEscape += AskToQuit;

        audio = RaylibAudioDevice.TryOpen(world.Log);
        if (audio != null)
        {
            AudioSystem.Of(world).Device = audio;
            _ = SoundBank.WarmUp();
        }

        var app = world.Static<ApplicationSettings>();
        app.OpenUrlHandler = OpenInBrowser;
        appliedFps = TargetFps;
        ApplyFrameRate();
        world.Input.ScreenWidth = Raylib.GetScreenWidth();
        world.Input.ScreenHeight = Raylib.GetScreenHeight();
        world.UseRenderer(this);
    }

    public int Loop()
    {
        while (!quitRequested && !Raylib.WindowShouldClose()) Frame();
        world.Quit();
        return ScriptFailed ? 1 : 0;
    }

    private double last = double.NaN;

    /// <summary>Runs one frame of the world on real frame time (at most 0.1 s).</summary>
    public void Frame()
    {
        if (!clock.IsRunning) clock.Start();
        double now = clock.Elapsed.TotalSeconds;
        if (double.IsNaN(last)) last = now;
        float dt = (float)Math.Min(0.1, now - last);
        last = now;
        gameTime += dt;
        ReadInput();
        script?.Frame(world.Input, dt);
        ApplyFrameRate();
        ApplyDisplay();
        if (!part.IsRunning) part.Start();
        tickStart = part.Elapsed.TotalMilliseconds;
        world.Tick(dt);
        if (options.QuitAfter is { } q && now >= q) quitRequested = true;
        if (script is { Finished: true, ShotDue: null }) quitRequested = true;
    }

    /// <summary>Time spent away from the world (the benchmark's bare frames) is not seen by it as a frame.</summary>
    public void SkipTime() => last = double.NaN;

    public bool QuitRequested => quitRequested;

    public void RequestQuit() => quitRequested = true;

    private int appliedFps;

    // the game may change the frame-rate setting; benchmarks (TargetFps 0) keep running flat out
    private void ApplyFrameRate()
    {
        if (TargetFps == 0) return;
        int wanted = WantedFrameRate();
        if (wanted == appliedFps) return;
        appliedFps = wanted;
        Raylib.SetTargetFPS(wanted);
    }

    // only http and https reach here (checked by Application.OpenURL); no shell is involved
    private bool OpenInBrowser(Uri uri)
    {
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            if (p == null) return false;
            // the opener hands the address on and ends at once; one that ends failing found no browser
            if (p.WaitForExit(BrowserCheckMs) && p.ExitCode != 0)
            {
                world.Log.Info($"No browser opened {uri.AbsoluteUri} (the opener ended with {p.ExitCode}).");
                return false;
            }
            return true;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // no opener on this machine: the screen says so and shows the address
            world.Log.Info("Could not start a browser: " + e.Message);
            return false;
        }
    }

    private const int BrowserCheckMs = 300;

    private int nextClick;
    private bool clickHeld;

    // the --click option: a press where asked once its time has come, released on the next frame
    private void ScriptedClicks(InputState input)
    {
        if (nextClick >= options.Clicks.Count) return;
        var (x, y, at) = options.Clicks[nextClick];
        var p = new System.Numerics.Vector2(x, y);
        if (clickHeld)
        {
            input.PointerPosition = p;
            input.PointerUp(p);
            clickHeld = false;
            nextClick++;
        }
        else if (gameTime >= at)
        {
            input.PointerPosition = p;
            input.PointerDown(p);
            clickHeld = true;
        }
    }

    private int nextTyped;

    // the --type option: the text typed in one frame once its time has come
    private void ScriptedTyping(InputState input)
    {
        if (nextTyped >= options.Typed.Count || gameTime < options.Typed[nextTyped].At) return;
        input.Type(options.Typed[nextTyped++].Text);
    }

    private readonly ClickLatch clicks = new();

    private void ReadInput()
    {
        var input = world.Input;
        input.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        input.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        var pos = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        input.PointerPosition = pos;
        var (presses, releases) = WindowClicks.Take();
        var (release, down, up) = clicks.Frame(Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Left), presses, releases);
        if (release) input.PointerUp(pos);
        if (down) input.PointerDown(pos);
        if (up) input.PointerUp(pos);
        input.ScrollDelta = Raylib.GetMouseWheelMove();
        ScriptedClicks(input);
        ScriptedTyping(input);

        foreach (var (key, code) in KeyMap.All)
        {
            if (Raylib.IsKeyPressed(key)) input.KeyDown(code);
            else if (Raylib.IsKeyPressedRepeat(key) && KeyMap.Repeats(code)) input.KeyTap(code);
            if (Raylib.IsKeyReleased(key)) input.KeyUp(code);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            input.Type(char.ConvertFromUtf32(c));

        ReadGamepad(input);
        if (input.GetKeyDown(KeyCode.F11)) ToggleFullscreenKey();
    }

    private static readonly (GamepadButton Raylib, PadButton Ours)[] PadMap =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftFaceUp, PadButton.Up), (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left), (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
    ];

    private bool padSeen;

    // the first pad's buttons and left stick; a script's pad steps come after and take their place
    private void ReadGamepad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            // a pad unplugged with the stick leaning leaves no lean behind
            if (padSeen) input.LeftStick = System.Numerics.Vector2.Zero;
            padSeen = false;
            return;
        }
        padSeen = true;
        foreach (var (pad, ours) in PadMap)
        {
            if (Raylib.IsGamepadButtonPressed(0, pad)) input.PadDown(ours);
            if (Raylib.IsGamepadButtonReleased(0, pad)) input.PadUp(ours);
        }
        var stick = new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        // a resting stick reads a little off centre: within the dead zone it is at rest
        input.LeftStick = stick.Length() > InputState.StickDeadZone ? stick : System.Numerics.Vector2.Zero;
    }

    // Escape that nothing on screen stepped back from (the menu) asks whether to quit
    private void AskToQuit()
    {
        quitDialog ??= QuitDialog.Create(world, this);
        quitDialog.Show();
    }

    /// <summary>
    /// Milliseconds spent per part of the last frames: world update, 3D (finding what shows), 3D (drawing it),
    /// UI list, UI drawing, present.
    /// </summary>
    public double[] PartTotals { get; } = new double[6];
    private readonly Stopwatch part = new();
    private double tickStart;

    /// <summary>Draws one frame: the 3D view, then the UI; saves the screenshot when it is due.</summary>
    public void RenderFrame(World w)
    {
        double t0 = part.Elapsed.TotalMilliseconds;
        PartTotals[0] += t0 - tickStart;
        // a window drawing flat out never keeps a picture, so it need not follow one
        scene!.Prepare(w, followStill: TargetFps > 0);
        double tPrepared = part.Elapsed.TotalMilliseconds;
        var list = UISystem.Of(w).BuildDrawList();
        bool screenshotDue = (options.Screenshot != null && !screenshotDone && gameTime >= options.ScreenshotAfter) || script?.ShotDue != null;
        double now = Raylib.GetTime();
        // a paced window showing the same picture keeps the last one (now and then drawn again anyway,
        // should the window system have lost it) and only reads input until its next frame is due
        if (TargetFps > 0 && scene.Unchanged && stillList.Same(list) && !screenshotDue && now - lastDrawn < RedrawStillEvery)
        {
            StillFrames++;
            Pace(0);
            Raylib.PollInputEvents();
            lastFrameEnd = Raylib.GetTime();
            return;
        }
        stillList.Drawn(list);
        lastDrawn = now;
        double t1 = part.Elapsed.TotalMilliseconds;
        Raylib.BeginDrawing();
        scene.StartPasses();
        scene.Submit();
        double t2 = part.Elapsed.TotalMilliseconds;
        ui!.Draw(list);
        Rlgl.DrawRenderBatchActive();
        scene.Count(SceneRenderer.Pass.Hud, 0, list.Count, 0);
        scene.EndPass(SceneRenderer.Pass.Hud);
        double t3 = part.Elapsed.TotalMilliseconds;
        PartTotals[1] += tPrepared - t0; PartTotals[2] += t2 - t1; PartTotals[3] += t1 - tPrepared; PartTotals[4] += t3 - t2;
        if (script?.ShotDue is { } scripted)
        {
            Rlgl.DrawRenderBatchActive();
            SaveScreenshot(scripted);
            script.ShotSaved();
        }
        else if (screenshotDue && options.Screenshot is { } shot)
        {
            Rlgl.DrawRenderBatchActive();
            SaveScreenshot(shot);
            screenshotDone = true;
            quitRequested = true;
        }
        Raylib.EndDrawing();
        // Raylib takes the time of kept frames (and of this wait) for this frame's work and does not wait
        // then: the pace is made up here
        if (TargetFps > 0) Pace(0.0005);
        lastFrameEnd = Raylib.GetTime();
        PartTotals[5] += part.Elapsed.TotalMilliseconds - t3;
    }

    // waits until the frame after the last one is due, when that is more than `least` seconds away
    private void Pace(double least)
    {
        // uncapped, a kept picture still waits a little: reading input flat out would only burn the processor
        int fps = appliedFps > 0 ? appliedFps : least == 0 ? UncappedStillFps : 0;
        if (fps == 0) return;
        double wait = lastFrameEnd + 1.0 / fps - Raylib.GetTime();
        if (wait > least) Raylib.WaitTime(wait);
    }

    private const int UncappedStillFps = 240;

    /// <summary>Seconds a still picture is kept at most before it is drawn again.</summary>
    public const double RedrawStillEvery = 1.0;
    /// <summary>Frames that kept the last picture (nothing on screen had changed).</summary>
    public long StillFrames { get; private set; }
    private readonly StillList stillList = new();
    private double lastDrawn = double.NegativeInfinity, lastFrameEnd;

    private void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) world.Log.Info("Screenshot saved: " + full);
        else world.Log.Error("Could not save the screenshot to " + full);
    }

    public void Dispose()
    {
        scene?.Dispose();
        ui?.Dispose();
        fonts?.Dispose();
        audio?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

/// <summary>The window could not be opened.</summary>
public sealed class WindowException(string message) : Exception(message);

/// <summary>The keys the game reads, between Raylib's names and ours.</summary>
internal static class KeyMap
{
    public static readonly (KeyboardKey, KeyCode)[] All = Build();

    public static bool Repeats(KeyCode k) => k is KeyCode.Backspace or KeyCode.Delete or KeyCode.Left or KeyCode.Right or KeyCode.Up or KeyCode.Down;

    private static (KeyboardKey, KeyCode)[] Build()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Enter), (KeyboardKey.KpEnter, KeyCode.Enter),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right),
            (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.RightBracket, KeyCode.RightBracket),
        };
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        return [.. list];
    }
}

internal sealed class RaylibClipboard : IClipboard
{
    public string Get() => Raylib.GetClipboardText_() ?? "";
    public void Set(string text) => Raylib.SetClipboardText(text);
}
