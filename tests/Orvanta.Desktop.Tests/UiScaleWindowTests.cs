namespace Orvanta.Desktop.Tests;

/// <summary>
/// The UI scale and the window size chosen on the settings screen, in the real window: applied at once, kept
/// for the next launch, and every screen whole at 100 % and 200 % in 1280×720 and 800×600.
/// </summary>
public sealed class UiScaleWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-ui-scale-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static readonly (string Button, string? Back)[] HubScreens =
        [("HOME", null), ("SHOP", "Close"), ("PRACTICE", null), ("OUTFITS", "Back"), ("QUESTS", "Close"), ("BOARDS", null), ("SETTINGS", null)];

    private static IEnumerable<string> ShotsOfTheHub(string tag)
    {
        foreach (var (button, back) in HubScreens)
        {
            yield return $"press {button}";
            yield return "wait 1.2";
            yield return $"shot {tag}-{button.ToLowerInvariant()}.png";
            if (back == null) continue;
            yield return $"press {back}";
            yield return "wait 0.8";
        }
    }

    private static IEnumerable<string> Steps(string section, string button, int times)
    {
        yield return "press Tab" + section;
        yield return "wait 0.3";
        for (int i = 0; i < times; i++) { yield return "press " + button; yield return "wait 0.2"; }
        yield return "wait 0.8";
    }

    private static double Luma((int R, int G, int B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    /// <summary>The warnings of a run, but for the missing sound device of a machine without one.</summary>
    private static List<string> Warnings(string output) =>
        [.. output.Split('\n').Where(l => l.Contains("[warn]", StringComparison.Ordinal) && !l.Contains("No sound device", StringComparison.Ordinal))];

    [WindowFact]
    public void The_hub_settles_every_screen_at_each_scale_and_size_and_the_next_launch_keeps_them()
    {
        var data = Path.Combine(dir, "data");
        string[] steps =
        [
            "timeout 60", "wait-scene MainScene", "wait 2",
            .. ShotsOfTheHub("720-100"),
            .. Steps("ACCESSIBILITY", "UiScaleNext", 4), .. ShotsOfTheHub("720-200"),
            .. Steps("DISPLAY", "WindowSizePrevious", 2), .. ShotsOfTheHub("600-200"),
            .. Steps("ACCESSIBILITY", "UiScalePrevious", 4), .. ShotsOfTheHub("600-100"),
            .. Steps("ACCESSIBILITY", "UiScaleNext", 4),
        ];
        var run = DesktopProgram.RunScript(data, TimeSpan.FromSeconds(240), null, string.Join("\n", steps),
            "--profile", "tester", "--scene", "MainScene", "--size", "1280x720");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Empty(Warnings(run.Output));
        Assert.Contains("Display: window, 800x600, vsync off", run.Output);

        foreach (var (tag, w, h, scaled) in new[] { ("720-100", 1280, 720, false), ("720-200", 1280, 720, true), ("600-200", 800, 600, true), ("600-100", 800, 600, false) })
        {
            Png Shot(string screen) => Png.Read(Path.Combine(dir, $"{tag}-{screen}.png"));
            var settings = Shot("settings");
            // the window took the size chosen on the screen at once
            Assert.Equal((w, h), (settings.Width, settings.Height));
            float fit = Math.Min(w / 1280f, h / 720f), px = fit * (scaled ? 4 / 3f : 1f);
            // the bottom bar's last button, chosen, shows at the window's right edge: the row of seven (1232 units)
            // shrinks into a narrower canvas; a point right of its icon, above its label
            float row = Math.Min(1f, w / px / 1232f);
            var chosen = settings[(int)(w / 2 + (528 + 45) * row * px), (int)(h - 78 * px)];
            Assert.True(chosen.B > chosen.R + 40, $"{tag}: the chosen SETTINGS button {chosen}");
            // the settings card grows with the scale: beside it at 100 % the stage shows, at 200 % the card
            // 420 units from the middle: past the 720-unit card at 100 %, on it once it is a third larger
            var beside = settings[(int)(w / 2 - 420 * fit), h / 2];
            if (scaled) Assert.True(Luma(beside) < 90 && beside.B > beside.R, $"{tag}: the card {beside}");
            else Assert.True(Luma(beside) > 100, $"{tag}: the stage beside the card {beside}");
            // the practice grid's last column keeps inside the window
            var practice = Shot("practice");
            // its card (1190×510 units between the bars) shrinks into the canvas left; the last column's middle is 472 units right
            float card = Math.Min(1f, Math.Min((w / px - 16) / 1190f, (h / px - 184 - 16) / 510f));
            var lastTrack = practice[(int)(w / 2 + 472 * card * px), (int)((84 + (h / px - 184) / 2) * px + 60 * card * px)];
            Assert.True(lastTrack.B > lastTrack.R + 40, $"{tag}: the practice grid's last column {lastTrack}");
        }

        // the next launch opens at the stored size and scale: the race's screens at 200 % in 800×600
        var race = DesktopProgram.RunScript(data, TimeSpan.FromSeconds(150), null, """
            timeout 90
            wait-for ""opponentData""
            wait 1
            shot next-matchmaking.png
            wait-scene GameScene
            wait 4
            shot next-race.png
            key escape
            wait 1
            shot next-pause.png
            key escape
            wait-scene ResultScene
            wait 2.5
            shot next-result.png
            """, "--profile", "tester", "--scene", "MainScene", "--autoplay");
        Assert.True(race.ExitCode == 0, race.Output);
        Assert.Empty(Warnings(race.Output));
        foreach (var screen in new[] { "matchmaking", "race", "pause", "result" })
        {
            var png = Png.Read(Path.Combine(dir, $"next-{screen}.png"));
            Assert.Equal((800, 600), (png.Width, png.Height));
        }
        // the pause box in the middle, over the race
        var pause = Png.Read(Path.Combine(dir, "next-pause.png"));
        var box = pause[400, 230];
        Assert.True(Luma(box) < 70 && box.B > box.R, $"the pause box {box}");
    }

    [WindowFact]
    public void Hero_creation_honours_a_stored_scale_from_the_first_screen()
    {
        var data = Path.Combine(dir, "fresh");
        var profile = Path.Combine(data, "profiles", "newcomer");
        Directory.CreateDirectory(profile);
        File.WriteAllText(Path.Combine(profile, "prefs.json"), """{"UiScale":{"t":"i","v":200},"WindowWidth":{"t":"i","v":800},"WindowHeight":{"t":"i","v":600}}""");
        var run = DesktopProgram.RunScript(data, TimeSpan.FromSeconds(90), null, """
            timeout 60
            wait-scene CreateHeroScene
            wait 2
            shot hero-600-200.png
            """, "--profile", "newcomer");
        Assert.True(run.ExitCode == 0, run.Output);
        var png = Png.Read(Path.Combine(dir, "hero-600-200.png"));
        Assert.Equal((800, 600), (png.Width, png.Height));
    }
}
