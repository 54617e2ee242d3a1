using Orvanta.Engine.Rendering;
using Orvanta.Engine.Storage;
using Orvanta.Game.Screens;
using Raylib_cs;

namespace Orvanta.Desktop;

/// <summary>How the window starts: the command line's size and mode for this launch, else the stored ones.</summary>
public readonly record struct LaunchDisplay(int Width, int Height, bool Fullscreen, bool VSync)
{
    public static readonly (int W, int H) DefaultSize = (1280, 720);

    public static LaunchDisplay Resolve(DesktopOptions options, bool storedFullscreen, (int W, int H)? storedSize, bool storedVSync)
    {
        var (w, h) = options.SizeGiven ? (options.Width, options.Height) : storedSize ?? DefaultSize;
        // a size on the command line asks for a window of that size, unless full screen is asked for too
        bool full = options.Fullscreen ?? (!options.SizeGiven && storedFullscreen);
        return new LaunchDisplay(w, h, full, storedVSync);
    }

    /// <summary>A stored size that no longer fits the monitor (another screen now) shrinks to the largest offered size that does.</summary>
    public LaunchDisplay FitTo((int W, int H)? monitor, bool fromCommandLine)
    {
        if (fromCommandLine || monitor is not { } m || m.W <= 0 || m.H <= 0 || (Width <= m.W && Height <= m.H)) return this;
        var fits = DisplayPrefs.SizesFor(m);
        var (w, h) = fits[^1];
        return this with { Width = w, Height = h };
    }
}

public sealed partial class DesktopWindow
{
    // the stored display choices last carried out, so a change on the settings screen applies once
    private (bool Full, (int W, int H)? Size, bool VSync) seenDisplay;
    private bool displayKnown;

    private LaunchDisplay StartDisplay()
    {
        using var scope = world.Enter();
        var launch = LaunchDisplay.Resolve(options, DisplayPrefs.Fullscreen, DisplayPrefs.WindowSize, DisplayPrefs.VSync);
        seenDisplay = (DisplayPrefs.Fullscreen, DisplayPrefs.WindowSize, DisplayPrefs.VSync);
        return launch;
    }

    private void OpenDisplay(LaunchDisplay launch)
    {
        var info = world.Static<DisplayInfo>();
        int monitor = Raylib.GetCurrentMonitor();
        var size = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        info.Monitor = size.Item1 > 0 && size.Item2 > 0 ? size : null;
        var fitted = launch.FitTo(info.Monitor, options.SizeGiven);
        if (fitted != launch) Raylib.SetWindowSize(fitted.Width, fitted.Height);
        if (fitted.Fullscreen && !IsFullscreen) Raylib.ToggleBorderlessWindowed();
        displayKnown = true;
        NoteDisplay();
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>F11 flips full screen and keeps the choice, as the settings' switch does.</summary>
    private void ToggleFullscreenKey()
    {
        using var scope = world.Enter();
        DisplayPrefs.Fullscreen = !IsFullscreen;
    }

    // carries out what the settings screen changed since the last frame
    private void ApplyDisplay()
    {
        if (!displayKnown) return;
        (bool Full, (int W, int H)? Size, bool VSync) now;
        using (world.Enter()) now = (DisplayPrefs.Fullscreen, DisplayPrefs.WindowSize, DisplayPrefs.VSync);
        if (now == seenDisplay) { NoteDisplay(); return; }
        var before = seenDisplay;
        seenDisplay = now;
        if (now.VSync != before.VSync)
        {
            if (now.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (now.Full != IsFullscreen) Raylib.ToggleBorderlessWindowed();
        // a size chosen while full screen waits for the window to come back
        if (now.Size is { } s && !now.Full && (now.Size != before.Size || now.Full != before.Full)) Raylib.SetWindowSize(s.W, s.H);
        world.Log.Info($"Display: {(now.Full ? "full screen" : "window")}, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, vsync {(now.VSync ? "on" : "off")}");
        NoteDisplay();
    }

    private void NoteDisplay()
    {
        var info = world.Static<DisplayInfo>();
        info.Window = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        info.Fullscreen = IsFullscreen;
    }

    /// <summary>The frame rate to hold: the player's cap once chosen, else the game's setting; 0 is uncapped.</summary>
    private int WantedFrameRate()
    {
        using var scope = world.Enter();
        if (PlayerPrefs.HasKey(DisplayPrefs.FrameCapKey)) return DisplayPrefs.FrameCap;
        int game = world.Static<ApplicationSettings>().TargetFrameRate;
        return game <= 0 ? DisplayPrefs.DefaultFrameCap : game;
    }
}
