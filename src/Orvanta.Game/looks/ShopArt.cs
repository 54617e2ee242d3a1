/*
 * Draws shop pictures as procedural textures: each one passes a function to `Texture2D.Generate`
 * that maps a point (u, v) to a colour, with v growing downwards and shapes sized as fractions of
 * the image. Fixed pictures are static properties built once by the type initialiser, so an
 * exception in any of them makes the whole class unusable. `PowerUp` draws on demand and keeps one
 * sprite per kind, while `GoldPile` builds a new sprite on each call. `Product` picks among the
 * fixed pictures, testing advert removal first, then power-ups, and otherwise giving the diamond.
 */
using System.Numerics;
using Orvanta.Engine.UI;

namespace Orvanta;

/// <summary>Pictures of the shops drawn by our own code: power-up badges, diamonds, gold piles, energy, gifts, the advert mark.</summary>
public static class ShopArt
{
    /// <summary>
    /// Finished badges by exact, case-sensitive kind; read and written only while locked on this
    /// dictionary.
    /// </summary>
    private static readonly Dictionary<string, Sprite> powerUps = new(StringComparer.Ordinal);

    private static Vector4 C(float r, float g, float b) => new(r, g, b, 1f);

    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>A round badge for a power-up kind: a star (Perfect), a shield, a halo ring, twin coins.</summary>
    public static Sprite PowerUp(string kind)
    {
        // The lock is held through drawing as well as lookup, so two threads asking for the same
        // new kind cannot both generate it.
        lock (powerUps)
        {
            if (powerUps.TryGetValue(kind, out var s)) return s;
            // An unknown kind is not an error: it gets the green coin badge, cached under its own
            // name.
            var (fill, mark) = kind switch
            {
                PowerUpCatalogue.Perfect => (C(0.55f, 0.3f, 0.9f), C(1f, 0.9f, 0.3f)),
                PowerUpCatalogue.Shield => (C(0.15f, 0.5f, 0.85f), C(0.85f, 0.95f, 1f)),
                PowerUpCatalogue.Halo => (C(0.95f, 0.55f, 0.2f), C(1f, 0.97f, 0.7f)),
                _ => (C(0.2f, 0.65f, 0.35f), C(1f, 0.82f, 0.2f)),
            };
            var rim = Vector4.Lerp(fill, C(0, 0, 0), 0.4f);
            var tex = Texture2D.Generate("PowerUp" + kind, 96, 96, (u, v) =>
            {
                float dx = u - 0.5f, dy = v - 0.5f, r = Len(dx, dy);
                if (r > 0.49f) return Vector4.Zero;
                if (r > 0.43f) return rim;
                // Distances run from the centre. The shield keeps a half-width of 0.22 down to dy
                // = 0.05, then narrows to a point at 0.27; at dy = 0.16 it is 0.11.
                bool on = kind switch
                {
                    PowerUpCatalogue.Perfect => Star(dx, dy, 0.3f),
                    PowerUpCatalogue.Shield => MathF.Abs(dx) < 0.22f * (dy < 0.05f ? 1f : 1f - (dy - 0.05f) / 0.22f) && dy > -0.25f && dy < 0.27f,
                    PowerUpCatalogue.Halo => MathF.Abs(Len(dx / 1.6f, (dy + 0.02f) * 1.3f) - 0.16f) < 0.04f || (MathF.Abs(dx) < 0.035f && MathF.Abs(dy + 0.02f) > 0.12f && MathF.Abs(dy + 0.02f) < 0.3f),
                    _ => Len(dx + 0.08f, dy + 0.05f) < 0.18f || Len(dx - 0.1f, dy - 0.07f) < 0.18f,
                };
                return on ? mark : fill;
            });
            return powerUps[kind] = new Sprite(tex);
        }
    }

    private static bool Star(float x, float y, float r)
    {
        float a = MathF.Atan2(y, x) + MathF.PI / 2, d = Len(x, y);
        // Folds the angle into one of five 72° sectors, from -36° to 36°; the second modulo is
        // needed because `%` keeps the sign of a negative angle. k is 1 at the sector edges and
        // cos 36° in the middle, so the outline runs from r at the tips to 0.45r in the notches.
        // Straight up gives a = 0, hence a tip.
        float k = MathF.Cos(MathF.PI / 5) / MathF.Cos(((a % (2 * MathF.PI / 5)) + 2 * MathF.PI / 5) % (2 * MathF.PI / 5) - MathF.PI / 5);
        return d < r * (0.45f + 0.55f * (k - MathF.Cos(MathF.PI / 5)) / (1 - MathF.Cos(MathF.PI / 5)));
    }

    public static Sprite Diamond { get; } = new(Texture2D.Generate("Diamond", 64, 64, (u, v) =>
    {
        float dx = MathF.Abs(u - 0.5f);
        if (v < 0.18f || v > 0.86f) return Vector4.Zero;
        if (v < 0.38f) return dx < 0.24f + (v - 0.18f) * 1.1f ? (dx < 0.1f ? C(0.75f, 0.97f, 1f) : C(0.4f, 0.85f, 1f)) : Vector4.Zero;
        // Starts at 0.46, the half-width the upper part reaches at v = 0.38 (0.24 + 0.2 × 1.1), so
        // the two halves meet without a step; it shrinks to 0 at v = 0.86.
        float w = 0.46f * (0.86f - v) / 0.48f;
        return dx < w ? (dx < w * 0.35f ? C(0.3f, 0.7f, 0.95f) : C(0.15f, 0.55f, 0.9f)) : Vector4.Zero;
    }));

    public static Sprite Energy { get; } = new(Texture2D.Generate("Energy", 64, 64, (u, v) =>
    {
        // a bolt: two slanted bars meeting in the middle
        bool top = v > 0.08f && v < 0.55f && MathF.Abs(u - (0.62f - (v - 0.08f) * 0.6f)) < 0.12f;
        bool bottom = v > 0.45f && v < 0.94f && MathF.Abs(u - (0.6f - (v - 0.45f) * 0.6f)) < 0.12f;
        // At v = 0.45 the slanted bars are centred about 0.2 apart (0.4 and 0.6); this crosspiece
        // joins them.
        bool bar = v > 0.45f && v < 0.56f && u > 0.3f && u < 0.72f;
        return top || bottom || bar ? C(1f, 0.85f, 0.2f) : Vector4.Zero;
    }));

    /// <summary>A pile of gold coins, larger with <paramref name="size"/> (0 … 2).</summary>
    public static Sprite GoldPile(int size) => new(Texture2D.Generate("GoldPile" + size, 96, 96, (u, v) =>
    {
        // Sizes 0, 1 and 2 give 1, 3 and 5 coins; values outside that range are clamped.
        int coins = 1 + Math.Clamp(size, 0, 2) * 2;
        // The first coin hit decides the colour, so counting down puts higher-numbered coins in
        // front.
        for (int i = coins - 1; i >= 0; i--)
        {
            // Three coins per row, with odd ones raised by 0.08; a lone coin has its sideways
            // offset zeroed to stay centred.
            float cx = 0.5f + (i % 3 - 1) * 0.22f * (coins > 1 ? 1 : 0), cy = 0.62f - (i / 3) * 0.2f - (i % 2) * 0.08f;
            float dx = u - cx, dy = (v - cy) * 1.6f, r = Len(dx, dy);
            if (r < 0.2f) return r > 0.16f ? C(0.8f, 0.55f, 0.05f) : C(1f, 0.8f, 0.15f);
        }
        return Vector4.Zero;
    }));

    public static Sprite Gift { get; } = new(Texture2D.Generate("Gift", 128, 128, (u, v) =>
    {
        bool box = u > 0.14f && u < 0.86f && v > 0.38f && v < 0.92f;
        bool lid = u > 0.08f && u < 0.92f && v > 0.26f && v < 0.4f;
        bool ribbon = MathF.Abs(u - 0.5f) < 0.07f && v > 0.26f && v < 0.92f;
        bool bow = (Len(u - 0.38f, v - 0.18f) < 0.09f || Len(u - 0.62f, v - 0.18f) < 0.09f) && v < 0.27f;
        // Test order is the layering: ribbon over lid, lid over box where they overlap.
        if (ribbon || bow) return C(1f, 0.85f, 0.25f);
        if (lid) return C(0.95f, 0.3f, 0.45f);
        if (box) return C(0.85f, 0.2f, 0.35f);
        return Vector4.Zero;
    }));

    /// <summary>A "play" triangle in a circle: the mark of an offer paid by watching an advert.</summary>
    public static Sprite AdvertMark { get; } = new(Texture2D.Generate("AdvertMark", 64, 64, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f, r = Len(dx, dy);
        if (r > 0.48f) return Vector4.Zero;
        // Half-height falls from 0.255 at the left edge to 0 at u = 0.7, so the triangle points
        // right.
        bool play = u > 0.36f && u < 0.7f && MathF.Abs(dy) < (0.7f - u) * 0.75f;
        return play ? Vector4.One : C(0.9f, 0.3f, 0.35f);
    }));

    /// <summary>The grey face of an offer that can no longer be bought.</summary>
    public static Sprite Owned { get; } = new(Texture2D.Generate("Owned", 8, 8, (_, _) => new Vector4(0.38f, 0.4f, 0.48f, 1f)));

    /// <summary>The badge of a store product: diamonds for packs, a crossed-out advert for the removal, a gift for bundles.</summary>
    public static Sprite Product(bool removeAds, int diamonds, int powerUps) =>
        removeAds ? AdvertMark : powerUps > 0 ? Gift : Diamond;
}
