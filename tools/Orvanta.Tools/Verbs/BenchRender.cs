/*
 * Turns the chosen options into a list of cases and starts the desktop program once per case and
 * window size, one process after another, letting it print its own figures. Run first locates the
 * built program, then makes a temporary directory where the case builders put ghost files, bot
 * files or a content copy. Each builder returns the arguments and environment variables that make
 * the child process play that case. The directory has to outlive the child processes, so it is
 * deleted only once the loop has ended or failed.
 */
using System.Diagnostics;
using System.Globalization;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Tools.Verbs;

/// <summary>
/// Drawing cost in the real window beside a bare and a plain Raylib frame: runs the desktop program's render benchmark
/// (the tools stay free of the window library) for each case and size, and passes its figures through.
/// </summary>
public sealed class BenchRender : ICommandVerb
{
    public Command Command { get; } = new Command("bench render", "Drawing cost in the real window beside a bare and a plain Raylib frame, per case and window size.")
        .Number("seconds", "S", "seconds measured of each side (default 10)")
        .Text("size", "WxH[,WxH...]", "window sizes (default " + DefaultSizes + ")")
        .Text("race", "TRACK", "a race on this track (default elements)")
        .Text("taps", "F1,F2,...", "with --race: the player's taps")
        .Integer("ghosts", "N", "with --race: ghosts copying the run (default 4); with --bots: this many ghosts, the file's runs taken in turn (default all of them)")
        .Text("bots", "FILE", "a race against this bot file's runs")
        .Flag("menu", "the menu at 60 frames/s")
        .Flag("bare", "the bare and the plain frame alone")
        .Flag("passes", "time each drawing pass on its own");

    /// <summary>The all-elements track's documented finishing run, raced by the player and copied for the ghosts.</summary>
    public const string ElementsTaps = "124,294,340,360,384,420,432,635";
    public const string DefaultSizes = "1280x720,1920x1080";
    public const string DefaultBots = "bots/LEVEL0.json";

    /// <summary>
    /// Args follow the options common to all cases on the command line; Environment is laid over
    /// the variables the child inherits, so an empty one changes nothing.
    /// </summary>
    private sealed record Case(string Title, List<string> Args, Dictionary<string, string> Environment);

    public int Run(ParsedArgs o)
    {
        // Looked up before the temporary directory exists, so a missing build leaves nothing to
        // clean up.
        var program = FindDesktopProgram()
            ?? throw new UsageException("The desktop program is not built: run 'dotnet build src/Orvanta.Desktop -c Release' first.");
        var sizes = (o.Get("size") ?? DefaultSizes).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var tempDir = Directory.CreateTempSubdirectory("orvanta-bench-").FullName;
        try
        {
            var cases = new List<Case>();
            // Only these four options choose cases. With none of them, both the race and the bot
            // race run, and options such as --ghosts merely adjust those: --ghosts 6 alone gives a
            // race of 7 racers and then one against 6 bot ghosts.
            bool chosen = o.Get("race") != null || o.Get("bots") != null || o.Flag("menu") || o.Flag("bare");
            if (o.Flag("bare")) cases.Add(new Case("the bare and the plain frame", [], []));
            // A negative ghost count becomes 0, which leaves the player racing alone.
            if (o.Get("race") is { } race || !chosen)
                cases.Add(RaceCase(o.Get("race") ?? "elements", o.Get("taps") ?? ElementsTaps, Math.Max(0, o.Int("ghosts", 4)), tempDir));
            // A null count means every run in the file races once. The default file is found under
            // the content root, while a given path is used as typed.
            if (o.Get("bots") is { } bots || !chosen)
                cases.Add(BotsCase(o.Get("bots") ?? Path.Combine(Engine.Content.ContentFile.Root(), DefaultBots), o.Has("ghosts") ? Math.Max(1, o.Int("ghosts", 20)) : null, tempDir));
            if (o.Flag("menu"))
            {
                // the hub as a player sees it, at the game's frame rate, with a fresh profile and backend of its own
                var env = new Dictionary<string, string> { ["ORVANTA_DATA_HOME"] = Path.Combine(tempDir, "menu-data") };
                cases.Add(new Case("the main menu at 60 frames/s", ["--scene", "MainScene", "--fps", "60", "--profile", "bench"], env));
            }
            double seconds = o.Double("seconds", 10);
            int code = 0;
            foreach (var c in cases)
                foreach (var size in sizes)
                {
                    Console.WriteLine($"== {c.Title}, {size}");
                    // Without the shell, the child shares this console, which is how its figures
                    // reach the user, and the environment can be set per case.
                    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
                    psi.ArgumentList.Add(program);
                    // The invariant culture keeps a decimal point in the seconds (0.5, not 0,5)
                    // whatever the machine's locale.
                    foreach (var a in new[] { "--bench", "render", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--size", size }) psi.ArgumentList.Add(a);
                    foreach (var a in c.Args) psi.ArgumentList.Add(a);
                    if (o.Flag("passes")) psi.ArgumentList.Add("--passes");
                    foreach (var (k, v) in c.Environment) psi.Environment[k] = v;
                    using var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start the desktop program.");
                    // Waiting here keeps two benchmarks from running at once and competing for the
                    // machine.
                    p.WaitForExit();
                    // A failing case does not stop the rest; the last nonzero exit code becomes
                    // the verb's own.
                    if (p.ExitCode != 0) code = p.ExitCode;
                    Console.WriteLine();
                }
            return code;
        }
        finally
        {
            Directory.Delete(tempDir, recursive: true);
        }
    }

    // the player's run is raced headless once; its record drives every ghost, so all racers run the whole track
    private static Case RaceCase(string race, string tapsText, int ghosts, string tempDir)
    {
        var taps = RaceVerbSupport.ParseTaps(tapsText);
        var run = HeadlessRace.Run(new HeadlessRaceOptions { Track = race, Taps = taps });
        var record = run.Player.Record ?? throw new UsageException("the player's run made no record");
        var root = Engine.Content.ContentFile.Root();
        // IndexOf gives -1 for a track missing from the index, which leads to the content copy
        // below.
        int map = Array.IndexOf(TrackIndex.Read(root).Maps, race);
        var env = new Dictionary<string, string>();
        if (map < 0)
        {
            // a track outside the ranked maps (a test track): the program races it as map 0 of a content copy
            var content = Path.Combine(tempDir, "content");
            Engine.Content.ContentFile.CopyTo(content, root);
            // Written after the copy so that it replaces the copied index; the track is then the
            // only entry, hence map 0.
            File.WriteAllText(Path.Combine(content, "tracks", "index.json"), "{ \"maps\": [\"" + race + "\"] }");
            env["ORVANTA_CONTENT"] = content;
            map = 0;
        }
        List<string> args = ["--scene", RaceScenes.GameScene, "--map", map.ToString(CultureInfo.InvariantCulture), "--taps", tapsText];
        for (int g = 0; g < ghosts; g++)
        {
            // Each ghost gets its own clone, so the new name and looks leave the shared record
            // untouched.
            var copy = record.Clone();
            copy.PlayerName = "Bot" + (g + 1);
            copy.HeadIndex = g + 1;
            copy.BodyIndex = g + 1;
            var path = Path.Combine(tempDir, $"ghost{g}.json");
            File.WriteAllText(path, copy.ToJson());
            args.Add("--ghost"); args.Add(path);
        }
        return new Case($"race on {race} with {ghosts + 1} racers", args, env);
    }

    // every run of a bot file races as a ghost (or as many as asked, its runs taken in turn); the player taps the first run's taps
    private static Case BotsCase(string file, int? ghosts, string tempDir)
    {
        int map, count;
        string taps;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            var runs = doc.RootElement.GetProperty("runs");
            count = runs.GetArrayLength();
            if (count == 0) throw new UsageException($"--bots: {file} holds no runs");
            // The file's own map number comes first; without it, the first run's MapId stands for
            // the whole file.
            map = doc.RootElement.TryGetProperty("map", out var m) ? m.GetInt32() : runs[0].GetProperty("MapId").GetInt32();
            taps = string.Join(",", runs[0].GetProperty("InputTimeFrame").EnumerateArray().Select(t => t.GetUInt32()));
            // A new file is written only when the wanted number differs from what the file holds;
            // otherwise the given file is passed on as it is.
            if (ghosts is { } wanted && wanted != count)
            {
                var all = new System.Text.Json.Nodes.JsonArray();
                for (int i = 0; i < wanted; i++)
                {
                    // Parsed afresh each time because a JSON node can have only one parent, and a
                    // repeated run needs a node per copy.
                    var run = System.Text.Json.Nodes.JsonNode.Parse(runs[i % count].GetRawText())!;
                    // With 3 runs and 5 wanted, i = 3 and 4 take runs 0 and 1 again, and 3 / 3 + 1
                    // adds " 2" to their names.
                    if (i >= count) run["PlayerName"] = run["PlayerName"]?.GetValue<string>() + " " + (i / count + 1);
                    all.Add(run);
                }
                var copy = new System.Text.Json.Nodes.JsonObject { ["map"] = map, ["runs"] = all };
                file = Path.Combine(tempDir, $"bots-{wanted}.json");
                File.WriteAllText(file, copy.ToJsonString());
                count = wanted;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new UsageException($"--bots: {file} is not a bot file of runs: {e.Message}");
        }
        List<string> args = ["--scene", RaceScenes.GameScene, "--map", map.ToString(CultureInfo.InvariantCulture), "--ghost", file];
        // A first run without taps leaves the option out rather than passing an empty value.
        if (taps.Length > 0) { args.Add("--taps"); args.Add(taps); }
        return new Case($"race on map {map} against {count} ghosts of {Path.GetFileName(file)}", args, []);
    }

    private static string? FindDesktopProgram()
    {
        // Climbs from the tool's own directory to the first one holding the solution file, so the
        // working directory does not matter. Release is preferred over Debug, and null comes back
        // when neither is built or no solution is found.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Orvanta.slnx"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                var dll = Path.Combine(dir.FullName, "src", "Orvanta.Desktop", "bin", config, "net10.0", "Orvanta.Desktop.dll");
                if (File.Exists(dll)) return dll;
            }
            return null;
        }
        return null;
    }
}
