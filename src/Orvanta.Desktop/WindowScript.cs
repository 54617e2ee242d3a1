using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Scenes;
using Orvanta.Game.Screens;

namespace Orvanta.Desktop;

/// <summary>
/// The --script file: a whole unattended session in one launch, a step a line, each taken once the one
/// before it is done. Blank lines and lines starting with '#' are skipped.
/// <code>
/// wait-for TEXT      until a log line (any level, debug too) after the last one waited for contains TEXT
/// wait-scene NAME    until the scene of that name is loaded
/// wait-text TEXT     until a text on screen contains TEXT (a clock reaching a time, a panel's title)
/// wait SECONDS       let that much game time pass (an animation settling)
/// timeout SECONDS    how long the waits that follow may take before the script fails (default 60)
/// click X,Y          press and release at a window pixel
/// key NAME           press and release a key (Escape, Enter, Space, A, F1, ...)
/// type TEXT          type text into the focused field
/// pad BUTTON         press and release a gamepad button (A, B, X, Y, Up, Down, Left, Right, Start, Back, ...)
/// stick X,Y          lean the left stick (each from -1 to 1, y down) until the next stick step; 0,0 lets go
/// open SCREEN        open a screen of the menu, as --open does
/// press BUTTON       press the active button of that name, once one shows
/// shot FILE.png      save the next frame drawn (a relative path is taken from the script's folder)
/// quit               end the program (it also ends after the last step)
/// </code>
/// TEXT may be put in double quotes, which are not part of it.
/// </summary>
public sealed class WindowScript
{
    public abstract record Step(int Line);
    public sealed record WaitFor(int Line, string Text) : Step(Line);
    public sealed record WaitScene(int Line, string Scene) : Step(Line);
    public sealed record WaitText(int Line, string Text) : Step(Line);
    public sealed record Wait(int Line, double Seconds) : Step(Line);
    public sealed record Timeout(int Line, double Seconds) : Step(Line);
    public sealed record Click(int Line, float X, float Y) : Step(Line);
    public sealed record Key(int Line, KeyCode Code) : Step(Line);
    public sealed record TypeText(int Line, string Text) : Step(Line);
    public sealed record Pad(int Line, PadButton Button) : Step(Line);
    public sealed record Stick(int Line, float X, float Y) : Step(Line);
    public sealed record Open(int Line, string Screen) : Step(Line);
    public sealed record Press(int Line, string Button) : Step(Line);
    public sealed record Shot(int Line, string Path) : Step(Line);
    public sealed record Quit(int Line) : Step(Line);

    public const double DefaultTimeout = 60;

    public IReadOnlyList<Step> Steps { get; }

    private WindowScript(List<Step> steps) => Steps = steps;

    /// <summary>Reads a script file; throws <see cref="ArgumentException"/> naming the file and line of a bad step.</summary>
    public static WindowScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"--script: '{path}' cannot be read: {e.Message}");
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return Parse(text, folder, path);
    }

    /// <summary>Reads script text; relative screenshot paths are taken from <paramref name="folder"/>.</summary>
    public static WindowScript Parse(string text, string folder, string name = "script")
    {
        var steps = new List<Step>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int n = i + 1;
            int space = line.IndexOf(' ');
            var (word, arg) = space < 0 ? (line, "") : (line[..space], line[(space + 1)..].Trim());
            ArgumentException Bad(string why) => new($"{name} line {n}: {why}");
            string Needed(string what) => arg.Length > 0 ? arg : throw Bad($"'{word}' needs {what}");
            double Seconds()
            {
                if (!double.TryParse(Needed("a number of seconds"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0) || double.IsInfinity(s))
                    throw Bad($"'{arg}' is not a number of seconds");
                return s;
            }
            steps.Add(word switch
            {
                "wait-for" => new WaitFor(n, Unquote(Needed("a text to wait for"))),
                "wait-scene" => new WaitScene(n, Needed("a scene name")),
                "wait-text" => new WaitText(n, Unquote(Needed("a text to wait for"))),
                "wait" => new Wait(n, Seconds()),
                "timeout" => new Timeout(n, Seconds()),
                "click" => ParseClick(n, Needed("a point like 640,360")) ?? throw Bad($"'{arg}' is not a point like 640,360"),
                "key" => Enum.TryParse<KeyCode>(Needed("a key name"), ignoreCase: true, out var k) && Enum.IsDefined(k) && !int.TryParse(arg, out _)
                    ? new Key(n, k) : throw Bad($"'{arg}' is not a key name"),
                "type" => new TypeText(n, Unquote(Needed("a text"))),
                "pad" => Enum.TryParse<PadButton>(Needed("a pad button"), ignoreCase: true, out var b) && Enum.IsDefined(b) && !int.TryParse(arg, out _)
                    ? new Pad(n, b) : throw Bad($"'{arg}' is not a pad button ({string.Join(", ", Enum.GetNames<PadButton>())})"),
                "stick" => ParseStick(n, Needed("a lean like 0,1")) ?? throw Bad($"'{arg}' is not a lean like 0,1 (each from -1 to 1)"),
                "open" => new Open(n, Needed("a screen name")),
                "press" => new Press(n, Needed("a button name")),
                "shot" => Needed("a file name").EndsWith(".png", StringComparison.OrdinalIgnoreCase)
                    ? new Shot(n, Path.GetFullPath(Path.Combine(folder, arg))) : throw Bad("the screenshot's file name must end in .png"),
                "quit" => arg.Length == 0 ? new Quit(n) : throw Bad("'quit' takes nothing"),
                _ => throw Bad($"unknown step '{word}'"),
            });
        }
        return new WindowScript(steps);
    }

    private static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;

    private static Stick? ParseStick(int n, string arg) =>
        ParseClick(n, arg) is { } p && Math.Abs(p.X) <= 1 && Math.Abs(p.Y) <= 1 ? new Stick(n, p.X, p.Y) : null;

    private static Click? ParseClick(int n, string arg)
    {
        var xy = arg.Split(',');
        return xy.Length == 2
            && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) && float.IsFinite(x) && float.IsFinite(y)
            ? new Click(n, x, y) : null;
    }
}

/// <summary>Plays a <see cref="WindowScript"/> in the window, one frame at a time.</summary>
public sealed class ScriptPlayer : ILogSink
{
    private readonly WindowScript script;
    private readonly World world;
    // log lines arrive from any thread (the embedded server's too); the frame loop reads them
    private readonly ConcurrentQueue<string> arrived = new();
    private int next;
    private double waited, timeout = WindowScript.DefaultTimeout;
    private bool started;
    private KeyCode? keyHeld;
    private Vector2? clickHeld;
    private PadButton? padHeld;
    private Vector2 stick;

    /// <summary>The screenshot the window is to save with the next frame it draws.</summary>
    public string? ShotDue { get; private set; }
    public bool Finished { get; private set; }
    public bool Failed { get; private set; }

    public ScriptPlayer(WindowScript script, World world, Logger logger)
    {
        this.script = script;
        this.world = world;
        logger.AddSink(this);
    }

    // the script's own lines repeat what it waited for: they are not news
    public void Write(in LogEntry entry)
    {
        if (!entry.Message.StartsWith(OwnLine, StringComparison.Ordinal)) arrived.Enqueue(entry.Message);
    }

    private const string OwnLine = "Script line ";

    public void ShotSaved() => ShotDue = null;

    /// <summary>Takes the steps that are due this frame; <paramref name="dt"/> is the frame's game time.</summary>
    public void Frame(InputState input, float dt)
    {
        if (keyHeld is { } k) { input.KeyUp(k); keyHeld = null; }
        if (clickHeld is { } c) { input.PointerPosition = c; input.PointerUp(c); clickHeld = null; }
        PadFrame(input);
        if (Finished || ShotDue != null) return;
        waited += started ? dt : 0;
        started = true;
        // steps that take no time run together; a press, a key or a shot ends the frame's steps
        while (next < script.Steps.Count)
        {
            var step = script.Steps[next];
            if (!Take(step, input)) return;
            next++;
            waited = 0;
            if (step is WindowScript.Click or WindowScript.Key or WindowScript.Pad or WindowScript.Stick or WindowScript.Shot or WindowScript.Press or WindowScript.Open) return;
        }
        Finished = true;
    }

    // false while the step waits
    private bool Take(WindowScript.Step step, InputState input)
    {
        switch (step)
        {
            case WindowScript.WaitFor w:
                while (arrived.TryDequeue(out var line))
                    if (line.Contains(w.Text, StringComparison.Ordinal))
                    {
                        world.Log.Info($"{OwnLine}{w.Line}: seen \"{w.Text}\"");
                        return true;
                    }
                return StillWaiting(w, $"\"{w.Text}\" did not show in the log");
            case WindowScript.WaitScene s:
                if (world.Scenes.Loaded.Any(l => l.Name == s.Scene && l.IsLoaded)) return true;
                return StillWaiting(s, $"the scene {s.Scene} did not load (loaded: {string.Join(", ", world.Scenes.Loaded.Select(l => l.Name))})");
            case WindowScript.WaitText t:
                using (world.Enter())
                    if (Behaviour.FindObjectsOfType<Engine.UI.Text>().Any(x => x.Enabled && x.GameObject.ActiveInHierarchy && x.Value.Contains(t.Text, StringComparison.Ordinal)))
                        return true;
                return StillWaiting(t, $"no text on screen showed \"{t.Text}\"");
            case WindowScript.Wait w:
                return waited >= w.Seconds;
            case WindowScript.Timeout t:
                timeout = t.Seconds;
                return true;
            case WindowScript.Click c:
                var p = new Vector2(c.X, c.Y);
                input.PointerPosition = p;
                input.PointerDown(p);
                clickHeld = p;
                return true;
            case WindowScript.Key k:
                input.KeyDown(k.Code);
                keyHeld = k.Code;
                return true;
            case WindowScript.Pad pad:
                input.PadDown(pad.Button);
                padHeld = pad.Button;
                return true;
            case WindowScript.Stick st:
                stick = new Vector2(st.X, st.Y);
                input.LeftStick = stick;
                return true;
            case WindowScript.TypeText t:
                input.Type(t.Text);
                return true;
            case WindowScript.Open o:
                using (world.Enter())
                    if (!ScreenDriver.OpenScreen(o.Screen)) return Fail(o, $"there is no screen '{o.Screen}' to open");
                return true;
            case WindowScript.Press b:
                // a screen still opening shows its buttons a moment later
                using (world.Enter())
                    if (!ScreenDriver.PressButton(b.Button)) return StillWaiting(b, $"no button named {b.Button} showed to press");
                return true;
            case WindowScript.Shot s:
                ShotDue = s.Path;
                return true;
            case WindowScript.Quit:
                next = script.Steps.Count;
                return true;
            default:
                throw new InvalidOperationException("unknown script step " + step);
        }
    }

    // a pad button is let go the frame after its press; the stick stays leant until the next stick step
    private void PadFrame(InputState input)
    {
        if (padHeld is { } b) { input.PadUp(b); padHeld = null; }
        if (stick != Vector2.Zero) input.LeftStick = stick;
    }

    // false: the step goes on waiting, or has failed once its time is up
    private bool StillWaiting(WindowScript.Step step, string why) =>
        waited >= timeout && Fail(step, $"{why} within {timeout.ToString(CultureInfo.InvariantCulture)} s");

    private bool Fail(WindowScript.Step step, string why)
    {
        world.Log.Error($"{OwnLine}{step.Line}: {why}");
        Failed = true;
        Finished = true;
        return false;
    }
}
