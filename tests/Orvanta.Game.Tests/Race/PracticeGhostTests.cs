/*
 * Runs a practice race to its end, restarts it through the finish panel's tap handler and checks
 * the rival of the new race. A ghost uses up its tap list while racing, so the restart has to give
 * it the full list again.
 */
using Orvanta.Engine.Core;
using Orvanta.Game.Match;
using Orvanta.Game.Race;
using Orvanta.Game.Screens;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Race;

public class PracticeGhostTests
{
    [Fact]
    public void Racing_a_practice_again_from_the_menu_keeps_its_ghost_whole()
    {
        using var world = RaceRig.PracticeWorld();
        var ghost = new PlayerDataWrapper { PlayerName = "Mira", InputTimeFrame = [168, 355] };
        PracticeRace.Load(world, 0, [ghost], [168, 355]);
        // the menu's practice: the race scene's own race-again, as the race loader attaches it
        MatchRace.Attach();
        Assert.True(world.StepUntil(() => GameManager.IsGameEnded, 2000));
        var finish = EngineObject.FindObjectOfType<RaceFinishUI>()!;
        finish.OnTapAfterFinish!();
        // The new race needs frames to replace the finished one.
        world.StepFrames(2);
        var again = GameManager.instance!;
        Assert.False(GameManager.IsGameEnded);
        // Index 0 is the player, so the first ghost is at 1.
        var rival = Assert.IsType<AIController>(again.allRacers[1]);
        Assert.Equal("Mira", rival.playerRecord!.PlayerName);
        Assert.Equal([168u, 355u], rival.playerRecord.InputTimeFrame);
    }
}
