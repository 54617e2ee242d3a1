/*
 * Checks that a hint is worded for the device used last and changes when another takes over.
 * Reword does the text work: it turns the mouse's wording into a key's name or the pad's marker.
 * DeviceHint.On attaches that to a label, which picks up a change of device on the next stepped
 * frame and, for the pad, lays a round glyph over a gap in the line.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Screens;

namespace Orvanta.Game.Tests.Screens;

/// <summary>Hints that follow the last device used: the mouse's words, the keys' names, the pad's glyphs.</summary>
public class DeviceHintTests
{
    /// <summary>
    /// "Tap or press Space" shrinks to one instruction instead of naming the key twice, capitals
    /// are carried over ("TAP!" gives "SPACE!"), and just whole words count, so "Tapping" and
    /// "tapestry" stay as they are.
    /// </summary>
    [Theory]
    [InlineData("Tap or press Space to jump", "Press Space to jump", "Press {A} to jump")]
    [InlineData("Your racer runs by itself. Tap, click or press Space to jump!", "Your racer runs by itself. Press Space to jump!", "Your racer runs by itself. Press {A} to jump!")]
    [InlineData("A high wall: tap, then tap again in the air", "A high wall: press Space, then press Space again in the air", "A high wall: press {A}, then press {A} again in the air")]
    [InlineData("TAP!", "SPACE!", "{A}!")]
    [InlineData("Tapping a tapestry", "Tapping a tapestry", "Tapping a tapestry")]
    public void Mouse_words_become_the_keys_and_the_pads(string mouse, string keys, string pad)
    {
        Assert.Equal(keys, DeviceHint.Reword(mouse, "Space"));
        Assert.Equal(pad, DeviceHint.Reword(mouse, DeviceHint.PadA));
    }

    [Fact]
    public void The_hint_follows_the_last_device_and_draws_the_pads_button_in_the_line()
    {
        using var world = new World();
        using var s = world.Enter();
        Text label;
        using (world.Construct())
        {
            var canvas = UiKit.Canvas("Canvas");
            label = UiKit.Label("Hint", canvas.Transform, "", 24);
            label.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 40));
        }
        var hint = DeviceHint.On(label, "or tap to race again");
        world.StepFrame();
        Assert.Equal("or tap to race again", label.Value);

        world.Input.KeyTap(KeyCode.Down);
        world.StepFrame();
        Assert.Equal("or press Space to race again", label.Value);

        world.Input.PadTap(PadButton.Down);
        world.StepFrame();
        // the button's place is blank in the text, and its round glyph stands there, between the words
        Assert.Matches("^or press {3,} to race again$", label.Value);
        // Single also fails if the pad's hint has made a second glyph.
        var glyph = label.GetComponentsInChildren<Image>(false).Single(i => i.GameObject.Name == "Glyph");
        Assert.Equal("A", glyph.GetComponentInChildren<Text>()!.Value);
        var measure = UISystem.Of(world).TextMeasurer;
        var line = TextLayout.Place(label.Value, label.FontSize, new UIRect(0, 0, 600, 40), label.Alignment, false, measure)[0];
        // Both bounds are measured from the start of the laid-out line: the first is where "or
        // press" ends, the second where "to" begins. The glyph has to sit between them, inside the
        // gap of blanks.
        float before = line.At.X + measure.Measure("or press", label.FontSize).X, after = line.At.X + measure.Measure(label.Value.TrimEnd()[..label.Value.IndexOf("to", StringComparison.Ordinal)], label.FontSize).X;
        Assert.InRange(glyph.Rect.AnchoredPosition.X, before, after);

        // a mouse move brings the words back and hides the glyph
        world.Input.PointerPosition = new Vector2(300, 300);
        // The new wording needs this frame; moving the pointer alone is not checked to change the
        // label.
        world.StepFrame();
        Assert.Equal("or tap to race again", label.Value);
        Assert.False(glyph.GameObject.ActiveSelf);
        // braces in the mouse's or the keys' words are only braces
        DeviceHint.On(label, "beat {A}nn", "beat {A}nn", "beat (A)nn");
        // The mouse was used last, so the first of the three wordings shows, with its braces
        // untouched and no glyph made from them.
        Assert.Equal("beat {A}nn", label.Value);
        Assert.DoesNotContain(label.GetComponentsInChildren<Image>(false), i => i.GameObject.Name == "Glyph");
        _ = hint;
    }
}
