/*
 * Checks the path from command line to starting window: DesktopOptions.Parse reads the arguments,
 * LaunchDisplay.Resolve merges them with the stored display settings, and FitTo adapts the size to
 * the monitor. A last test reads the build's dependency list to see which libraries ship with the
 * game.
 */
namespace Orvanta.Desktop.Tests;

/// <summary>The desktop program's command line, read without starting anything.</summary>
public sealed class DesktopOptionsTests
{
    [Fact]
    public void Repeatable_options_keep_every_value_in_order_and_clicks_sort_by_time()
    {
        // Covers both ways to give a value, "--ghost a.json" and "--ghost=b.json". The click at 3
        // s is given before the one at 1.5 s, so the expected order below shows the sort.
        var o = DesktopOptions.Parse([
            "--scene", "GameScene", "--ghost", "a.json", "--press", "Shop", "--click", "10,20@3", "--ghost=b.json",
            "--press", "Buy", "--click", "30,40@1.5", "--map", "2", "--size", "1920x1080", "--verbose",
        ]);
        Assert.Equal(["a.json", "b.json"], o.Ghosts);
        Assert.Equal(["Shop", "Buy"], o.Presses);
        Assert.Equal([(30f, 40f, 1.5), (10f, 20f, 3.0)], o.Clicks);
        Assert.Equal((2, 1920, 1080, true), (o.Map, o.Width, o.Height, o.Verbose));
    }

    [Theory]
    [InlineData(new[] { "--map", "1" }, "--map, --ghost and --taps go with --scene GameScene")]
    [InlineData(new[] { "--scene" }, "option --scene needs a value")]
    [InlineData(new[] { "--profile", "a", "--profile", "b" }, "option --profile is given twice")]
    [InlineData(new[] { "MainScene" }, "unexpected argument 'MainScene'")]
    [InlineData(new[] { "--map", "-1", "--scene", "GameScene" }, "is not a map index")]
    [InlineData(new[] { "--fullscreen", "--windowed" }, "--fullscreen and --windowed cannot go together")]
    public void Bad_command_lines_are_refused_with_the_reason(string[] args, string message)
    {
        // Throws accepts this exact exception type only, not a derived one; the message needs to
        // contain just the given fragment.
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    // the command line, the stored full-screen choice and size, and how the window starts
    [Theory]
    [InlineData(new string[0], false, 0, 0, "1280x720 window")]
    [InlineData(new string[0], true, 1600, 900, "1600x900 full")]
    [InlineData(new[] { "--size", "800x600" }, true, 1600, 900, "800x600 window")]
    [InlineData(new[] { "--size", "800x600", "--fullscreen" }, false, 1600, 900, "800x600 full")]
    [InlineData(new[] { "--windowed" }, true, 1600, 900, "1600x900 window")]
    [InlineData(new[] { "--fullscreen" }, false, 0, 0, "1280x720 full")]
    public void The_command_line_wins_over_the_stored_display_for_its_launch(string[] args, bool storedFull, int w, int h, string starts)
    {
        // A width of 0 in a case means that no size is stored and is passed as null, which yields
        // 1280x720. A --size without --fullscreen opens a window even if full screen is stored,
        // while --windowed alone keeps the stored size.
        var launch = LaunchDisplay.Resolve(DesktopOptions.Parse(args), storedFull, w > 0 ? (w, h) : null, storedVSync: true);
        Assert.Equal(starts, $"{launch.Width}x{launch.Height} {(launch.Fullscreen ? "full" : "window")}");
        Assert.True(launch.VSync);
    }

    [Fact]
    public void A_stored_size_larger_than_the_monitor_shrinks_to_the_largest_size_that_fits_and_a_given_one_is_kept()
    {
        var stored = new LaunchDisplay(2560, 1440, false, false);
        // The result is a step down to a smaller standard size, not a scaling to the monitor's
        // width, which would give 1680x945.
        Assert.Equal((1600, 900), stored.FitTo((1680, 1050), fromCommandLine: false) is var s ? (s.Width, s.Height) : default);
        Assert.Equal(stored, stored.FitTo((1680, 1050), fromCommandLine: true));
        // With no monitor size known there is nothing to fit to, so the stored size stays.
        Assert.Equal(stored, stored.FitTo(null, fromCommandLine: false));
    }

    [Fact]
    public void Help_lists_every_option_and_stops_there()
    {
        // The unknown option after --help raises no error, which shows that parsing ends at
        // --help.
        var o = DesktopOptions.Parse(["--help", "--bogus-is-not-read"]);
        Assert.True(o.Help);
        foreach (var option in DesktopOptions.Command.Options) Assert.Contains("--" + option.Name, DesktopOptions.Usage);
    }
}

/// <summary>What the game's build output carries.</summary>
public sealed class DesktopOutputTests
{
    [Fact]
    public void The_game_carries_the_backend_it_embeds_but_not_the_operators_report_or_its_chart_library()
    {
        // The .deps.json beside the program names the assemblies and packages it was built with,
        // so a plain text search shows what the game pulls in, indirect dependencies included.
        var deps = File.ReadAllText(Path.ChangeExtension(DesktopProgram.ProgramPath(), ".deps.json"));
        Assert.Contains("Orvanta.Server", deps);
        foreach (var operatorOnly in new[] { "Orvanta.Operator", "ScottPlot", "SkiaSharp", "HarfBuzzSharp" })
            Assert.DoesNotContain(operatorOnly, deps);
    }
}
