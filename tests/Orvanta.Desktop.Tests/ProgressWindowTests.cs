namespace Orvanta.Desktop.Tests;

/// <summary>The dressing room in the real window: the racer beside the panel, an item tried on, the price offered.</summary>
public sealed class ProgressWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-progress-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_dressing_room_shows_the_racer_on_its_stand_beside_the_items_with_a_locked_one_offered()
    {
        // once the menu has the player's outfit; the room's items answer a press once it has opened
        var run = DesktopProgram.RunScript(Path.Combine(dir, "data"), TimeSpan.FromSeconds(90), null, """
            wait-for "Saved Equipments successful"
            open DressingRoomUI
            wait 0.8
            press Head_Kitty
            wait 1.9
            shot room.png
            """, "--profile", "tester", "--scene", "MainScene");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("No button named", run.Output);
        Assert.Empty(DesktopProgram.Warnings(run.Output));
        var png = Png.Read(Path.Combine(dir, "room.png"));

        // the panel on the right, dark blue; the orange purchase button at its foot
        var panel = png[1200, 420];
        Assert.True(panel.B > panel.R && panel.R < 60, $"panel {panel}");
        var buy = png[956, 660];
        Assert.True(buy.R > 200 && buy.G is > 90 and < 190 && buy.B < 90, $"buy button {buy}");
        // the stand, pale, left of the panel where the racer stands
        var stand = png[440, 505];
        Assert.True(stand.R > 200 && stand.G > 200 && stand.B > 200, $"stand {stand}");
        // the cat ears of the tried-on head stand out above the racer's face, orange against the sky
        bool ears = false;
        for (int y = 280; y < 330 && !ears; y += 2)
            for (int x = 400; x < 480 && !ears; x += 2)
            {
                var p = png[x, y];
                ears = p.R > 200 && p.G is > 100 and < 190 && p.B < 110;
            }
        Assert.True(ears, "no orange cat ears above the racer");
    }
}
