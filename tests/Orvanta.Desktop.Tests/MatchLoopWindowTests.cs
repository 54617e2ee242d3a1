using System.Text.Json.Nodes;
using Orvanta.Simulation.Race;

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

    private static double Luma((int R, int G, int B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    [WindowFact]
    public void An_unattended_ranked_match_goes_from_play_to_results_and_back_to_the_menu()
    {
        // one launch, without --verbose: the script sees the backend's answers (debug lines) in the log, the console does not
        var data = Path.Combine(dir, "data");
        var run = DesktopProgram.RunScript(data, TimeSpan.FromSeconds(150), new Dictionary<string, string> { ["ORVANTA_CONTENT"] = content }, """
            timeout 90
            wait-for ""opponentData""
            wait 1
            shot matchmaking.png
            wait-scene GameScene
            wait 4
            shot race.png
            wait-for ""newRankData""
            wait-scene ResultScene
            wait 2.5
            shot result.png
            wait-scene MainScene
            wait-for ""opponentData""
            """, "--profile", "tester", "--scene", "MainScene", "--autoplay");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("[debug]", run.Output);
        var log = File.ReadAllText(Path.Combine(data, "profiles", "tester", "orvanta.log"));

        // matchmaking: the player's card and the opponents' cards over the dark screen
        Assert.Contains("\"opponentData\"", log);
        var png = Png.Read(Path.Combine(dir, "matchmaking.png"));
        var card = png[75, 300];
        Assert.True(card.R > card.B + 20 && Luma(card) < 140, $"the player's card {card}");
        var opponent = png[310, 300];
        Assert.True(opponent.B > opponent.R && Luma(opponent) < 90, $"an opponent's card {opponent}");
        var back = png[640, 650];
        Assert.True(Luma(back) < 60, $"the screen behind {back}");

        // the race: a 3D view with sky above, no longer the matchmaking screen
        png = Png.Read(Path.Combine(dir, "race.png"));
        var sky = png[900, 200];
        Assert.True(sky.B > sky.R + 30 && sky.B > 150, $"sky {sky}");
        Assert.True(Luma(png[640, 600]) > 60, "the bottom of the race view is as dark as a loading screen");

        // the result: the run went to the server and was scored; places, rating and gold on screen
        Assert.Contains("\"newRankData\"", log);
        Assert.Contains("\"place\":0", log);
        png = Png.Read(Path.Combine(dir, "result.png"));
        // the places panel centred under the podium, the first row highlighted
        var list = png[360, 420];
        Assert.True(list.B > list.R && Luma(list) < 70, $"the places panel {list}");
        var first = png[440, 383];
        var gold = Enumerable.Range(430, 250).Select(x => png[x, 383]).Any(p => p.R > 200 && p.G > 130 && p.B < 120);
        Assert.True(gold, "the player's first-place row is not highlighted");
        var earnings = png[200, 580];
        Assert.True(earnings.B > earnings.R && Luma(earnings) < 70, $"the earnings panel {earnings}");

        // back in the menu the loop plays the next match by itself
        int starts = log.Split("\"opponentData\"").Length - 1;
        Assert.True(starts >= 2, "the menu did not start a second match:\n" + log);
        _ = first;
    }
}
