namespace Orvanta.Desktop.Tests;

/// <summary>A track's time board in the real window, opened by the program's option and looked at in a screenshot.</summary>
public sealed class BoardWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-board-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static bool Near((int R, int G, int B) c, int r, int g, int b, int tolerance = 30) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    private static int Count(Png png, int x0, int x1, int y0, int y1, int r, int g, int b)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
                if (Near(png[x, y], r, g, b)) n++;
        return n;
    }

    [WindowFact]
    public void Open_board_shows_the_tracks_board_with_its_tabs_over_the_menu()
    {
        // once signed in, the board's answer from the server, then its rows settled
        var run = DesktopProgram.RunScript(Path.Combine(dir, "data"), TimeSpan.FromSeconds(90), null, """
            wait-for "Login Success"
            open board:0
            wait-for "mapId":0,"top"
            wait 1.5
            shot board.png
            """, "--profile", "tester", "--scene", "MainScene");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("[warn] --open board", run.Output);
        Assert.Empty(DesktopProgram.Warnings(run.Output));
        var png = Png.Read(Path.Combine(dir, "board.png"));
        double sx = png.Width / 1280.0, sy = png.Height / 720.0;
        int X(double x) => (int)(x * sx);
        int Y(double y) => (int)(y * sy);
        // the dialog's card where the menu shows sky, and the grey CLOSE button at its foot where the bottom bar is
        Assert.True(Count(png, X(185), X(335), Y(125), Y(160), 33, 41, 77) > 500, "no board card");
        Assert.True(Count(png, X(545), X(735), Y(606), Y(644), 107, 115, 140) > 200, "no CLOSE button");
    }
}
