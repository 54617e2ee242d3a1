using System.Globalization;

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
    /// <summary>With --scene GameScene: race-clock frames on which the player taps by itself.</summary>
    public List<uint> Taps { get; } = [];
    /// <summary>A screen of the first scene to open once it has started (the menu's shop screens also as "shop:gold", "sheet:PRODUCT", "advert:PLACEMENT", "bonus").</summary>
    public string? Open { get; private set; }
    /// <summary>Buttons to press by name after that, in order.</summary>
    public List<string> Presses { get; } = [];

    public const string Usage = """
        Orvanta - a ghost racing game

        options:
          --profile NAME          player profile (separate preferences; letters, digits, '-' and '_')
          --scene NAME            open this scene instead of the start scene
          --map N                 with --scene GameScene: race map N (default 0)
          --ghost FILE            with --scene GameScene: race against this run record (or bot file); repeatable
          --taps F1,F2,...        with --scene GameScene: the player taps by itself near these race-clock frames
          --server URL            use a shared game backend instead of the one on this machine
          --size WxH              window size (default 1280x720)
          --screenshot FILE.png   save a frame to FILE.png, then quit
          --after SECONDS         when to take the screenshot (default 2)
          --quit-after SECONDS    quit after this long
          --bench render          measure drawing cost beside a bare Raylib frame: the bare frame alone, a race
                                  (--scene GameScene) or any other scene (the menu: --scene MainScene)
          --seconds SECONDS       seconds measured of each side of the benchmark (default 10)
          --passes                the benchmark times each drawing pass on its own (slows the frames)
          --fps N                 frames per second the benchmark holds (default 0: flat out)
          --autoplay              a bot taps for the player and the menus go on by themselves
          --click X,Y@SECONDS     click at window pixel X,Y that long after the start; repeatable
          --open SCREEN           open this screen of the first scene (the menu unless --scene) once it has started;
                                  in the menu also shop[:gifts|diamonds|gold|energy], sheet:PRODUCT, advert:video|rewardedVideo|banner, bonus,
                                  watch:FILE (the replay of a run file; of a bot file, its first run against the next four),
                                  race:FILE (a practice race against the file's runs, with splits against the first)
          --press BUTTON          then press the button of this name; repeatable, in order
          --sounds DIR            write every sound of the game as a WAV file into DIR, then quit
          --verbose               the console shows debug lines too (backend answers and the like)
          --help                  this text
        """;

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> with a message for the player.</summary>
    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            double Seconds()
            {
                var v = Value();
                if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsNaN(s) || double.IsInfinity(s))
                    throw new ArgumentException($"{a}: '{v}' is not a number of seconds.");
                return s;
            }
            switch (a)
            {
                case "--profile":
                    o.Profile = Value();
                    if (!Engine.Storage.DataPaths.IsValidProfileName(o.Profile))
                        throw new ArgumentException($"Profile name '{o.Profile}' is not allowed: use 1 to 32 letters, digits, '-' or '_'.");
                    break;
                case "--scene": o.Scene = Value(); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--map":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var m))
                        throw new ArgumentException($"--map: '{v}' is not a map index (a whole number from 0).");
                    o.Map = m;
                    break;
                }
                case "--ghost": o.Ghosts.Add(Value()); break;
                case "--open": o.Open = Value(); break;
                case "--press": o.Presses.Add(Value()); break;
                case "--taps":
                    foreach (var part in Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        if (!uint.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var f))
                            throw new ArgumentException($"--taps: '{part}' is not a race-clock frame (a whole number from 0).");
                        o.Taps.Add(f);
                    }
                    break;
                case "--server":
                    o.ServerUrl = Value();
                    if (!Uri.TryCreate(o.ServerUrl, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                        throw new ArgumentException($"--server: '{o.ServerUrl}' is not an http or https address.");
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new ArgumentException("--screenshot: the file name must end in .png.");
                    break;
                case "--after": o.ScreenshotAfter = Seconds(); break;
                case "--quit-after": o.QuitAfter = Seconds(); break;
                case "--seconds": o.BenchSeconds = Seconds(); break;
                case "--passes": o.BenchPasses = true; break;
                case "--fps":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f > 1000)
                        throw new ArgumentException($"--fps: '{v}' is not a frame rate (0 to 1000).");
                    o.BenchFps = f;
                    break;
                }
                case "--bench":
                    o.Bench = Value();
                    if (o.Bench != "render") throw new ArgumentException($"--bench: unknown benchmark '{o.Bench}' (known: render).");
                    break;
                case "--size":
                {
                    var v = Value();
                    var parts = v.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 320 || h < 240 || w > 8192 || h > 8192)
                        throw new ArgumentException($"--size: '{v}' is not a size like 1280x720 (at least 320x240).");
                    o.Width = w; o.Height = h;
                    break;
                }
                case "--click":
                {
                    var v = Value();
                    var at = v.Split('@');
                    var xy = at[0].Split(',');
                    if (at.Length != 2 || xy.Length != 2
                        || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var cx)
                        || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var cy)
                        || !double.TryParse(at[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ct) || ct < 0 || double.IsNaN(ct) || double.IsInfinity(ct))
                        throw new ArgumentException($"--click: '{v}' is not a click like 640,360@3.5.");
                    o.Clicks.Add((cx, cy, ct));
                    o.Clicks.Sort((a, b) => a.At.CompareTo(b.At));
                    break;
                }
                case "--sounds": o.SoundsOut = Value(); break;
                case "--verbose": o.Verbose = true; break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"Unknown option '{a}'. Try --help.");
            }
        }
        if ((o.Map != null || o.Ghosts.Count > 0 || o.Taps.Count > 0) && o.Scene != "GameScene")
            throw new ArgumentException("--map, --ghost and --taps go with --scene GameScene.");
        return o;
    }
}
