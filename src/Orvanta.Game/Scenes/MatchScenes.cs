using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.UI;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;
using Orvanta.Game.Screens;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Scenes;

/// <summary>
/// Registers the scenes of the match loop ("MainScene", "ResultScene", "ChallengeResult"; each has its
/// own builder) and holds the stage pieces they share. The race scenes come from <see cref="RaceScenes"/>.
/// </summary>
public static class MatchScenes
{
    public const string MainScene = "MainScene";
    public const string ResultScene = "ResultScene";
    public const string ChallengeResult = "ChallengeResult";

    public static void Register(World world)
    {
        world.Scenes.Register(MainScene, _ => MainSceneBuilder.Build());
        world.Scenes.Register(ResultScene, _ => ResultSceneBuilder.Build());
        world.Scenes.Register(ChallengeResult, _ => ChallengeResultSceneBuilder.Build());
        world.Scenes.Register(BonusSceneBuilder.Name, _ => BonusSceneBuilder.Build());
    }

    // ---- shared pieces

    /// <summary>Sky, fog and the scene's camera (returned, to be placed by the scene).</summary>
    internal static Transform Stage(Vector4 sky)
    {
        var fx = RenderSettings.Current;
        fx.Fog = true;
        fx.FogStartDistance = 30f;
        fx.FogEndDistance = 120f;
        fx.SkyTop = sky;
        fx.SkyHorizon = new Vector4(0.85f, 0.9f, 0.98f, 1f);
        fx.FogColor = fx.SkyHorizon;
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 50f;
        camera.Transform.Position = new Vector3(0, 3.2f, -9f);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.18f, 0);
        return camera.Transform;
    }

    internal static GameObject Box(string name, Vector3 at, Vector3 size, Vector4 colour, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Of(PrimitiveShape.Cube);
        r.SharedMaterial = new Material { Name = name, BaseColor = colour };
        return go;
    }

    /// <summary>A display racer: a capsule body under "ModelRoot" with an animator.</summary>
    public static ResultModel Racer(string name, Vector3 at, Vector4 colour)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
        var look = RacerLooks.BuildModel(go, CharacterSystem.Instance?.EquipmentList ?? new EquipmentAssets());
        var root = look.Transform.Find("ModelRoot")!.GameObject;
        _ = colour;
        var trail = new GameObject("TrailParent");
        trail.Transform.SetParent(go.Transform, false);
        var model = go.AddComponent<ResultModel>();
        model.ModelRoot = root;
        model.TrailParent = trail;
        model.AnimationController = look.GetComponent<Animator>();
        return model;
    }

    internal static readonly Vector4[] PlaceColours =
    [
        new(1f, 0.8f, 0.2f, 1f), new(0.8f, 0.82f, 0.88f, 1f), new(0.85f, 0.55f, 0.3f, 1f),
        new(0.45f, 0.6f, 0.9f, 1f), new(0.45f, 0.6f, 0.9f, 1f),
    ];

    // ---- results

    /// <summary>The rows of a result scene: a podium model per place, and a panel with a name and a time per place.</summary>
    internal sealed record ResultBoard(GameObject Canvas, Image Panel, ResultModel?[] Models, Text?[] Names, Text?[] Times);

    /// <summary>Top of the first row in the rows panel, and the height of a row.</summary>
    internal const float FirstRowY = 54, RowHeight = 34;

    /// <summary>
    /// The podium stands centred in the upper part of the window, the rows panel centred under it, clear
    /// of the figures; both keep their places at any window size.
    /// </summary>
    /// <summary>Where the results' camera stands and how far it looks down, by default.</summary>
    internal static readonly (Vector3 At, float Pitch) ResultCamera = (new Vector3(0, 1.1f, -9.5f), 0.23f);

    internal static ResultBoard BuildResultBoard(string canvasName, string title, int places, float bottomSpace, float spacing,
        (Vector3 At, float Pitch)? camera = null, float rowHeight = RowHeight, float firstRowY = FirstRowY)
    {
        // a low camera looking down a little: the figures stand in the top third of the picture
        var cam = Stage(new Vector4(0.28f, 0.36f, 0.7f, 1f));
        var (camAt, pitch) = camera ?? ResultCamera;
        cam.Position = camAt;
        cam.Rotation = Quaternion.CreateFromYawPitchRoll(0, pitch, 0);
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), new Vector4(0.3f, 0.32f, 0.45f, 1f));
        // the podiums' layout fills the reference whole: it keeps it at any UI scale
        var canvas = Canvas(canvasName, 0, ScreenFit.Reference);
        float panelHeight = firstRowY + places * rowHeight + 14;
        var panel = Panel("Panel", canvas.Transform, PanelColor);
        panel.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -bottomSpace), new Vector2(620, panelHeight), new Vector2(0.5f, 1));
        var heading = Label("Title", panel.Transform, title, firstRowY < FirstRowY ? 30 : 34);
        heading.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(600, firstRowY - 10), new Vector2(0.5f, 0));
        heading.GradientEnabled = false;

        var models = new ResultModel?[places];
        var names = new Text?[places];
        var times = new Text?[places];
        for (int i = 0; i < places; i++)
        {
            float x = (i - (places - 1) / 2f) * spacing;
            // each racer stands on its podium, the last place's a low step still clear of the floor
            float step = 0.12f + 0.1f * (places - 1 - i);
            var m = Racer("Place" + (i + 1), new Vector3(x, step, 0), PlaceColours[i]);
            Box("Podium", new Vector3(0, -step / 2, 0), new Vector3(1.3f, step, 1.3f), PlaceColours[i] * 0.7f + new Vector4(0, 0, 0, 0.3f), m.Transform);
            m.GameObject.SetActive(false);
            models[i] = m;
            float y = firstRowY + i * rowHeight;
            var place = Label("Place" + (i + 1), panel.Transform, (i + 1).ToString(CultureInfo.InvariantCulture) + ".", 24, TextAnchor.MiddleLeft);
            place.Rect.Place(new Vector2(0, 0), new Vector2(40, y), new Vector2(60, rowHeight), Vector2.Zero);
            place.Color = PlaceColours[i];
            var name = Label("Name" + (i + 1), panel.Transform, "", 24, TextAnchor.MiddleLeft);
            name.Rect.Place(new Vector2(0, 0), new Vector2(100, y), new Vector2(300, rowHeight), Vector2.Zero);
            // the place number shows with its row
            place.Transform.SetParent(name.Transform, false);
            place.Rect.Place(new Vector2(0, 0.5f), new Vector2(-60, 0), new Vector2(60, rowHeight), new Vector2(0, 0.5f));
            name.GameObject.SetActive(false);
            names[i] = name;
            var time = Label("Time" + (i + 1), panel.Transform, "", 24, TextAnchor.MiddleRight);
            time.Rect.Place(new Vector2(1, 0), new Vector2(-30, y), new Vector2(140, rowHeight), new Vector2(1, 0));
            time.GameObject.SetActive(false);
            times[i] = time;
        }
        return new ResultBoard(canvas, panel, models, names, times);
    }

    /// <summary>The line of a result screen that says why the server refused the run; hidden until a refusal fills it.</summary>
    internal static Text RefusalLine(GameObject canvas, float fromBottom, Vector2 size)
    {
        var panel = Panel("Refused", canvas.Transform, PanelColor);
        panel.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -fromBottom), size, new Vector2(0.5f, 1));
        var text = Label("Reason", panel.Transform, "", 26);
        text.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(20, 4), new Vector2(0.5f, 0.5f));
        text.Color = ResultManager.LossColor;
        panel.GameObject.SetActive(false);
        return text;
    }

    /// <summary>Fills a <see cref="RefusalLine"/> and shows it with its panel.</summary>
    internal static void ShowRefusal(Text line, string reason)
    {
        line.Value = reason;
        line.Transform.Parent?.GameObject.SetActive(true);
    }

    internal static void Buttons(GameObject canvas, params (string Label, Action OnClick)[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = Button(buttons[i].Label, canvas.Transform, buttons[i].Label, i == 0 ? ButtonColor : CancelColor, buttons[i].OnClick);
            b.FocusFirst = i == 0;
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2((i - (buttons.Length - 1) / 2f) * 240, -24), new Vector2(220, 64), new Vector2(0.5f, 1));
        }
    }
}
