/*
 * Covers the way from start-up to the first scene: routing by first-time state, resuming after a
 * quit, the version verdict, and a boot with no backend. Routing and verdict are checked as direct
 * calls with plain inputs. The resume test feeds FTUESystem a sequence of states and passes its
 * ResumeState to the router. The last test runs the real splash scene frame by frame until the
 * failure screen opens, then presses its button to boot again.
 */
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Services.Backend;
using S = Orvanta.Game.Backend.FTUESystem.STATE;

namespace Orvanta.Game.Tests.Boot;

public class BootTests
{
    /// <summary>
    /// An unlinked player goes to the scene after the last step completed, so FIRST_TUT leads to
    /// the second tutorial. A linked account goes straight to the menu scene, even from NONE.
    /// </summary>
    [Theory]
    [InlineData(S.NONE, false, CreateHeroScene.Name)]
    [InlineData(S.CREATE_HERO, false, TutorialScenes.First)]
    [InlineData(S.FIRST_TUT, false, TutorialScenes.Second)]
    [InlineData(S.SECOND_TUT, false, TutorialScenes.Third)]
    [InlineData(S.THIRD_TUT, false, MatchScenes.MainScene)]
    [InlineData(S.FIRST_GAME_END, false, MatchScenes.MainScene)]
    [InlineData(S.LOGIN_FB, false, MatchScenes.MainScene)]
    [InlineData(S.NONE, true, MatchScenes.MainScene)]
    [InlineData(S.FIRST_TUT, true, MatchScenes.MainScene)]
    public void Each_first_time_state_boots_into_its_scene(S state, bool linked, string scene) =>
        Assert.Equal(scene, XtraLifeController.NextScene(state, linked));

    /// <summary>
    /// CurrentState also records race start and end, which say nothing about which tutorial was
    /// running. ResumeState has to keep the last tutorial step through them, so the states are set
    /// here in the order a player would cause them.
    /// </summary>
    [Fact]
    public void A_player_who_quits_in_a_tutorial_race_comes_back_to_that_tutorial()
    {
        using var world = new World();
        world.MakeCurrent();
        Assert.Equal(S.NONE, FTUESystem.ResumeState);
        // hero created, then quit during the first tutorial race and again after its finish
        FTUESystem.CurrentState = S.CREATE_HERO;
        FTUESystem.CurrentState = S.FIRST_GAME_START;
        // FIRST_GAME_START came after CREATE_HERO, so the resume point is still CREATE_HERO and
        // the first tutorial opens again.
        Assert.Equal(TutorialScenes.First, XtraLifeController.NextScene(FTUESystem.ResumeState, false));
        FTUESystem.CurrentState = S.FIRST_GAME_END;
        Assert.Equal(TutorialScenes.First, XtraLifeController.NextScene(FTUESystem.ResumeState, false));
        // the second tutorial's bar was reached, then the third race was left half way
        FTUESystem.CurrentState = S.FIRST_TUT;
        FTUESystem.CurrentState = S.SECOND_TUT;
        FTUESystem.CurrentState = S.FIRST_GAME_START;
        // SECOND_TUT is the last step stored before the race began, hence the third tutorial.
        Assert.Equal(TutorialScenes.Third, XtraLifeController.NextScene(FTUESystem.ResumeState, false));
        // after the last tutorial the race states of real races lead to the menu; the stored state is untouched
        FTUESystem.CurrentState = S.THIRD_TUT;
        FTUESystem.CurrentState = S.FIRST_GAME_END;
        Assert.Equal(MatchScenes.MainScene, XtraLifeController.NextScene(FTUESystem.ResumeState, false));
        Assert.Equal(S.FIRST_GAME_END, FTUESystem.CurrentState);
        // clearing the preferences (a new player) starts over
        XtraLifeSystem.ClearAllLocalPreferences();
        Assert.Equal(S.NONE, FTUESystem.ResumeState);
    }

    /// <summary>
    /// A null message lets the game go on. When Online, a missing version number counts as a
    /// different one. Maintenance stops players even on the right version but lets developers
    /// through. An unknown status or empty settings stop nobody, whatever the version says.
    /// </summary>
    [Theory]
    [InlineData("""{"CurrentStatus":"Online","VersionNumber":"0.1.0"}""", false, null)]
    [InlineData("""{"CurrentStatus":"Online","VersionNumber":"0.2.0"}""", false, VersionSystem.VersionDifferent)]
    [InlineData("""{"CurrentStatus":"Online"}""", false, VersionSystem.VersionDifferent)]
    [InlineData("""{"CurrentStatus":"Maintenance","VersionNumber":"0.1.0"}""", false, VersionSystem.Maintenance)]
    [InlineData("""{"CurrentStatus":"Maintenance","VersionNumber":"0.1.0"}""", true, null)]
    [InlineData("""{"CurrentStatus":"Closed","VersionNumber":"9"}""", false, null)]
    [InlineData("""{}""", false, null)]
    public void Version_settings_give_the_version_screen_its_message_or_let_the_game_on(string settings, bool developer, string? message) =>
        Assert.Equal(message, VersionSystem.Verdict(Bundle.FromJson(settings), "0.1.0", developer));

    [Fact]
    public void An_unreachable_backend_shows_the_failure_screen_and_its_button_boots_again()
    {
        using var world = new World();
        world.MakeCurrent();
        GameContent.Load(world);
        GameScenes.Register(world);
        // nothing listens on port 1 of this machine: the connection is refused at once
        BackendConfig.Current.ServerUrl = new Uri("http://127.0.0.1:1/");
        // Completed at once, so the retries cost no real waiting time.
        BackendConfig.Current.RetryDelay = _ => Task.CompletedTask;
        world.Scenes.LoadNow(SplashScene.Name);
        var screen = EngineObject.FindObjectOfType<VersionUI>()!;
        // The limit is wall-clock time and not a frame count, because the connection attempts
        // finish outside the frame loop.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!screen.IsShown && DateTime.UtcNow < deadline)
        {
            world.StepFrame();
            // With nothing queued, stepping on would only spin. The loop waits up to 20 ms for a
            // network result to be posted, and the next StepFrame can then handle it.
            if (world.Queue.Pending == 0) SpinWait.SpinUntil(() => world.Queue.Pending > 0, 20);
        }
        Assert.True(screen.IsShown, "the failure screen did not open");
        Assert.Equal(VersionSystem.ErrorConnecting, screen.ErrorMsg!.Value);
        Assert.Equal("NO CONNECTION", screen.Title!.Value);
        // the boot stays put: no routing while the screen shows, however long
        world.StepFrames(300);
        Assert.Equal(SplashScene.Name, world.Scenes.ActiveSceneName);
        // A null next scene shows that routing has not even been decided, which the active scene's
        // name alone would not tell.
        Assert.Null(EngineObject.FindObjectOfType<XtraLifeController>()!.NextSceneName);

        // Single also asserts that the failure screen offers exactly one button.
        screen.GetComponentsInChildren<Button>().Single().Press();
        world.StepFrame();
        Assert.Equal(SplashScene.Name, world.Scenes.ActiveSceneName);
        // The scene name is the same before and after a reboot, so a new VersionUI object is the
        // evidence that the splash scene was loaded again.
        Assert.NotSame(screen, EngineObject.FindObjectOfType<VersionUI>());
    }
}
