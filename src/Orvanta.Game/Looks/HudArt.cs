using System.Numerics;
using Orvanta.Engine.UI;
using Orvanta.Game.Screens;

namespace Orvanta.Game.Looks;

/// <summary>Pictures of the race HUD drawn by our own code from the widget kit's shapes: position medals, the coin icon and the countdown badge.</summary>
public static class HudArt
{
    private static readonly Vector4[] MedalColors =
    [
        new(1f, 0.8f, 0.15f, 1f), new(0.78f, 0.8f, 0.86f, 1f), new(0.85f, 0.52f, 0.25f, 1f),
    ];

    // the strokes of each digit on a seven-stroke frame: top, upper right, lower right, bottom, lower left, upper left, middle
    private static readonly byte[] DigitStrokes = [0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111];

    /// <summary>The medal of position index <paramref name="p"/> (0 = first): gold, silver, bronze, then blue, with the place number.</summary>
    public static Sprite RankIcon(int p)
    {
        var fill = p < MedalColors.Length ? MedalColors[p] : new Vector4(0.3f, 0.45f, 0.75f, 1f);
        var rim = Vector4.Lerp(fill, new Vector4(0, 0, 0, 1), 0.35f);
        var shine = Vector4.Lerp(fill, Vector4.One, 0.35f);
        string number = (p + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return UiKitIcons.Draw("Rank" + (p + 1), 96, q =>
        {
            var c = UiKitIcons.Over(Vector4.Zero, UiKitIcons.Outline, UiKitIcons.Circle(q, Vector2.Zero, 0.97f));
            c = UiKitIcons.Over(c, rim, UiKitIcons.Circle(q, Vector2.Zero, 0.9f));
            c = UiKitIcons.Over(c, fill, UiKitIcons.Circle(q, Vector2.Zero, 0.76f));
            c = UiKitIcons.Over(c, shine with { W = 0.55f }, MathF.Max(UiKitIcons.Circle(q, Vector2.Zero, 0.76f), q.X + q.Y + 0.35f));
            float digits = Number(q, number, Vector2.Zero, 0.52f);
            c = UiKitIcons.Over(c, rim with { W = 0.8f }, digits - 0.06f);
            return UiKitIcons.Over(c, Vector4.One, digits);
        });
    }

    /// <summary>Distance to the strokes of <paramref name="number"/> written <paramref name="height"/> tall around <paramref name="centre"/>.</summary>
    private static float Number(Vector2 p, string number, Vector2 centre, float height)
    {
        float w = height * 0.5f, gap = height * 0.28f, stroke = height * 0.1f;
        float total = number.Length * w + (number.Length - 1) * gap;
        float d = float.MaxValue;
        for (int i = 0; i < number.Length; i++)
        {
            var at = centre + new Vector2(-total / 2 + i * (w + gap) + w / 2, 0);
            d = MathF.Min(d, Digit(p - at, number[i] - '0', w / 2, height / 2) - stroke);
        }
        return d;
    }

    private static float Digit(Vector2 p, int digit, float hw, float hh)
    {
        if (digit == 1)
            // a one reads better as a stem with a flag than as the frame's right side
            return MathF.Min(UiKitIcons.Segment(p, new Vector2(0.1f * hw, -hh), new Vector2(0.1f * hw, hh)),
                UiKitIcons.Segment(p, new Vector2(0.1f * hw, -hh), new Vector2(-0.7f * hw, -hh * 0.55f)));
        int mask = DigitStrokes[Math.Clamp(digit, 0, 9)];
        Vector2 tl = new(-hw, -hh), tr = new(hw, -hh), ml = new(-hw, 0), mr = new(hw, 0), bl = new(-hw, hh), br = new(hw, hh);
        float d = float.MaxValue;
        if ((mask & 1) != 0) d = MathF.Min(d, UiKitIcons.Segment(p, tl, tr));
        if ((mask & 2) != 0) d = MathF.Min(d, UiKitIcons.Segment(p, tr, mr));
        if ((mask & 4) != 0) d = MathF.Min(d, UiKitIcons.Segment(p, mr, br));
        if ((mask & 8) != 0) d = MathF.Min(d, UiKitIcons.Segment(p, bl, br));
        if ((mask & 16) != 0) d = MathF.Min(d, UiKitIcons.Segment(p, ml, bl));
        if ((mask & 32) != 0) d = MathF.Min(d, UiKitIcons.Segment(p, tl, ml));
        if ((mask & 64) != 0) d = MathF.Min(d, UiKitIcons.Segment(p, ml, mr));
        return d;
    }

    /// <summary>A white triangle pointing down, its corners rounded (tint it).</summary>
    public static Sprite DownArrow { get; } = UiKitIcons.Draw("DownArrow", 48, q =>
        UiKitIcons.Over(Vector4.Zero, Vector4.One, UiKitIcons.Polygon(q, [new(-0.78f, -0.62f), new(0.78f, -0.62f), new(0, 0.72f)]) - 0.12f));

    /// <summary>The gold coin of the race and the bonus wheel: the kit's coin.</summary>
    public static Sprite Coin => UiKitIcons.Gold;

    /// <summary>A burst-shaped badge (white, tinted by the image colour) behind the countdown words.</summary>
    public static Sprite Burst { get; } = UiKitIcons.Draw("Burst", 160, q =>
    {
        float r = q.Length(), a = MathF.Atan2(q.Y, q.X);
        // twelve soft points: the edge waves round the badge
        float edge = (r - (0.84f + 0.1f * MathF.Cos(a * 12))) * 0.8f;
        var c = UiKitIcons.Over(Vector4.Zero, new Vector4(0.75f, 0.75f, 0.75f, 1f), edge);
        return UiKitIcons.Over(c, Vector4.One, edge + 0.08f);
    });
}
