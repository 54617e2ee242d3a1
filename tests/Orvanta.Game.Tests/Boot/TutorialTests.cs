/*
 * Plays the tutorial scenes from start to finish without a player and checks what they store, show
 * and leave alone. With autoplay on, the race runs frame by frame while the test gathers tap cues
 * and badge overlaps; then the tutorial bar stores the step and leads to the next scene. The
 * second test leaves a running race through the pause panel and expects a fresh start. Both begin
 * with NewWorld, which loads content before registering scenes.
 */
using Orvanta.Engine.Animation;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Race;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Boot;

public class TutorialTests
{
    private static World NewWorld()
    {
        var world = new World();
        world.MakeCurrent();
        GameContent.Load(world);
        GameScenes.Register(world);
        return world;
    }

    [Theory]
    [InlineData(0, FTUESystem.STATE.FIRST_TUT, TutBar.FirstTutBar, TutorialScenes.Second)]
    [InlineData(1, FTUESystem.STATE.SECOND_TUT, TutBar.SecondTutBar, TutorialScenes.Third)]
    [InlineData(2, FTUESystem.STATE.THIRD_TUT, TutBar.ThirdTutBar, MatchScenes.MainScene)]
    public void An_unattended_tutorial_race_finishes_alone_then_its_bar_stores_the_step_and_leads_on(
        int index, FTUESystem.STATE after, string bar, string next)
    {
        using var world = NewWorld();
        MatchAutoplay.On = true;
        // Puts the player in the state just before this tutorial's own step. The subtraction
        // depends on the order of the enum's members, so inserting one between the tutorial steps
        // would change what it yields.
        FTUESystem.CurrentState = index == 0 ? FTUESystem.STATE.CREATE_HERO : after - 1;
        // a ghost left by an earlier match must not join a tutorial, nor the tutorial overwrite the match's records
        var left = new PlayerDataWrapper?[] { new() { PlayerName = "Old", InputTimeFrame = [50] } };
        MatchSystem.Instance!.PlayerData = left;
        var states = new List<FTUESystem.STATE>();
        // Subscribed after the starting state is set, so the list holds only changes made by the
        // race itself.
        FTUESystem.OnStateChanged += states.Add;

        world.Scenes.LoadNow(TutorialScenes.Names[index]);
        Assert.Equal(TutorialScenes.Names[index], world.Scenes.ActiveSceneName);
        var manager = GameManager.instance!;
        Assert.True(manager.ForTutorial);
        // A second racer here would mean the old match record had been picked up as a ghost.
        Assert.Single(manager.allRacers);

        // the tap cue is up on every step a tap of the finishing run lands on, and down most of the race
        var prompts = EngineObject.FindObjectOfType<TutorialPrompts>()!;
        // A set, because several frames can show the same time step and each step should count
        // once.
        var cued = new HashSet<uint>();
        int steps = 0;
        // and no prompt card lies over the READY/SET/GO badge while it shows
        var badge = EngineObject.FindObjectOfType<CountdownController>()!.countdownImg!;
        var card = prompts.Card!.GetComponent<Engine.UI.RectTransform>()!;
        int badgeFrames = 0;
        // The limit of 4000 frames ends the loop if the autoplay never finishes; the assertion
        // after it then reports that.
        while (!GameManager.IsGameEnded && steps++ < 4000)
        {
            world.StepFrame();
            if (GameManager.IsGameStarted && prompts.Choose().TapNow) cued.Add(GameManager.TimeFrame);
            // A disabled or almost transparent badge cannot be covered, so those frames are
            // neither compared nor counted.
            if (!badge.Enabled || badge.Color.W <= 0.01f) continue;
            badgeFrames++;
            // A card without a CanvasGroup counts as fully opaque; one faded to zero cannot hide
            // anything.
            if ((card.GetComponent<Engine.UI.CanvasGroup>()?.Alpha ?? 1f) <= 0f) continue;
            var (a, b) = (card.ScreenRect, badge.Rect.ScreenRect);
            // Rectangles overlap only if they do so on both axes. The comparisons are strict, so
            // edges that merely touch are allowed.
            Assert.False(a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax, $"step {steps}: the prompt {a} lies over the countdown {b}");
        }
        // Without this the overlap check could pass simply because the badge was never visible.
        Assert.True(badgeFrames > 50, "the countdown never showed");
        Assert.True(GameManager.IsGameEnded, "the autoplay taps did not finish the track");
        var taps = TutorialsFile.Read(ContentFile.Root()).Tutorials[index].AutoplayTaps;
        // Each recorded tap must fall on a cued step, so a player who follows the cue can finish.
        // The quarter limit below rules out a cue that is simply always on.
        Assert.All(taps, t => Assert.Contains(t, cued));
        Assert.True(cued.Count < GameManager.TimeFrame / 4, $"the cue shows on {cued.Count} of {GameManager.TimeFrame} steps");
        // Same object, not just equal contents: the tutorial must not replace the match data.
        Assert.Same(left, MatchSystem.Instance.PlayerData);
        Assert.Equal([FTUESystem.STATE.FIRST_GAME_START, FTUESystem.STATE.FIRST_GAME_END], states);

        var animator = EngineObject.FindObjectOfType<TutBar>()!.GetComponent<Animator>()!;
        // The bar opens after a delay: not yet at 45 frames, but playing by 55. The step is
        // checked once it shows.
        world.StepFrames(45);
        Assert.NotEqual(bar, animator.CurrentState);
        world.StepFrames(10);
        Assert.Equal(bar, animator.CurrentState);
        Assert.Equal(after, FTUESystem.CurrentState);
        // a tutorial's time is no map's best: practice on map 0 would show it
        Assert.Null(BestTimes.Of(0));
        // the third tutorial's box is the server's to grant: the device adds none by itself
        Assert.Equal(0, GiftSystem.FreeGachaAmount);

        // the bar's button goes on by itself when unattended
        Assert.True(world.StepUntil(() => world.Scenes.ActiveSceneName == next, 400));
    }

    [Fact]
    public void Leaving_a_tutorial_race_from_the_pause_panel_starts_the_tutorial_again()
    {
        using var world = NewWorld();
        world.Scenes.LoadNow(TutorialScenes.Second);
        var first = GameManager.instance!;
        // Waits until the race is well under way, so that the unstarted race checked at the end
        // can only come from a reload.
        Assert.True(world.StepUntil(() => GameManager.TimeFrame > 100, 600));
        var pause = EngineObject.FindObjectOfType<PauseUI>()!;
        pause.Open();
        Assert.Equal("Leaving starts this tutorial again.", pause.Note!.Value);
        pause.Leave();
        world.StepFrame();
        Assert.Equal(TutorialScenes.Second, world.Scenes.ActiveSceneName);
        // The scene name does not change, so a different GameManager is what proves the restart.
        Assert.NotSame(first, GameManager.instance);
        Assert.True(GameManager.instance!.ForTutorial);
        Assert.False(GameManager.IsGameStarted);
    }
}
