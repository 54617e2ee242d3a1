using System.Diagnostics;

namespace Orvanta.Tools.Verbs;

/// <summary>
/// Drawing speed in the real window: runs the desktop program's render benchmark (the tools stay free of
/// the window library) and passes its figures through.
/// </summary>
public sealed class BenchRender : IVerb
{
    public string Name => "bench render";
    public string Usage => "bench render [--seconds S] [--size WxH] [--race TRACK [--taps F1,F2,...] [--ghosts N]]";

    /// <summary>The all-elements track's documented finishing run, raced by the player and copied for the ghosts.</summary>
    public const string ElementsTaps = "124,294,340,360,384,420,432,635";

    public int Run(string[] args)
    {
        var o = new Options(args);
        var race = o.Get("race");
        double seconds = o.Double("seconds", race != null ? 20 : 10);
        string size = o.Get("size") ?? "1280x720";
        var program = FindDesktopProgram()
            ?? throw new UsageException("The desktop program is not built: run 'dotnet build src/Orvanta.Desktop -c Release' first.");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        psi.ArgumentList.Add(program);
        foreach (var a in new[] { "--bench", "render", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", size })
            psi.ArgumentList.Add(a);
        string? tempDir = null;
        if (race != null)
        {
            // the player's run is raced headless once; its record drives every ghost, so all five racers run the whole track
            var tapsText = o.Get("taps") ?? ElementsTaps;
            var taps = RaceVerbSupport.ParseTaps(tapsText);
            int ghosts = Math.Max(0, o.Int("ghosts", 4));
            var run = HeadlessRace.Run(new HeadlessRaceOptions { Track = race, Taps = taps });
            var record = run.Player.Record ?? throw new UsageException("the player's run made no record");
            var root = Engine.ContentFile.Root();
            var index = TrackIndex.Read(root);
            int map = Array.IndexOf(index.Maps, race);
            tempDir = Directory.CreateTempSubdirectory("orvanta-bench-").FullName;
            if (map < 0)
            {
                // a track outside the ranked maps (a test track): the program races it as map 0 of a content copy
                var content = Path.Combine(tempDir, "content");
                Engine.ContentFile.CopyTo(content, root);
                File.WriteAllText(Path.Combine(content, "tracks", "index.json"), "{ \"maps\": [\"" + race + "\"] }");
                psi.Environment["ORVANTA_CONTENT"] = content;
                map = 0;
            }
            psi.ArgumentList.Add("--scene"); psi.ArgumentList.Add(RaceScenes.GameScene);
            psi.ArgumentList.Add("--map"); psi.ArgumentList.Add(map.ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("--taps"); psi.ArgumentList.Add(tapsText);
            for (int g = 0; g < ghosts; g++)
            {
                var copy = record.Clone();
                copy.PlayerName = "Bot" + (g + 1);
                copy.HeadIndex = g + 1;
                copy.BodyIndex = g + 1;
                var path = Path.Combine(tempDir, $"ghost{g}.json");
                File.WriteAllText(path, copy.ToJson());
                psi.ArgumentList.Add("--ghost"); psi.ArgumentList.Add(path);
            }
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start the desktop program.");
        p.WaitForExit();
        if (tempDir != null) Directory.Delete(tempDir, recursive: true);
        return p.ExitCode;
    }


    private static string? FindDesktopProgram()
    {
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
