using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;

namespace Orvanta.Engine.Rendering;

/// <summary>The size of the current world's screen in pixels (the window's drawing area; 1280×720 headless).</summary>
public static class Screen
{
    public static int Width => World.Current.Input.ScreenWidth;
    public static int Height => World.Current.Input.ScreenHeight;
}

/// <summary>Program-wide settings of a world that the host program carries out.</summary>
public sealed class ApplicationSettings
{
    /// <summary>Frames per second the window holds; 0 or less means the host's default (60).</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Set by the host: opens a web address in the system's browser; false when no browser could be started.</summary>
    public Func<Uri, bool>? OpenUrlHandler { get; set; }
}

/// <summary>The frame-rate setting and opening web pages, for the current world.</summary>
public static class Application
{
    private static ApplicationSettings S => World.Current.Static<ApplicationSettings>();

    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }

    /// <summary>
    /// Opens an http or https address in the browser; whether a browser was started. Anything else (files,
    /// other schemes) is refused with a warning: the address may come from server data.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("Not opening '" + url + "': only http and https addresses are opened.");
            return false;
        }
        var handler = S.OpenUrlHandler;
        if (handler == null)
        {
            Debug.Log("Would open " + uri.AbsoluteUri + " (no browser here).");
            return false;
        }
        return handler(uri);
    }
}
