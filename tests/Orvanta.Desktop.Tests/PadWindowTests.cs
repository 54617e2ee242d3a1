namespace Orvanta.Desktop.Tests;

/// <summary>
/// The pad alone, in the real window and one launch: a practice race tapped with A, paused with B and resumed, the
/// finish panel's MENU reached with the D-pad and the stick, then the hub, the shop, back, and the settings, the
/// focus ring showing on the control each step left it on.
/// </summary>
public sealed class PadWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-pad-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static bool IsRing((int R, int G, int B) c) => c.R > 200 && c.G > 160 && c.B < 140;

    /// <summary>Whether the ring's gold crosses the row <paramref name="y"/> between <paramref name="x0"/> and <paramref name="x1"/>.</summary>
    private static bool RingOn(Png png, int x0, int x1, int y) => Enumerable.Range(x0, x1 - x0 + 1).Any(x => IsRing(png[x, y]));

    /// <summary>Where the ring's gold is between the bars, for a failure's message.</summary>
    private static string RingSeen(Png png)
    {
        var at = (from y in Enumerable.Range(90, 520) from x in Enumerable.Range(0, png.Width) where IsRing(png[x, y]) select (x, y)).ToList();
        return at.Count == 0 ? "no ring" : $"ring pixels x {at.Min(p => p.x)}..{at.Max(p => p.x)}, y {at.Min(p => p.y)}..{at.Max(p => p.y)}";
    }

    [WindowFact]
    public void The_pad_alone_races_a_practice_and_walks_the_hub_with_the_focus_in_sight()
    {
        // the meadow as map 0: a tap near race-clock frames 180 and 375 finishes it (the race starts two seconds in)
        var content = DesktopProgram.ContentWithMaps(Path.Combine(dir, "content"), "meadow");
        var run = DesktopProgram.RunScript(Path.Combine(dir, "data"), TimeSpan.FromSeconds(180), new Dictionary<string, string> { ["ORVANTA_CONTENT"] = content }, """
            timeout 60
            wait-scene GameScene
            wait 5.6
            pad A
            wait 3.9
            pad A
            wait 1.5
            pad B
            wait 0.6
            shot pause.png
            pad A
            wait 5
            shot finish.png
            pad right
            wait 0.3
            stick 1,0
            wait 0.1
            stick 0,0
            wait 0.3
            shot finish-menu.png
            pad A
            wait-scene MainScene
            wait 1.5
            shot hub.png
            pad down
            pad left
            wait 0.2
            pad left
            wait 0.3
            shot hub-shop.png
            pad A
            wait 1.5
            shot shop.png
            pad B
            wait 1.2
            pad right
            pad right
            pad right
            pad right
            pad right
            pad right
            wait 0.3
            pad A
            wait 1.5
            shot settings.png
            pad down
            wait 0.4
            shot settings-down.png
            """, "--profile", "pad", "--size", "1280x720", "--scene", "GameScene", "--map", "0");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("[warn] ", run.Output.Replace("[warn] No sound device could be opened; the game runs without sound.", ""));
        Png Shot(string name) => Png.Read(Path.Combine(dir, name + ".png"));

        // B paused the race and the focus stands on RESUME; A resumed it (the race went on to the finish)
        Assert.True(RingOn(Shot("pause"), 398, 420, 452), "the ring left of RESUME");
        // the finish panel opens with RACE AGAIN in focus; right on the pad, then the stick, lead to MENU
        var finish = Shot("finish");
        Assert.True(RingOn(finish, 360, 390, 580), "the ring left of RACE AGAIN");
        var menu = Shot("finish-menu");
        Assert.True(RingOn(menu, 890, 912, 580), "the ring right of MENU");
        Assert.False(RingOn(menu, 360, 390, 580), "no ring left on RACE AGAIN");
        // A on MENU brought the hub, its PLAY in focus; down and left twice reach SHOP in the bottom bar
        Assert.True(RingOn(Shot("hub"), 440, 482, 545), "the ring left of PLAY");
        Assert.True(RingOn(Shot("hub-shop"), 180, 210, 670), "the ring left of SHOP");
        // the shop opens on its first offer; the settings on their first section's tab, and down leads into that
        // section's first switch (not past it to the bar below)
        Assert.True(RingOn(Shot("shop"), 88, 112, 510), "the ring left of the first offer's price");
        var settings = Shot("settings");
        Assert.True(RingOn(settings, 284, 302, 181), "the ring left of the SOUND tab; " + RingSeen(settings));
        Assert.False(RingOn(settings, 780, 800, 249), "no ring on the music switch yet");
        var down = Shot("settings-down");
        Assert.True(RingOn(down, 780, 800, 249), "the ring left of the music switch; " + RingSeen(down));
    }
}
