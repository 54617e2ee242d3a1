/*
 * Plays the demo scene in a World without a window and inspects one of its generated sprites. Taps
 * and typed text go in through world.Input and are acted on when a frame is stepped, so each input
 * is followed by StepFrame before its effect is asserted.
 */
using Orvanta.Engine.Animation;
using Orvanta.Engine.Audio;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Scenes;

namespace Orvanta.Desktop.Tests;

/// <summary>The demo scene headless: the same scene the window shows, driven by scripted input.</summary>
public class DemoSceneTests
{
    [Fact]
    public void Typing_a_name_and_pressing_the_button_greets_the_player()
    {
        using var world = new World();
        GameScenes.Register(world);
        world.Scenes.LoadNow(GameScenes.DemoScene);
        world.StepFrame();
        GameObject Find(string name) => world.FindObject(name) ?? throw new Xunit.Sdk.XunitException(name + " is missing");
        var field = Find("NameField").GetComponent<InputField>()!;
        var button = Find("HelloButton").GetComponent<RectTransform>()!;
        var greeting = Find("Greeting").GetComponent<Text>()!;
        var runner = Find("Runner").GetComponent<Animator>()!;
        Assert.Equal("run", runner.CurrentState);

        // The tap gives the field the focus, and the frame after it must run before the typing,
        // which goes to the focused field.
        world.Input.Tap(field.GetComponent<RectTransform>()!.ScreenCenter);
        world.StepFrame();
        world.Input.Type("Ada");
        world.StepFrame();
        Assert.Equal("Ada", field.Text);
        Assert.False(field.Placeholder!.GameObject.ActiveSelf);

        world.Input.Tap(button.ScreenCenter);
        world.StepFrame();
        Assert.Equal("Hello, Ada!", greeting.Value);
        Assert.False(field.IsFocused); // clicking elsewhere ended the editing
        Assert.Equal("victory", runner.CurrentState);
        Assert.Contains(AudioSystem.Of(world).Sources, s => s.IsPlaying && s.Name == "Chime");
        // Enough frames for the victory animation to play out and the runner to fall back to
        // running.
        world.StepFrames(100);
        Assert.Equal("run", runner.CurrentState);
    }

    [Fact]
    public void The_turning_badge_is_drawn_with_smooth_edges()
    {
        // a hard edge crawls as the badge turns: the kit's shapes fade out over about a pixel
        var tex = DemoSprites.Badge.Texture;
        int partial = 0;
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                if (tex.GetPixel(x, y).W is > 0.05f and < 0.95f) partial++;
        // A circle as wide as the texture has an outline of π times the width, so a 100 pixel
        // texture needs more than 251 partly transparent pixels. A hard edge would leave almost
        // none.
        Assert.True(partial > MathF.PI * tex.Width * 0.8f, $"{partial} partly covered pixels round the badge");
    }
}
