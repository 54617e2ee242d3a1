/*
 * Builds the bonus wheel scene in code and returns the BonusManager that runs it. Build reads the
 * prizes from ServerSettingsSystem, has WheelSprite paint one segment per prize, and records for
 * each distinct prize the angles that bring it under the pointer. Segment i lies i * 360 / n
 * degrees clockwise from the top in the picture, the icons and the stop angles alike, so all three
 * must change together. In autoplay an AutoSpin on the canvas starts the spin.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Animation;
using Orvanta.Engine.UI;
using static Orvanta.UiKit;

namespace Orvanta;

/// <summary>"BonusScene": the prize wheel, one segment per prize of the server's "PrizeSettings", with its pointer, the race's gold and the spin button.</summary>
public static class BonusSceneBuilder
{
    public const string Name = "BonusScene";
    public const float WheelSize = 440;

    private static readonly Vector4[] SegmentColours =
    [
        new(0.95f, 0.45f, 0.2f, 1f), new(0.2f, 0.55f, 0.95f, 1f), new(0.3f, 0.75f, 0.35f, 1f),
        new(0.65f, 0.35f, 0.85f, 1f), new(0.95f, 0.75f, 0.2f, 1f), new(0.9f, 0.3f, 0.45f, 1f),
    ];

    public static BonusManager Build()
    {
        MatchScenes.Stage(new Vector4(0.22f, 0.2f, 0.45f, 1f));
        var canvas = Canvas("BonusCanvas", 0, ScreenFit.Reference);
        var bonus = canvas.AddComponent<BonusManager>();
        var title = Label("Title", canvas.Transform, "BONUS WHEEL", 52);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(700, 64), new Vector2(0.5f, 0));
        title.GradientEnabled = true;

        var prizes = ServerSettingsSystem.Instance?.Rewards ?? [];
        // With no settings or no prizes n stays 1, which keeps the divisions by n valid; the wheel
        // is then one plain segment without icons.
        int n = Math.Max(1, prizes.Count);
        var wheelRect = Widget("Wheel", canvas.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(-170, 30), new Vector2(WheelSize, WheelSize));
        var wheel = wheelRect.GameObject.AddComponent<Image>();
        wheel.Sprite = WheelSprite(n);
        var angles = new List<RewardAngles>();
        for (int i = 0; i < prizes.Count; i++)
        {
            float a = i * 360f / n;
            float rad = a * MathF.PI / 180f;
            // Screen y grows downward, hence the minus: with six prizes, i = 1 gives 60 degrees
            // and the direction (0.87, -0.5), up and to the right. The radius is about 145; icons
            // sit further out at 163, labels at 99.
            var at = new Vector2(MathF.Sin(rad), -MathF.Cos(rad)) * WheelSize * 0.33f;
            var p = prizes[i];
            var icon = p.RewardName.Contains("diamond") ? ShopArt.Diamond : p.RewardName.Contains("gacha") ? ShopArt.Gift : HudArt.Coin;
            ShopKit.Icon("Icon" + i, wheelRect.Transform, icon, new Vector2(0.5f, 0.5f), at * 1.12f, 40);
            var label = Label("Prize" + i, wheelRect.Transform, p.RewardName.Contains("goldMultiplier") ? "x" + p.RewardQty : ShopKit.N0(p.RewardQty), 26);
            label.Rect.Place(new Vector2(0.5f, 0.5f), at * 0.68f, new Vector2(110, 34));
            label.Shadow = true;
            // Prizes equal in name and quantity share one entry with several stops: the same prize
            // at i = 1 and i = 4 of six gets 60 and 240.
            var entry = angles.FirstOrDefault(e => e.RewardNameOnServer == p.RewardName && e.RewardQty == p.RewardQty);
            // a positive turn about z is counter-clockwise on screen, so turning the wheel by a brings the segment
            // drawn a degrees clockwise from the top under the pointer
            float stop = a;
            if (entry == null) angles.Add(new RewardAngles { RewardNameOnServer = p.RewardName, RewardQty = p.RewardQty, WheelAngles = [stop] });
            else entry.WheelAngles = [.. entry.WheelAngles, stop];
        }
        bonus.rewardAngles = [.. angles];
        // This is 60% of a segment, so 36 of 60 degrees with six prizes. Each stop moves back by
        // half of it: 60 becomes 42, and an extra turn of 0 to 36 ends between 42 and 78, inside
        // the segment's 30 to 90.
        bonus.DeltaOffSet = 360f / n * 0.6f;
        bonus.Wheel = wheelRect.Transform;
        // the offset centres the extra turn within the segment
        foreach (var e in bonus.rewardAngles) e.WheelAngles = [.. e.WheelAngles.Select(w => w - bonus.DeltaOffSet / 2)];
        var hub = ShopKit.Icon("Hub", canvas.Transform, HudArt.Coin, new Vector2(0.5f, 0.5f), new Vector2(-170, 30), 76);
        bonus.CoinImg = hub.GameObject;
        var pointer = Widget("Pointer", canvas.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(-170, 30 - WheelSize / 2 - 4), new Vector2(48, 44));
        var pointerImg = pointer.GameObject.AddComponent<Image>();
        pointerImg.Sprite = HudArt.DownArrow;
        pointerImg.Color = new Vector4(1f, 0.95f, 0.9f, 1f);
        bonus.WheelAnimator = wheelRect.GameObject.AddComponent<Animator>();
        var c = new AnimatorController { Name = "Wheel" };
        c.AddState("Idle", new AnimationClip { Name = "Idle", Length = 1f, Loop = true });
        // A short pulse: the sine is 0 at both ends and 1 at 0.15 s, so the scale goes 1, 1.04, 1
        // and Idle follows without a jump. It leaves the wheel's rotation alone.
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
        // Later siblings draw on top, so the hub and then the pointer move to the end, above the
        // wheel.
        hub.Transform.SetAsLastSibling();
        pointer.Transform.SetAsLastSibling();
        if (MatchAutoplay.On) canvas.AddComponent<AutoSpin>().Bonus = bonus;
        return bonus;
    }

    /// <summary>A wheel of <paramref name="n"/> coloured segments, the first centred at the top, going clockwise.</summary>
    public static Sprite WheelSprite(int n) => new(Texture2D.Generate("Wheel" + n, 256, 256, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 0.5f) return Vector4.Zero;
        if (r > 0.47f) return new Vector4(0.95f, 0.9f, 0.8f, 1f);
        // Zero at the top and growing clockwise, from -180 to 180.
        float a = MathF.Atan2(dx, -dy) * 180f / MathF.PI;
        float seg = 360f / n;
        // Adding half a segment centres segment 0 on the top, and the double modulo brings
        // negative angles into 0 to 360. With n = 6, -40 becomes -10, then 350, and 350 / 60 gives
        // segment 5. The last % n catches a quotient rounded up to n.
        int i = (int)MathF.Floor(((a + seg / 2) % 360f + 360f) % 360f / seg) % n;
        float within = ((a + seg / 2) % seg + seg) % seg;
        if (n > 1 && (within < 0.6f || within > seg - 0.6f)) return new Vector4(0.95f, 0.9f, 0.8f, 1f);
        return SegmentColours[i % SegmentColours.Length];
    }));
}

/// <summary>Unattended runs spin the wheel by themselves.</summary>
public sealed class AutoSpin : Behaviour
{
    public BonusManager? Bonus;
    private float waited;

    protected override void Update()
    {
        // The scene gets one second on screen first; after that spinned keeps a wheel already spun
        // from being spun again.
        waited += Time.DeltaTime;
        if (waited > 1f && Bonus != null && !Bonus.spinned) Bonus.Spin();
    }
}
