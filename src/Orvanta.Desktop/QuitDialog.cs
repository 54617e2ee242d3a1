/*
 * Builds the quit question once and from then on only shows or hides it. Create makes the whole
 * tree of canvas, shade, box and two buttons in the given world and leaves it inactive. Show and
 * CloseDialog switch it on and off and tell the UI system when it opens and closes. Quit asks the
 * window to stop, while Stay just closes the dialog.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Screens;

namespace Orvanta.Desktop;

/// <summary>"Quit Orvanta?" over everything, opened by Escape when no other dialog is open.</summary>
public sealed class QuitDialog : Behaviour, IDialog
{
    private DesktopWindow? window;

    public static QuitDialog Create(World world, DesktopWindow window)
    {
        using var scope = world.Enter();
        var root = new GameObject("QuitDialog");
        // Kept across scene loads, so a change of scene doesn't take the dialog away.
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortOrder = 10_000;
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        root.AddComponent<ScreenFit>();
        var dialog = root.AddComponent<QuitDialog>();
        dialog.window = window;

        var shade = Child("Shade", root.Transform).Stretch();
        shade.GameObject.AddComponent<Image>().Color = new Vector4(0, 0, 0, 0.55f);

        var box = Child("Box", root.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 210));
        var boxImage = box.GameObject.AddComponent<Image>();
        boxImage.Color = new Vector4(0.1f, 0.12f, 0.22f, 0.98f);
        boxImage.CornerRadius = 18;

        var title = Child("Question", box.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(400, 50), new Vector2(0.5f, 0));
        var text = title.GameObject.AddComponent<Text>();
        text.Value = "Quit Orvanta?";
        text.FontSize = 34;

        // The buttons are 170 wide and centred 100 to each side: 30 lie between them, and their
        // outer edges at 185 stay inside the box's half width of 220.
        MakeButton(box.Transform, "Quit", new Vector2(-100, -28), new Vector4(0.9f, 0.3f, 0.25f, 1f), window.RequestQuit);
        // staying is the safe answer for a key or a pad pressed twice
        MakeButton(box.Transform, "Stay", new Vector2(100, -28), new Vector4(0.3f, 0.65f, 0.35f, 1f), dialog.CloseDialog).FocusFirst = true;
        // Hidden once everything is built; it appears only when Show is called.
        root.SetActive(false);
        return dialog;
    }

    private static RectTransform Child(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    private static Button MakeButton(Transform parent, string label, Vector2 at, Vector4 color, Action onClick)
    {
        var r = Child(label + "Button", parent).Place(new Vector2(0.5f, 1), at, new Vector2(170, 56), new Vector2(0.5f, 1));
        var img = r.GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = 12;
        var button = r.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var t = Child("Label", r.Transform).Stretch().GameObject.AddComponent<Text>();
        t.Value = label;
        t.FontSize = 28;
        return button;
    }

    public void Show()
    {
        // Switched on before the UI system hears of it, and CloseDialog goes the other way round,
        // so the object is active during both calls.
        GameObject.SetActive(true);
        UISystem.Of(World).OpenDialog(this);
    }

    public void CloseDialog()
    {
        UISystem.Of(World).DialogClosed(this);
        GameObject.SetActive(false);
    }
}
