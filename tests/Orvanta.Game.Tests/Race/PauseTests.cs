using Orvanta.Engine;

namespace Orvanta.Game.Tests.Race;

public class PauseTests
{
    private static World PracticeWorld()
    {
        var world = new World();
        world.MakeCurrent();
        GameContent.Load(world);
        RaceScenes.Register(world);
        RaceScenes.RegisterTrack(world, RaceScenes.LevelPrefix + "0", TrackBuilder.PathOf(ContentFile.Root(), "meadow"));
        world.Scenes.Register(MatchScenes.MainScene, _ => { });
        return world;
    }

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
        using var world = PracticeWorld();
        PracticeRace.Load(world, 0, [new PlayerDataWrapper { PlayerName = "Mira", InputTimeFrame = [168, 355] }]);
        Assert.True(world.StepUntil(() => GameManager.TimeFrame >= 100, 600));
        var gm = GameManager.instance!;
        var pause = EngineObject.FindObjectOfType<PauseUI>()!;
        Press(world, KeyCode.Escape);
        Assert.True(pause.IsOpen);
        uint clock = GameManager.TimeFrame;
        var positions = gm.allRacers.Select(r => r.Transform.Position).ToArray();
        // Space under the panel is no jump, and nothing moves however long the panel stays
        Press(world, KeyCode.Space);
        world.StepFrames(100);
        Assert.Equal(clock, GameManager.TimeFrame);
        Assert.Equal(positions, gm.allRacers.Select(r => r.Transform.Position));
        Assert.DoesNotContain(clock, gm.Player!.playerRecord!.InputTimeFrame);
        // the second Escape closes the panel: the race goes on from the same step
        Press(world, KeyCode.Escape);
        Assert.False(pause.IsOpen);
        Assert.False(GameManager.IsPaused);
        clock = GameManager.TimeFrame;
        world.StepFrames(10);
        Assert.Equal(clock + 10, GameManager.TimeFrame);
        Assert.Empty(gm.Player.playerRecord.InputTimeFrame);
    }

    [Fact]
    public void Leaving_a_ranked_race_gives_it_up_and_the_menu_says_so_while_a_practice_race_just_leaves()
    {
        using var world = PracticeWorld();
        PracticeRace.Load(world, 0, []);
        world.StepFrames(5);
        var pause = EngineObject.FindObjectOfType<PauseUI>()!;
        pause.Open();
        Assert.Contains("wait", pause.Note!.Value);
        pause.Leave();
        Assert.Null(MainMenu.Notice);
        Assert.False(GameManager.IsPaused);
        world.StepFrame();
        Assert.Null(EngineObject.FindObjectOfType<GameManager>());

        PracticeRace.Load(world, 0, []);
        MatchSystem.Instance!.MatchType = MatchSystem.MatchTypes.Match;
        world.StepFrames(5);
        pause = EngineObject.FindObjectOfType<PauseUI>()!;
        pause.Open();
        Assert.Contains("gives up this ranked race", pause.Note!.Value);
        pause.Leave();
        Assert.Equal(PauseUI.GaveUpNotice, MainMenu.Notice);
    }

    [Fact]
    public void Every_race_starts_with_no_coins_whatever_the_race_before_left()
    {
        using var world = PracticeWorld();
        GoldSystem.CoinEarnedInGame = 35; // the race before, raced without the systems initialising since
        PracticeRace.Load(world, 0, []);
        Assert.Equal(0, GoldSystem.CoinEarnedInGame);
        Assert.Equal("0", EngineObject.FindObjectOfType<RaceUIController>()!.gold!.Value);
    }
}
