using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Looks;
using Orvanta.Game.Match;
using Orvanta.Game.Screens;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Scenes;

/// <summary>"BonusScene": the prize wheel, one segment per prize of the server's "PrizeSettings", with its pointer, the race's gold and the spin button.</summary>
public static class BonusSceneBuilder
{
    public const string Name = "BonusScene";
    public const float WheelSize = 440;

    /// <summary>The segments take the kit's colours in turn: accent, button blue, go green, violet, gold, danger red.</summary>
    private static readonly Vector4[] SegmentColours =
    [
        AccentColor, ButtonColor, GoButtonColor, new(0.62f, 0.42f, 0.95f, 1f), GoldColor, DangerColor,
    ];

    // the wheel's rings, as fractions of its radius
    private const float SegmentsOut = 0.87f, RimIn = 0.885f, RimOut = 0.955f, PegAt = 0.92f, HubOut = 0.24f;

    public static BonusManager Build()
    {
        MatchScenes.Stage(new Vector4(0.22f, 0.2f, 0.45f, 1f));
        var canvas = Canvas("BonusCanvas", 0, ScreenFit.Reference);
        var bonus = canvas.AddComponent<BonusManager>();
        var title = Label("Title", canvas.Transform, "BONUS WHEEL", TitleSize);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(700, 64), new Vector2(0.5f, 0));
        title.GradientEnabled = true;

        var prizes = ServerSettingsSystem.Instance?.Rewards ?? [];
        int n = Math.Max(1, prizes.Count);
        var wheelRect = Widget("Wheel", canvas.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(-170, 30), new Vector2(WheelSize, WheelSize));
        var wheel = wheelRect.GameObject.AddComponent<Image>();
        wheel.Sprite = WheelSprite(n);
        var angles = new List<RewardAngles>();
        for (int i = 0; i < prizes.Count; i++)
        {
            float a = i * 360f / n;
            float rad = a * MathF.PI / 180f;
            var at = new Vector2(MathF.Sin(rad), -MathF.Cos(rad)) * WheelSize * 0.33f;
            var p = prizes[i];
            var icon = p.RewardName.Contains("diamond") ? ShopArt.Diamond : p.RewardName.Contains("gacha") ? ShopArt.Gift : HudArt.Coin;
            ShopKit.Icon("Icon" + i, wheelRect.Transform, icon, new Vector2(0.5f, 0.5f), at * 1.03f, 40);
            var label = Label("Prize" + i, wheelRect.Transform, p.RewardName.Contains("goldMultiplier") ? "x" + p.RewardQty : ShopKit.N0(p.RewardQty), 26);
            label.Rect.Place(new Vector2(0.5f, 0.5f), at * 0.68f, new Vector2(110, 34));
            label.Shadow = true;
            var entry = angles.FirstOrDefault(e => e.RewardNameOnServer == p.RewardName && e.RewardQty == p.RewardQty);
            // a positive turn about z is counter-clockwise on screen, so turning the wheel by a brings the segment
            // drawn a degrees clockwise from the top under the pointer
            float stop = a;
            if (entry == null) angles.Add(new RewardAngles { RewardNameOnServer = p.RewardName, RewardQty = p.RewardQty, WheelAngles = [stop] });
            else entry.WheelAngles = [.. entry.WheelAngles, stop];
        }
        bonus.rewardAngles = [.. angles];
        bonus.DeltaOffSet = 360f / n * 0.6f;
        bonus.Wheel = wheelRect.Transform;
        // the offset centres the extra turn within the segment
        foreach (var e in bonus.rewardAngles) e.WheelAngles = [.. e.WheelAngles.Select(w => w - bonus.DeltaOffSet / 2)];
        var hub = ShopKit.Icon("Hub", canvas.Transform, HudArt.Coin, new Vector2(0.5f, 0.5f), new Vector2(-170, 30), 76);
        bonus.CoinImg = hub.GameObject;
        // the pin's tip reaches into the segments, below the rim's pegs
        var pointer = Widget("Pointer", canvas.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(-170, 30 - WheelSize * 0.47f), new Vector2(60, 60));
        pointer.GameObject.AddComponent<Image>().Sprite = PointerSprite;
        bonus.WheelAnimator = wheelRect.GameObject.AddComponent<Animator>();
        var c = new AnimatorController { Name = "Wheel" };
        c.AddState("Idle", new AnimationClip { Name = "Idle", Length = 1f, Loop = true });
        c.AddState("BonusSpin", new AnimationClip
        {
            Name = "BonusSpin", Length = 0.3f,
            Sample = (go, t) => go.Transform.LocalScale = new Vector3(1f + 0.04f * MathF.Sin(t / 0.3f * MathF.PI)),
        }, next: "Idle");
        bonus.WheelAnimator.RuntimeController = c;

        var side = Panel("Side", canvas.Transform, PanelColor, 22);
        side.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(330, 30), new Vector2(420, 360));
        var caption = Label("Caption", side.Transform, "GOLD FROM THE RACE", 24);
        caption.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(380, 34), new Vector2(0.5f, 0));
        caption.Color = HintColor;
        ShopKit.Icon("Coin", side.Transform, HudArt.Coin, new Vector2(0.5f, 0), new Vector2(-100, 76), 52, new Vector2(0.5f, 0));
        bonus.GoldAmountText = Label("Gold", side.Transform, "", 52, TextAnchor.MiddleLeft);
        bonus.GoldAmountText.Rect.Place(new Vector2(0.5f, 0), new Vector2(50, 76), new Vector2(200, 56), new Vector2(0.5f, 0));
        bonus.GoldAmountText.Color = UiKit.GoldColor;
        bonus.PrizeText = Label("Prize", side.Transform, "Spin once for a bonus", 26);
        bonus.PrizeText.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(380, 60), new Vector2(0.5f, 0));
        bonus.SpinButton = Button("Spin", side.Transform, "SPIN", new Vector4(1f, 0.55f, 0.12f, 1f), bonus.Spin, 36).Main();
        bonus.SpinButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(260, 76), new Vector2(0.5f, 1));
        hub.Transform.SetAsLastSibling();
        pointer.Transform.SetAsLastSibling();
        if (MatchAutoplay.On) canvas.AddComponent<AutoSpin>().Bonus = bonus;
        return bonus;
    }

    private static readonly Dictionary<int, Sprite> wheels = [];

    /// <summary>
    /// A wheel of <paramref name="n"/> coloured segments, the first centred at the top, going clockwise, in a gold rim
    /// with a peg at each divide, drawn from the kit's shapes so its edges stay smooth as it turns.
    /// </summary>
    public static Sprite WheelSprite(int n)
    {
        n = Math.Max(1, n);
        lock (wheels)
        {
            if (wheels.TryGetValue(n, out var s)) return s;
            float seg = MathF.Tau / n;
            var divides = new Vector2[n > 1 ? n : 0];
            for (int i = 0; i < divides.Length; i++) divides[i] = new Vector2(MathF.Sin((i + 0.5f) * seg), -MathF.Cos((i + 0.5f) * seg));
            var rimDark = Vector4.Lerp(GoldColor, UiKitIcons.Rgb(0.35f, 0.2f, 0f), 0.45f);
            var cream = UiKitIcons.Rgb(0.99f, 0.96f, 0.88f);
            return wheels[n] = UiKitIcons.Draw("Wheel" + n, 512, p =>
            {
                float r = p.Length();
                var c = UiKitIcons.Over(Vector4.Zero, UiKitIcons.Outline, r - 0.985f);
                c = UiKitIcons.Over(c, rimDark, r - RimOut);
                c = UiKitIcons.Over(c, GoldColor, MathF.Max(r - (RimOut - 0.015f), -(r - (RimIn + 0.02f))));
                c = UiKitIcons.Over(c, UiKitIcons.Outline, r - RimIn);
                c = UiKitIcons.Over(c, SegmentColour(SegmentAt(p, n), n), r - SegmentsOut);
                foreach (var d in divides)
                {
                    // the divides run under the hub and stop at the rim
                    c = UiKitIcons.Over(c, cream, MathF.Max(UiKitIcons.Segment(p, Vector2.Zero, d) - 0.009f, r - SegmentsOut));
                    c = UiKitIcons.Over(c, UiKitIcons.Outline, UiKitIcons.Circle(p, d * PegAt, 0.036f));
                    c = UiKitIcons.Over(c, cream, UiKitIcons.Circle(p, d * PegAt, 0.024f));
                }
                c = UiKitIcons.Over(c, UiKitIcons.Outline, r - HubOut);
                c = UiKitIcons.Over(c, GoldColor, r - (HubOut - 0.018f));
                return UiKitIcons.Over(c, PanelColor, r - (HubOut - 0.05f));
            });
        }
    }

    /// <summary>The segment under <paramref name="p"/>: segment i is centred i turns of a segment clockwise from the top.</summary>
    private static int SegmentAt(Vector2 p, int n)
    {
        float seg = MathF.Tau / n;
        float a = MathF.Atan2(p.X, -p.Y) + seg / 2;
        return (int)MathF.Floor(((a % MathF.Tau) + MathF.Tau) % MathF.Tau / seg) % n;
    }

    /// <summary>The colours go round in turn; the last segment never takes the colour of the first beside it.</summary>
    private static Vector4 SegmentColour(int i, int n)
    {
        int k = SegmentColours.Length, ci = i % k;
        if (n > 1 && i == n - 1 && ci == 0) ci = 2;
        return SegmentColours[ci];
    }

    /// <summary>The pointer: a cream pin with the accent at its head, its tip at the bottom of its square.</summary>
    public static Sprite PointerSprite { get; } = UiKitIcons.Draw("WheelPointer", 64, p =>
    {
        float pin = MathF.Min(UiKitIcons.Circle(p, new Vector2(0, -0.4f), 0.5f),
            UiKitIcons.Polygon(p, [new(-0.45f, -0.2f), new(0.45f, -0.2f), new(0, 0.86f)]) - 0.03f);
        var c = UiKitIcons.Over(Vector4.Zero, UiKitIcons.Outline, pin - 0.09f);
        c = UiKitIcons.Over(c, UiKitIcons.Rgb(0.99f, 0.96f, 0.88f), pin);
        c = UiKitIcons.Over(c, UiKitIcons.Outline, UiKitIcons.Circle(p, new Vector2(0, -0.4f), 0.22f));
        return UiKitIcons.Over(c, AccentColor, UiKitIcons.Circle(p, new Vector2(0, -0.4f), 0.16f));
    });
}

/// <summary>Unattended runs spin the wheel by themselves.</summary>
public sealed class AutoSpin : Behaviour
{
    public BonusManager? Bonus;
    private float waited;

    protected override void Update()
    {
        waited += Time.DeltaTime;
        if (waited > 1f && Bonus != null && !Bonus.spinned) Bonus.Spin();
    }
}
