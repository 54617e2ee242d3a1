/*
 * Launches the desktop program with command-line options and judges it from outside, by its exit
 * code, its output and the files it leaves. The window tests save a screenshot, through a script
 * or an option, and check chosen pixels or the picture's size. Success is exit code 0, a refused
 * option is 2. xUnit makes a new instance per test, so each one works in its own temporary folder,
 * which `Dispose` removes.
 */
namespace Orvanta.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-desktop-").FullName;

    public void Dispose()
    {
        // An `IOException`, such as from a file still in use, leaves the folder behind rather than
        // failing a test that has passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Weighted brightness from 0 to 255. Blue counts least: pure blue gives about 29, so a
    /// strongly blue pixel can still count as dark.
    /// </summary>
    private static double Luma((int R, int G, int B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    [WindowFact]
    public void The_screenshot_shows_the_demo_scene_with_its_panel_in_the_top_right()
    {
        // The script below names shots/demo.png without a root; it is expected here, beside the
        // data folder and not inside it.
        var shot = Path.Combine(dir, "shots", "demo.png");
        var run = DesktopProgram.RunScript(Path.Combine(dir, "data"), TimeSpan.FromSeconds(90), null, """
            wait-scene DemoScene
            wait 1.5
            shot shots/demo.png
            """, "--profile", "tester", "--scene", "DemoScene");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Screenshot saved", run.Output);
        Assert.Empty(DesktopProgram.Warnings(run.Output));
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // not blank: many colours and real contrast over the whole picture
        var colours = new HashSet<int>();
        double sum = 0, sumSq = 0;
        int n = 0;
        for (int y = 0; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4)
            {
                var c = png[x, y];
                // Keeps the top five bits of each channel, so shades within the same step of 8
                // count as one colour and faint noise cannot reach the 200 wanted.
                colours.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
                double l = Luma(c);
                sum += l; sumSq += l * l; n++;
            }
        // The standard deviation comes from the running sums in one pass, as the root of the mean
        // square less the squared mean. A picture of one colour gives about 0, however bright it
        // is.
        double mean = sum / n, sd = Math.Sqrt(sumSq / n - mean * mean);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");
        Assert.True(sd > 25, $"contrast too low: {sd:F1}");

        // sky at the top left, ground at the bottom left
        var sky = png[40, 20];
        Assert.True(sky.B > sky.R + 40 && sky.B > 150, $"sky {sky}");
        var ground = png[60, 640];
        Assert.True(ground.G > ground.R + 30 && ground.G > ground.B + 30, $"ground {ground}");

        // the UI panel: dark blue in the top right corner, the orange button inside it, the left side free of it
        foreach (var (x, y) in new[] { (1225, 345), (880, 120), (1236, 200) })
        {
            var p = png[x, y];
            Assert.True(p.B > p.R && Luma(p) < 70, $"panel at {x},{y}: {p}");
        }
        var button = png[905, 280];
        Assert.True(button.R > 200 && button.G is > 90 and < 190 && button.B < 90, $"button {button}");
        var left = png[300, 120];
        // The same test as for the panel, turned round. Bright blue sky passes, because only a
        // pixel both bluish and darker than 70 counts as panel.
        Assert.False(left.B > left.R && Luma(left) < 70, "the panel reaches the left side");

        // the profile got its own log
        Assert.True(File.Exists(Path.Combine(dir, "data", "profiles", "tester", "orvanta.log")));
    }

    [WindowFact]
    public void The_screenshot_option_saves_a_frame_of_the_window_and_quits()
    {
        var shot = Path.Combine(dir, "shots", "option.png");
        // No script here: the options alone must take the picture and end the program, and exit
        // code 0 shows that it ended normally.
        var run = DesktopProgram.Run(Path.Combine(dir, "data"), TimeSpan.FromSeconds(90), "--scene", "DemoScene", "--screenshot", shot, "--after", "0.5");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Screenshot saved: " + shot, run.Output);
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
    }

    [WindowFact]
    public void Quit_after_ends_the_program_by_itself()
    {
        var run = DesktopProgram.Run(Path.Combine(dir, "data"), TimeSpan.FromSeconds(60), "--quit-after", "0.5");
        Assert.True(run.ExitCode == 0, run.Output);
    }

    /// <summary>
    /// The rows cover unknown names, values of the wrong form and options that do not exist.
    /// "--quit" is close enough to a real option for the message to suggest it.
    /// </summary>
    [Theory]
    [InlineData("--scene", "NoSuchScene", "There is no scene 'NoSuchScene'")]
    [InlineData("--profile", "../escape", "is not allowed")]
    [InlineData("--screenshot", "shot.bmp", "must end in .png")]
    [InlineData("--type", "ann", "is not typing like")]
    [InlineData("--bogus", "1", "unknown option '--bogus'")]
    [InlineData("--fps", "fast", "is not a frame rate")]
    [InlineData("--after", "soon", "option --after wants a number, got 'soon'")]
    [InlineData("--quit", "1", "unknown option '--quit' (did you mean --quit-after?)")]
    [InlineData("--click", "5,5", "is not a click like 640,360@3.5")]
    public void Bad_options_stop_with_a_clear_message(string option, string value, string message)
    {
        var run = DesktopProgram.Run(Path.Combine(dir, "data"), TimeSpan.FromSeconds(60), option, value);
        // Code 2 sets a refused command line apart from a normal end, which gives 0.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Output);
    }
}
