/*
 * Builds a self-contained demo scene and holds the small behaviours, pictures and sounds it uses.
 * Build sets the sky and fog, places the camera, scenery, runner, fountain and music, and calls
 * BuildUi last, because the button's handler needs the fountain and the runner. From then on the
 * behaviours work each frame: the camera circles, DemoRunner moves the runner along the tiles, and
 * the badge and bar animate from the clock. The button and DemoRunner meet through the Animator:
 * the button plays "victory", and DemoRunner waits and then returns to "run".
 */
using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Audio;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Tweens;
using Orvanta.Engine.UI;
using Orvanta.Game.Screens;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Scenes;

/// <summary>
/// A small lit scene with a moving camera, a running figure and a UI panel with a working input field and
/// button: what the window shows until the boot flow opens the splash scene.
/// </summary>
public static class DemoSceneBuilder
{
    public static readonly Vector4 PanelColor = UiKit.PanelColor;
    /// <summary>
    /// Hides the kit's ButtonColor inside this class, so the demo's button takes the accent colour.
    /// </summary>
    public static readonly Vector4 ButtonColor = AccentColor;

    public static void Build(Scene scene)
    {
        var fx = RenderSettings.Current;
        fx.Fog = true;
        fx.FogStartDistance = 25f;
        fx.FogEndDistance = 110f;
        fx.SkyTop = new Vector4(0.30f, 0.55f, 0.92f, 1f);
        fx.SkyHorizon = new Vector4(0.82f, 0.90f, 0.98f, 1f);
        // The fog takes the horizon's colour so that far pillars fade into the sky without a
        // visible edge.
        fx.FogColor = fx.SkyHorizon;

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 55f;
        camera.AddComponent<DemoCameraRig>();

        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400), new Vector4(0.36f, 0.62f, 0.32f, 1f));
        var palette = new[]
        {
            new Vector4(0.95f, 0.35f, 0.30f, 1f), new Vector4(0.98f, 0.78f, 0.25f, 1f),
            new Vector4(0.30f, 0.62f, 0.95f, 1f), new Vector4(0.62f, 0.40f, 0.90f, 1f),
        };
        // a ring of track tiles round the middle, and pillars further out into the fog
        for (int i = 0; i < 36; i++)
        {
            // 36 tiles stand 10 degrees apart at radius 12, about 2.1 units along the circle, so
            // the 2.2 wide tiles leave no gap near the axes. Their tops are at 0.1 + 0.2 = 0.3,
            // the height DemoRunner runs at.
            float a = i / 36f * MathF.Tau;
            Box("Tile" + i, new Vector3(MathF.Sin(a) * 12, 0.1f, MathF.Cos(a) * 12), new Vector3(2.2f, 0.4f, 2.2f), palette[i % 4]);
        }
        for (int i = 0; i < 60; i++)
        {
            float a = i / 60f * MathF.Tau;
            // Five rings at radius 22, 34, 46, 58 and 70. The height also depends on i modulo 5,
            // so each ring has one height: 2, 4, 6, 3 and 5 from the inside out. For example i = 3
            // gives radius 58 and height 3.
            float r = 22 + (i % 5) * 12;
            float h = 2 + (i * 7 % 5);
            // Centred at half its height, so the foot of the pillar is on the ground at y 0.
            Box("Pillar" + i, new Vector3(MathF.Sin(a) * r, h / 2, MathF.Cos(a) * r), new Vector3(1.5f, h, 1.5f), palette[(i + 1) % 4]);
        }
        Shape("Dome", PrimitiveShape.Sphere, new Vector3(0, 1.5f, 0), new Vector3(3f), new Vector4(0.95f, 0.95f, 0.98f, 1f));
        Shape("Post", PrimitiveShape.Cylinder, new Vector3(4, 1, 4), new Vector3(0.8f, 1f, 0.8f), palette[1]);
        Shape("Cone", PrimitiveShape.Cone, new Vector3(-4, 0.5f, -4), new Vector3(1.4f), palette[0]);

        var runner = new GameObject("Runner");
        DemoFigure.Build(runner.Transform, palette[2], new Vector4(1f, 0.85f, 0.7f, 1f), new Vector4(0.2f, 0.22f, 0.3f, 1f));
        // The state names are a contract: DemoRunner plays "run" and tests for "victory", and the
        // button plays "victory". The clips reach the limbs by name under the runner, while
        // DemoRunner moves the runner itself, so the two do not overwrite each other.
        var controller = new AnimatorController { Name = "Runner" };
        controller.AddState("run", DemoFigure.Run());
        controller.AddState("victory", DemoFigure.Victory());
        runner.AddComponent<Animator>().RuntimeController = controller;
        runner.AddComponent<DemoRunner>();
        var trail = runner.AddComponent<Trail>();
        trail.StartColor = new Vector4(1f, 0.9f, 0.4f, 0.8f);
        trail.EndColor = new Vector4(1f, 0.5f, 0.1f, 0f);

        var fountain = new GameObject("Fountain");
        fountain.Transform.Position = new Vector3(0, 3.2f, 0);
        var particles = fountain.AddComponent<ParticleEffect>();
        particles.Loop = true;
        particles.PlayOnAwake = true;
        particles.Rate = 30;
        particles.StartSpeed = 4;
        particles.Burst = 10;

        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.Clip = DemoSounds.Loop;
        music.Loop = true;
        music.Volume = 0.5f;
        music.PlayOnAwake = true;

        BuildUi(fountain, runner);
    }

    private static GameObject Box(string name, Vector3 at, Vector3 size, Vector4 color) => Shape(name, PrimitiveShape.Cube, at, size, color);

    private static GameObject Shape(string name, PrimitiveShape shape, Vector3 at, Vector3 scale, Vector4 color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Of(shape);
        // Each object gets its own material, so recolouring one leaves the others alone.
        r.SharedMaterial = new Material { Name = name, BaseColor = color };
        return go;
    }

    private static void BuildUi(GameObject fountain, GameObject runner)
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Halfway between following the window's width and following its height.
        scaler.MatchWidthOrHeight = 0.5f;

        // Layout here runs downward: anchor y 0 is the top edge and 1 the bottom. The panel
        // therefore sits 32 in from the right and 32 down from the top.
        var panel = Widget("Panel", canvasGo.Transform).Place(new Vector2(1, 0), new Vector2(-32, 32), new Vector2(380, 330));
        var panelImage = panel.GameObject.AddComponent<Image>();
        panelImage.Color = PanelColor;
        panelImage.CornerRadius = 18;

        var title = Label("Title", panel.Transform, "Orvanta", TitleSize, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(340, 56), new Vector2(0.5f, 0));
        title.GradientEnabled = true;

        // The pivot is in the middle so that DemoSpin turns the badge on the spot.
        var badge = Widget("Badge", panel.Transform).Place(Vector2.Zero, new Vector2(52, 52), new Vector2(48, 48), new Vector2(0.5f, 0.5f));
        var badgeImage = badge.GameObject.AddComponent<Image>();
        badgeImage.Sprite = DemoSprites.Badge;
        badge.GameObject.AddComponent<DemoSpin>();

        var bar = Widget("Bar", panel.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(324, 8), new Vector2(0.5f, 1));
        var barImage = bar.GameObject.AddComponent<Image>();
        barImage.Color = new Vector4(0.55f, 0.9f, 0.3f, 1f);
        barImage.CornerRadius = 4;
        // FillAmount matters for a filled image; it starts at 0 and DemoBar drives it.
        barImage.Type = ImageType.Filled;
        barImage.FillAmount = 0f;
        bar.GameObject.AddComponent<DemoBar>();

        var hint = Label("Hint", panel.Transform, "Your name", 22, TextAnchor.MiddleLeft);
        hint.Rect.Place(new Vector2(0, 0), new Vector2(28, 92), new Vector2(320, 30));
        hint.Color = HintColor;

        var field = Field("NameField", panel.Transform, "Type here...", 20);
        field.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 126), new Vector2(324, 52), new Vector2(0.5f, 0));

        var buttonRect = Widget("HelloButton", panel.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(324, 58), new Vector2(0.5f, 0));
        var buttonImage = buttonRect.GameObject.AddComponent<Image>();
        buttonImage.Color = ButtonColor;
        buttonImage.CornerRadius = 14;
        var button = buttonRect.GameObject.AddComponent<Button>();
        var buttonLabel = Label("Label", buttonRect.Transform, "Say hello", 28, TextAnchor.MiddleCenter);
        buttonLabel.Rect.Stretch();

        var greeting = Label("Greeting", panel.Transform, "Press the button.", 24, TextAnchor.MiddleCenter);
        greeting.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 272), new Vector2(340, 40), new Vector2(0.5f, 0));
        greeting.Color = new Vector4(0.9f, 0.93f, 1f, 1f);

        var chime = new GameObject("Chime").AddComponent<AudioSource>();
        button.OnClick.AddListener(() =>
        {
            // Blank or whitespace input counts as no name and greets "racer"; "  Rookie " gives
            // "Hello, Rookie!".
            var name = field.Text.Trim();
            greeting.Value = name.Length == 0 ? "Hello, racer!" : $"Hello, {name}!";
            chime.PlayOneShot(DemoSounds.Chime);
            ParticleEffect.RestartAll(fountain);
            // DemoRunner sees this state in its next update and holds the runner in place until
            // the cheer is over.
            runner.GetComponent<Animator>()!.Play("victory", 0, 0f);
            // Ends a tween left from an earlier press before the scale is set, so that two tweens
            // do not fight over it; the button then jumps to 1.08 and settles back in 0.3 s.
            buttonRect.KillTweens();
            buttonRect.Transform.LocalScale = new Vector3(1.08f, 1.08f, 1);
            buttonRect.Transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        });

        var footer = Label("Footer", canvasGo.Transform, "F11 fullscreen  ·  Esc quit", 20, TextAnchor.LowerLeft);
        footer.Rect.Place(new Vector2(0, 1), new Vector2(24, -18), new Vector2(500, 30));
        footer.Shadow = true;
        // The first wording repeats the label's initial text, so a change belongs in both; the
        // last one names PadB in place of Esc.
        DeviceHint.On(footer, "F11 fullscreen  ·  Esc quit", "F11 fullscreen  ·  Esc quit", "F11 fullscreen  ·  " + DeviceHint.PadB + " quit");
    }
}

/// <summary>Circles the scene slowly, looking at its middle.</summary>
public sealed class DemoCameraRig : Behaviour
{
    public float Radius = 26f;
    public float Height = 9f;
    public float Speed = 0.12f;

    protected override void LateUpdate()
    {
        // The angle comes from the total time and is not summed up per frame. At 0.12 radians a
        // second a full circle takes about 52 seconds, starting from 0.6 radians.
        float a = (float)World.Time.TimeAsDouble * Speed + 0.6f;
        Transform.Position = new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.LookAt(new Vector3(0, 1.5f, 0));
    }
}

/// <summary>Runs the figure round the ring of tiles; after a cheer it goes back to running.</summary>
public sealed class DemoRunner : Behaviour
{
    private Animator? animator;
    private float angle;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        animator?.Play("run");
    }

    protected override void Update()
    {
        // The victory clip loops, so the state ends here and not by itself. Returning early leaves
        // angle untouched, and the run resumes from the same spot.
        if (animator != null && animator.CurrentState == "victory")
        {
            if (animator.StateTime > 1.6f) animator.Play("run");
            return;
        }
        // Scaled by the frame time, so the speed does not depend on the frame rate: 0.35 radians a
        // second is a lap in about 18 seconds.
        angle += World.Time.DeltaTime * 0.35f;
        var pos = new Vector3(MathF.Sin(angle) * 12, 0.3f, MathF.Cos(angle) * 12);
        // A point 0.05 radians further on, about 0.6 units, gives the direction to face. Radius 12
        // and height 0.3 must match the tile ring laid in Build.
        var ahead = new Vector3(MathF.Sin(angle + 0.05f) * 12, 0.3f, MathF.Cos(angle + 0.05f) * 12);
        Transform.Position = pos;
        Transform.LookAt(ahead);
    }
}

/// <summary>Turns its UI element slowly about z.</summary>
public sealed class DemoSpin : Behaviour
{
    /// <summary>
    /// Worked out from the clock, so no error builds up; 40 degrees a second is a full turn in 9
    /// seconds.
    /// </summary>
    protected override void Update() => Transform.LocalEulerAngles = new Vector3(0, 0, (float)World.Time.TimeAsDouble * 40f);
}

/// <summary>Fills its image over four seconds, again and again.</summary>
public sealed class DemoBar : Behaviour
{
    protected override void Update()
    {
        // The remainder makes the fill start over: at 5 seconds 5 / 4 = 1.25, so the bar stands at
        // 0.25. Without an Image nothing happens.
        if (GetComponent<Image>() is { } img) img.FillAmount = (float)(World.Time.TimeAsDouble / 4.0 % 1.0);
    }
}

/// <summary>The demo's pictures, drawn by code.</summary>
public static class DemoSprites
{
    // the kit's star on a round badge in the kit's blue, drawn smooth: the badge turns as it shows
    private static readonly Lazy<Sprite> badge = new(() => UiKitIcons.Draw("Badge", 96, p =>
    {
        // Painted from back to front: outline disc, darker rim, blue face, the star's outline, the
        // star and its highlight. Each Over lays a colour on the result so far, so the order
        // decides what is seen.
        var blue = UiKit.ButtonColor;
        var c = UiKitIcons.Over(Vector4.Zero, UiKitIcons.Outline, UiKitIcons.Circle(p, Vector2.Zero, 0.97f));
        c = UiKitIcons.Over(c, Vector4.Lerp(blue, UiKitIcons.Rgb(0, 0, 0), 0.4f), UiKitIcons.Circle(p, Vector2.Zero, 0.9f));
        c = UiKitIcons.Over(c, blue, UiKitIcons.Circle(p, Vector2.Zero, 0.78f));
        var star = UiKitIcons.StarPoints(5, 0.62f, 0.27f, new Vector2(0, 0.04f));
        // Taking 0.06 off the star's distance widens the shape, which leaves a rim showing round
        // the gold star drawn over it.
        c = UiKitIcons.Over(c, UiKitIcons.Outline, UiKitIcons.Polygon(p, star) - 0.06f);
        c = UiKitIcons.Over(c, UiKit.GoldColor, UiKitIcons.Polygon(p, star));
        // The larger of two distances keeps what lies inside both shapes: the star shrunk by 0.1,
        // and the half of the plane where p.X * 0.6 + p.Y is negative.
        return UiKitIcons.Over(c, UiKitIcons.Rgb(1f, 0.93f, 0.5f), MathF.Max(UiKitIcons.Polygon(p, star) + 0.1f, p.X * 0.6f + p.Y));
    }));

    /// <summary>
    /// The first read draws the picture; later reads return the same sprite.
    /// </summary>
    public static Sprite Badge => badge.Value;
}

/// <summary>The demo's sounds, made once.</summary>
public static class DemoSounds
{
    /// <summary>
    /// The notes start at 0, 0.1 and 0.2 s and overlap; the last ends at 0.55 s, inside the clip's
    /// 0.6.
    /// </summary>
    private static readonly Lazy<AudioClip> chime = new(() => Synth.Mix("Chime", 0.6f,
        (Synth.Tone("c5", Synth.Note(3), 0.25f, Wave.Triangle, Envelope.Pluck), 0f),
        (Synth.Tone("e5", Synth.Note(7), 0.25f, Wave.Triangle, Envelope.Pluck), 0.1f),
        (Synth.Tone("g5", Synth.Note(10), 0.35f, Wave.Triangle, Envelope.Pluck), 0.2f)));

    /// <summary>
    /// Both lists have 16 entries, so their steps line up through the loop; keep the lengths equal
    /// when changing notes.
    /// </summary>
    private static readonly Lazy<AudioClip> loop = new(() => Synth.MusicLoop("DemoLoop", 112,
        [3, null, 7, 10, 12, null, 10, 7, 5, null, 8, 12, 15, 12, 8, null],
        [-21, null, -21, null, -14, null, -14, null, -16, null, -16, null, -9, null, -12, null]));

    public static AudioClip Chime => chime.Value;
    public static AudioClip Loop => loop.Value;
}
