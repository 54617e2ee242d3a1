using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;

namespace Orvanta.Engine.Tests.Presentation;

/// <summary>The keys' and the pad's focus: the spatial rule, the reach of the topmost dialog, pressing, and the tap rule.</summary>
public class NavigationTests
{
    // a small layout: three buttons in a row, one under the middle, one far off to the upper right
    //   [L] [M] [R]          [F]
    //       [D]
    private static readonly UIRect L = new(100, 100, 100, 50), M = new(250, 100, 100, 50), R = new(400, 100, 100, 50),
        D = new(250, 250, 100, 50), F = new(900, 20, 100, 50);
    private static readonly UIRect[] Layout = [L, M, R, D, F];

    [Theory]
    [InlineData(1, NavDirection.Left, 0)]
    [InlineData(1, NavDirection.Right, 2)]
    [InlineData(1, NavDirection.Down, 3)]
    [InlineData(3, NavDirection.Up, 1)]       // straight up, not to the row's ends
    [InlineData(3, NavDirection.Right, 2)]    // up and right: R lies right of D and nearer than F
    [InlineData(2, NavDirection.Right, 4)]    // far, but the only one that way
    [InlineData(0, NavDirection.Left, -1)]    // no wrap-around at the edges
    [InlineData(0, NavDirection.Up, -1)]
    [InlineData(3, NavDirection.Down, -1)]
    [InlineData(4, NavDirection.Up, -1)]
    public void The_focus_moves_to_the_nearest_control_the_way_pressed(int from, NavDirection way, int expected) =>
        Assert.Equal(expected, SpatialNavigation.Nearest(Layout[from], Layout, way));

    [Fact]
    public void A_control_beside_comes_before_one_that_only_overlaps_in_the_direction()
    {
        // a wide bar under a small button to its right: right goes to the button beside, down to the bar
        UIRect from = new(0, 0, 300, 60), beside = new(400, -40, 60, 60), bar = new(200, 70, 400, 60);
        UIRect[] all = [from, beside, bar];
        Assert.Equal(1, SpatialNavigation.Nearest(from, all, NavDirection.Right));
        Assert.Equal(2, SpatialNavigation.Nearest(from, all, NavDirection.Down));
        // with nothing wholly to the right, the overlapping bar is still reachable
        Assert.Equal(1, SpatialNavigation.Nearest(from, [from, bar], NavDirection.Right));
    }

    private sealed class Dialog : Behaviour, IDialog
    {
        public void CloseDialog() => GameObject.SetActive(false);
    }

    private sealed class Rig : IDisposable
    {
        public readonly World World = new();
        public readonly GameObject Canvas = new("Canvas");
        public readonly List<string> Pressed = [];
        public Rig()
        {
            World.Input.ScreenWidth = 1280;
            World.Input.ScreenHeight = 720;
            Canvas.AddComponent<Canvas>();
        }
        public UISystem UI => UISystem.Of(World);

        public Button Button(string name, Transform parent, UIRect r)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(r.X, r.Y), r.Size, Vector2.Zero);
            go.AddComponent<Image>();
            var b = go.AddComponent<Button>();
            b.OnClick.AddListener(() => Pressed.Add(name));
            return b;
        }

        public void Pad(PadButton b)
        {
            World.Input.PadTap(b);
            World.StepFrame();
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_pad_shows_the_focus_on_the_main_button_moves_it_and_presses_it()
    {
        using var rig = new Rig();
        var left = rig.Button("Left", rig.Canvas.Transform, L);
        var main = rig.Button("Main", rig.Canvas.Transform, M);
        main.FocusFirst = true;
        rig.Button("Right", rig.Canvas.Transform, R);
        rig.World.StepFrame();
        Assert.False(rig.UI.FocusShown);

        // the first press only shows where the focus is
        rig.Pad(PadButton.Left);
        Assert.True(rig.UI.FocusShown);
        Assert.Same(main, rig.UI.Selected);
        rig.Pad(PadButton.Left);
        Assert.Same(left, rig.UI.Selected);
        rig.Pad(PadButton.A);
        Assert.Equal(["Left"], rig.Pressed);
        // keys do the same, and a mouse move hides the ring but keeps the place
        rig.World.Input.KeyTap(KeyCode.Right);
        rig.World.StepFrame();
        rig.World.Input.KeyTap(KeyCode.Enter);
        rig.World.StepFrame();
        Assert.Equal(["Left", "Main"], rig.Pressed);
        rig.World.Input.PointerPosition = new Vector2(5, 5);
        rig.World.StepFrame();
        Assert.False(rig.UI.FocusShown);
        Assert.Same(main, rig.UI.Selected);
        // right after a nudge of the mouse the pad acts at once; after a while its first press only shows the ring
        rig.Pad(PadButton.Left);
        Assert.Same(left, rig.UI.Selected);
        rig.World.Input.PointerPosition = new Vector2(50, 5);
        rig.World.StepFrames((int)(UISystem.RevealAfter / rig.World.Time.FixedDeltaTime) + 1);
        rig.Pad(PadButton.Right);
        Assert.True(rig.UI.FocusShown);
        Assert.Same(left, rig.UI.Selected);
    }

    [Fact]
    public void A_dialog_keeps_the_focus_inside_and_gives_it_back_when_it_closes()
    {
        using var rig = new Rig();
        var first = rig.Button("First", rig.Canvas.Transform, L);
        var under = rig.Button("Under", rig.Canvas.Transform, R);
        rig.Pad(PadButton.Right);
        Assert.Same(first, rig.UI.Selected);
        rig.Pad(PadButton.Right);
        Assert.Same(under, rig.UI.Selected);

        // a dialog with a shade over the whole screen and two buttons, opened on its own canvas above
        var top = new GameObject("DialogCanvas");
        top.AddComponent<Canvas>().SortOrder = 10;
        var root = new GameObject("Dialog");
        root.Transform.SetParent(top.Transform, false);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>();
        var dialog = root.AddComponent<Dialog>();
        var ok = rig.Button("Ok", root.Transform, new UIRect(500, 400, 100, 50));
        ok.FocusFirst = true;
        var cancel = rig.Button("Cancel", root.Transform, new UIRect(650, 400, 100, 50));
        rig.UI.OpenDialog(dialog);
        rig.World.StepFrame();
        Assert.Same(ok, rig.UI.Selected);
        Assert.Equal(["Ok", "Cancel"], rig.UI.NavigationTargets().Controls.Select(c => c.GameObject.Name));
        // up and left lead nowhere outside the dialog
        rig.Pad(PadButton.Up);
        rig.Pad(PadButton.Left);
        Assert.Same(ok, rig.UI.Selected);
        rig.Pad(PadButton.Right);
        Assert.Same(cancel, rig.UI.Selected);

        // B closes the dialog as Escape does; the focus goes back where it was, not to the first control
        rig.Pad(PadButton.B);
        rig.World.StepFrame();
        Assert.False(root.ActiveSelf);
        Assert.Same(under, rig.UI.Selected);
        Assert.Empty(rig.Pressed);
    }

    [Fact]
    public void A_panels_own_control_off_to_the_side_comes_before_a_bar_button_straight_below()
    {
        using var rig = new Rig();
        // the settings' shape: a tab at the card's left, its section's switch at the card's right, the bar below
        var card = new GameObject("Card");
        card.Transform.SetParent(rig.Canvas.Transform, false);
        card.AddComponent<RectTransform>().Stretch();
        var tab = rig.Button("Tab", card.Transform, new UIRect(300, 160, 130, 40));
        tab.FocusFirst = true;
        var toggle = rig.Button("Toggle", card.Transform, new UIRect(800, 230, 150, 40));
        var bar = rig.Button("Bar", rig.Canvas.Transform, new UIRect(200, 630, 160, 80));
        rig.World.StepFrame();
        rig.Pad(PadButton.Down);
        Assert.Same(tab, rig.UI.Selected);
        rig.Pad(PadButton.Down);
        Assert.Same(toggle, rig.UI.Selected);
        // nothing of the card lies further down: the bar does
        rig.Pad(PadButton.Down);
        Assert.Same(bar, rig.UI.Selected);
    }

    [Fact]
    public void A_screen_a_press_opens_takes_the_focus_and_controls_that_come_later_take_nothing()
    {
        using var rig = new Rig();
        // a bar button opens a screen beside the bar; the bar stays within reach
        var panel = new GameObject("Screen");
        panel.Transform.SetParent(rig.Canvas.Transform, false);
        panel.AddComponent<RectTransform>().Stretch();
        var top = rig.Button("Top", panel.Transform, new UIRect(400, 300, 100, 50));
        var below = rig.Button("Below", panel.Transform, new UIRect(400, 400, 100, 50));
        panel.SetActive(false);
        var bar = rig.Button("Bar", rig.Canvas.Transform, new UIRect(100, 650, 100, 50));
        bar.OnClick.AddListener(() => panel.SetActive(true));
        rig.Pad(PadButton.Up);
        Assert.Same(bar, rig.UI.Selected);
        rig.Pad(PadButton.A);
        rig.World.StepFrame();
        Assert.Same(top, rig.UI.Selected);
        rig.Pad(PadButton.Down);
        Assert.Same(below, rig.UI.Selected);

        // the server's answer adds two buttons above, a while later: the focus stays where the player put it
        rig.Button("Late1", panel.Transform, new UIRect(300, 100, 100, 50));
        rig.Button("Late2", panel.Transform, new UIRect(450, 100, 100, 50));
        rig.World.StepFrames(3);
        Assert.Same(below, rig.UI.Selected);
    }

    [Fact]
    public void A_control_the_pointer_cannot_reach_is_out_of_the_focus_reach()
    {
        using var rig = new Rig();
        var open = rig.Button("Open", rig.Canvas.Transform, L);
        var covered = rig.Button("Covered", rig.Canvas.Transform, M);
        var off = rig.Button("Off", rig.Canvas.Transform, R);
        off.Interactable = false;
        var hidden = rig.Button("Hidden", rig.Canvas.Transform, D);
        var group = hidden.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var race = rig.Button("Race", rig.Canvas.Transform, F);
        race.Navigable = false;
        // a panel drawn over the middle button
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(rig.Canvas.Transform, false);
        panel.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(240, 90), new Vector2(120, 70), Vector2.Zero);
        panel.AddComponent<Image>();
        rig.World.StepFrame();
        Assert.Equal([open], rig.UI.NavigationTargets().Controls);
        _ = covered;
    }

    [Fact]
    public void The_pads_A_taps_the_game_only_when_nothing_has_the_focus()
    {
        using var rig = new Rig();
        bool tapped = false;
        void Frame(PadButton b)
        {
            rig.World.Input.PadTap(b);
            tapped = rig.UI.GameTapThisFrame();
            rig.World.StepFrame();
        }
        // a race's screen: nothing the focus can reach, so A is a tap
        Frame(PadButton.A);
        Assert.True(tapped);
        Frame(PadButton.B);
        Assert.False(tapped);
        // buttons come (the finish panel): A presses the focused one instead of tapping
        rig.Button("Again", rig.Canvas.Transform, M);
        Frame(PadButton.Down);
        Frame(PadButton.A);
        Assert.False(tapped);
        Assert.Equal(["Again"], rig.Pressed);
    }

    [Fact]
    public void The_pad_leaves_a_field_being_typed_in_while_the_arrow_keys_stay_with_its_caret()
    {
        using var rig = new Rig();
        var go = new GameObject("Name");
        go.Transform.SetParent(rig.Canvas.Transform, false);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(M.X, M.Y), M.Size, Vector2.Zero);
        go.AddComponent<Image>();
        var field = go.AddComponent<InputField>();
        field.Text = "Ada";
        var save = rig.Button("Save", rig.Canvas.Transform, D);
        rig.Pad(PadButton.Down);
        Assert.Same(field, rig.UI.Selected);
        // A starts typing; the keys edit the text and move nothing
        rig.Pad(PadButton.A);
        Assert.True(field.IsFocused);
        rig.World.Input.KeyTap(KeyCode.Down);
        rig.World.StepFrame();
        rig.World.Input.KeyTap(KeyCode.Left);
        rig.World.StepFrame();
        Assert.True(field.IsFocused);
        Assert.Equal(2, field.CaretPosition);
        Assert.Same(field, rig.UI.Selected);
        // the D-pad ends the typing and moves on
        rig.Pad(PadButton.Down);
        Assert.False(field.IsFocused);
        Assert.Same(save, rig.UI.Selected);
    }

    [Fact]
    public void The_ring_pops_open_around_the_focus_and_fades_after_a_mouse_move()
    {
        using var rig = new Rig();
        var b = rig.Button("Only", rig.Canvas.Transform, M);
        List<UIDrawCommand> Rings() => rig.UI.BuildDrawList().Where(c => c.Outline > 0).ToList();
        rig.World.StepFrame();
        Assert.Empty(Rings());

        rig.Pad(PadButton.Down);
        rig.World.StepFrame();
        var opening = Rings();
        Assert.Equal(2, opening.Count);
        Assert.All(opening, c => Assert.Same(b.GameObject, c.Source));
        // outside the control, the ring over the glow; still wider and fainter than when it has settled
        var ring = opening[1];
        Assert.True(ring.Rect.X < M.X && ring.Rect.XMax > M.XMax);
        rig.World.StepFrames((int)(rig.UI.FocusLook.OpenSeconds / rig.World.Time.FixedDeltaTime) + 2);
        var settled = Rings()[1];
        Assert.True(settled.Rect.Width < ring.Rect.Width && settled.Color.W > ring.Color.W);
        Assert.Equal(rig.UI.FocusLook.RingColor, settled.Color);

        rig.World.Input.PointerPosition = new Vector2(1000, 600);
        rig.World.StepFrame();
        Assert.NotEmpty(Rings());
        rig.World.StepFrames((int)(rig.UI.FocusLook.CloseSeconds / rig.World.Time.FixedDeltaTime) + 1);
        Assert.Empty(Rings());

        // reduced motion: the ring shows settled at once and goes at once
        rig.UI.FocusLook.ReduceMotion = () => true;
        rig.Pad(PadButton.Down);
        Assert.Equal(settled.Rect, Rings()[1].Rect);
        rig.World.Input.PointerPosition = new Vector2(10, 600);
        rig.World.StepFrame();
        Assert.Empty(Rings());
    }

    [Fact]
    public void Moving_down_a_scrolled_list_brings_the_next_row_into_view()
    {
        using var rig = new Rig();
        // a view 200 high showing rows 60 high, ten of them in its content
        var view = new GameObject("View");
        view.Transform.SetParent(rig.Canvas.Transform, false);
        var viewRect = view.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 200), Vector2.Zero);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = new GameObject("Content");
        content.Transform.SetParent(view.Transform, false);
        var contentRect = content.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 600), Vector2.Zero);
        var scroll = view.AddComponent<ScrollRect>();
        (scroll.Content, scroll.Viewport) = (contentRect, viewRect);
        var rows = Enumerable.Range(0, 10).Select(i => rig.Button("Row" + i, content.Transform, new UIRect(10, i * 60, 280, 50))).ToArray();
        rig.Pad(PadButton.Down);
        Assert.Same(rows[0], rig.UI.Selected);
        for (int i = 1; i <= 6; i++)
        {
            rig.Pad(PadButton.Down);
            Assert.Same(rows[i], rig.UI.Selected);
            var r = rows[i].GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.Y >= 100 && r.YMax <= 300, $"row {i} at {r}");
        }
        Assert.True(scroll.Offset.Y > 0);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay_and_the_stick_has_a_dead_zone()
    {
        using var rig = new Rig();
        var buttons = Enumerable.Range(0, 8).Select(i => rig.Button("B" + i, rig.Canvas.Transform, new UIRect(20 + i * 150, 100, 100, 50))).ToArray();
        rig.Pad(PadButton.Left);
        Assert.Same(buttons[0], rig.UI.Selected);
        int At() => Array.IndexOf(buttons, rig.UI.Selected);

        // a stick leaning inside the dead zone does nothing
        rig.World.Input.LeftStick = new Vector2(0.2f, 0);
        rig.World.StepFrames(30);
        Assert.Equal(0, At());
        // leaning right: one step at once, none until the delay, then one per repeat
        rig.World.Input.LeftStick = new Vector2(0.9f, 0.1f);
        rig.World.StepFrame();
        Assert.Equal(1, At());
        float dt = rig.World.Time.FixedDeltaTime;
        rig.World.StepFrames((int)(UISystem.RepeatDelay / dt) - 2);
        Assert.Equal(1, At());
        rig.World.StepFrames((int)((UISystem.RepeatEvery * 2) / dt) + 3);
        Assert.Equal(4, At());
        rig.World.Input.LeftStick = Vector2.Zero;
        rig.World.StepFrames(60);
        Assert.Equal(4, At());
    }
}
