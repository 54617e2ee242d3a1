namespace Orvanta.Desktop.Tests;

/// <summary>The replay screen in the real window, opened on a run file of the longest track's bots.</summary>
public sealed class WatchWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-watch-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static string BotFile() => Path.Combine(Orvanta.Engine.Content.ContentFile.Root(), "bots", "LEVEL19.json");

    [WindowFact]
    public void A_moment_reached_by_dragging_the_timeline_looks_exactly_as_straight_play_shows_it()
    {
        // one launch: straight play from the start to 9 s and there it stops; BACK (by mouse: the keys would show
        // the focus ring on the next screen) to the menu, the same file
        // again, dragged to the end, the start, then 9 s
        var run = DesktopProgram.RunScript(Path.Combine(dir, "data"), TimeSpan.FromSeconds(150), null, $"""
            wait-scene MainScene
            open watch:{BotFile()}@9
            wait-text "9.00 /"
            wait 3
            shot straight.png
            click 1190,669
            wait-scene MainScene
            open watch:{BotFile()}@~9
            wait-text "9.00 /"
            wait 3
            shot scrubbed.png
            """, "--scene", "MainScene");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("Could not watch", run.Output);
        var straight = Png.Read(Path.Combine(dir, "straight.png"));
        var scrubbed = Png.Read(Path.Combine(dir, "scrubbed.png"));
        Assert.Equal((straight.Width, straight.Height), (scrubbed.Width, scrubbed.Height));
        int differ = 0;
        for (int y = 0; y < straight.Height; y++)
            for (int x = 0; x < straight.Width; x++)
                if (straight[x, y] != scrubbed[x, y]) differ++;
        Assert.Equal(0, differ);
        // and it is the replay mid-race: the bar's play button is green, the track's grass in the middle
        var play = straight[170, 668];
        Assert.True(play.G > play.R + 60 && play.G > play.B + 40, $"play button {play}");
    }
}
