/*
 * Builds the hero creation scene and, in unattended runs, plays it through. Build sets up the
 * stage and racer, adds a CreateHeroManager, then fills the manager's fields as each widget is
 * made and binds the widgets' events to its methods. The panel holds two steps in the same space:
 * the name field with CREATE shows at first, while the outfit line and its two buttons start
 * inactive. With MatchAutoplay.On, CreateHeroAutoplay joins the manager's object and calls the
 * same methods on a timer.
 */
using System.Collections;
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Routines;
using Orvanta.Engine.UI;
using Orvanta.Game.Match;
using Orvanta.Game.Screens;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Scenes;

/// <summary>"CreateHeroScene": the racer on a stage, and the panel where the player names it and gets its outfit.</summary>
public static class CreateHeroScene
{
    public const string Name = "CreateHeroScene";
    public const string EnterErrorText = NameRules.EnterErrorText;
    public const string ExceedErrorText = NameRules.ExceedErrorText;

    public static void Build()
    {
        MatchScenes.Stage(new Vector4(0.32f, 0.5f, 0.9f, 1f));
        MatchScenes.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), new Vector4(0.42f, 0.66f, 0.4f, 1f));
        // The height 0.3 is the top of the stage: a two-unit cylinder scaled by 0.15 is 0.3 tall
        // and is centred 0.15 below this point, so it spans y 0 to 0.3 and rests on the floor's
        // upper face.
        var at = new Vector3(1.9f, 0.3f, -3f);
        var model = MatchScenes.Racer("HeroModel", at, Vector4.One);
        // a round stage under the racer (the cylinder is two units tall)
        var stage = MatchScenes.Box("Stage", at - new Vector3(0, 0.15f, 0), new Vector3(1.8f, 0.15f, 1.8f), new Vector4(1f, 0.72f, 0.3f, 1f));
        // Swaps just the mesh; the position, scale and colour given to Box stay.
        stage.GetComponent<MeshRenderer>()!.Mesh = Mesh.Of(PrimitiveShape.Cylinder);
        model.PlayIdle();

        // The manager comes before the interface because the widgets below bind straight to its
        // methods.
        var manager = new GameObject("CreateHeroManager").AddComponent<CreateHeroManager>();
        manager.Model = model;

        var canvas = Canvas("CreateHeroUI");
        var panel = Panel("Panel", canvas.Transform, PanelColor, 24);
        panel.Rect.Place(new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(560, 560), new Vector2(0, 0.5f));
        Animated(panel.GameObject).SetTrigger(UIController.OpenTrigger);
        var title = Label("Title", panel.Transform, "CREATE YOUR HERO", TitleSize - 6);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(520, 56), new Vector2(0.5f, 0));
        title.Color = AccentColor;
        var ask = Label("Ask", panel.Transform, "What should the other racers call you?", BodySize - 2);
        ask.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(520, 36), new Vector2(0.5f, 0));
        ask.Color = HintColor;

        // longer names can be typed, so the limit is explained rather than silently enforced
        var field = Field("NameField", panel.Transform, "Your racer's name", 24, BodySize);
        field.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(460, 62), new Vector2(0.5f, 0));
        field.OnValueChanged.AddListener(manager.CreateName);
        // Submitting again once createdName is set does nothing, so the name is not confirmed
        // twice.
        field.OnSubmit.AddListener(_ => { if (!manager.createdName) manager.ConfirmName(); });
        manager.InputField = field;

        // Error puts both messages at the same spot, so they would overlap if shown together.
        manager.EnterError = Error(panel.Transform, "EnterError", EnterErrorText);
        manager.ExceedError = Error(panel.Transform, "ExceedError", ExceedErrorText);

        var create = Button("CreateButton", panel.Transform, "CREATE", AccentColor, manager.ConfirmName, HeadingSize - 4);
        create.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(320, 80), new Vector2(0.5f, 1));
        manager.CreateButton = create.GameObject;

        manager.OutfitText = Label("Outfit", panel.Transform, "", BodySize - 2);
        manager.OutfitText.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 270), new Vector2(520, 40), new Vector2(0.5f, 0));
        var outfitCaption = Label("OutfitCaption", manager.OutfitText.Transform, "YOUR STARTING OUTFIT", CaptionSize);
        outfitCaption.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, -26), new Vector2(520, 26), new Vector2(0.5f, 0));
        outfitCaption.Color = HintColor;

        var reroll = Button("RerollButton", panel.Transform, "NEW OUTFIT", ButtonColor, manager.ReRollWithAds, BodySize);
        // The two buttons are 236 wide and centred at -128 and 128, which leaves 20 between them
        // in the strip where CREATE stands in the first step.
        reroll.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(-128, -40), new Vector2(236, 76), new Vector2(0.5f, 1));
        manager.RerollButton = reroll.GameObject;
        reroll.GameObject.SetActive(false);
        var submit = Button("SubmitButton", panel.Transform, "LET'S GO!", AccentColor, manager.MoveToNextTut, BodySize).Main();
        submit.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(128, -40), new Vector2(236, 76), new Vector2(0.5f, 1));
        manager.SubmitButton = submit.GameObject;
        submit.GameObject.SetActive(false);
        // The caption is a child of this label, so it hides and shows with it.
        manager.OutfitText.GameObject.SetActive(false);

        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        // One loader serves both as the manager's LoadScreen and as the sole entry of the
        // UIManager's list.
        var loader = ScreenBuilders.Loader(TutorialScenes.First, "Off to your first race...");
        manager.LoadScreen = loader;
        ui.allUIController = [loader];

        if (MatchAutoplay.On) manager.GameObject.AddComponent<CreateHeroAutoplay>();
    }

    /// <summary>
    /// Returns the object instead of the label, since the wording is fixed and the manager just has
    /// to switch it on or off.
    /// </summary>
    private static GameObject Error(Transform parent, string name, string text)
    {
        var label = Label(name, parent, text, CaptionSize);
        label.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 222), new Vector2(520, 30), new Vector2(0.5f, 0));
        label.Color = ErrorColor;
        label.GameObject.SetActive(false);
        return label.GameObject;
    }
}

/// <summary>Unattended runs (<c>--autoplay</c>): names the racer, draws the outfit once more and goes on.</summary>
public sealed class CreateHeroAutoplay : Behaviour
{
    public string HeroName = "Rookie";

    protected override void Start() => StartCoroutine(Play());

    private IEnumerator Play()
    {
        // Needs the manager on this same object, which is where Build adds this component.
        var manager = GetComponent<CreateHeroManager>()!;
        yield return new WaitForSeconds(0.8f);
        if (manager.InputField != null) manager.InputField.Text = HeroName;
        yield return new WaitForSeconds(0.6f);
        manager.ConfirmName();
        // a look at the first outfit before asking for another (the reroll plays an advert first)
        yield return new WaitForSeconds(3.5f);
        // Read before the reroll is asked for, so that the wait below can notice the count
        // changing however soon the draw arrives.
        int before = manager.DrawsShown;
        manager.ReRollWithAds();
        // After this pause the loop polls up to 150 times at 0.1 s, about 15 s, and then the run
        // goes on whether or not a new draw was shown.
        yield return new WaitForSeconds(1.4f);
        // the new draw on the stand before going on (the advert plays first); an advert that never ends waits no more than a while
        for (int i = 0; i < 150 && manager.DrawsShown == before; i++) yield return new WaitForSeconds(0.1f);
        // and a look at it
        yield return new WaitForSeconds(1.5f);
        manager.MoveToNextTut();
    }
}
