using System.Globalization;
using Orvanta.Game.Scenes;

namespace Orvanta.Desktop.Tests;

/// <summary>
/// The hub in the real window at three sizes: a click on each bottom-bar button opens its screen, and each
/// screen shows what must be on it where the layout puts it.
/// </summary>
public sealed class HubWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-hub-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The hub's layout at a window size: reference units (1280×720 fitted whole) to pixels.</summary>
    private sealed record Layout(int W, int H)
    {
        public float S => Math.Min(W / 1280f, H / 720f);
        public float Wr => W / S;
        public float Hr => H / S;
        /// <summary>Centre of the area between the top and the bottom bar.</summary>
        public float MidY => (84 + Hr - 100) / 2;
        public (int X, int Y) Px(float x, float y) => ((int)(x * S), (int)(y * S));
        /// <summary>The bar's buttons: home, shop, practice, outfits, quests, boards, settings.</summary>
        public (int X, int Y) BottomButton(int i) => Px(Wr / 2 - 7 * 88 + 88 + 176 * i, Hr - 50);
    }

    private static string At((int X, int Y) p) => string.Create(CultureInfo.InvariantCulture, $"{p.X},{p.Y}");

    /// <summary>One launch at the layout's size: the hub once the menu has settled, then the script's steps; the shots by name.</summary>
    private Dictionary<string, Png> Shots(Layout l, string name, params string[] steps)
    {
        var script = string.Join("\n", ["wait-scene MainScene", "wait 1.5", .. steps]);
        var run = DesktopProgram.RunScript(Path.Combine(dir, "data-" + name), TimeSpan.FromSeconds(120), null, script,
            "--profile", "tester", "--scene", "MainScene", "--size", $"{l.W}x{l.H}");
        Assert.True(run.ExitCode == 0, run.Output);
        return steps.Where(s => s.StartsWith("shot ", StringComparison.Ordinal)).Select(s => s[5..])
            .ToDictionary(s => Path.GetFileNameWithoutExtension(s), s => Png.Read(Path.Combine(dir, s)));
    }

    private static double Luma((int R, int G, int B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void Each_bottom_bar_button_opens_its_screen(int w, int h)
    {
        var l = new Layout(w, h);
        // each screen opened from the home screen by its button; back home by the screen's own way out and the home button
        (string Name, string[] Back)[] screens =
            [("shop", ["press Close"]), ("practice", []), ("outfits", ["press Back"]), ("quests", ["press Close"]), ("boards", []), ("settings", [])];
        List<string> steps = [$"shot home-{w}.png"];
        for (int i = 0; i < screens.Length; i++)
            steps.AddRange([$"click {At(l.BottomButton(i + 1))}", "wait 1.5", $"shot {screens[i].Name}-{w}.png", .. screens[i].Back, "wait 0.6", $"click {At(l.BottomButton(0))}", "wait 1"]);
        var shots = Shots(l, $"bar-{w}", [.. steps]);
        Png Shot(string screen) => shots[$"{screen}-{w}"];

        // home: the top bar over the stage, PLAY above the bottom bar
        var home = Shot("home");
        var play = home[l.Px(l.Wr / 2 + 120, l.Hr - 150).X, l.Px(0, l.Hr - 150).Y];
        Assert.True(play.R > 200 && play.B < 100, $"PLAY {play}");
        var bar = home[l.Px(l.Wr / 2, 10).X, l.Px(0, 10).Y];
        Assert.True(Luma(bar) < 60, $"the top bar {bar}");
        var bottom = home[l.Px(20, 0).X, l.Px(0, l.Hr - 20).Y];
        Assert.True(Luma(bottom) < 60, $"the bottom bar {bottom}");

        // shop: its dark panel over the stage's grass
        var shop = Shot("shop");
        var panel = shop[l.Px(l.Wr / 2 - 300, 0).X, l.Px(0, l.MidY).Y];
        Assert.True(Luma(panel) < 70 && panel.B > panel.G, $"the shop's panel {panel}");

        // practice: track 1 open in full colour, track 2 locked and dimmed
        var practice = Shot("practice");
        float left = l.Wr / 2 - 595, top = l.MidY - 255;
        var open = practice[l.Px(left + 164 + 76, 0).X, l.Px(0, top + 96 + 70).Y];
        var locked = practice[l.Px(left + 164 + PracticeSlot.ColumnStep + 76, 0).X, l.Px(0, top + 96 + 70).Y];
        Assert.True(open.B > 200, $"an open track {open}");
        Assert.True(locked.B < 175 && Luma(locked) < Luma(open) - 25, $"a locked track {locked} beside {open}");

        // outfits: the dressing room's panel at the right, the hub hidden under it
        var outfits = Shot("outfits");
        var side = outfits[l.Px(l.Wr - 324, 0).X, l.Px(0, 400).Y];
        Assert.True(Luma(side) < 70 && side.B > side.R, $"the dressing room's panel {side}");
        var noPlay = outfits[l.Px(l.Wr / 2 + 120, l.Hr - 150).X, l.Px(0, l.Hr - 150).Y];
        Assert.False(noPlay.R > 200 && noPlay.B < 100, $"PLAY shows through the dressing room {noPlay}");

        // quests: the quest card over a dimmed hub
        var quests = Shot("quests");
        var dim = quests[l.Px(20, 0).X, l.Px(0, l.Hr / 2).Y];
        Assert.True(Luma(dim) < 60, $"the hub behind the quests {dim}");

        // boards: the player's own row, in its own colour, under the list
        var boards = Shot("boards");
        var own = boards[l.Px(l.Wr / 2 + 350, 0).X, l.Px(0, l.MidY + 184).Y];
        Assert.True(own.R > own.B + 50 && own.R > 80, $"the player's row {own}");

        // settings: the music switch on, in green
        var settings = Shot("settings");
        var on = settings[l.Px(l.Wr / 2 + SettingsSwitchX - 50, 0).X, l.Px(0, SettingsRowY).Y];
        Assert.True(on.G > on.R + 60, $"the music switch {on}");
    }

    // the settings card, 720 units wide, stands 14 units inside the space between the bars; a section's first row
    // starts 122 units down it, and a row's switch sits at its right, left of the list's scroll thumb
    private const float SettingsSwitchX = 360 - 24 - 14 - 10 - 75, SettingsRowY = 84 + 14 + 122 + 32;

    [WindowFact]
    public void The_name_change_opens_over_the_settings_with_its_field()
    {
        var l = new Layout(1280, 720);
        // the name's row leads the account section, its tab the last of five
        var tab = l.Px(l.Wr / 2 - 360 + 24 + 4 * 136 + 64, 84 + 14 + 62 + 23);
        var change = l.Px(l.Wr / 2 + SettingsSwitchX, SettingsRowY);
        var png = Shots(l, "name", $"click {At(l.BottomButton(6))}", "wait 0.8", $"click {At(tab)}", "wait 0.4", $"click {At(change)}", "wait 1.2", "shot name.png")["name"];
        var field = png[l.Px(l.Wr / 2 + 150, 0).X, l.Px(0, l.Hr / 2 - 160 + 107).Y];
        Assert.True(Luma(field) > 215, $"the name field {field}");
        // the screen behind is dimmed
        var behind = png[l.Px(30, 0).X, l.Px(0, l.Hr / 2).Y];
        Assert.True(Luma(behind) < 90, $"behind the dialog {behind}");
    }
}

/// <summary>A window test with cases: skipped without a display, except under CI where it must run.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopProgram.HasDisplay && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "No display: set DISPLAY or run under Xvfb (tools/run-tests.sh starts one).";
    }
}
