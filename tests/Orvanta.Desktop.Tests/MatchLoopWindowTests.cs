using System.Text.Json.Nodes;
using Orvanta.Engine;

namespace Orvanta.Desktop.Tests;

/// <summary>
/// One unattended ranked match in the real window: the menu's play, matchmaking with the opponents, the
/// race against their ghosts, the result, and back to the menu, on the program's own embedded backend.
/// </summary>
public sealed class MatchLoopWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-match-window-").FullName;
    private readonly string content;

    public MatchLoopWindowTests()
    {
        // the game's content with one ranked track and three bot runs on it, so the loop has known opponents
        content = DesktopProgram.ContentWithMaps(Path.Combine(dir, "content"), "meadow");
        var bots = Path.Combine(content, "bots");
        if (Directory.Exists(bots)) Directory.Delete(bots, true);
        Directory.CreateDirectory(bots);
        var runs = new JsonArray();
        foreach (var (taps, name) in new[] { (new uint[] { 185, 372 }, "Bot Ada"), ([200, 400], "Bot Ben"), ([250, 450], "Bot Cy") })
        {
            var result = HeadlessRace.Run(new HeadlessRaceOptions { Track = "meadow", ContentRoot = content, Taps = taps, MaxFrames = 3000 });
            Assert.True(result.Finished);
            var r = result.Player.Record!;
            r.PlayerName = name;
            runs.Add(JsonNode.Parse(r.ToJson()));
        }
        File.WriteAllText(Path.Combine(bots, "LEVEL0.json"), new JsonObject { ["map"] = 0, ["runs"] = runs }.ToJsonString());
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private DesktopProgram.Result Play(string name, params string[] extra)
    {
        var env = new Dictionary<string, string> { ["ORVANTA_CONTENT"] = content };
        var run = DesktopProgram.Run(Path.Combine(dir, "data-" + name), TimeSpan.FromSeconds(120), env,
            ["--profile", "tester", "--scene", "MainScene", "--autoplay", .. extra]);
        Assert.True(run.ExitCode == 0, run.Output);
        return run;
    }

    private static double Luma((int R, int G, int B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    [WindowFact]
    public void An_unattended_ranked_match_goes_from_play_to_results_and_back_to_the_menu()
    {
        // matchmaking: the player's card and the opponents' cards over the dark screen
        var shot = Path.Combine(dir, "matchmaking.png");
        // the backend's answers are debug lines: on the console with --verbose only. A busy machine starts
        // the program slowly, so a shot taken before matchmaking answered is taken again a little later.
        DesktopProgram.Result run = default!;
        foreach (var after in new[] { "4.5", "6.5", "9" })
        {
            run = Play("mm" + after, "--verbose", "--screenshot", shot, "--after", after);
            if (run.Output.Contains("\"opponentData\"", StringComparison.Ordinal)) break;
        }
        Assert.Contains("\"opponentData\"", run.Output);
        var png = Png.Read(shot);
        var card = png[75, 300];
        Assert.True(card.R > card.B + 20 && Luma(card) < 140, $"the player's card {card}");
        var opponent = png[310, 300];
        Assert.True(opponent.B > opponent.R && Luma(opponent) < 90, $"an opponent's card {opponent}");
        var back = png[640, 650];
        Assert.True(Luma(back) < 60, $"the screen behind {back}");

        // the race: a 3D view with sky above, no longer the matchmaking screen
        shot = Path.Combine(dir, "race.png");
        run = Play("race", "--screenshot", shot, "--after", "13");
        Assert.DoesNotContain("\"opponentData\"", run.Output);
        Assert.DoesNotContain("[debug]", run.Output);
        png = Png.Read(shot);
        var sky = png[900, 200];
        Assert.True(sky.B > sky.R + 30 && sky.B > 150, $"sky {sky}");
        Assert.True(Luma(png[640, 600]) > 60, "the bottom of the race view is as dark as a loading screen");

        // the result: the run went to the server and was scored; places, rating and gold on screen
        shot = Path.Combine(dir, "result.png");
        run = Play("result", "--verbose", "--screenshot", shot, "--after", "25");
        Assert.Contains("\"newRankData\"", run.Output);
        Assert.Contains("\"place\":0", run.Output);
        png = Png.Read(shot);
        // the places panel centred under the podium, the first row highlighted
        var list = png[360, 420];
        Assert.True(list.B > list.R && Luma(list) < 70, $"the places panel {list}");
        var first = png[440, 383];
        var gold = Enumerable.Range(430, 250).Select(x => png[x, 383]).Any(p => p.R > 200 && p.G > 130 && p.B < 120);
        Assert.True(gold, "the player's first-place row is not highlighted");
        var earnings = png[200, 580];
        Assert.True(earnings.B > earnings.R && Luma(earnings) < 70, $"the earnings panel {earnings}");

        // back in the menu the loop plays the next match by itself
        run = Play("loop", "--verbose", "--quit-after", "60");
        int starts = run.Output.Split("\"opponentData\"").Length - 1;
        Assert.True(starts >= 2, "the menu did not start a second match:\n" + run.Output);
        _ = first;
    }
}
