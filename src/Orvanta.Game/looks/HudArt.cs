using System.Numerics;
using Orvanta.Engine.UI;

namespace Orvanta;

/// <summary>Pictures of the race HUD drawn by our own code: position medals, the coin icon and the countdown badge.</summary>
public static class HudArt
{
    // 3×5 digit glyphs, one row per string, '#' lit
    private static readonly string[][] Digits =
    [
        ["###", "#.#", "#.#", "#.#", "###"], [".#.", "##.", ".#.", ".#.", "###"], ["###", "..#", "###", "#..", "###"],
        ["###", "..#", "###", "..#", "###"], ["#.#", "#.#", "###", "..#", "..#"], ["###", "#..", "###", "..#", "###"],
        ["###", "#..", "###", "#.#", "###"], ["###", "..#", ".#.", ".#.", ".#."], ["###", "#.#", "###", "#.#", "###"],
        ["###", "#.#", "###", "..#", "###"],
    ];

    private static readonly Vector4[] MedalColors =
    [
        new(1f, 0.8f, 0.15f, 1f), new(0.78f, 0.8f, 0.86f, 1f), new(0.85f, 0.52f, 0.25f, 1f),
    ];

    /// <summary>The medal of position index <paramref name="p"/> (0 = first): gold, silver, bronze, then blue, with the place number.</summary>
    public static Sprite RankIcon(int p)
    {
        var fill = p < MedalColors.Length ? MedalColors[p] : new Vector4(0.3f, 0.45f, 0.75f, 1f);
        var rim = Vector4.Lerp(fill, new Vector4(0, 0, 0, 1), 0.35f);
        string number = (p + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var tex = Texture2D.Generate("Rank" + (p + 1), 64, 64, (u, v) =>
        {
            float dx = u - 0.5f, dy = v - 0.5f, r = MathF.Sqrt(dx * dx + dy * dy);
            if (r > 0.49f) return Vector4.Zero;
            if (r > 0.42f) return rim;
            return Lit(number, u, v, 0.26f, 0.24f, 0.48f, 0.52f) ? new Vector4(1, 1, 1, 1) : fill;
        });
        return new Sprite(tex);
    }

    // whether (u, v) falls on a lit cell of the number drawn in the box (x, y, w, h)
    private static bool Lit(string number, float u, float v, float x, float y, float w, float h)
    {
        if (u < x || u >= x + w || v < y || v >= y + h) return false;
        int n = number.Length;
        float cellW = w / (n * 4 - 1), cellH = h / 5;
        int col = (int)((u - x) / cellW), row = (int)((v - y) / cellH);
        int digit = col / 4, inDigit = col % 4;
        if (digit >= n || inDigit == 3 || row > 4) return false;
        return Digits[number[digit] - '0'][row][inDigit] == '#';
    }

    /// <summary>A white triangle pointing down (tint it).</summary>
    public static Sprite DownArrow { get; } = new(Texture2D.Generate("DownArrow", 32, 32, (u, v) =>
        MathF.Abs(u - 0.5f) < 0.5f * (1f - v) ? new Vector4(1, 1, 1, 1) : Vector4.Zero));

    public static Sprite Coin { get; } = new(Texture2D.Generate("Coin", 48, 48, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 0.48f) return Vector4.Zero;
        if (r > 0.4f) return new Vector4(0.85f, 0.6f, 0.05f, 1f);
        bool mark = MathF.Abs(dx) < 0.07f && MathF.Abs(dy) < 0.22f;
        return mark ? new Vector4(1f, 0.95f, 0.6f, 1f) : new Vector4(1f, 0.8f, 0.15f, 1f);
    }));

    /// <summary>A burst-shaped badge (white, tinted by the image colour) behind the countdown words.</summary>
    public static Sprite Burst { get; } = new(Texture2D.Generate("Burst", 128, 128, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        float a = MathF.Atan2(dy, dx);
        float edge = 0.42f + 0.05f * MathF.Cos(a * 12);
        if (r > edge) return Vector4.Zero;
        return r > edge - 0.04f ? new Vector4(0.75f, 0.75f, 0.75f, 1f) : Vector4.One;
    }));
}
