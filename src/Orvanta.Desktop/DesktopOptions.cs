using System.Globalization;
using Orvanta.CommandLine;

namespace Orvanta.Desktop;

/// <summary>The program's command line.</summary>
public sealed class DesktopOptions
{
    public string Profile { get; private set; } = Engine.Storage.DataPaths.DefaultProfile;
    public string? Scene { get; private set; }
    public string? Screenshot { get; private set; }
    public double ScreenshotAfter { get; private set; } = 2;
    public double? QuitAfter { get; private set; }
    /// <summary>Address of a shared backend; without it the program runs its own on this machine.</summary>
    public string? ServerUrl { get; private set; }
    /// <summary>--size was given: it wins over the stored window size for this launch.</summary>
    public bool SizeGiven { get; private set; }
    /// <summary>--fullscreen or --windowed, for this launch; null keeps the stored choice.</summary>
    public bool? Fullscreen { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? Bench { get; private set; }
    public double BenchSeconds { get; private set; } = 10;
    /// <summary>Frames per second the benchmark holds; 0 draws flat out.</summary>
    public int BenchFps { get; private set; }
    /// <summary>The benchmark times each drawing pass on its own.</summary>
    public bool BenchPasses { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Write every sound of the game as a WAV file into this folder, then quit.</summary>
    public string? SoundsOut { get; private set; }
    /// <summary>The console shows the debug lines too (backend answers, event wiring).</summary>
    public bool Verbose { get; private set; }
    /// <summary>A bot taps for the player and the menus move on by themselves, so the match loop runs unattended.</summary>
    public bool Autoplay { get; private set; }
    /// <summary>With --scene GameScene: the map index to race.</summary>
    public int? Map { get; private set; }
    /// <summary>With --scene GameScene: files of ghost runs to race against.</summary>
    public List<string> Ghosts { get; } = [];
    /// <summary>Clicks made for the player: window pixel and seconds after the start, in time order.</summary>
    public List<(float X, float Y, double At)> Clicks { get; } = [];
    /// <summary>Text typed into the field being edited, and seconds after the start, in time order.</summary>
    public List<(string Text, double At)> Typed { get; } = [];
    /// <summary>With --scene GameScene: race-clock frames on which the player taps by itself.</summary>
    public List<uint> Taps { get; } = [];
    /// <summary>A screen of the first scene to open once it has started (the menu's shop screens also as "shop:gold", "sheet:PRODUCT", "advert:PLACEMENT", "bonus").</summary>
    public string? Open { get; private set; }
    /// <summary>Buttons to press by name after that, in order.</summary>
    public List<string> Presses { get; } = [];
    /// <summary>Developer check of the crash report: the program stops on an unexpected error once its window is open.</summary>
    public bool CrashTest { get; private set; }
    /// <summary>Steps to play in the window (--script FILE), read when the options are.</summary>
    public WindowScript? Script { get; private set; }

    /// <summary>The program's options; the parser refuses any other.</summary>
    public static readonly Command Command = new Command("", "Orvanta - a ghost racing game")
        {
            Notes = "In the menu --open also takes shop[:gifts|diamonds|gold|energy], sheet:PRODUCT, advert:video|rewardedVideo|banner, bonus, board:N (the time board of map N), watch:FILE[@S] (the replay of a run file; of a bot file, its first run against the next four) and race:FILE (a practice race against the file's runs, with splits against the first).",
        }
        .Text("profile", "NAME", "player profile (separate preferences; letters, digits, '-' and '_')")
        .Text("scene", "NAME", "open this scene instead of the start scene")
        .Text("map", "N", "with --scene GameScene: race map N (default 0)")
        .Text("ghost", "FILE", "with --scene GameScene: race against this run record (or bot file)", repeatable: true)
        .Text("taps", "F1,F2,...", "with --scene GameScene: the player taps by itself near these race-clock frames")
        .Text("server", "URL", "use a shared game backend instead of the one on this machine")
        .Text("size", "WxH", "window size (default 1280x720)")
        .Flag("fullscreen", "start full screen, whatever the settings say")
        .Flag("windowed", "start in a window, whatever the settings say")
        .Text("screenshot", "FILE.png", "save a frame to FILE.png, then quit")
        .Number("after", "SECONDS", "when to take the screenshot, in game seconds after the start (default 2)")
        .Number("quit-after", "SECONDS", "quit after this long")
        .Text("bench", "render", "measure drawing cost and memory beside a bare and a plain Raylib frame: those two alone, a race (--scene GameScene) or any other scene (the menu: --scene MainScene)")
        .Number("seconds", "SECONDS", "seconds measured of each side of the benchmark (default 10)")
        .Flag("passes", "the benchmark times each drawing pass on its own (slows the frames)")
        .Text("fps", "N", "frames per second the benchmark holds (default 0: flat out)")
        .Flag("autoplay", "a bot taps for the player and the menus go on by themselves")
        .Text("click", "X,Y@SECONDS", "click at window pixel X,Y that many game seconds after the start", repeatable: true)
        .Text("type", "TEXT@SECONDS", "type TEXT into the field being edited that many game seconds after the start", repeatable: true)
        .Text("open", "SCREEN", "open this screen of the first scene (the menu unless --scene) once it has started")
        .Text("press", "BUTTON", "then press the button of this name, in order", repeatable: true)
        .Text("sounds", "DIR", "write every sound of the game as a WAV file into DIR, then quit")
        .Flag("verbose", "the console shows debug lines too (backend answers and the like)")
        .Flag("crash-test", "developer check: stop on an unexpected error once the window is open, to see the crash report it leaves")
        .Text("script", "FILE", "play the steps of FILE, one a line: wait-for TEXT, wait-scene NAME, wait-text TEXT, wait SECONDS, timeout SECONDS, click X,Y, key NAME, type TEXT, open SCREEN, press BUTTON, shot FILE.png, quit; then quit");

    /// <summary>The text of --help.</summary>
    public static string Usage => Command.Help("Orvanta.Desktop");

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> with a message for the player.</summary>
    public static DesktopOptions Parse(string[] args)
    {
        ParsedArgs p;
        try { p = Command.Parse(args); }
        catch (UsageException e) { throw new ArgumentException(e.Message + ". Try --help.", e); }
        var o = new DesktopOptions { Help = p.HelpRequested };
        if (o.Help) return o;

        double Seconds(string name, double fallback)
        {
            double s = p.Double(name, fallback);
            if (s < 0) throw new ArgumentException($"--{name}: '{p.Get(name)}' is not a number of seconds.");
            return s;
        }

        if (p.Get("profile") is { } profile)
        {
            if (!Engine.Storage.DataPaths.IsValidProfileName(profile))
                throw new ArgumentException($"Profile name '{profile}' is not allowed: use 1 to 32 letters, digits, '-' or '_'.");
            o.Profile = profile;
        }
        o.Scene = p.Get("scene");
        o.Autoplay = p.Flag("autoplay");
        if (p.Get("map") is { } mapText)
        {
            if (!int.TryParse(mapText, NumberStyles.None, CultureInfo.InvariantCulture, out var m))
                throw new ArgumentException($"--map: '{mapText}' is not a map index (a whole number from 0).");
            o.Map = m;
        }
        o.Ghosts.AddRange(p.All("ghost"));
        o.Open = p.Get("open");
        o.Presses.AddRange(p.All("press"));
        foreach (var part in (p.Get("taps") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!uint.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var f))
                throw new ArgumentException($"--taps: '{part}' is not a race-clock frame (a whole number from 0).");
            o.Taps.Add(f);
        }
        if (p.Get("server") is { } server)
        {
            if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                throw new ArgumentException($"--server: '{server}' is not an http or https address.");
            o.ServerUrl = server;
        }
        if (p.Get("screenshot") is { } shot)
        {
            if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException("--screenshot: the file name must end in .png.");
            o.Screenshot = shot;
        }
        o.ScreenshotAfter = Seconds("after", o.ScreenshotAfter);
        if (p.Has("quit-after")) o.QuitAfter = Seconds("quit-after", 0);
        o.BenchSeconds = Seconds("seconds", o.BenchSeconds);
        o.BenchPasses = p.Flag("passes");
        if (p.Get("fps") is { } fps)
        {
            if (!int.TryParse(fps, NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f > 1000)
                throw new ArgumentException($"--fps: '{fps}' is not a frame rate (0 to 1000).");
            o.BenchFps = f;
        }
        if (p.Get("bench") is { } bench)
        {
            if (bench != "render") throw new ArgumentException($"--bench: unknown benchmark '{bench}' (known: render).");
            o.Bench = bench;
        }
        if (p.Get("size") is { } size)
        {
            var parts = size.Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 320 || h < 240 || w > 8192 || h > 8192)
                throw new ArgumentException($"--size: '{size}' is not a size like 1280x720 (at least 320x240).");
            o.Width = w; o.Height = h;
            o.SizeGiven = true;
        }
        if (p.Flag("fullscreen") && p.Flag("windowed")) throw new ArgumentException("--fullscreen and --windowed cannot go together.");
        if (p.Flag("fullscreen")) o.Fullscreen = true;
        else if (p.Flag("windowed")) o.Fullscreen = false;
        foreach (var v in p.All("click"))
        {
            var at = v.Split('@');
            var xy = at[0].Split(',');
            if (at.Length != 2 || xy.Length != 2
                || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var cx)
                || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var cy)
                || !double.TryParse(at[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ct) || ct < 0 || double.IsNaN(ct) || double.IsInfinity(ct))
                throw new ArgumentException($"--click: '{v}' is not a click like 640,360@3.5.");
            o.Clicks.Add((cx, cy, ct));
        }
        // a stable sort: clicks at one moment keep the order they were given in
        var ordered = o.Clicks.OrderBy(c => c.At).ToList();
        o.Clicks.Clear();
        o.Clicks.AddRange(ordered);
        foreach (var v in p.All("type"))
        {
            int cut = v.LastIndexOf('@');
            if (cut <= 0 || !double.TryParse(v[(cut + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var tt) || tt < 0 || double.IsNaN(tt) || double.IsInfinity(tt))
                throw new ArgumentException($"--type: '{v}' is not typing like ann@3.5.");
            o.Typed.Add((v[..cut], tt));
        }
        var typed = o.Typed.OrderBy(t => t.At).ToList();
        o.Typed.Clear();
        o.Typed.AddRange(typed);
        o.SoundsOut = p.Get("sounds");
        o.Verbose = p.Flag("verbose");
        o.CrashTest = p.Flag("crash-test");
        if (p.Get("script") is { } script) o.Script = WindowScript.Load(script);
        if ((o.Map != null || o.Ghosts.Count > 0 || o.Taps.Count > 0) && o.Scene != "GameScene")
            throw new ArgumentException("--map, --ghost and --taps go with --scene GameScene.");
        return o;
    }
}
