/*
 * Runs the UI layer inside a World and checks layout, hit testing, pointer and keyboard input,
 * dialogs, text layout and the draw list. Setup sets the screen size and builds a scaled canvas,
 * and Widget hangs placed rectangles on it. Tests of input put events on world.Input and then call
 * StepFrame, which is when the UI handles them. Rectangles, raycasts and draw lists are read
 * directly, with no frame stepped. Coordinates start at the top left and y grows downward, so an
 * anchor of (1, 0) is the top-right corner.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;

namespace Orvanta.Engine.Tests.Presentation;

public class UITests
{
    /// <summary>
    /// The World has to exist before the GameObjects: their constructor takes no world, yet
    /// UISystem.Of(world) later finds them. The caller owns the returned world and disposes it. The
    /// reference size is 1280 by 720, so the default screen gives a scale of 1 and canvas units
    /// equal pixels in the tests that don't pass a size.
    /// </summary>
    private static (World World, GameObject Canvas) Setup(int w = 1280, int h = 720, float match = 0f)
    {
        var world = new World();
        world.Input.ScreenWidth = w;
        world.Input.ScreenHeight = h;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        return (world, canvas);
    }

    /// <summary>
    /// Makes a child rectangle in canvas units. The anchor also serves as the pivot: with anchor
    /// (1, 0) and position (-32, 32), it is the rectangle's top-right corner that lands 32 units in
    /// from the parent's top-right corner.
    /// </summary>
    private static RectTransform Widget(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>().Place(anchor, pos, size);
    }

    /// <summary>
    /// With match 0 the scale is width / 1280, with match 1 it is height / 720. For 640 by 720
    /// these are 0.5 and 1, and halfway between them the result is sqrt(0.5 * 1) = 0.7071, not the
    /// plain average 0.75.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(640, 720, 0f, 0.5f)]
    [InlineData(640, 720, 1f, 1f)]
    [InlineData(640, 720, 0.5f, 0.70710677f)] // halfway on a log scale: the geometric mean
    [InlineData(1920, 720, 1f, 1f)]
    public void The_scaler_blends_width_and_height_scale(int w, int h, float match, float expected)
    {
        var (world, canvas) = Setup(w, h, match);
        using var _ = world;
        Assert.Equal(expected, canvas.GetComponent<Canvas>()!.ScaleFactor, 5);
    }

    [Fact]
    public void Anchored_rectangles_follow_anchors_pivot_and_scale_to_pixels()
    {
        var (world, canvas) = Setup(2560, 1440);
        using var _ = world;
        // The screen is twice the reference size, so the canvas is still 1280 units wide. The
        // right edge is at 1280 - 32 = 1248 and the left at 1248 - 380 = 868. LocalRect stays in
        // these units, while ScreenRect is the same rectangle times 2.
        var topRight = Widget("panel", canvas.Transform, new Vector2(1, 0), new Vector2(-32, 32), new Vector2(380, 330));
        Assert.Equal(new UIRect(868, 32, 380, 330), topRight.LocalRect);
        Assert.Equal(new UIRect(1736, 64, 760, 660), topRight.ScreenRect);

        var child = new GameObject("fill");
        child.Transform.SetParent(topRight.Transform, false);
        // The insets are taken off the parent's rectangle: x is 868 + 10, y is 32 + 20, the width
        // is 380 - 20 and the height 330 - 40.
        var stretched = child.AddComponent<RectTransform>().Stretch(10, 20, 10, 20);
        Assert.Equal(new UIRect(878, 52, 360, 290), stretched.LocalRect);

        topRight.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1); // about its top-right pivot
        // The right edge stays at 2496 pixels while the width halves from 760 to 380, so the left
        // edge moves from 1736 to 2116.
        Assert.Equal(new UIRect(1736 + 380, 64, 380, 330), topRight.ScreenRect);
        // The child shrinks with its parent, to x from 2126 to 2486. The second point, at x 1800,
        // lay inside the child before the scaling, so the pair shows that hit testing uses the
        // parent's current scale.
        Assert.True(stretched.ContainsScreenPoint(new Vector2(2300, 200)));
        Assert.False(stretched.ContainsScreenPoint(new Vector2(1800, 200)));
    }

    /// <summary>
    /// Counts the clicks delivered to the object it sits on, so the scroll test can tell a drag
    /// from a click.
    /// </summary>
    private sealed class Clicks : Behaviour, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEventData e) => Count++;
    }

    [Fact]
    public void Hit_testing_finds_the_topmost_in_drawing_order()
    {
        var (world, canvas) = Setup();
        using var _ = world;
        var back = Widget("back", canvas.Transform, new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 200));
        back.GameObject.AddComponent<Image>();
        // The two squares overlap: back covers 100 to 300 on both axes and front 150 to 350. A
        // point at 200 is in both, 120 is in back alone and 600 is in neither. Front is the later
        // sibling, so it is drawn over back.
        var front = Widget("front", canvas.Transform, new Vector2(0, 0), new Vector2(150, 150), new Vector2(200, 200));
        front.GameObject.AddComponent<Image>();
        var ui = UISystem.Of(world);
        Assert.Same(front.GameObject, ui.Raycast(new Vector2(200, 200)));
        Assert.Same(back.GameObject, ui.Raycast(new Vector2(120, 120)));
        Assert.Null(ui.Raycast(new Vector2(600, 600)));

        // a group that lets the pointer through, a label that is no target, an inactive object: all skipped
        front.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Same(back.GameObject, ui.Raycast(new Vector2(200, 200)));

        // a canvas with a higher sort order is drawn later, so it is on top, even if made first
        var overlayGo = new GameObject("Overlay");
        var overlay = overlayGo.AddComponent<Canvas>();
        overlay.SortOrder = 5;
        // The blocker has no Image, yet the raycast returns it: InputBlocker is a pointer target
        // by itself. It spans the whole reference area, so it competes with back at the tested
        // point.
        var blocker = Widget("blocker", overlayGo.Transform, new Vector2(0, 0), Vector2.Zero, new Vector2(1280, 720));
        blocker.GameObject.AddComponent<InputBlocker>();
        Assert.Same(blocker.GameObject, ui.Raycast(new Vector2(120, 120)));
        // The first canvas keeps its default sort order, which lies between -1 and 5, so this puts
        // the overlay underneath it.
        overlay.SortOrder = -1;
        Assert.Same(back.GameObject, ui.Raycast(new Vector2(120, 120)));
        blocker.GameObject.SetActive(false);
        // The overlay goes back on top, so that only the blocker being inactive can explain why
        // back is hit again.
        overlay.SortOrder = 5;
        Assert.Same(back.GameObject, ui.Raycast(new Vector2(120, 120)));
    }

    [Fact]
    public void A_button_clicks_when_pressed_and_released_on_it_while_interactable()
    {
        var (world, canvas) = Setup();
        using var _ = world;
        var r = Widget("button", canvas.Transform, new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 80));
        r.GameObject.AddComponent<Image>();
        var button = r.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var on = new Vector2(150, 130);

        // Tap puts the press and the release in the same frame, and one StepFrame must turn the
        // pair into exactly one click.
        world.Input.Tap(on);
        world.StepFrame();
        Assert.Equal(1, clicks);

        // The press and the release are handled in separate frames here, so the button has to
        // remember the press and compare it with where the pointer is let go.
        world.Input.PointerDown(on);
        world.StepFrame();
        world.Input.PointerUp(new Vector2(600, 600)); // released elsewhere
        world.StepFrame();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        world.Input.Tap(on);
        world.StepFrame();
        Assert.Equal(1, clicks);
        // A button that is not interactable ignores the tap but still covers the screen, so the
        // pointer counts as being over the UI and not over the game.
        Assert.True(UISystem.Of(world).IsPointerOverUI);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_within_bounds_and_cancels_the_click()
    {
        var (world, canvas) = Setup();
        using var _ = world;
        var view = Widget("view", canvas.Transform, new Vector2(0, 0), Vector2.Zero, new Vector2(300, 400));
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = Widget("content", view.Transform, new Vector2(0, 0), Vector2.Zero, new Vector2(300, 1000));
        scroll.Content = content;
        // The item takes the first 100 units of the content, so the press at y 50 lands on it, and
        // the drag has to find its way up to the ScrollRect on an ancestor.
        var item = Widget("item", content.Transform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(300, 100));
        item.GameObject.AddComponent<Image>();
        var clicks = item.GameObject.AddComponent<Clicks>();

        world.Input.PointerDown(new Vector2(150, 50));
        world.StepFrame();
        // The pointer moves in a frame of its own before the release, so the drag is under way by
        // then. The whole path goes from y 50 to -700, which is 750 units upward and more than the
        // 600 the content can travel, so the offset stops at its limit.
        world.Input.PointerPosition = new Vector2(150, 20);
        world.StepFrame();
        world.Input.PointerUp(new Vector2(150, -700)); // far past the end of the list
        world.StepFrame();
        Assert.Equal(0, clicks.Count);
        Assert.Equal(new Vector2(0, 600), scroll.Offset); // 1000 of content in a 400 view
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        // Offset and position have opposite signs: scrolling forward by 600 moves the content up,
        // to y -600. The normalized position runs from 0 at the start to 1 at the end, so 0.5
        // gives half of 600.
        Assert.Equal(-600, content.AnchoredPosition.Y);

        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(-300, content.AnchoredPosition.Y);
        // The release left the pointer at y -700, outside the view, so it is brought back over the
        // view before the wheel turns.
        world.Input.PointerPosition = new Vector2(150, 200);
        world.Input.ScrollDelta = 1; // a notch up
        world.StepFrame();
        // One notch moves the content by 40 units, and turning up goes back toward the start: -300
        // becomes -260.
        Assert.Equal(-260, content.AnchoredPosition.Y);

        // the clip hides what scrolled out of the viewport from hit testing
        scroll.VerticalNormalizedPosition = 1f;
        Assert.NotSame(item.GameObject, UISystem.Of(world).Raycast(new Vector2(150, 50)));
    }

    [Fact]
    public void An_input_field_edits_with_the_keyboard_and_reports_changes()
    {
        var (world, canvas) = Setup();
        using var _ = world;
        var r = Widget("field", canvas.Transform, new Vector2(0, 0), new Vector2(10, 10), new Vector2(300, 50));
        r.GameObject.AddComponent<Image>();
        var field = r.GameObject.AddComponent<InputField>();
        field.CharacterLimit = 8;
        var changes = new List<string>();
        string? ended = null;
        // The list keeps each reported value in order, so the test can check how many changes were
        // raised as well as the final text.
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(s => ended = s);
        var ui = UISystem.Of(world);
        ui.Clipboard.Set("xyz\n");

        world.Input.Tap(new Vector2(50, 30));
        world.StepFrame();
        Assert.True(field.IsFocused);
        world.Input.Type("abd");
        world.StepFrame();
        // Left puts the caret between b and d, so the next character is inserted there and gives
        // "abcd" instead of "abdc".
        world.Input.KeyTap(KeyCode.Left);
        world.StepFrame();
        world.Input.Type("c");
        world.StepFrame();
        Assert.Equal("abcd", field.Text);
        // Both keys arrive in one frame and must be handled in the order they were pressed: End
        // first takes the caret behind the d, and Backspace then deletes that letter. The other
        // way round, the c would be lost.
        world.Input.KeyTap(KeyCode.End);
        world.Input.KeyTap(KeyCode.Backspace);
        world.StepFrame();
        world.Input.KeyDown(KeyCode.LeftControl);
        world.Input.KeyTap(KeyCode.V);
        world.StepFrame();
        // Control is let go before the digits are typed, so that they count as text and not as
        // shortcuts.
        world.Input.KeyUp(KeyCode.LeftControl);
        Assert.Equal("abcxyz", field.Text); // the line break of the paste is dropped
        // The text holds 6 characters and the limit is 8, so the first two digits go in and the
        // other three are dropped. The input is cut, not refused as a whole.
        world.Input.Type("12345");
        world.StepFrame();
        Assert.Equal("abcxyz12", field.Text); // the character limit
        // typing "abd" in one frame is one change
        Assert.Equal(["abd", "abcd", "abc", "abcxyz", "abcxyz12"], changes);
        world.Input.KeyTap(KeyCode.Enter);
        world.StepFrame();
        Assert.False(field.IsFocused);
        Assert.Equal("abcxyz12", ended);

        field.ReadOnly = true;
        // A read-only field still takes the focus from a tap. That is needed for the copy below,
        // while the typed letter and the Backspace must leave the text alone.
        world.Input.Tap(new Vector2(50, 30));
        world.Input.Type("q");
        world.StepFrame();
        world.Input.KeyTap(KeyCode.Backspace);
        world.StepFrame();
        Assert.Equal("abcxyz12", field.Text);
        world.Input.KeyDown(KeyCode.LeftControl);
        world.Input.KeyTap(KeyCode.C);
        world.StepFrame();
        Assert.Equal("abcxyz12", ui.Clipboard.Get()); // read-only text can still be copied

        // a masked field shows stars and refuses to copy its text
        var label = Widget("label", r.Transform, Vector2.Zero, Vector2.Zero, new Vector2(300, 50)).GameObject.AddComponent<Text>();
        field.Masked = true;
        field.TextComponent = label;
        field.ReadOnly = false;
        // Setting Text from code updates the label at once, with no frame stepped in between.
        field.Text = "pw";
        Assert.Equal("**", label.Value);
        ui.Clipboard.Set("");
        // Left Control is still down from the copy above, so this C is again a copy and not a
        // typed letter.
        world.Input.KeyTap(KeyCode.C);
        world.StepFrame();
        world.Input.KeyUp(KeyCode.LeftControl);
        Assert.Equal("", ui.Clipboard.Get());
    }

    /// <summary>
    /// Writes its name to a shared list when the UI system closes it. It does not call back into
    /// the system, so removing it from the open dialogs is the system's work.
    /// </summary>
    private sealed class Dialog(List<string> closed, string name) : IDialog
    {
        public void CloseDialog() => closed.Add(name);
    }

    [Fact]
    public void Escape_closes_the_topmost_dialog_first()
    {
        using var world = new World();
        var ui = UISystem.Of(world);
        var closed = new List<string>();
        var a = new Dialog(closed, "a");
        var b = new Dialog(closed, "b");
        ui.OpenDialog(a);
        ui.OpenDialog(b);
        // Opening a dialog that is already open moves it to the top and does not add it a second
        // time: the order becomes b, a. Hence two closes succeed and the third finds nothing.
        ui.OpenDialog(a); // reopened: on top again
        Assert.True(ui.CloseTopDialog());
        Assert.True(ui.CloseTopDialog());
        Assert.False(ui.CloseTopDialog());
        Assert.Equal(["a", "b"], closed);
    }

    /// <summary>
    /// Logs its name whenever it is asked, even when it declines, so the log shows who was asked
    /// and in which order. The return value says whether the step back was taken, which ends the
    /// search.
    /// </summary>
    private sealed class Back(List<string> log, string name, bool takes) : IBackHandler
    {
        public bool OnBack() { log.Add(name); return takes; }
    }

    [Fact]
    public void Escape_steps_back_from_the_field_then_the_dialog_then_the_newest_handler_and_else_says_nobody_took_it()
    {
        var (world, canvas) = Setup();
        using var _ = world;
        var ui = UISystem.Of(world);
        var r = Widget("field", canvas.Transform, new Vector2(0, 0), new Vector2(10, 10), new Vector2(300, 50));
        r.GameObject.AddComponent<Image>();
        var field = r.GameObject.AddComponent<InputField>();
        var log = new List<string>();
        int unhandled = 0;
        ui.UnhandledEscape += () => unhandled++;
        var older = new Back(log, "older", takes: true);
        var newer = new Back(log, "newer", takes: false);
        ui.AddBackHandler(older);
        ui.AddBackHandler(newer);
        ui.OpenDialog(new Dialog(log, "dialog"));
        // The focus is set after the dialog opens, so a field, a dialog and two handlers are all
        // waiting when the first Escape comes. Each press may use up just one of these layers.
        field.Focus();
        void Escape() { world.Input.KeyTap(KeyCode.Escape); world.StepFrame(); }

        Escape();
        Assert.False(field.IsFocused);
        Assert.Empty(log);
        Escape();
        Assert.Equal(["dialog"], log);
        // the newest handler is asked first; it declines, so the older one takes it
        Escape();
        Assert.Equal(["dialog", "newer", "older"], log);
        Assert.Equal(0, unhandled);
        // With the taker gone, the newer handler is still asked and declines again, so the press
        // reaches UnhandledEscape.
        ui.RemoveBackHandler(older);
        Escape();
        Assert.Equal(1, unhandled);
    }

    [Fact]
    public void A_tap_on_the_game_is_a_press_outside_the_UI_or_Space_or_Enter_while_nothing_takes_the_keys()
    {
        var (world, canvas) = Setup();
        using var _ = world;
        var ui = UISystem.Of(world);
        // This object carries an Image and no Button component: a raycast target is enough to keep
        // a tap from the game.
        var b = Widget("button", canvas.Transform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 100));
        b.GameObject.AddComponent<Image>();
        var field = Widget("field", canvas.Transform, new Vector2(0, 0), new Vector2(200, 0), new Vector2(100, 50)).GameObject;
        field.AddComponent<Image>();
        var input = field.AddComponent<InputField>();
        // The question is asked after the input is set and before StepFrame, while the press still
        // belongs to the current frame. The step then consumes it, and letting go of Space makes
        // the next KeyDown a new press instead of a key still held.
        bool TapWith(Action press)
        {
            press();
            bool tap = ui.GameTapThisFrame();
            world.StepFrame();
            world.Input.KeyUp(KeyCode.Space);
            return tap;
        }
        Assert.True(TapWith(() => world.Input.Tap(new Vector2(600, 600))));
        Assert.False(TapWith(() => world.Input.Tap(new Vector2(50, 50))));      // on the button
        Assert.True(TapWith(() => world.Input.KeyDown(KeyCode.Space)));
        Assert.True(TapWith(() => world.Input.KeyTap(KeyCode.Enter)));
        input.Focus();
        Assert.False(TapWith(() => world.Input.KeyDown(KeyCode.Space)));        // typing
        // The focus is cleared first, so that the next refusal comes from the open dialog and not
        // from the field.
        ui.Focus(null);
        var log = new List<string>();
        ui.OpenDialog(new Dialog(log, "d"));
        Assert.False(TapWith(() => world.Input.KeyDown(KeyCode.Space)));        // a dialog is up
        ui.CloseTopDialog();
        Assert.True(TapWith(() => world.Input.KeyDown(KeyCode.Space)));
    }

    [Fact]
    public void Tab_moves_between_the_fields_of_a_canvas_and_Enter_submits()
    {
        var (world, canvas) = Setup();
        using var _ = world;
        // The fields are stacked without overlap, and their order of creation is also their order
        // from top to bottom.
        InputField Field(string name, float y)
        {
            var r = Widget(name, canvas.Transform, new Vector2(0, 0), new Vector2(10, y), new Vector2(300, 50));
            r.GameObject.AddComponent<Image>();
            return r.GameObject.AddComponent<InputField>();
        }
        var name = Field("name", 10);
        var password = Field("password", 70);
        var third = Field("third", 130);
        third.Interactable = false;
        var submitted = new List<string>();
        password.OnSubmit.AddListener(submitted.Add);
        name.Focus();
        world.Input.Type("ann");
        world.StepFrame();
        world.Input.KeyTap(KeyCode.Tab);
        world.StepFrame();
        Assert.True(password.IsFocused);
        // the field that cannot be used is skipped: Tab goes round to the first
        world.Input.KeyTap(KeyCode.Tab);
        world.StepFrame();
        Assert.True(name.IsFocused);
        // Going backward from the first field wraps to the end, where the third field is skipped
        // again, so the focus lands on password.
        world.Input.KeyDown(KeyCode.LeftShift);
        world.Input.KeyTap(KeyCode.Tab);
        world.StepFrame();
        world.Input.KeyUp(KeyCode.LeftShift);
        Assert.True(password.IsFocused);
        // The Tab presses moved the focus without putting anything into the text.
        Assert.Equal("ann", name.Text);
        world.Input.Type("pw");
        world.StepFrame();
        world.Input.KeyTap(KeyCode.Enter);
        world.StepFrame();
        Assert.False(password.IsFocused);
        // Enter hands over the field's text once and also takes the focus away.
        Assert.Equal(["pw"], submitted);
    }

    [Fact]
    public void The_draw_list_is_in_drawing_order_with_fill_gradient_and_group_alpha()
    {
        var (world, canvas) = Setup();
        using var _ = world;
        var bar = Widget("bar", canvas.Transform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 10));
        var img = bar.GameObject.AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillAmount = 1.4f;
        var label = Widget("label", canvas.Transform, new Vector2(0, 0), new Vector2(0, 20), new Vector2(200, 40)).GameObject.AddComponent<Text>();
        label.Value = "Rank 3";
        label.GradientEnabled = true;
        // The group sits on the canvas object, above both widgets, so its alpha multiplies the
        // color of each: the image's 1 becomes 0.5, and the text's gradient alpha is halved as
        // well.
        canvas.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var list = UISystem.Of(world).BuildDrawList();
        Assert.Equal([UIDrawKind.Rect, UIDrawKind.Text], list.Select(c => c.Kind));
        Assert.Equal(1f, list[0].Fill); // clamped
        Assert.Equal(0.5f, list[0].Color.W);
        Assert.True(list[1].Gradient);
        Assert.Equal(label.GradientTop.W * 0.5f, list[1].GradientTop.W, 5);
        label.GradientEnabled = false;
        Assert.False(UISystem.Of(world).BuildDrawList()[1].Gradient);
    }

    /// <summary>Counts measurements, so a test sees when a text is laid out again.</summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls;
        /// <summary>
        /// The size follows from a plain formula, so the expected rectangles can be worked out by
        /// hand: 4 characters at size 20 are 4 * 20 * 0.5 = 40 wide and 20 high.
        /// </summary>
        public Vector2 Measure(string text, float fontSize) { Calls++; return new Vector2(text.Length * fontSize * 0.5f, fontSize); }
    }

    [Fact]
    public void A_text_is_laid_out_again_only_when_its_text_size_or_box_size_changes_and_follows_its_box()
    {
        var (world, canvas) = Setup();
        using var _ = world;
        var ui = UISystem.Of(world);
        var measurer = new CountingMeasurer();
        ui.TextMeasurer = measurer;
        var box = Widget("timer", canvas.Transform, Vector2.Zero, new Vector2(100, 50), new Vector2(200, 40));
        var label = box.GameObject.AddComponent<Text>();
        label.Value = "5.98";
        label.FontSize = 20;
        label.Alignment = TextAnchor.MiddleCenter;

        // Builds a fresh draw list and requires a single command, so it also fails if the text
        // breaks into more than one line.
        UIDrawCommand Only() => Assert.Single(ui.BuildDrawList());
        var first = Only();
        Assert.Equal(new UIRect(100 + (200 - 40) / 2f, 50 + 10, 40, 20), first.Rect);
        // The count is taken after the first build and later compared with itself, so the test
        // does not depend on how many measurements one layout needs.
        int measured = measurer.Calls;
        Assert.Equal(first.Rect, Only().Rect);
        Assert.Equal(measured, measurer.Calls);

        // moved: same layout, new place
        box.AnchoredPosition = new Vector2(300, 80);
        Assert.Equal(new UIRect(300 + 80, 80 + 10, 40, 20), Only().Rect);
        Assert.Equal(measured, measurer.Calls);

        // each of these changes what is drawn
        label.Value = "16.25";
        var changed = Only();
        Assert.Equal("16.25", changed.Text);
        // 5 characters at size 20 are 50 wide, so a width of 40 here would mean a stale layout.
        Assert.Equal(50, changed.Rect.Width);
        label.FontSize = 40;
        Assert.Equal(40, Only().FontSize);
        label.Alignment = TextAnchor.UpperLeft;
        Assert.Equal(new UIRect(300, 80, 100, 40), Only().Rect);
        // At size 40 "two" is exactly 60 wide and just fits the box, while both words together
        // would need 180. "words" is 100 wide and still stays whole on a line of its own.
        box.SizeDelta = new Vector2(60, 200);
        label.Value = "two words";
        var wrapped = ui.BuildDrawList();
        Assert.Equal(["two", "words"], wrapped.Select(c => c.Text));
        Assert.Equal(80 + 40 * TextLayout.LineSpacing, wrapped[1].Rect.Y, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10, 20)]
    [InlineData(TextAnchor.MiddleCenter, 10 + (100 - 30) / 2f, 20 + (50 - 12) / 2f)]
    [InlineData(TextAnchor.LowerRight, 10 + 100 - 30, 20 + 50 - 12)]
    public void One_fitting_line_is_placed_like_any_other(TextAnchor align, float x, float y)
    {
        var m = new CountingMeasurer();
        var rect = new UIRect(10, 20, 100, 50);
        var (line, at, width) = Assert.Single(TextLayout.Place("abcde", 12, rect, align, wrap: true, m));
        // The text is 5 * 12 * 0.5 = 30 wide and 12 high. In the box of 100 by 50 at (10, 20),
        // that puts the centered line at (45, 39) and the lower-right one at (80, 58).
        Assert.Equal(("abcde", new Vector2(x, y), 30f), (line, at, width));
        // two lines of the same text, through the general path, start where the single line does at the top
        var two = TextLayout.Place("abcde\nabcde", 12, rect, align, wrap: true, m);
        // Only x is compared, since a second line changes the height of the block and with it the
        // starting y of the centered and bottom alignments.
        Assert.Equal(x, two[0].At.X, 3);
    }
}
