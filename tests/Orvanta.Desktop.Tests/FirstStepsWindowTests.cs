using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Orvanta.Desktop.Tests.LongestFirstOrderer", "Orvanta.Desktop.Tests")]

namespace Orvanta.Desktop.Tests;

/// <summary>
/// A new player's first minutes in the real window, unattended: the splash, hero creation, the three
/// tutorial races and the menu, on the program's own embedded backend. The longest window run: it starts first.
/// </summary>
[Collection(LongestFirst.Name)]
public sealed class FirstStepsWindowTests() : FirstStepsLaunches("orvanta-first-steps-")
{

    [WindowFact]
    public void A_new_player_goes_from_the_splash_through_hero_creation_and_the_tutorials_into_the_menu()
    {
        // one launch the whole way: the splash, hero creation, the three tutorials and on into the menu,
        // which plays a ranked match by itself
        var run = Script("d", "all", """
            timeout 200
            wait 1.5
            shot splash.png
            wait-for Boot: opening CreateHeroScene
            wait-scene CreateHeroScene
            wait 3
            shot hero.png
            wait-scene FirstTutorialScene
            wait-scene SecondTutorialScene
            wait-scene ThirdTutorialScene
            wait-scene MainScene
            wait-for ""opponentData""
            wait-scene GameScene
            wait 3
            """, "--autoplay");

        // the splash: the title band over the stage, the orange bar filling under it
        var shot = Path.Combine(dir, "splash.png");
        var png = Png.Read(shot);
        var band = png[200, 150];
        Assert.True(band.B > band.R && Luma(band) < 90, $"title band {band}");
        var bar = png[330, 578];
        Assert.True(bar.R > 200 && bar.G is > 100 and < 180 && bar.B < 80, $"progress bar {bar}");
        var ground = png[100, 450];
        Assert.True(ground.G > ground.R + 30, $"the stage's ground {ground}");

        // hero creation, named and dressed: the dark panel on the left, the racer on its stage on the right
        Assert.Contains("Boot: opening CreateHeroScene", run.Output);
        shot = Path.Combine(dir, "hero.png");
        png = Png.Read(shot);
        var panel = png[100, 430];
        Assert.True(panel.B > panel.R && Luma(panel) < 60, $"hero panel {panel}");
        var stage = Enumerable.Range(700, 400).Select(x => png[x, 600]).Any(p => p.R > 200 && p.G > 150 && p.B < 110);
        Assert.True(stage, "no stage under the racer");

        // the whole way into the menu
        Assert.Contains("\"opponentData\"", run.Output);
        Assert.DoesNotContain("Player:  Name:", run.Output);
        Assert.Equal(4, Pref("d", "all", "FTUESystemTutorial"));
        Assert.True(Pref("d", "all", "FTUESystem") >= 5, $"FTUESystem {Pref("d", "all", "FTUESystem")}");
        // the third tutorial's box, granted by the server, opened for free in the menu before the race
        Assert.Contains("\"granted\":true", run.Output);
        Assert.Equal(0, Pref("d", "all", "FreeGacha"));
    }
}

/// <summary>
/// A restart in the middle of a tutorial, and the version screen when the operator asks for a newer version.
/// </summary>
public sealed class FirstStepsRestartWindowTests() : FirstStepsLaunches("orvanta-first-steps-restart-")
{

    [WindowFact]
    public void A_player_who_quits_during_a_tutorial_race_boots_back_into_it()
    {
        // quit during the second tutorial's race
        Script("q", "quitter", """
            timeout 200
            wait-scene SecondTutorialScene
            wait 4
            quit
            """, "--autoplay");
        Assert.Equal(2, Pref("q", "quitter", "FTUESystemTutorial"));
        Assert.Equal(5, Pref("q", "quitter", "FTUESystem"));

        var run = Script("q", "quitter", """
            wait-for Boot: opening SecondTutorialScene
            wait-scene SecondTutorialScene
            wait 1.5
            shot back.png
            """);
        Assert.Contains("Boot: opening SecondTutorialScene", run.Output);
        var shot = Path.Combine(dir, "back.png");
        var png = Png.Read(shot);
        // the tutorial's intro card over the race (beside the countdown's badge while it shows), and the race's
        // fever gauge at the bottom
        var card = png[1000, 100];
        Assert.True(card.B > card.R && Luma(card) < 80, $"tutorial card {card}");
        var gauge = png[470, 680];
        Assert.True(gauge.B >= gauge.R && Luma(gauge) < 70, $"fever gauge {gauge}");
    }

    [WindowFact]
    public void The_operator_asking_for_a_newer_version_stops_the_boot_on_the_update_screen()
    {
        var data = Path.Combine(dir, "u");
        var file = Path.Combine(dir, "version.json");
        File.WriteAllText(file, """{"CurrentStatus":"Online","VersionNumber":"9.9.9"}""");
        var server = Path.Combine(Path.GetDirectoryName(DesktopProgram.ProgramPath())!.Replace(Path.Combine("Orvanta.Desktop", "bin"), Path.Combine("Orvanta.Server", "bin")), "Orvanta.Server.dll");
        var psi = new ProcessStartInfo("dotnet", [server, "settings", "set", "VersionSettings", file, "--db", "sqlite:" + Path.Combine(data, "backend", "backend.db")])
        { RedirectStandardOutput = true, RedirectStandardError = true };
        Directory.CreateDirectory(Path.Combine(data, "backend"));
        using (var p = Process.Start(psi)!)
        {
            Assert.True(p.WaitForExit(60_000));
            Assert.True(p.ExitCode == 0, p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd());
        }

        var shot = Path.Combine(dir, "update.png");
        var run = Script("u", "player", """
            wait-for Version screen: Please Update To Lastest Version.
            wait 1.5
            shot update.png
            """);
        Assert.DoesNotContain("Boot: opening", run.Output);
        var png = Png.Read(shot);
        // the card over the dimmed splash, its orange button in the middle
        var card = png[640, 300];
        Assert.True(card.B > card.R && Luma(card) < 60, $"version card {card}");
        var button = png[530, 460];
        Assert.True(button.R > 200 && button.B < 80, $"button {button}");
        var dim = png[100, 650];
        Assert.True(Luma(dim) < 50, $"the splash behind is not dimmed: {dim}");
    }
}

/// <summary>
/// The longest window run goes first: started last, it would hold the whole run up beside nothing else.
/// Collections of this name are put before the others by <see cref="LongestFirstOrderer"/>.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LongestFirst
{
    public const string Name = "Longest window run";
}

/// <summary>Runs the <see cref="LongestFirst"/> collection before the others, which keep their order.</summary>
public sealed class LongestFirstOrderer : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections) =>
        collections.OrderBy(c => c.DisplayName == LongestFirst.Name ? 0 : 1);
}

/// <summary>What the first-steps tests share: a folder of their own, scripted launches, the profile's preferences.</summary>
public abstract class FirstStepsLaunches(string folderPrefix) : IDisposable
{
    protected readonly string dir = Directory.CreateTempSubdirectory(folderPrefix).FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    protected static double Luma((int R, int G, int B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    /// <summary>One launch playing <paramref name="steps"/>; relative shot names land in the test's folder.</summary>
    protected DesktopProgram.Result Script(string data, string profile, string steps, params string[] extra)
    {
        var run = DesktopProgram.RunScript(Path.Combine(dir, data), TimeSpan.FromSeconds(240), null, steps, ["--profile", profile, "--verbose", .. extra]);
        Assert.True(run.ExitCode == 0, run.Output);
        return run;
    }

    protected int Pref(string data, string profile, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, data, "profiles", profile, "prefs.json")));
        return doc.RootElement.TryGetProperty(key, out var e) ? e.GetProperty("v").GetInt32() : -1;
    }
}
