/*
 * Builds the developer console and wires it to its SuperUserController, which holds the behaviour
 * behind every button except the two in the confirm dialog. Build creates the controller before
 * the panels, then passes it to Tools and SignIn, which store their input fields on it and bind
 * their clicks to its methods. Those two groups occupy the same left panel and are handed over as
 * separate objects, so one can be shown without the other. The confirm dialog is built last, on
 * its own canvas, and starts hidden.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Screens;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Scenes;

/// <summary>The developer console's scene: map tools on the left, the console's lines on the right.</summary>
public static class SuperUserScene
{
    public const string Name = "SuperUserScene";

    private static readonly Vector4 Backdrop = new(0.05f, 0.06f, 0.12f, 1f);
    private static readonly Vector4 Inset = new(0.06f, 0.08f, 0.16f, 0.96f);

    /// <summary>
    /// Build runs each time the scene is loaded. The controller it returns is dropped here, and is
    /// of use only to callers that invoke Build directly.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(Name, _ => Build());

    public static SuperUserController Build()
    {
        var canvas = Canvas("SuperUserUI", 0, ScreenFit.Reference);
        Panel("Backdrop", canvas.Transform, Backdrop, 0).Rect.Stretch();
        // Lives on its own object, outside the canvas, and has to exist before any panel is built,
        // because the buttons take its methods as their click handlers.
        var console = new GameObject("SuperUserController").AddComponent<SuperUserController>();
        console.xtraSystem = XtraLifeSystem.Instance;

        var top = Panel("Top", canvas.Transform, PanelColor);
        top.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(1240, 80), new Vector2(0.5f, 0));
        var title = Label("Title", top.Transform, "Developer console", 32, TextAnchor.MiddleLeft);
        title.Rect.Stretch(24, 0, 700, 0);
        console.Status = Label("Status", top.Transform, "Status: connecting...", 22, TextAnchor.MiddleRight);
        // Insets run left, top, right, bottom. In the 80 high bar this gives the status the band
        // from 8 to 40, and the player name below takes 40 to 72, so the two lines stack without
        // touching.
        console.Status.Rect.Stretch(520, 8, 24, 40);
        console.Status.Color = HintColor;
        console.PlayerName = Label("PlayerName", top.Transform, "Player:", 22, TextAnchor.MiddleRight);
        console.PlayerName.Rect.Stretch(520, 40, 24, 8);

        var side = Panel("Maps", canvas.Transform, PanelColor);
        // Starts 16 below the top bar, which ends at 16 + 80 = 96. The console panel uses the same
        // top and height, so change both together to keep them level.
        side.Rect.Place(new Vector2(0, 0), new Vector2(20, 112), new Vector2(430, 588), new Vector2(0, 0));
        console.OperatorTools = Tools(side.Transform, console);
        console.OperatorSignIn = SignIn(side.Transform, console);

        var right = Panel("Console", canvas.Transform, PanelColor);
        right.Rect.Place(new Vector2(1, 0), new Vector2(-20, 112), new Vector2(790, 588), new Vector2(1, 0));
        var header = Label("Header", right.Transform, "Console", 26, TextAnchor.MiddleLeft);
        header.Rect.Place(new Vector2(0, 0), new Vector2(24, 12), new Vector2(400, 40), new Vector2(0, 0));
        var clear = Button("ClearButton", right.Transform, "Clear console", CancelColor, console.ClearButton, 22);
        clear.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-20, 12), new Vector2(190, 42), new Vector2(1, 0));
        var viewport = Panel("Viewport", right.Transform, Inset, 12);
        viewport.Rect.Stretch(20, 66, 20, 20);
        viewport.GameObject.AddComponent<RectMask>();
        var content = Widget("Content", viewport.Transform);
        // As wide as the viewport: 790 minus the inset of 20 on each side. It starts 1 high, as it
        // holds no lines yet.
        content.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(750, 1), new Vector2(0, 0));
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport.Rect;
        console.Content = content;
        // Describes one console line; the controller keeps it as the template for the lines it
        // puts under Content.
        console.TextTempalate = new Prefab("ConsoleLine", go =>
        {
            // Added before the label, which stretches to fill its parent's rectangle and so needs
            // one to measure against.
            go.AddComponent<RectTransform>();
            var t = Label("Text", go.Transform, "", 20, TextAnchor.UpperLeft);
            t.Rect.Stretch();
            t.Color = new Vector4(0.85f, 0.9f, 1f, 1f);
            // Left inactive, so a line does not show until something switches it on.
            go.SetActive(false);
        });

        console.Confirm = ConfirmBox();
        return console;
    }

    /// <summary>
    /// Lays the tools out from top to bottom and returns their common parent, so the whole group
    /// can be switched as one.
    /// </summary>
    private static GameObject Tools(Transform parent, SuperUserController console)
    {
        var tools = Widget("OperatorTools", parent);
        tools.Stretch();
        // The running top edge, shared by the three local functions below. Each places its widget
        // at y and then moves y past it, so the order of the calls is the order on screen. The
        // first caption sits at 20, its field at 58 and the two buttons at 120 and 178; the last
        // button ends at 504, inside the 588 high panel.
        float y = 20;
        Text Caption(string text)
        {
            var t = Label("Caption", tools.Transform, text, 22, TextAnchor.MiddleLeft);
            t.Rect.Place(new Vector2(0, 0), new Vector2(24, y), new Vector2(380, 32), new Vector2(0, 0));
            t.Color = HintColor;
            y += 38;
            return t;
        }
        InputField NumberField(string name, string hint)
        {
            var f = Field(name, tools.Transform, hint, 6);
            f.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(24, y), new Vector2(380, 50), new Vector2(0, 0));
            // The field's height of 50 plus a gap of 12. If a widget's height changes, its step
            // has to change with it, or the next one overlaps.
            y += 62;
            return f;
        }
        void Action(string name, string label, Vector4 color, Action click)
        {
            var b = Button(name, tools.Transform, label, color, click, 22);
            b.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(24, y), new Vector2(380, 48), new Vector2(0, 0));
            y += 58;
        }

        Caption("One map");
        console.MapId = NumberField("MapId", "Map number, e.g. 4");
        Action("GetMapDataButton", "Show entry count and runs", ButtonColor, console.GetMapDataButton);
        Action("ClearMapDataButton", "Clear this map's runs", DangerColor, console.ClearMapDataButton);
        // Extra space that sets one group of tools apart from the next.
        y += 12;
        Caption("Maps from 0 up to (not including)");
        // A count and not a map number: by the caption above, entering 20 means maps 0 to 19. It
        // is kept apart from MapId, so the two clearing actions do not share an input.
        console.ClearMapId = NumberField("ClearMapId", "Number of maps, e.g. 20");
        Action("ClearAllMapDataButton", "Clear the runs of these maps", DangerColor, console.ClearAllMapDataButton);
        y += 12;
        Caption("Converted accounts");
        Action("ClearAllFBIndexed", "Clear the Facebook index", DangerColor, console.ClearAllFBIndexed);
        return tools.GameObject;
    }

    /// <summary>
    /// Fills the same panel as the tools, but with fixed positions, as nothing here is repeated.
    /// </summary>
    private static GameObject SignIn(Transform parent, SuperUserController console)
    {
        var box = Widget("OperatorSignIn", parent);
        box.Stretch();
        var head = Label("Heading", box.Transform, "Operator sign-in", 26, TextAnchor.MiddleLeft);
        head.Rect.Place(new Vector2(0, 0), new Vector2(24, 20), new Vector2(380, 40), new Vector2(0, 0));
        console.SignInNote = Label("Note", box.Transform, "", 20, TextAnchor.UpperLeft);
        // Room for several lines: it runs from 70 to 180, just above the identifier field at 190.
        console.SignInNote.Rect.Place(new Vector2(0, 0), new Vector2(24, 70), new Vector2(380, 110), new Vector2(0, 0));
        console.SignInNote.Color = HintColor;
        console.OperatorId = Field("OperatorId", box.Transform, "Operator identifier", 64, 22);
        console.OperatorId.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(24, 190), new Vector2(380, 50), new Vector2(0, 0));
        console.OperatorSecret = Field("OperatorSecret", box.Transform, "Secret", 128, 22);
        console.OperatorSecret.Masked = true;
        console.OperatorSecret.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(24, 252), new Vector2(380, 50), new Vector2(0, 0));
        // The click carries no arguments, so the handler depends on the two field references
        // stored on the console above.
        var go = Button("OperatorSignInButton", box.Transform, "Sign in", ButtonColor, console.OperatorSignInButton, 24);
        go.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(24, 318), new Vector2(380, 50), new Vector2(0, 0));
        return box.GameObject;
    }

    /// <summary>
    /// Builds the question box shown before an action goes ahead. The question text is left empty
    /// for whoever opens it, while the "Clear" caption is fixed, so an action of another kind would
    /// need its own wording.
    /// </summary>
    private static ConfirmDialog ConfirmBox()
    {
        // a canvas of its own, over the console's clipped lines
        var root = Canvas("Confirm", sortOrder: 1_000);
        // Sits on the canvas root, so hiding that object hides the shade and the box together.
        var dialog = root.AddComponent<ConfirmDialog>();
        Panel("Shade", root.Transform, new Vector4(0, 0, 0, 0.6f), 0).Rect.Stretch();
        // The panel colour with its alpha forced to full, so the console's lines do not show
        // through behind the question.
        var box = Panel("Box", root.Transform, PanelColor with { W = 1 });
        box.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 260));
        var head = Label("Heading", box.Transform, "Are you sure?", 30);
        head.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(500, 40), new Vector2(0.5f, 0));
        dialog.Question = Label("Question", box.Transform, "", 22);
        dialog.Question.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(500, 80), new Vector2(0.5f, 0));
        dialog.Question.Color = HintColor;
        var yes = Button("Yes", box.Transform, "Clear", DangerColor, dialog.Yes, 24);
        yes.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(-130, -24), new Vector2(220, 52), new Vector2(0.5f, 1));
        var no = Button("No", box.Transform, "Cancel", CancelColor, dialog.CloseDialog, 24);
        no.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(130, -24), new Vector2(220, 52), new Vector2(0.5f, 1));
        // Hidden only after its contents are wired, so the dialog is complete the first time it
        // opens.
        root.SetActive(false);
        return dialog;
    }
}
