using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Scenes;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Screens;

/// <summary>
/// The boot screen: the game's name, a bar that fills as the boot gets on and a status line under it.
/// The bar keeps creeping toward its step's mark and the line's dots keep moving, so a slow answer never
/// looks like a frozen window.
/// </summary>
public sealed class SplashUI : Behaviour
{
    public Image? ProgressBar;
    public Text? Status;

    private string status = "";
    private float target, shown;
    private float dotTimer;
    private int dots;

    public float Shown => shown;
    public string StatusText => status;

    public static SplashUI Build()
    {
        // a racer running on the stage behind the title
        MatchScenes.Stage(new Vector4(0.22f, 0.36f, 0.78f, 1f));
        MatchScenes.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), new Vector4(0.36f, 0.62f, 0.32f, 1f));
        MatchScenes.Box("Lane", new Vector3(0, 0.01f, 10), new Vector3(4, 0.02f, 60), new Vector4(0.85f, 0.78f, 0.6f, 1f));
        var racer = MatchScenes.Racer("SplashRacer", new Vector3(0.4f, 0, 0.5f), Vector4.One);
        racer.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI * 1.2f, 0, 0);
        racer.PlayRun(CharacterSystem.Instance?.CurrentEquipment.RunIndex ?? 0);

        var canvas = Canvas("SplashUI", 0, ScreenFit.Reference);
        var back = Widget("Splash", canvas.Transform);
        back.Stretch();
        Animated(back.GameObject).SetTrigger(UIController.OpenTrigger);
        var band = Panel("TitleBand", back.Transform, new Vector4(0.07f, 0.09f, 0.2f, 0.72f), 0);
        band.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(1280, 170), new Vector2(0.5f, 0));
        var title = Label("Title", band.Transform, "ORVANTA", 96);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(900, 110), new Vector2(0.5f, 0));
        title.Shadow = true;
        var tagline = Label("Tagline", band.Transform, "Race the ghosts of real runs", BodySize);
        tagline.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 122), new Vector2(900, 36), new Vector2(0.5f, 0));
        tagline.Color = HintColor;
        var foot = Panel("Foot", back.Transform, new Vector4(0.07f, 0.09f, 0.2f, 0.8f), 0);
        foot.Rect.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1280, 150), new Vector2(0.5f, 1));

        var ui = back.GameObject.AddComponent<SplashUI>();
        var track = Panel("BarBack", back.Transform, new Vector4(0.18f, 0.21f, 0.34f, 1f), 10);
        track.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(640, 22), new Vector2(0.5f, 1));
        var bar = Panel("Bar", track.Transform, AccentColor, 10);
        bar.Rect.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        ui.ProgressBar = bar;
        ui.Status = Label("Status", back.Transform, "", CaptionSize);
        ui.Status.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -86), new Vector2(640, 32), new Vector2(0.5f, 1));
        ui.Status.Color = HintColor;

        var version = Label("Version", back.Transform, "v" + (VersionSystem.Instance?.VersionNumber ?? ""), CaptionSize, TextAnchor.MiddleRight);
        version.Rect.Place(new Vector2(1, 1), new Vector2(-24, -16), new Vector2(200, 28), new Vector2(1, 1));
        version.Color = new Vector4(HintColor.X, HintColor.Y, HintColor.Z, 0.6f);

        // the last run ended on an unexpected error: say once where its report is
        if (CrashNotice is { } report)
        {
            CrashNotice = null;
            var notice = Panel("CrashNotice", back.Transform, new Vector4(0.07f, 0.09f, 0.2f, 0.9f), 12);
            notice.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(1180, 58), new Vector2(0.5f, 0));
            var text = Label("Text", notice.Transform, CrashNoticeText + report, CaptionSize);
            text.Rect.Stretch(16, 0, 16, 0);
            text.Color = ErrorColor;
            Animated(notice.GameObject).SetTrigger(UIController.OpenTrigger);
            ui.Notice = text;
        }
        return ui;
    }

    public const string CrashNoticeText = "The game stopped on an unexpected error last time. Its report was saved to ";

    private sealed class PendingNotice { public string? Report; }

    /// <summary>The crash report an earlier run left, shown on the next splash built.</summary>
    public static string? CrashNotice { get => World.Current.Static<PendingNotice>().Report; set => World.Current.Static<PendingNotice>().Report = value; }

    /// <summary>The crash notice's line, when the splash shows one.</summary>
    public Text? Notice;

    /// <summary>Shows a step of the boot: its status line and how far along the bar may get during it.</summary>
    public void Step(string text, float upTo)
    {
        status = text;
        target = Math.Clamp(upTo, target, 1f);
        dots = 0;
        Render();
    }

    /// <summary>Fills the bar at once (the boot is done).</summary>
    public void Complete(string text)
    {
        status = text;
        target = shown = 1f;
        dots = -1;
        Render();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // ease toward the step's mark, quickly at first and then slower, without ever quite standing still
        shown += (target - shown) * Math.Min(1f, dt * 2.5f);
        dotTimer += dt;
        if (dotTimer >= 0.4f && dots >= 0)
        {
            dotTimer = 0;
            dots = (dots + 1) % 4;
        }
        Render();
    }

    private void Render()
    {
        if (ProgressBar != null) ProgressBar.FillAmount = shown;
        if (Status != null) Status.Value = dots < 0 ? status : status + new string('.', dots);
    }
}
