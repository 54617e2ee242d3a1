using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Audio;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Tweens;
using Orvanta.Engine.UI;
using Orvanta.Game.Looks;
using Orvanta.Game.Match;
using Orvanta.Game.Race;
using Orvanta.Game.Screens;
using Orvanta.Simulation.Race;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Scenes;

/// <summary>Builds the race HUD canvas: standings column, timer, coins, fever gauge, countdown and the finish panel.</summary>
public static class RaceHud
{
    public static readonly Vector4 PanelColor = new(0.07f, 0.09f, 0.17f, 0.82f);
    public static readonly Vector4 PlayerColor = new(1f, 0.55f, 0.12f, 1f);
    /// <summary>Rows of the standings column; with more racers it shows the places around the player's.</summary>
    public const int ShownRows = 5;
    /// <summary>The countdown badge's size, under the top bar.</summary>
    public const float CountdownSize = 170;

    public sealed record Parts(RaceUIController Standings, CountdownController Countdown, FeverUI Fever, RaceFinishUI Finish);

    public static Parts Build(PlayerController player, PlayerStats stats)
    {
        var canvasGo = new GameObject("RaceCanvas");
        canvasGo.AddComponent<Canvas>().SortOrder = 10;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        // the player's UI scale only: the HUD keeps its own width-or-height match, set below
        canvasGo.AddComponent<ScreenFit>().FitWhole = false;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        canvasGo.AddComponent<AspectRatioScalar>().designedAspectRatio = 16f / 9f;
        var root = canvasGo.Transform;

        // standings column, top left
        var column = Widget("Standings", root).Place(Vector2.Zero, new Vector2(16, 16), new Vector2(230, 62 * ShownRows));
        var hud = canvasGo.AddComponent<RaceUIController>();
        hud.column = column.Transform;
        hud.baseHeight = 0;
        hud.heightDifferential = 62;
        hud.posChangeType = Ease.OutCubic;
        hud.VisibleRows = ShownRows;
        hud.rankString = [.. Enumerable.Range(1, ShownRows).Select(RaceFinishUI.Ordinal)];
        hud.rankIconList = [.. Enumerable.Range(0, ShownRows).Select(HudArt.RankIcon)];
        hud.RankIconFor = HudArt.RankIcon;
        hud.playerRank = EntryTemplate("PlayerRank", true);
        hud.aiRank = EntryTemplate("GhostRank", false);

        // the player's position medal and the race time, top centre
        var top = Widget("TopBar", root).Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(300, 84), new Vector2(0.5f, 0));
        Panel(top.GameObject, 20);
        var icon = Widget("RankIcon", top.Transform).Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(64, 64), new Vector2(0, 0.5f));
        hud.rankIcon = icon.GameObject.AddComponent<Image>();
        hud.rankIcon.Sprite = hud.rankIconList[0];
        var timeCaption = Label("TimeCaption", top.Transform, "TIME", 16, TextAnchor.MiddleCenter);
        timeCaption.Rect.Place(new Vector2(0, 0), new Vector2(86, 8), new Vector2(200, 20));
        timeCaption.Color = new Vector4(0.75f, 0.8f, 0.95f, 1f);
        hud.Timer = Label("Timer", top.Transform, "0.00", 44, TextAnchor.MiddleCenter);
        hud.Timer.Rect.Place(new Vector2(0, 0), new Vector2(86, 26), new Vector2(200, 52));
        hud.Timer.Shadow = true;

        // coins, top right
        var coins = Widget("Coins", root).Place(new Vector2(1, 0), new Vector2(-16, 16), new Vector2(170, 60), new Vector2(1, 0));
        Panel(coins.GameObject, 18);
        var coinIcon = Widget("CoinIcon", coins.Transform).Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(42, 42), new Vector2(0, 0.5f));
        coinIcon.GameObject.AddComponent<Image>().Sprite = HudArt.Coin;
        hud.gold = Label("Gold", coins.Transform, "0", 34, TextAnchor.MiddleRight);
        hud.gold.Rect.Place(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(100, 50), new Vector2(1, 0.5f));

        // fever gauge, bottom centre
        var fever = Widget("Fever", root).Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(420, 42), new Vector2(0.5f, 1));
        Panel(fever.GameObject, 12);
        var feverCaption = Label("FeverCaption", fever.Transform, "FEVER", 20, TextAnchor.MiddleLeft);
        feverCaption.Rect.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(80, 30), new Vector2(0, 0.5f));
        feverCaption.Color = new Vector4(1f, 0.75f, 0.3f, 1f);
        var track = Widget("Gauge", fever.Transform).Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(310, 18), new Vector2(1, 0.5f));
        var trackImg = track.GameObject.AddComponent<Image>();
        trackImg.Color = new Vector4(0.2f, 0.22f, 0.3f, 1f);
        trackImg.CornerRadius = 9;
        var fill = Widget("Fill", track.Transform).Stretch();
        var fillImg = fill.GameObject.AddComponent<Image>();
        fillImg.Color = new Vector4(1f, 0.4f, 0.1f, 1f);
        fillImg.Type = ImageType.Filled;
        fillImg.FillMethod = FillMethod.Horizontal;
        fillImg.FillAmount = 0;
        var feverUi = fever.GameObject.AddComponent<FeverUI>();
        (feverUi.FeverBar, feverUi.PlayerStats, feverUi.Player) = (fillImg, stats, player);

        // the tap hint, gone once the race runs
        var hint = Label("TapHint", root, TapHint.Text, 24, TextAnchor.MiddleCenter);
        hint.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(600, 40), new Vector2(0.5f, 1));
        hint.Shadow = true;
        hint.GameObject.AddComponent<HideOnRaceStart>();
        DeviceHint.On(hint, TapHint.Text);
        // and again when the racer stops getting anywhere (running against a step it never jumps)
        var stuck = Label("StuckHint", root, TapHint.Text, 30, TextAnchor.MiddleCenter);
        stuck.Rect.Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(700, 50));
        stuck.Shadow = true;
        stuck.Color = GoldColor;
        DeviceHint.On(stuck, TapHint.Text);
        var tapHint = canvasGo.AddComponent<TapHint>();
        (tapHint.Label, tapHint.Player) = (stuck, player);
        stuck.GameObject.SetActive(false);

        // the countdown badge with its word, in the middle
        // under the top bar and above the racer's head at any window size, so it never hides the racer
        var cd = Widget("Countdown", root).Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(CountdownSize, CountdownSize), new Vector2(0.5f, 0));
        var cdImg = cd.GameObject.AddComponent<Image>();
        cdImg.Sprite = HudArt.Burst;
        cdImg.Color = new Vector4(1, 1, 1, 0);
        cdImg.Enabled = false;
        var word = Label("Word", cd.Transform, "", 48, TextAnchor.MiddleCenter);
        word.Rect.Stretch();
        word.Shadow = true;
        var animator = cd.GameObject.AddComponent<Animator>();
        animator.RuntimeController = CountdownClip.Controller();
        animator.Enabled = false;
        var countdown = cd.GameObject.AddComponent<CountdownController>();
        (countdown.animator, countdown.countdownImg) = (animator, cdImg);
        countdown.beeper = cd.GameObject.AddComponent<AudioSource>();
        countdown.readyBeep = Synth.Tone("Ready", Synth.Note(3), 0.25f, Wave.Square, Envelope.Pluck, 0.35f);
        countdown.setBeep = Synth.Tone("Set", Synth.Note(3), 0.25f, Wave.Square, Envelope.Pluck, 0.35f);
        countdown.goBeep = Synth.Tone("Go", Synth.Note(15), 0.5f, Wave.Square, Envelope.Pluck, 0.4f);

        // the finish screen, hidden until the player reaches the goal; the scene's screen manager opens it
        var finish = Widget("Finish", root).Place(new Vector2(0.5f, 1f), new Vector2(0, -78), new Vector2(540, 252), new Vector2(0.5f, 1f));
        Panel(finish.GameObject, 26);
        finish.GameObject.AddComponent<Animator>().RuntimeController = Poses.ScreenController(); finish.GameObject.AddComponent<MotionPace>();
        var finishUi = finish.GameObject.AddComponent<RaceFinishUI>();
        finishUi.screenName = ScriptableObject.CreateInstance<UIEnum>();
        finishUi.screenName.Name = "RaceFinish";
        finishUi.Standings = hud;
        finishUi.Title = Label("Title", finish.Transform, "FINISH!", 60, TextAnchor.MiddleCenter);
        finishUi.Title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(500, 70), new Vector2(0.5f, 0));
        finishUi.Title.GradientEnabled = true;
        finishUi.Detail = Label("Detail", finish.Transform, "", 32, TextAnchor.MiddleCenter);
        finishUi.Detail.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(500, 40), new Vector2(0.5f, 0));
        finishUi.Best = Label("Best", finish.Transform, "", 22, TextAnchor.MiddleCenter);
        finishUi.Best.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(500, 30), new Vector2(0.5f, 0));
        finishUi.Best.Color = GoldColor;
        var buttons = Widget("Buttons", finish.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(500, 56), new Vector2(0.5f, 1));
        var again = Button("RaceAgain", buttons.Transform, "RACE AGAIN", ButtonColor, finishUi.RaceAgain, 26).Main();
        again.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(-160, 0), new Vector2(180, 54));
        // the race just run, to watch again
        var watch = Button("Watch", buttons.Transform, "WATCH", CancelColor, () => LastRace.Watch(), 26);
        watch.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 54));
        var menu = Button("Menu", buttons.Transform, "MENU", CancelColor, finishUi.ToMenu, 26);
        menu.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 0), new Vector2(180, 54));
        finishUi.Buttons = buttons.GameObject;
        buttons.GameObject.SetActive(false);
        finishUi.Hint = Label("Again", finish.Transform, "", 18, TextAnchor.MiddleCenter);
        finishUi.Hint.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(500, 24), new Vector2(0.5f, 1));
        finishUi.Hint.Color = new Vector4(0.75f, 0.8f, 0.95f, 1f);
        // the time trial's answer, under the best line
        finishUi.Trial = Label("Trial", finish.Transform, "", 22, TextAnchor.MiddleCenter);
        finishUi.Trial.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 152), new Vector2(520, 30), new Vector2(0.5f, 0));
        finishUi.Trial.Color = new Vector4(0.75f, 0.8f, 0.95f, 1f);
        var screens = new GameObject("UIManager").AddComponent<UIManager>();
        screens.allUIController = [finishUi];

        // "YOU" over the player's own racer, so it reads at a glance among the ghosts
        var you = Widget("YouMarker", root).Place(Vector2.Zero, Vector2.Zero, new Vector2(90, 56), new Vector2(0.5f, 1f));
        var youLabel = Label("You", you.Transform, "YOU", 26, TextAnchor.MiddleCenter);
        youLabel.Rect.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(90, 32), new Vector2(0.5f, 0));
        youLabel.Color = PlayerColor;
        youLabel.Shadow = true;
        var arrow = Widget("Arrow", you.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(22, 18), new Vector2(0.5f, 1));
        var arrowImg = arrow.GameObject.AddComponent<Image>();
        arrowImg.Sprite = HudArt.DownArrow;
        arrowImg.Color = PlayerColor;
        var marker = you.GameObject.AddComponent<YouMarker>();
        marker.Player = player;

        Passive(canvasGo);
        // the finish panel's buttons are the HUD's only pointer targets
        foreach (var g in buttons.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = g.GetComponent<Button>() != null;
        // the HUD lets the pointer through until the finish panel shows its buttons
        finishUi.HudGroup = canvasGo.GetComponent<CanvasGroup>();
        PauseUI.Build();
        countdown.powerupShop = InGamePowerUpShopUI.Build(countdown, hud).GameObject;
        return new Parts(hud, countdown, feverUi, finishUi);
    }

    /// <summary>An entry of the standings column: a panel with the portrait, the position and the racer's name.</summary>
    private static Prefab EntryTemplate(string name, bool player) => new(name, go =>
    {
        var rect = go.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(player ? 230 : 210, 56));
        var bg = go.AddComponent<Image>();
        bg.Color = player ? new Vector4(0.55f, 0.25f, 0.05f, 0.9f) : PanelColor;
        bg.CornerRadius = 14;
        var entry = go.AddComponent<PlayerRankController>();
        var portraitFrame = Widget("Frame", go.Transform).Place(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(52, 52), new Vector2(0, 0.5f));
        var frame = portraitFrame.GameObject.AddComponent<Image>();
        frame.Color = player ? PlayerColor : new Vector4(0.4f, 0.7f, 1f, 1f);
        frame.CornerRadius = 12;
        var portrait = Widget("Portrait", portraitFrame.Transform).Stretch(3, 3, 3, 3);
        entry.PlayerPortrait = portrait.GameObject.AddComponent<Image>();
        entry.Rank = Label("Rank", go.Transform, "", 26, TextAnchor.MiddleLeft);
        entry.Rank.Rect.Place(new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(60, 44), new Vector2(0, 0.5f));
        entry.Rank.Shadow = true;
        var label = Label("Name", go.Transform, "", 18, TextAnchor.MiddleLeft);
        label.Rect.Place(new Vector2(0, 0.5f), new Vector2(122, 0), new Vector2(rect.SizeDelta.X - 126, 44), new Vector2(0, 0.5f));
        label.WordWrap = false;
        label.GameObject.AddComponent<RacerNameLabel>().Entry = entry;
        var inventory = Widget("PowerupInventory", go.Transform).Place(new Vector2(1, 0.5f), new Vector2(30, 0), new Vector2(40, 40), new Vector2(0, 0.5f));
        entry.PowerupInventory = inventory.GameObject;
        Passive(go);
        go.SetActive(false);
    });

    /// <summary>
    /// The HUD only shows: none of it catches the pointer, so a click or Space over a panel is still a
    /// tap for the race (and the pointer is not hit-tested against it every frame).
    /// </summary>
    private static void Passive(GameObject root)
    {
        foreach (var g in root.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        (root.GetComponent<CanvasGroup>() ?? root.AddComponent<CanvasGroup>()).BlocksRaycasts = false;
    }

    private static void Panel(GameObject go, float radius)
    {
        var img = go.AddComponent<Image>();
        img.Color = PanelColor;
        img.CornerRadius = radius;
    }

}

/// <summary>Shows the racer's name in its standings entry ("You" for the player).</summary>
public sealed class RacerNameLabel : Behaviour
{
    public PlayerRankController? Entry;

    protected override void Start()
    {
        var text = GetComponent<Text>();
        if (text == null || Entry?.Model is not { } racer) return;
        // a replay of someone else's run names its runner
        var name = racer is PlayerController ? RaceHost.Current is ReplayHost r && r.PlayerName != UserSystem.DisplayName ? r.PlayerName : "You"
            : string.IsNullOrEmpty(racer.playerRecord?.PlayerName) ? "Ghost" : racer.playerRecord!.PlayerName!;
        text.Value = Fit(name);
        // the entry has room for about nine characters at full size; longer names get smaller
        if (text.Value.Length > FullSizeChars) text.FontSize *= (float)FullSizeChars / text.Value.Length;
    }

    private const int FullSizeChars = 9, MostChars = 14;

    /// <summary>A name short enough for the entry: very long ones end in "...".</summary>
    public static string Fit(string name) => name.Length <= MostChars ? name : name[..(MostChars - 3)] + "...";
}

/// <summary>Hides its object once the race has started.</summary>
public sealed class HideOnRaceStart : Behaviour
{
    protected override void Update()
    {
        if (GameManager.IsGameStarted) GameObject.SetActive(false);
    }
}

/// <summary>Shows the tap hint when the player's racer has not got anywhere for a few seconds of racing.</summary>
public sealed class TapHint : Behaviour
{
    public const string Text = "Tap or press Space to jump";
    /// <summary>Seconds of racing without headway before the hint shows.</summary>
    public float After = 3f;
    public Text? Label;
    public ModelController? Player;
    private Vector3 last;
    private float stalled;

    protected override void Update()
    {
        if (Label == null || Player == null) return;
        if (!GameManager.IsGameStarted || GameManager.IsGameEnded)
        {
            Show(false);
            return;
        }
        if (GameManager.IsPaused) return;
        // headway is ground covered: running against a step, or lying dead, covers none
        var at = Player.Transform.Position;
        float dx = at.X - last.X, dz = at.Z - last.Z;
        last = at;
        if (dx * dx + dz * dz > 1e-4f)
        {
            stalled = 0;
            Show(false);
            return;
        }
        stalled += Time.DeltaTime;
        if (stalled >= After) Show(true);
    }

    private void Show(bool on)
    {
        if (Label != null && Label.GameObject.ActiveSelf != on) Label.GameObject.SetActive(on);
    }

    public bool IsShown => Label != null && Label.GameObject.ActiveSelf;
}

/// <summary>Keeps the "YOU" marker over the player's racer on screen; hidden when the racer is behind the camera.</summary>
public sealed class YouMarker : Behaviour
{
    public ModelController? Player;
    /// <summary>Where over the racer's feet the marker points (units).</summary>
    public float Height = 2.15f;

    protected override void LateUpdate()
    {
        var rect = GetComponent<RectTransform>();
        var canvas = GetComponentInParent<Canvas>();
        if (rect == null || canvas == null || Player == null || Camera.Main is not { } cam) return;
        var screen = new Vector2(World.Input.ScreenWidth, World.Input.ScreenHeight);
        var p = cam.WorldToScreenPoint(Player.Transform.Position + new Vector3(0, Height, 0), screen);
        bool visible = p.Z > 0.1f && !float.IsNaN(p.X) && !GameManager.IsGameEnded;
        var group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        group.Alpha = visible ? 1f : 0f;
        if (visible) rect.AnchoredPosition = new Vector2(p.X, p.Y) / canvas.ScaleFactor;
    }
}
