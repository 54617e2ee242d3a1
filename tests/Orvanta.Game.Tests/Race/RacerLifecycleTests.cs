/*
 * Runs the short meadow race without a window and checks that a racer's finish handling still
 * works after the racer is switched off and on, and that it runs once only. Calls that change a
 * racer between steps are made inside World.Enter, so they act on the rig's world.
 */
using Orvanta.Game.Content;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Race;

public sealed class RacerLifecycleTests
{
    [Fact]
    public void A_racer_switched_off_and_on_again_still_hears_the_finish_and_still_drops_unused_air_taps()
    {
        using var rig = new RaceRig("meadow", [168, 355, 370, 375, 380]);
        var p = rig.Player;
        rig.StepTo(50);
        using (rig.World.Enter())
        {
            // No frame runs between the two calls, so the racer misses no step; what is tested is
            // whether its links to the race come back.
            p.GameObject.SetActive(false);
            p.GameObject.SetActive(true);
        }
        // 355 jumps, 370 double-jumps, 375 is a third air tap: dropped at the end of its step
        rig.StepTo(376);
        Assert.Equal(2, p.JumpCount);
        Assert.False(p.IsMouseClicked);
        rig.StepTo(3000);
        Assert.True(rig.Race.IsOver);
        Assert.True(p.IsGameOver);
        Assert.True(p.playerRecord!.TimeEnd > 0);
    }

    [Fact]
    public void A_second_game_over_changes_nothing()
    {
        using var rig = new RaceRig(new HeadlessRaceOptions { Prepare = GameContent.Load, Track = "meadow", PowerUp = "Coins", MaxFrames = 3000 });
        var p = rig.Player;
        rig.StepTo(20);
        var item = p.PowerupItem!;
        int expired = 0;
        item.OnExpired += () => expired++;
        uint frame;
        using (rig.World.Enter())
        {
            p.OnGameOver();
            frame = p.FinishFrame;
            // Puts the ended item back, so a repeated game over would have something to end and
            // expired would reach 2.
            p.EquipPowerUp(item);
        }
        for (int i = 0; i < 5; i++) rig.Race.Frame();
        using (rig.World.Enter()) p.OnGameOver();
        Assert.Equal(frame, p.FinishFrame);
        Assert.Equal(1, expired);
        Assert.Same(item, p.PowerupItem); // the repeat did not run the power-up's end again
    }
}
