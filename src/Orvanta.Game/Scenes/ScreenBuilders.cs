using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Screens;
using Orvanta.Simulation.Race;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Scenes;

/// <summary>The loading screens more than one scene opens: the race loader, matchmaking, and their plain frame.</summary>
public static class ScreenBuilders
{
    /// <summary>A screen of type <typeparamref name="T"/> with a hidden full-screen content panel carrying a caption.</summary>
    public static T Screen<T>(Transform canvas, string name, string caption) where T : ContentScreen, new()
    {
        var holder = Widget(name, canvas);
        holder.Stretch();
        var content = Panel("Content", holder.Transform, new Vector4(0.06f, 0.08f, 0.16f, 0.96f), 0);
        content.Rect.Stretch();
        var text = Label("Caption", content.Transform, caption, 34);
        text.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(900, 50));
        var screen = holder.GameObject.AddComponent<T>();
        screen.Content = content.GameObject;
        screen.screenName = new UIEnum { Name = name };
        content.GameObject.SetActive(false);
        return screen;
    }

    /// <summary>The race loader: "Loading..." and a bar that fills with the load.</summary>
    public static DefaultLoadUI RaceLoader(Transform canvas) => Loader(RaceScenes.GameScene, "Loading the track...");

    /// <summary>A scene loader with a caption and a bar that fills with the load; it opens and closes with the screens' animation.</summary>
    public static DefaultLoadUI Loader(string target, string caption)
    {
        // its own canvas, so it can outlive the scene it was opened in
        var own = Canvas("LoaderCanvas", 40);
        var loader = Screen<DefaultLoadUI>(own.Transform, "DefaultLoadUI", caption);
        Animated(loader.GameObject);
        var back = Panel("BarBack", loader.Content!.Transform, new Vector4(0.2f, 0.22f, 0.3f, 1f), 8);
        back.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(600, 24));
        var bar = Panel("Bar", back.Transform, AccentColor, 8);
        bar.Rect.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        loader.ProgressBar = bar;
        loader.GoToSceneName = target;
        return loader;
    }

    public static LoadGameUI Matchmaking(Transform canvas, UIEnum raceLoader)
    {
        var screen = Screen<LoadGameUI>(canvas, "LoadGameUI", "");
        var content = screen.Content!.Transform;
        screen.DefaultLoadUIScreen = raceLoader;
        // the track's number keeps its quoted form in TrackNumberText, which is not drawn; the title shows it bare
        screen.TrackNumberText = Label("TrackNumber", content, "", 40);
        screen.TrackNumberText.Enabled = false;
        screen.TrackTitle = Label("TrackTitle", content, "", 40);
        screen.TrackTitle.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(600, 56), new Vector2(0.5f, 0));
        var title = Label("Title", content, "FINDING OPPONENTS", 28);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(600, 40), new Vector2(0.5f, 0));
        title.Color = HintColor;
        var slots = new FindPlayerController[1 + 4];
        for (int i = 0; i < slots.Length; i++)
        {
            var card = Panel("Slot" + i, content, i == 0 ? new Vector4(0.35f, 0.25f, 0.1f, 1f) : new Vector4(0.14f, 0.17f, 0.3f, 1f));
            card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 236, 40), new Vector2(220, 260));
            // the racer's portrait, its head over its body; a dim silhouette while searching
            var frame = Panel("Portrait", card.Transform, new Vector4(0.12f, 0.14f, 0.24f, 1f), 16);
            frame.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(150, 170), new Vector2(0.5f, 0));
            var slot = card.GameObject.AddComponent<FindPlayerController>();
            slot.BodyPicture = Panel("Body", frame.Transform, new Vector4(0.3f, 0.33f, 0.45f, 1f), 0);
            slot.BodyPicture.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(110, 110), new Vector2(0.5f, 1));
            slot.HeadPicture = Panel("Head", frame.Transform, new Vector4(0.3f, 0.33f, 0.45f, 1f), 40);
            slot.HeadPicture.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(96, 96), new Vector2(0.5f, 0));
            var figure = Widget("Figure", frame.Transform).Stretch(4, 4, 4, 4);
            slot.FigurePicture = figure.GameObject.AddComponent<Image>();
            figure.GameObject.SetActive(false);
            slot.Anim = card.GameObject.AddComponent<Animator>();
            slot.Anim.RuntimeController = FindPlayerController.SlotController();
            slot.SearchingText = Label("Searching", card.Transform, "Finding Player", 22);
            slot.SearchingText.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(210, 36), new Vector2(0.5f, 1));
            slot.NameText = Label("Name", card.Transform, "", 24);
            slot.NameText.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(210, 36), new Vector2(0.5f, 1));
            slot.NameText.GameObject.SetActive(false);
            slots[i] = slot;
        }
        screen.Controller = slots;
        var box = Panel("ErrorBox", content, new Vector4(0.3f, 0.08f, 0.1f, 0.98f));
        box.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(640, 220));
        screen.ErrorText = Label("ErrorText", box.Transform, "", 28);
        screen.ErrorText.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(600, 90), new Vector2(0.5f, 0));
        screen.ErrorText.Color = ErrorColor;
        var ok = Button("Back", box.Transform, "BACK", ButtonColor, screen.BackToMainScene).Main();
        ok.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(200, 60), new Vector2(0.5f, 1));
        screen.ErrorBox = box.GameObject;
        box.GameObject.SetActive(false);
        // the row of five cards needs the whole reference width
        HoldLayout(content, new Vector2(1280, 720));
        return screen;
    }
}
