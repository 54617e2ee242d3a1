using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Content;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;

namespace Orvanta.Game.Tests.Screens;

/// <summary>The hub's main screen in the menu scene.</summary>
public sealed class MainScreenTests
{
    private static World Menu()
    {
        var world = new World();
        world.MakeCurrent();
        GameContent.Load(world);
        GameScenes.Register(world);
        world.Scenes.LoadNow(MatchScenes.MainScene);
        world.StepFrames(30);
        return world;
    }

    [Fact]
    public void Escape_in_the_view_mode_brings_the_interface_back_and_only_then_reaches_the_quit_question()
    {
        using var world = Menu();
        var main = EngineObject.FindObjectOfType<MainScreenUI>()!;
        var ui = UISystem.Of(world);
        // the VIEW button hides the interface
        main.GameObject.Transform.FindDeep("HideUI")!.GetComponent<Button>()!.Press();
        Assert.True(main.hidingUI);
        Assert.True(ui.Escape(), "Escape in the view went on to the quit question");
        Assert.False(main.hidingUI);
        // on the menu itself nothing steps back: the program asks whether to quit
        Assert.False(ui.Escape());
    }

    [Theory]
    [InlineData("PRACTICE")]
    [InlineData("BOARDS")]
    [InlineData("SETTINGS")]
    [InlineData("QUESTS")]
    [InlineData("OUTFITS")]
    public void Escape_on_a_hub_screen_goes_home_and_only_then_reaches_the_quit_question(string button)
    {
        using var world = Menu();
        var bar = EngineObject.FindObjectOfType<BottomPanelUI>()!;
        bar.GameObject.Transform.FindDeep(button)!.GetComponent<Button>()!.Press();
        world.StepFrames(30);
        Assert.False(OnHome(bar), $"{button} did not leave the home screen");
        var ui = UISystem.Of(world);
        Assert.True(ui.Escape(), $"Escape on {button} went on to the quit question");
        world.StepFrames(30);
        Assert.True(OnHome(bar), $"Escape on {button} did not go home");
        Assert.False(ui.Escape());
    }

    // the bar's home screen, with no screen over the hub (quests and the dressing room cover it)
    private static bool OnHome(BottomPanelUI bar) => bar.currentPanel == bar.MainScreenPanel && bar.GameObject.ActiveInHierarchy
        && EngineObject.FindObjectsOfType<ContentScreen>().All(s => !s.IsShown || s is LoadGameUI or DefaultLoadUI);
}
