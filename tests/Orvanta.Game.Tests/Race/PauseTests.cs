/*
 * Drives practice races frame by frame to check the pause panel, the coin reset and the fading of
 * ghosts. Each test that loads a race builds its own world first, then looks up the panel or the
 * racers, because loading creates them. Input goes through the world and needs frames to be seen,
 * while the panel's Open and Leave are called directly. What is checked lives partly in static
 * state (GameManager, GoldSystem, MainScreenUI, MatchSystem), so the order of the asserts within a
 * test matters.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Race;
using Orvanta.Game.Screens;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Race;

public class PauseTests
{
    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so each call costs two frames.
    /// Without the frame after the release, a second press of the same key, as with Escape, could
    /// look like one long hold.
    /// </summary>
    private static void Press(World world, KeyCode key)
    {
        world.Input.KeyDown(key);
        world.StepFrame();
        world.Input.KeyUp(key);
        world.StepFrame();
    }

    [Fact]
    public void Escape_in_a_race_stops_the_clock_and_every_racer_until_it_is_pressed_again()
    {
        using var world = RaceRig.PracticeWorld();
        PracticeRace.Load(world, 0, [new PlayerDataWrapper { PlayerName = "Mira", InputTimeFrame = [168, 355] }]);
        Assert.True(world.StepUntil(() => GameManager.TimeFrame >= 100, 600));
        var gm = GameManager.instance!;
        var pause = EngineObject.FindObjectOfType<PauseUI>()!;
        Press(world, KeyCode.Escape);
        Assert.True(pause.IsOpen);
        uint clock = GameManager.TimeFrame;
        // ToArray takes the positions now. A lazy query would be read only at the assert and would
        // then compare the later positions with themselves.
        var positions = gm.allRacers.Select(r => r.Transform.Position).ToArray();
        // Space under the panel is no jump, and nothing moves however long the panel stays
        Press(world, KeyCode.Space);
        world.StepFrames(100);
        Assert.Equal(clock, GameManager.TimeFrame);
        Assert.Equal(positions, gm.allRacers.Select(r => r.Transform.Position));
        // A jump taken under the panel would be recorded with the frozen clock value. The empty
        // record at the end also rules out a Space kept back until the race goes on.
        Assert.DoesNotContain(clock, gm.Player!.playerRecord!.InputTimeFrame);
        // the second Escape closes the panel: the race goes on from the same step
        Press(world, KeyCode.Escape);
        Assert.False(pause.IsOpen);
        Assert.False(GameManager.IsPaused);
        // Read again because the closing press ran frames of its own; from here ten frames must be
        // exactly ten steps.
        clock = GameManager.TimeFrame;
        world.StepFrames(10);
        Assert.Equal(clock + 10, GameManager.TimeFrame);
        Assert.Empty(gm.Player.playerRecord.InputTimeFrame);
    }

    [Fact]
    public void Leaving_a_ranked_race_gives_it_up_and_the_menu_says_so_while_a_practice_race_just_leaves()
    {
        using var world = RaceRig.PracticeWorld();
        PracticeRace.Load(world, 0, []);
        world.StepFrames(5);
        var pause = EngineObject.FindObjectOfType<PauseUI>()!;
        pause.Open();
        Assert.Contains("wait", pause.Note!.Value);
        pause.Leave();
        // Checked before the ranked half of the test, which sets this static notice.
        Assert.Null(MainScreenUI.Notice);
        Assert.False(GameManager.IsPaused);
        // Leaving shows in the scene only after a frame, and the GameManager is gone then.
        world.StepFrame();
        Assert.Null(EngineObject.FindObjectOfType<GameManager>());

        PracticeRace.Load(world, 0, []);
        // Set after Load, which makes the match type Practice, and before Open, whose note depends
        // on it.
        MatchSystem.Instance!.MatchType = MatchSystem.MatchTypes.Match;
        world.StepFrames(5);
        // The earlier panel belonged to the race that was left, so the new one has to be found.
        pause = EngineObject.FindObjectOfType<PauseUI>()!;
        pause.Open();
        Assert.Contains("gives up this ranked race", pause.Note!.Value);
        pause.Leave();
        Assert.Equal(PauseUI.GaveUpNotice, MainScreenUI.Notice);
    }

    [Fact]
    public void Every_race_starts_with_no_coins_whatever_the_race_before_left()
    {
        using var world = RaceRig.PracticeWorld();
        GoldSystem.CoinEarnedInGame = 35; // the race before, raced without the systems initialising since
        PracticeRace.Load(world, 0, []);
        Assert.True(world.StepUntil(() => GameManager.IsGameStarted, 400));
        Assert.Equal(0, GoldSystem.CoinEarnedInGame);
        Assert.Equal("0", EngineObject.FindObjectOfType<RaceUIController>()!.gold!.Value);
    }
}

public class GhostSightTests
{
    /// <summary>
    /// The camera is at the origin and the racer 10 ahead. The two ghosts at depth 5 lie 0.5 and
    /// 1.5 off the line, on either side of the 1.1 passed in; the last two are on the line but
    /// outside its ends.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 5f, true)]    // on the line, halfway
    [InlineData(1.5f, 0f, 5f, false)]   // beside it
    [InlineData(0f, 0f, -1f, false)]    // behind the camera
    [InlineData(0f, 0f, 11f, false)]    // beyond the racer
    public void A_ghost_blocks_the_sight_only_between_the_camera_and_the_racer(float x, float y, float z, bool blocks) =>
        Assert.Equal(blocks, AIOpacityController.BlocksSight(Vector3.Zero, new Vector3(0, 0, 10), new Vector3(x, y, z), 1.1f));

    [Fact]
    public void A_ghost_fades_while_it_overlaps_the_player_or_stands_between_the_camera_and_the_player()
    {
        using var world = RaceRig.PracticeWorld();
        PracticeRace.Load(world, 0, [new PlayerDataWrapper { PlayerName = "Mira", InputTimeFrame = [168, 355] }]);
        var gm = GameManager.instance!;
        var ghost = gm.allRacers[1];
        var fade = ghost.GetComponent<AIOpacityController>()!;
        float Opacity() => ghost.GetComponentsInChildren<SkinnedMeshRenderer>(true)[0].Material.GetFloat("_Opacity");
        // at the start they stand on one spot
        world.StepFrames(3);
        Assert.True(fade.IsFaded);
        Assert.Equal(0.5f, Opacity());
        // the ghost jumps the step the player runs against, and goes on ahead: solid again
        Assert.True(world.StepUntil(() => GameManager.TimeFrame > 400, 1000));
        // The player never taps and stays at the first step, while the ghost's taps at 168 and 355
        // have carried it away by clock 400.
        Assert.False(fade.IsFaded);
        Assert.Equal(1f, Opacity());
        // stood between the camera and the player's racer, it fades
        GameManager.IsPaused = true;
        // With the race paused, racers stay where the test puts them, yet the fade is still
        // updated each frame.
        var eye = Camera.Main!.Transform.Position;
        var racer = gm.Player!.Transform.Position;
        // The sight line ends one unit above the racer's position, so the midpoint is lowered by
        // one to bring the ghost's own raised point onto it. With an eye at (0, 5, -8) and a racer
        // at the origin, the midpoint is (0, 3, -4) and the ghost goes to (0, 2, -4).
        ghost.Transform.Position = Vector3.Lerp(eye, racer + Vector3.UnitY, 0.5f) - Vector3.UnitY;
        world.StepFrame();
        Assert.True(fade.IsFaded);
        ghost.Transform.Position = racer + new Vector3(0, 0, 30);
        world.StepFrame();
        Assert.False(fade.IsFaded);
    }
}
