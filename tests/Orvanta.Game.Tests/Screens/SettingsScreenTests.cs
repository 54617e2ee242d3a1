/*
 * Drives the settings screen and the preferences behind it: tap keys, display choices, UI scale
 * and reduced motion. Each test case gets its own instance from xUnit, and so a new world with
 * game content, the systems object and a test canvas. Most tests open the screen through Settings,
 * act by its methods or by simulated keys and pad buttons, step the world, and compare the shown
 * texts with the stored preferences. Others write preferences directly and check how they are read
 * or how the canvas and its blocks are scaled.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Storage;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Game.Sound;

namespace Orvanta.Game.Tests.Screens;

/// <summary>The settings' sections: the tap keys, the display and accessibility choices, and the UI scale rule.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly World world = new();
    /// <summary>
    /// Keeps the world entered for the whole test, since the preferences and systems are reached
    /// through static members that take no world. It is left before the world is disposed.
    /// </summary>
    private readonly IDisposable scope;
    private readonly GameObject canvas;

    public SettingsScreenTests()
    {
        scope = world.Enter();
        GameContent.Load(world);
        using (world.Construct())
        {
            new GameObject("Systems").AddComponent<SystemManager>();
            canvas = UiKit.Canvas("Test");
        }
    }

    public void Dispose()
    {
        scope.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Builds the screen, gives it a frame before opening, then waits thirty frames for the opening
    /// to finish. Without reduced motion the controls do not yet take input five frames after Open,
    /// as the last test shows.
    /// </summary>
    private SettingsUI Settings()
    {
        SettingsUI s;
        using (world.Construct()) s = HubScreens.Settings(canvas.Transform);
        world.StepFrame();
        s.Open();
        for (int i = 0; i < 30; i++) world.StepFrame();
        return s;
    }

    /// <summary>
    /// Taps a key and runs the frame that handles it. A test that must look at the input before
    /// that frame calls KeyTap itself.
    /// </summary>
    private void Key(KeyCode key)
    {
        world.Input.KeyTap(key);
        world.StepFrame();
    }

    [Fact]
    public void Change_binds_the_next_key_pressed_Escape_cancels_and_reset_brings_back_the_defaults()
    {
        var s = Settings();
        s.ShowSection(SettingsUI.ControlsSection);
        Assert.Equal(["SPACE", "ENTER"], s.TapKeyText.Select(t => t!.Value));

        s.ChangeTapKey(0);
        // ListeningSlot is the index of the key being changed, 0 or 1, and -1 when no key is
        // awaited.
        Assert.Equal(0, s.ListeningSlot);
        Assert.True(s.KeyPrompt!.GameObject.ActiveSelf);
        Assert.Equal(SettingsUI.ListeningText, s.TapKeyText[0]!.Value);
        // keys that cannot tap are passed over while it waits
        Key(KeyCode.Tab);
        Assert.Equal(0, s.ListeningSlot);
        Key(KeyCode.J);
        Assert.Equal(-1, s.ListeningSlot);
        Assert.Equal([KeyCode.J, KeyCode.Enter], TapKeys.Current);
        Assert.Equal("J", s.TapKeyText[0]!.Value);
        Assert.False(s.KeyPrompt.GameObject.ActiveSelf);

        // Escape cancels the change and leaves the screen open
        s.ChangeTapKey(1);
        Key(KeyCode.Escape);
        Assert.Equal(-1, s.ListeningSlot);
        Assert.Equal([KeyCode.J, KeyCode.Enter], TapKeys.Current);
        Assert.True(s.GameObject.ActiveInHierarchy);

        // the second key can go, the first stays
        s.ClearSecondKey();
        Assert.Equal([KeyCode.J], TapKeys.Current);
        Assert.Equal("NONE", s.TapKeyText[1]!.Value);
        // With the second key gone there is nothing left to clear, so its button is hidden.
        Assert.False(s.ClearKeyButton!.GameObject.ActiveSelf);

        // the binding is kept in the profile
        PlayerPrefs.Save();
        Assert.Equal("J", PlayerPrefs.GetString(TapKeys.PrefKey));
        s.ResetTapKeys();
        // Reset has to undo both changes: J goes back to Space, and the emptied second place gets
        // Enter again.
        Assert.Equal(TapKeys.Defaults, TapKeys.Current);
        Assert.Equal(["SPACE", "ENTER"], s.TapKeyText.Select(t => t!.Value));
    }

    [Fact]
    public void While_a_key_is_awaited_it_taps_nothing_and_leaving_the_section_cancels()
    {
        var s = Settings();
        s.ShowSection(SettingsUI.ControlsSection);
        s.ChangeTapKey(0);
        world.Input.KeyTap(KeyCode.Space);
        // Asked before the frame is stepped, while the slot is still waiting. Space is one of the
        // default tap keys, so it would count as a tap if the screen were not waiting for a key.
        Assert.False(UISystem.Of(world).GameTapThisFrame());
        world.StepFrame();
        // The step binds Space to the first slot, which held Space already, so the pair looks
        // unchanged.
        Assert.Equal([KeyCode.Space, KeyCode.Enter], TapKeys.Current);
        s.ChangeTapKey(0);
        s.ShowSection(SettingsUI.DisplaySection);
        Assert.Equal(-1, s.ListeningSlot);
        // K would replace Space if the first slot were still waiting.
        Key(KeyCode.K);
        Assert.Equal(TapKeys.Defaults, TapKeys.Current);
    }

    [Fact]
    public void Display_and_accessibility_choices_are_stored_at_once_and_shown()
    {
        // Set before the screen is built. The monitor bounds the window sizes on offer, and the
        // window decides how much UI scale has room.
        world.Static<DisplayInfo>().Monitor = (1600, 900);
        world.Static<DisplayInfo>().Window = (1280, 720);
        var s = Settings();
        s.ToggleFullscreen();
        s.StepWindowSize(1);
        s.StepFrameCap(1);
        s.ToggleVSync();
        s.StepQuality(-1);
        s.StepUiScale(2);
        s.ToggleReduceMotion();
        Assert.True(DisplayPrefs.Fullscreen);
        Assert.Equal((1366, 768), DisplayPrefs.WindowSize);
        Assert.Equal(120, DisplayPrefs.FrameCap);
        Assert.True(DisplayPrefs.VSync);
        Assert.Equal(LookQuality.Medium, LookPrefs.Quality);
        Assert.Equal(150, DisplayPrefs.UiScale);
        Assert.True(LookPrefs.ReduceMotion);
        Assert.Equal(("FULL SCREEN", "1366 × 768", "120 FPS", "ON", "MEDIUM", "150 %", "ON"),
            (s.WindowModeText!.Value, s.WindowSizeText!.Value, s.FrameCapText!.Value, s.VSyncText!.Value, s.QualityText!.Value, s.UiScaleText!.Value, s.ReduceMotionText!.Value));

        // the steps stop at the ends of their lists: the monitor's largest size, 200 %, High; the frame cap goes round
        for (int i = 0; i < 9; i++) { s.StepWindowSize(1); s.StepUiScale(1); s.StepQuality(1); }
        // The cap was left at 120; one step gives 0, shown as UNCAPPED, and the next wraps round
        // to 30.
        s.StepFrameCap(1);
        Assert.Equal(((1600, 900), 200, LookQuality.High, 0), (DisplayPrefs.WindowSize, DisplayPrefs.UiScale, LookPrefs.Quality, DisplayPrefs.FrameCap));
        Assert.Equal("UNCAPPED", s.FrameCapText.Value);
        s.StepFrameCap(1);
        Assert.Equal(30, DisplayPrefs.FrameCap);
        // a 1280×720 window has no room for 200 %: the screen says what applies
        Assert.True(s.UiScaleNote!.GameObject.ActiveSelf);
        // At 1280×720 the canvas is 1280 units wide at 100 %, and its floor is 960: 1280 / 960 =
        // 1.333, so 133 % applies while 200 % stays the stored choice.
        Assert.Equal("This window has room for 133 %; a larger window shows 200 %.", s.UiScaleNote.Value);
    }

    [Fact]
    public void Left_and_right_on_a_focused_choice_step_its_value_and_up_and_down_still_move_the_focus()
    {
        world.Static<DisplayInfo>().Monitor = (1600, 900);
        world.Static<DisplayInfo>().Window = (1280, 720);
        var s = Settings();
        var ui = UISystem.Of(world);
        Button Find(string name) => s.Transform.FindDeep(name)!.GameObject.GetComponent<Button>()!;
        // Steps a frame after each press, so that two presses in a row are handled as two.
        void Pad(PadButton b) { world.Input.PadTap(b); world.StepFrame(); }

        s.ShowSection(SettingsUI.DisplaySection);
        world.StepFrame();
        ui.Select(Find("FrameCapNext"));
        // the first press only shows the ring
        Pad(PadButton.Down);
        Assert.Equal("FrameCapNext", ui.Selected?.GameObject.Name);
        int cap = DisplayPrefs.FrameCap;
        var caps = DisplayPrefs.FrameCaps;
        // Gives the value a number of steps from the cap the test began with, not from the present
        // one; Cap(2) is thus the same value throughout. Adding the length keeps the index from
        // going negative for a step of -1.
        int Cap(int step) => caps[(Array.IndexOf(caps, cap) + step + caps.Length) % caps.Length];

        // the pad's right and the key right each go to the next value, stored and shown; left comes back; the focus stays
        Pad(PadButton.Right);
        Assert.Equal(Cap(1), DisplayPrefs.FrameCap);
        Key(KeyCode.Right);
        Assert.Equal(Cap(2), DisplayPrefs.FrameCap);
        Assert.Equal(Cap(2), PlayerPrefs.GetInt(DisplayPrefs.FrameCapKey));
        Assert.Equal(DisplayPrefs.FrameCapName(Cap(2)), s.FrameCapText!.Value);
        Key(KeyCode.Left);
        Assert.Equal(Cap(1), DisplayPrefs.FrameCap);
        Assert.Equal("FrameCapNext", ui.Selected?.GameObject.Name);
        // the previous button steps the same way: right is still the next value
        ui.Select(Find("FrameCapPrevious"));
        Pad(PadButton.Right);
        Assert.Equal(Cap(2), DisplayPrefs.FrameCap);
        ui.Select(Find("FrameCapNext"));

        // down and up still move the focus; a choice of two flips with either way
        Pad(PadButton.Down);
        Assert.Equal("VSyncButton", ui.Selected?.GameObject.Name);
        // Read first, so the flips are checked from whichever state the test begins in.
        bool vsync = DisplayPrefs.VSync;
        Key(KeyCode.Right);
        Assert.Equal((!vsync, !vsync ? "ON" : "OFF"), (DisplayPrefs.VSync, s.VSyncText!.Value));
        Pad(PadButton.Left);
        Assert.Equal(vsync, DisplayPrefs.VSync);
        Key(KeyCode.Up);
        Assert.Equal("FrameCapNext", ui.Selected?.GameObject.Name);
        // Moving the focus away and back must not have stepped the cap.
        Assert.Equal(Cap(2), DisplayPrefs.FrameCap);

        // the music's ON gives way to its OFF in the same place, and the focus goes with it
        s.ShowSection(SettingsUI.SoundSection);
        world.StepFrame();
        var sound = SoundSystem.Instance!;
        bool music = sound.IsBgmOn;
        // The button that matches the present state is the one to focus; the expected partner is
        // chosen the same way.
        ui.Select(music ? s.BGM_ON : s.BGM_OFF);
        Pad(PadButton.Right);
        Assert.Equal(!music, sound.IsBgmOn);
        Assert.Same(music ? s.BGM_OFF : s.BGM_ON, ui.Selected);
        // A further frame shows that the focus stays on the new button once the screen has
        // updated.
        world.StepFrame();
        Assert.Same(music ? s.BGM_OFF : s.BGM_ON, ui.Selected);
        Key(KeyCode.Left);
        Assert.Equal(music, sound.IsBgmOn);
        Assert.Same(music ? s.BGM_ON : s.BGM_OFF, ui.Selected);

        // a tap key's change button is no choice: right moves the focus to its neighbour
        s.ShowSection(SettingsUI.ControlsSection);
        world.StepFrame();
        ui.Select(Find("TapKey2Button"));
        // Left from the second key's button lands on the clear button, and the bindings stay at
        // their defaults: the press moved the focus and changed no key.
        Key(KeyCode.Left);
        Assert.Same(s.ClearKeyButton, ui.Selected);
        Assert.Equal(TapKeys.Defaults, TapKeys.Current);
    }

    [Theory]
    [InlineData("UiScale", 999, 200)]
    [InlineData("UiScale", 40, 100)]
    [InlineData("FrameCap", 75, 60)]
    [InlineData("FrameCap", 0, 0)]
    public void Stored_values_out_of_range_read_as_the_nearest_sound_one(string key, int stored, int read)
    {
        // Written past the DisplayPrefs setters, as an edited or old profile could hold it. A
        // scale beyond either end reads as that end, 75 reads as 60, and 0 stays 0 because it is
        // the uncapped choice.
        PlayerPrefs.SetInt(key, stored);
        Assert.Equal(read, key == "UiScale" ? DisplayPrefs.UiScale : DisplayPrefs.FrameCap);
    }

    [Fact]
    public void A_stored_window_size_smaller_than_a_window_can_be_is_no_size()
    {
        PlayerPrefs.SetInt(DisplayPrefs.WidthKey, 10);
        PlayerPrefs.SetInt(DisplayPrefs.HeightKey, 720);
        // The height of 720 is fine by itself, but a width of 10 voids the pair.
        Assert.Null(DisplayPrefs.WindowSize);
        Assert.Equal([(800, 600), (1024, 576), (1280, 720)], DisplayPrefs.SizesFor((1280, 800)));
        // The smallest size is offered even when the monitor is smaller, so the list still has an
        // entry to step through.
        Assert.Equal([(800, 600)], DisplayPrefs.SizesFor((640, 480)));
    }

    // window pixels, the chosen scale, and the scale that applies: the canvas never gets below 960×540 units
    [Theory]
    [InlineData(1280, 720, 100, 100)]
    [InlineData(1280, 720, 125, 125)]
    [InlineData(1280, 720, 200, 133)]
    [InlineData(1920, 1080, 200, 133)]
    [InlineData(800, 600, 125, 125)]
    [InlineData(800, 600, 200, 133)]
    [InlineData(2560, 1080, 200, 133)]
    [InlineData(960, 540, 150, 133)]
    public void The_UI_scale_applies_as_far_as_the_canvas_keeps_its_floor(int w, int h, int chosen, int applied)
    {
        // The fit to 1280×720 leaves one axis at exactly its reference length, and 1280 / 960
        // equals 720 / 540, so the limit is 133 % in each row. For 800×600 the fit is 0.625 and
        // the canvas 1280×960 units; 125 % leaves 1024 units of width, which is enough, but 200 %
        // would leave 640.
        Assert.Equal(applied, ScreenFit.AppliedPercent(new Vector2(w, h), chosen));
        // the canvas as the screens see it
        world.Input.ScreenWidth = w;
        world.Input.ScreenHeight = h;
        DisplayPrefs.UiScale = chosen;
        world.StepFrame();
        var units = canvas.GetComponent<Canvas>()!.ReferenceRect;
        Assert.True(units.Width >= ScreenFit.LogicalFloor.X - 0.5f && units.Height >= ScreenFit.LogicalFloor.Y - 0.5f, $"{units}");
        float fit = Math.Min(w / 1280f, h / 720f);
        // At 800×600 with 200 % chosen this is 0.625 × 1.33, about 0.83.
        Assert.Equal(fit * applied / 100f, canvas.GetComponent<Canvas>()!.ScaleFactor, 0.01f);
    }

    [Fact]
    public void A_canvas_of_fixed_layouts_keeps_the_reference_and_a_wide_block_shrinks_into_its_parent()
    {
        GameObject fixedCanvas;
        RectTransform block;
        using (world.Construct())
        {
            fixedCanvas = UiKit.Canvas("Fixed", 0, ScreenFit.Reference);
            block = UiKit.Widget("Row", canvas.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1232, 100));
            // Called once, before the scale is raised, so the block must follow a later change of
            // the canvas size. Its scale is the room's width over its own 1232 units; a room of
            // 962 would give about 0.78.
            UiKit.FitBlock(block);
        }
        DisplayPrefs.UiScale = 200;
        world.StepFrame();
        Assert.Equal(new UIRect(0, 0, 1280, 720), fixedCanvas.GetComponent<Canvas>()!.ReferenceRect);
        var room = canvas.GetComponent<Canvas>()!.ReferenceRect;
        Assert.Equal(room.Width / 1232f, block.Transform.LocalScale.X, 0.001f);
        var shown = block.ScreenRect;
        Assert.True(shown.X >= -0.5f && shown.XMax <= world.Input.ScreenWidth + 0.5f, $"{shown}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduce_motion_keeps_the_reward_icons_still_and_opens_panels_sooner(bool reduced)
    {
        // Set before the overlay and the settings screen are built, so both halves of the test run
        // under the same choice.
        LookPrefs.ReduceMotion = reduced;
        MainOverlayUI o;
        using (world.Construct()) o = HubScreens.Overlay(canvas.Transform);
        world.StepFrame();
        o.OnEnter();
        var routine = o.StartCoroutine(o.UpdateGold(120, new Vector3(640, 400, 0)));
        world.StepFrames(2);
        Assert.Equal(reduced ? 0 : 5, o.TopPanel!.GetComponentsInChildren<MovingCoin>().Count);
        // The limit of 300 frames ends the wait if the routine hangs, and the gold check then
        // decides. The full 120 must arrive with or without flying coins.
        for (int i = 0; i < 300 && !routine.IsDone; i++) world.StepFrame();
        Assert.Equal(120, GoldSystem.Gold);

        // a settings screen opening: a tenth of a second in, the calm one already takes input
        var s = Settings();
        // Settings returns with the opening long finished, so the screen is closed and opened
        // again to look at its first frames.
        s.Close();
        world.StepFrames(30);
        s.Open();
        world.StepFrames(5);
        // Input is accepted at this point with reduced motion and still blocked without it, so the
        // expected value is the parameter itself.
        Assert.Equal(reduced, CanvasGroup.InteractableAt(s.BGM_ON!.GameObject));
    }
}
