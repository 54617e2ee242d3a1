using System.Numerics;
using Orvanta.Game.Race;
using Orvanta.Game.Tests.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Track;

public sealed class DeathTileTests
{
    private static RaceRig Rig() => new(TrackKit.Lane(tiles:
    [
        new TileEntry { Kind = "death", Position = new Vector3(0, -20, 10), Size = Vector3.One, FeverCharge = 10 },
        new TileEntry { Kind = "pit", Position = new Vector3(0, -20, 20), Size = Vector3.One, FeverCharge = 10 },
    ]));

    private static DeathTile Tile(RaceRig rig, bool obstacle) => rig.All<DeathTile>().Single(t => t.IsObstacle == obstacle);

    [Theory]
    // obstacle or pit, fever, shield charges -> dies, shield charges left
    [InlineData(true, false, 0, true, 0)]
    [InlineData(true, true, 0, false, 0)] // fever spares on obstacles
    [InlineData(true, false, 2, false, 1)] // a shield spares on obstacles and pays a charge
    [InlineData(true, true, 2, false, 1)] // with fever too, the shield pays
    [InlineData(false, true, 0, true, 0)] // a pit kills in fever …
    [InlineData(false, false, 2, true, 2)] // … and shielded, the charges kept
    public void Obstacles_spare_fever_and_shields_but_pits_kill_everyone(bool obstacle, bool fever, int shield, bool dies, int shieldLeft)
    {
        using var rig = Rig();
        var p = rig.Player;
        rig.StepTo(5);
        var tile = Tile(rig, obstacle);
        rig.In(() =>
        {
            if (fever) p.OnFeverStart();
            p.InvulnerableAmt = shield;
            tile.OnPlayerEntered(p);
        });
        Assert.Equal(dies, p.IsDead);
        Assert.Equal(shieldLeft, p.InvulnerableAmt);
        // a racer in fever gathers no charge from its death; a spared one none at all
        Assert.Equal(dies && !fever ? 10 : 0, p.CurrentFeverCharge);
        Assert.Equal(dies ? tile : null, p.LastDeathTile);
    }

    [Fact]
    public void A_racer_carried_back_onto_the_tile_that_killed_it_is_not_killed_again_until_its_respawn_is_over()
    {
        using var rig = Rig();
        var p = rig.Player;
        rig.StepTo(5);
        var pit = Tile(rig, obstacle: false);
        rig.In(() => pit.OnPlayerEntered(p));
        rig.In(() => { p.InvulnerableAmt = 1; pit.OnPlayerEntered(p); });
        Assert.Equal(10, p.CurrentFeverCharge); // one death's charge, not two
        Assert.Equal(0, p.InvulnerableAmt); // the shield pays even where the tile itself spares
        rig.StepTo(200);
        Assert.False(p.IsDead);
        Assert.Null(p.LastDeathTile);
        rig.In(() => pit.OnPlayerEntered(p));
        Assert.True(p.IsDead);
        Assert.Equal(20, p.CurrentFeverCharge);
    }

    [Fact]
    public void A_racer_falling_into_a_pit_comes_back_on_the_last_checkpoint_facing_its_way()
    {
        using var rig = new RaceRig(Ledge());
        rig.StepTo(400);
        var p = rig.Player;
        Assert.False(p.IsDead);
        Assert.Equal(new Vector3(0, 0, 1), p.Forward);
        Assert.True(p.Transform.Position.Z < 11);
        Assert.Equal(new Vector3(0, 3, 5), p.spawnPoint);
    }

    [Fact]
    public void A_racer_falling_into_a_pit_leaves_the_camera_at_the_height_it_ran_at_until_it_is_back()
    {
        using var rig = new RaceRig(Ledge());
        var p = rig.Player;
        rig.StepTo(20);
        CameraController cam;
        using (rig.World.Enter()) cam = Engine.Core.EngineObject.FindObjectOfType<CameraController>()!;
        float running = cam.Transform.Position.Y;
        bool died = false;
        for (int i = 0; i < 400 && !(died && !p.IsDead); i++)
        {
            rig.Race.Frame();
            died |= p.IsDead;
            // the track stays in view: the camera never goes down into the pit after the racer
            Assert.True(cam.Transform.Position.Y >= running - 0.01f, $"frame {i}: the camera went down to {cam.Transform.Position.Y:F2} from {running:F2}");
        }
        Assert.True(died, "the racer never fell into the pit");
        // back on the checkpoint the camera follows the racer again, down to where it stands now
        bool onAnchor = false;
        for (int i = 0; i < 40 && !onAnchor; i++)
        {
            rig.Race.Frame();
            onAnchor = cam.target!.Position == cam.Transform.Position;
        }
        Assert.True(onAnchor, "the camera did not come back onto the racer");
    }

    // a floor ending at z = 10 with a pit below its end and a checkpoint at z = 5
    private static TrackFile Ledge()
    {
        var t = RaceRig.Ledge();
        t.Tiles.Add(new TileEntry { Kind = "checkpoint", Position = new Vector3(0, 1, 5), Size = new Vector3(4, 2, 1) });
        t.Tiles.Add(new TileEntry { Kind = "pit", Position = new Vector3(0, -4, 12), Size = new Vector3(4, 2, 6) });
        return t;
    }
}
