using Orvanta.Engine.Core;
using Orvanta.Engine.Storage;

namespace Orvanta.Game.Screens;

/// <summary>
/// The player's display choices, kept in the profile's preferences. The settings screen writes them; the
/// window applies them as soon as they change and again at the next start (a size or mode given on the
/// command line wins for that launch).
/// </summary>
public static class DisplayPrefs
{
    public const string UiScaleKey = "UiScale", FullscreenKey = "Fullscreen", WidthKey = "WindowWidth", HeightKey = "WindowHeight",
        FrameCapKey = "FrameCap", VSyncKey = "VSync";

    public const int MinUiScale = 100, MaxUiScale = 200, UiScaleStep = 25;
    public static readonly int[] UiScales = [100, 125, 150, 175, 200];
    /// <summary>Frame caps offered; 0 is uncapped.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 0];
    public const int DefaultFrameCap = 60;
    /// <summary>Window sizes offered, those that fit the monitor.</summary>
    public static readonly (int W, int H)[] Sizes = [(800, 600), (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    /// <summary>The UI scale in per cent (100 to 200).</summary>
    public static int UiScale
    {
        get => Math.Clamp(PlayerPrefs.GetInt(UiScaleKey, MinUiScale), MinUiScale, MaxUiScale);
        set => PlayerPrefs.SetInt(UiScaleKey, Math.Clamp(value, MinUiScale, MaxUiScale));
    }

    public static bool Fullscreen
    {
        get => PlayerPrefs.GetInt(FullscreenKey, 0) == 1;
        set => PlayerPrefs.SetInt(FullscreenKey, value ? 1 : 0);
    }

    /// <summary>The stored window size, or null when the player never chose one.</summary>
    public static (int W, int H)? WindowSize
    {
        get
        {
            int w = PlayerPrefs.GetInt(WidthKey, 0), h = PlayerPrefs.GetInt(HeightKey, 0);
            return w >= 320 && h >= 240 && w <= 8192 && h <= 8192 ? (w, h) : null;
        }
        set
        {
            if (value is not { } v) { PlayerPrefs.DeleteKey(WidthKey); PlayerPrefs.DeleteKey(HeightKey); return; }
            PlayerPrefs.SetInt(WidthKey, v.W);
            PlayerPrefs.SetInt(HeightKey, v.H);
        }
    }

    /// <summary>Frames per second to hold at most; 0 is uncapped. A stored value not offered gives the default.</summary>
    public static int FrameCap
    {
        get { int f = PlayerPrefs.GetInt(FrameCapKey, DefaultFrameCap); return Array.IndexOf(FrameCaps, f) >= 0 ? f : DefaultFrameCap; }
        set => PlayerPrefs.SetInt(FrameCapKey, Array.IndexOf(FrameCaps, value) >= 0 ? value : DefaultFrameCap);
    }

    public static bool VSync
    {
        get => PlayerPrefs.GetInt(VSyncKey, 0) == 1;
        set => PlayerPrefs.SetInt(VSyncKey, value ? 1 : 0);
    }

    /// <summary>The offered sizes that fit a monitor of <paramref name="monitor"/> pixels (all of them when it is not known); the smallest is always there.</summary>
    public static List<(int W, int H)> SizesFor((int W, int H)? monitor)
    {
        var list = Sizes.Where(s => monitor is not { } m || m.W <= 0 || m.H <= 0 || (s.W <= m.W && s.H <= m.H)).ToList();
        if (list.Count == 0) list.Add(Sizes[0]);
        return list;
    }

    public static string FrameCapName(int cap) => cap == 0 ? "UNCAPPED" : cap + " FPS";
    public static string SizeName((int W, int H) s) => $"{s.W} × {s.H}";
}

/// <summary>What the window knows of the display, for the settings to offer; empty without a window.</summary>
public sealed class DisplayInfo
{
    public (int W, int H)? Monitor { get; set; }
    /// <summary>The window's size in pixels now.</summary>
    public (int W, int H)? Window { get; set; }
    /// <summary>Whether the window shows full screen now.</summary>
    public bool Fullscreen { get; set; }

    public static DisplayInfo Current => World.Current.Static<DisplayInfo>();
}
