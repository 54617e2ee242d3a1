namespace Orvanta.Desktop.Tests;

/// <summary>The practice race in the real window: countdown, the race with ghosts and the HUD, the finish.</summary>
public sealed class RaceWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-race-").FullName;
    private readonly Dictionary<string, string> env;

    // the small test tracks as maps 0 and 1, so races here are short and their taps known
    public RaceWindowTests() =>
        env = new() { ["ORVANTA_CONTENT"] = DesktopProgram.ContentWithMaps(Path.Combine(dir, "content"), "meadow", "elements") };

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string Ghost(string name, string taps, int head)
    {
        var path = Path.Combine(dir, name + ".json");
        File.WriteAllText(path, $$"""{"MapId":0,"PlayerName":"{{name}}","TimeEnd":11.7,"InputTimeFrame":[{{taps}}],"DeathTimeFrame":[],"HeadIndex":{{head}},"BodyIndex":{{head}},"TrailIndex":0,"VictoryIndex":0,"RunIndex":1,"PowerUp":""}""");
        return path;
    }

    /// <summary>One launch of a practice race on map 0 playing <paramref name="steps"/>; the shots by name.</summary>
    private Func<string, Png> Race(string name, string steps, params string[] args)
    {
        var run = DesktopProgram.RunScript(Path.Combine(dir, "data-" + name), TimeSpan.FromSeconds(120), env, steps,
            [.. args, "--scene", "GameScene", "--map", "0"]);
        Assert.True(run.ExitCode == 0, run.Output);
        return shot => Png.Read(Path.Combine(dir, shot + ".png"));
    }

    private static bool IsPanel((int R, int G, int B) c) => c.B > c.R && c.R < 70 && c.G < 80;

    /// <summary>How many standings entries the column at the left shows (dark or orange panels, 62 px apart).</summary>
    private static int Entries(Png png)
    {
        int n = 0;
        for (int row = 0; row < 8; row++)
        {
            var c = png[30 + 150, 44 + row * 62];
            bool ghostPanel = IsPanel(c);
            bool playerPanel = c.R > 110 && c.G is > 40 and < 110 && c.B < 60;
            if (ghostPanel || playerPanel) n++;
        }
        return n;
    }

    [WindowFact]
    public void The_countdown_shows_over_the_track_with_the_timer_at_zero_and_the_finish_the_panel_and_the_goal_camera()
    {
        // the countdown's first words, then the goal camera settled on the finish (15.5 s of game time in)
        var shots = Race("alone", """
            wait-scene GameScene
            wait 1.4
            shot countdown.png
            wait 14.1
            shot finish.png
            """, "--taps", "168,355");
        var png = shots("countdown");
        // the countdown badge under the timer, above the racer: red for READY or yellow for SET
        var badge = png[600, 150];
        Assert.True(badge.R > 200 && badge.B < 120, $"badge {badge}");
        // the timer panel, the sky above the track and the track's grass below the racer
        Assert.True(IsPanel(png[775, 85]), $"timer panel {png[775, 85]}");
        var grass = png[520, 585];
        Assert.True(grass.G > grass.R + 40 && grass.G > grass.B + 40, $"grass {grass}");
        var sky = png[1000, 300];
        Assert.True(sky.B > 180 && sky.B > sky.R + 40, $"sky {sky}");
        Assert.Equal(1, Entries(png));

        png = shots("finish");
        // the finish panel in the lower middle, and the checkered goal floor seen from the goal camera
        Assert.True(IsPanel(png[880, 500]), $"finish panel {png[880, 500]}");
        int white = 0, black = 0;
        for (int x = 0; x < 1280; x += 8)
            for (int y = 480; y < 720; y += 8)
            {
                var c = png[x, y];
                if (c.R > 220 && c.G > 220 && c.B > 220) white++;
                if (c.R < 40 && c.G < 40 && c.B < 40) black++;
            }
        // the practice panel with its buttons covers a good part of the floor
        Assert.True(white > 40 && black > 40, $"goal checks: {white} white, {black} black");
    }

    [WindowFact]
    public void Mid_race_the_column_lists_every_racer_and_the_ghosts_run_ahead()
    {
        var png = Race("ghosts", """
            wait-scene GameScene
            wait 4.5
            shot race.png
            """, "--ghost", Ghost("Mira", "168,355", 2), "--ghost", Ghost("Tobi", "170,357", 4), "--taps", "168,355")("race");
        Assert.Equal(3, Entries(png));
        // no countdown badge any more: the middle shows the track and racers, not the yellow or green burst
        var middle = png[600, 150];
        Assert.False(middle.R > 200 && middle.G > 150 && middle.B < 100, $"countdown still shown {middle}");
        // the fever gauge at the bottom
        Assert.True(IsPanel(png[600, 664]), $"fever panel {png[600, 664]}");
    }

    [WindowFact]
    public void The_render_benchmark_sets_the_race_beside_the_bare_and_plain_frames_pass_by_pass()
    {
        var run = DesktopProgram.Run(Path.Combine(dir, "data"), TimeSpan.FromSeconds(120), env,
            "--bench", "render", "--seconds", "1", "--passes", "--scene", "GameScene", "--map", "0", "--ghost", Ghost("Mira", "168,355", 2), "--taps", "168,355");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Matches(@"\s+bare\s+plain\s+race\s+x bare\s+x plain", run.Output);
        // each side measured, and the race over each of the other two
        Assert.Matches(@"frame time p99 ms\s+[\d.]+\s+[\d.]+\s+[\d.]+\s+[\d.]+x\s+[\d.]+x", run.Output);
        Assert.Matches(@"race memory: working set [1-9][\d.]* MB", run.Output);
        Assert.Matches(@"GC heap [1-9][\d.]* MB in use", run.Output);
        Assert.Matches(@"meshes [1-9]\d* \(", run.Output);
        // both racers are drawn, and each pass was timed
        Assert.Matches(@"\s+racers\s+[1-9][\d.]*\s+[1-9]\d*\s+[1-9]\d*\s+[\d.]+", run.Output);
        Assert.Matches(@"\s+hud\s+[\d.]+\s+[1-9]\d*\s+\d+\s+[\d.]+", run.Output);
    }

    [Theory]
    [InlineData("--map", "2", "There is no map 2")]
    [InlineData("--ghost", "missing.json", "cannot be read")]
    public void Bad_race_options_stop_with_a_clear_message(string option, string value, string message)
    {
        var run = DesktopProgram.Run(Path.Combine(dir, "data"), TimeSpan.FromSeconds(60), env, "--scene", "GameScene", option, Path.Combine(dir, value) is var p && option == "--ghost" ? p : value);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Output);
    }
}
