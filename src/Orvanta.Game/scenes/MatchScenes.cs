/*
 * Registers the menu and the two result scenes, holds the stage, box and racer pieces other scene
 * builders share, and adds autoplay and a fallback start to the race. Both result scenes come from
 * BuildResults, which creates hidden rows and racers and hands them, as arrays indexed by place,
 * to a ResultManager or ChallengeResultManager. MatchRace.Attach needs a current GameManager; it
 * adds the result loader, a follow camera if there is no main one, and in autoplay the taps of a
 * recorded bot run. The builders read the autoplay flag while they build, so it has to be set
 * beforehand.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Orvanta.Engine;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.UI;
using static Orvanta.UiKit;

namespace Orvanta;

/// <summary>
/// The scenes of the match loop: a plain "MainScene" menu (play, practice, friends and challenges),
/// "ResultScene" and "ChallengeResult". The race scenes come from <see cref="RaceScenes"/>.
/// </summary>
public static class MatchScenes
{
    public const string MainScene = "MainScene";
    public const string ResultScene = "ResultScene";
    public const string ChallengeResult = "ChallengeResult";

    public static void Register(World world)
    {
        world.Scenes.Register(MainScene, _ => MainMenu.Build());
        world.Scenes.Register(ResultScene, _ => BuildResults(challenge: false));
        world.Scenes.Register(ChallengeResult, _ => BuildResults(challenge: true));
    }

    // ---- shared pieces

    internal static void Stage(Vector4 sky)
    {
        var fx = RenderSettings.Current;
        fx.Fog = true;
        fx.FogStartDistance = 30f;
        fx.FogEndDistance = 120f;
        fx.SkyTop = sky;
        fx.SkyHorizon = new Vector4(0.85f, 0.9f, 0.98f, 1f);
        // Fog takes the horizon colour so that far geometry fades into the sky without an edge;
        // SkyHorizon has to be set first because its value is copied here.
        fx.FogColor = fx.SkyHorizon;
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 50f;
        camera.Transform.Position = new Vector3(0, 3.2f, -9f);
        // Tilts down by 0.18 rad, about 10 degrees: over the 9 units to the origin the view drops
        // about 1.6, from 3.2 to a height near 1.6.
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.18f, 0);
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
    internal static ResultModel Racer(string name, Vector3 at, Vector4 colour)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        // Half a turn, so the racer faces the stage camera, which stands on the negative z side.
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

    /// <summary>
    /// Indexed by place from 0 and read for each row, so it needs at least as many entries as
    /// BuildResults has places, which is five at most.
    /// </summary>
    internal static readonly Vector4[] PlaceColours =
    [
        new(1f, 0.8f, 0.2f, 1f), new(0.8f, 0.82f, 0.88f, 1f), new(0.85f, 0.55f, 0.3f, 1f),
        new(0.45f, 0.6f, 0.9f, 1f), new(0.45f, 0.6f, 0.9f, 1f),
    ];

    // ---- results

    private static void BuildResults(bool challenge)
    {
        Stage(new Vector4(0.28f, 0.36f, 0.7f, 1f));
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), new Vector4(0.3f, 0.32f, 0.45f, 1f));
        int places = challenge ? 2 : 5;
        var canvas = Canvas(challenge ? "ChallengeResultUI" : "ResultUI");
        var panel = Panel("Panel", canvas.Transform, PanelColor);
        panel.Rect.Place(new Vector2(0, 0), new Vector2(30, 24), new Vector2(560, challenge ? 180 : 300), new Vector2(0, 0));
        var title = Label("Title", panel.Transform, challenge ? "CHALLENGE RESULT" : "RESULTS", 40);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(600, 50), new Vector2(0.5f, 0));
        title.GradientEnabled = false;

        var models = new ResultModel?[places];
        var names = new Text?[places];
        var times = new Text?[places];
        for (int i = 0; i < places; i++)
        {
            // Centres the line-up on x = 2.6: five places run from -0.4 to 5.6 in steps of 1.5,
            // two stand at 1.4 and 3.8.
            float x = 2.6f + (i - (places - 1) / 2f) * (challenge ? 2.4f : 1.5f);
            var m = Racer("Place" + (i + 1), new Vector3(x, 0, 0), PlaceColours[i]);
            // Being a child, the podium is hidden and shown with its racer. Its height falls with
            // the place, from 0.95 for the first of five to 0.35 for the last, and the added 0.3
            // alpha brings the scaled 0.7 back to 1.
            Box("Podium", new Vector3(0, -0.1f - 0.05f * i, 0), new Vector3(1.6f, 0.2f + (places - i) * 0.15f, 1.6f), PlaceColours[i] * 0.7f + new Vector4(0, 0, 0, 0.3f), m.Transform);
            m.GameObject.SetActive(false);
            models[i] = m;
            // Rows are 40 high with a gap of 4; the fifth ends at 286 of the panel's 300, the
            // second at 154 of 180. The challenge marks further down repeat this formula and must
            // follow it.
            float y = 70 + i * 44;
            var place = Label("Place" + (i + 1), panel.Transform, (i + 1).ToString(CultureInfo.InvariantCulture) + ".", 28, TextAnchor.MiddleLeft);
            place.Rect.Place(new Vector2(0, 0), new Vector2(40, y), new Vector2(60, 40), Vector2.Zero);
            place.Color = PlaceColours[i];
            var name = Label("Name" + (i + 1), panel.Transform, "", 28, TextAnchor.MiddleLeft);
            name.Rect.Place(new Vector2(0, 0), new Vector2(100, y), new Vector2(300, 40), Vector2.Zero);
            // the place number shows with its row
            place.Transform.SetParent(name.Transform, false);
            // Offsets now count from the name's rect, which starts at 100, so -60 puts the number
            // back at 40.
            place.Rect.Place(new Vector2(0, 0.5f), new Vector2(-60, 0), new Vector2(60, 40), new Vector2(0, 0.5f));
            name.GameObject.SetActive(false);
            names[i] = name;
            var time = Label("Time" + (i + 1), panel.Transform, "", 28, TextAnchor.MiddleRight);
            time.Rect.Place(new Vector2(1, 0), new Vector2(-30, y), new Vector2(140, 40), new Vector2(1, 0));
            time.GameObject.SetActive(false);
            times[i] = time;
        }

        var manager = new GameObject(challenge ? "ChallengeResultManager" : "ResultManager");
        bool auto = MatchAutoplay.On;
        if (challenge)
        {
            var c = manager.AddComponent<ChallengeResultManager>();
            c.Models = models; c.Names = names; c.Times = times;
            // In autoplay nobody presses MENU, so the manager gets a delay after which to go back;
            // otherwise it stays 0.
            c.AutoBackAfter = auto ? 4f : 0f;
            c.ResultImages = new GameObject?[places];
            for (int i = 0; i < places; i++)
            {
                // The text is fixed by row, the first for a win and the second for a loss, so the
                // outcome is told by which mark gets activated.
                var img = Label("YouMark" + (i + 1), panel.Transform, i == 0 ? "YOU WON" : "YOU LOST", 24, TextAnchor.MiddleRight);
                img.Rect.Place(new Vector2(1, 0), new Vector2(-180, 70 + i * 44), new Vector2(140, 40), new Vector2(1, 0));
                img.Color = i == 0 ? ResultManager.GainColor : ResultManager.LossColor;
                img.GameObject.SetActive(false);
                c.ResultImages[i] = img.GameObject;
            }
            Buttons(canvas, ("MENU", c.Back), ("PLAY AGAIN", c.PlayAgain));
            // play again opens the race loader here
            var ui = new GameObject("UIManager").AddComponent<UIManager>();
            var loader = MainMenu.RaceLoader(canvas.Transform);
            c.LoadScreen = loader.screenName;
            ui.allUIController = [loader];
            return;
        }
        var r = manager.AddComponent<ResultManager>();
        r.Models = models; r.Names = names; r.Times = times;
        r.AutoBackAfter = auto ? 8f : 0f;
        var earnings = Panel("Earnings", canvas.Transform, PanelColor);
        earnings.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(900, 90), new Vector2(0.5f, 1));
        Text Figure(string label, int slot)
        {
            // Cells are 170 wide with a gap of 6; slot 4 ends at 894 of the bar's 900, so a sixth
            // figure needs a wider bar or narrower cells.
            var cell = Widget(label, earnings.Transform).Place(new Vector2(0, 0.5f), new Vector2(20 + slot * 176, 0), new Vector2(170, 80), new Vector2(0, 0.5f));
            var head = Label("Label", cell.Transform, label, 20);
            head.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(170, 28), new Vector2(0.5f, 0));
            head.Color = HintColor;
            var v = Label("Value", cell.Transform, "0", 32);
            v.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(170, 44), new Vector2(0.5f, 1));
            return v;
        }
        r.mmrEarned = Figure("RATING", 0);
        r.energyEarned = Figure("ENERGY", 1);
        r.goldEarned = Figure("GOLD", 2);
        r.coinEarned = Figure("COINS", 3);
        r.totalEarned = Figure("TOTAL", 4);
        Buttons(canvas, ("MENU", r.BackToMainScreen), ("BONUS", r.ProceedToBonus));
    }

    private static void Buttons(GameObject canvas, params (string Label, Action OnClick)[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = Button(buttons[i].Label, canvas.Transform, buttons[i].Label, i == 0 ? ButtonColor : CancelColor, buttons[i].OnClick);
            // Spreads the buttons evenly about the centre: two land at -120 and 120, one at 0,
            // with 20 between neighbours.
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2((i - (buttons.Length - 1) / 2f) * 240, -24), new Vector2(220, 64), new Vector2(0.5f, 1));
        }
    }
}

/// <summary>
/// Taps for the player when the program runs unattended (<c>--autoplay</c>): the fastest shipped bot run
/// of the map, pressed on the fixed step it was recorded on.
/// </summary>
public sealed class MatchAutoplay : Behaviour
{
    /// <summary>
    /// Held by the World instead of a C# static, so the flag belongs to one world and another world
    /// does not see it.
    /// </summary>
    private sealed class Flag { public bool On; }

    public static bool On
    {
        get => World.Current.Static<Flag>().On;
        set => World.Current.Static<Flag>().On = value;
    }

    public HashSet<uint> Taps = [];

    /// <summary>The taps of the fastest finishing bot run of a map, or none.</summary>
    public static HashSet<uint> TapsFor(int map, string? contentRoot = null)
    {
        var path = Path.Combine(contentRoot ?? ContentFile.Root(), "bots", RaceScenes.LevelPrefix + map.ToString(CultureInfo.InvariantCulture) + ".json");
        if (!File.Exists(path)) return [];
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            PlayerDataWrapper? best = null;
            foreach (var run in doc.RootElement.GetProperty("runs").EnumerateArray())
            {
                var r = PlayerDataWrapper.FromJson(run.GetRawText(), path);
                // A TimeEnd of 0 or less is skipped as not finished. With 0, 41.2 and 39.8 the
                // last wins; on a tie the earlier run stays, as the comparison is strict.
                if (r.TimeEnd > 0 && (best == null || r.TimeEnd < best.TimeEnd)) best = r;
            }
            return best == null ? [] : [.. best.InputTimeFrame];
        }
        catch (Exception e) when (e is JsonException or RunRecordException or KeyNotFoundException or InvalidOperationException)
        {
            // Bad JSON, a missing "runs" or one unreadable run gives up the whole file with a
            // warning instead of stopping the race; other exceptions, such as a failed file read,
            // pass through.
            Debug.LogWarning("Autoplay has no taps for map " + map + ": " + e.Message);
            return [];
        }
    }

    protected override void Start() => StartCoroutine(PressAtStepEnds());

    // presses at the end of each fixed step, when the clock already names the next step: after the racer
    // has dropped a tap its airborne step did not use, so a double jump's second tap is kept for the next step
    private IEnumerator PressAtStepEnds()
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            if (!GameManager.IsGameStarted || GameManager.IsGameEnded) continue;
            // A tap recorded for step 120 is pressed at the end of step 119, when TimeFrame
            // already reads 120.
            if (Taps.Contains(GameManager.TimeFrame) && GameManager.TryGetCurrent(out var gm) && gm.Player != null) gm.Player.IsMouseClicked = true;
        }
    }

    /// <summary>
    /// Several frames may pass while TimeFrame is still 0; setting a flag that is already set
    /// changes nothing, so the press needs no guard.
    /// </summary>
    protected override void Update()
    {
        // the race's first step has nothing before it to press from
        if (GameManager.IsGameStarted && GameManager.TimeFrame == 0 && Taps.Contains(0) && GameManager.TryGetCurrent(out var gm) && gm.Player != null)
            gm.Player.IsMouseClicked = true;
    }
}

/// <summary>What a match adds to the race scene: the result loader the finish opens, the autoplay taps, and a start when nothing counts down.</summary>
public sealed class MatchRace : Behaviour
{
    private float waited;

    public static void Attach()
    {
        // Without a current GameManager nothing is attached. The player should exist by now too,
        // since the follow camera is made only when gm.Player is set.
        if (!GameManager.TryGetCurrent(out var gm)) return;
        var go = new GameObject("MatchRace");
        go.AddComponent<MatchRace>();
        var canvas = UiKit.Canvas("ResultLoader", 50);
        var screen = MainMenu.Screen<LoadResultUI>(canvas.Transform, "LoadResultUI", "Sending your run...");
        gm.LoadingUI = screen;
        // the race's own camera comes with the race on screen; until a scene has one, follow the player
        if (Camera.Main == null && gm.Player != null)
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().FieldOfView = 60f;
            cam.AddComponent<FollowCamera>().Target = gm.Player.Transform;
        }
        if (MatchAutoplay.On)
            new GameObject("Autoplay").AddComponent<MatchAutoplay>().Taps = MatchAutoplay.TapsFor(MatchSystem.Instance?.MapIndex ?? 0);
    }

    protected override void Update()
    {
        // Once the race runs, the component turns itself off and the timer stops.
        if (GameManager.IsGameStarted) { Enabled = false; return; }
        // From 3.5 s on the request is repeated each frame until the race starts, so a RaceStarter
        // that appears late is still found.
        waited += Time.DeltaTime;
        // a countdown starts the race within a few seconds; without one, start it here
        if (waited >= 3.5f && FindObjectOfType<RaceStarter>() is { } starter) starter.ReadyToStart = true;
    }
}

/// <summary>A plain camera behind and above a racer.</summary>
public sealed class FollowCamera : Behaviour
{
    public Transform? Target;

    protected override void LateUpdate()
    {
        if (Target == null) return;
        var p = Target.Position;
        // The offset is in world axes and ignores the target's rotation, so the camera does not
        // swing when the racer turns. Looking 0.3 rad down over 8 units drops about 2.5, which
        // aims about 2 above the racer's position.
        Transform.Position = p + new Vector3(0, 4.5f, -8f);
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.3f, 0);
    }
}
