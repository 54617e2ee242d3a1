using System.Numerics;
using Orvanta.Engine.UI;
using Orvanta.Game.Screens;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Looks;

/// <summary>Pictures of the shops drawn by our own code: power-up badges, diamonds, gold piles, energy, gifts, the advert mark.</summary>
public static class ShopArt
{
    private static readonly Dictionary<string, Sprite> powerUps = new(StringComparer.Ordinal);

    private static Vector4 C(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>A round badge for a power-up kind: a star (Perfect), a shield, a halo ring, twin coins.</summary>
    public static Sprite PowerUp(string kind)
    {
        lock (powerUps)
        {
            if (powerUps.TryGetValue(kind, out var s)) return s;
            var (fill, mark) = kind switch
            {
                PowerUpCatalogue.Perfect => (C(0.55f, 0.3f, 0.9f), C(1f, 0.9f, 0.3f)),
                PowerUpCatalogue.Shield => (C(0.15f, 0.5f, 0.85f), C(0.85f, 0.95f, 1f)),
                PowerUpCatalogue.Halo => (C(0.95f, 0.55f, 0.2f), C(1f, 0.97f, 0.7f)),
                _ => (C(0.2f, 0.65f, 0.35f), C(1f, 0.82f, 0.2f)),
            };
            var rim = Vector4.Lerp(fill, C(0, 0, 0), 0.4f);
            return powerUps[kind] = UiKitIcons.Draw("PowerUp" + kind, 96, p =>
            {
                var c = UiKitIcons.Over(Vector4.Zero, UiKitIcons.Outline, UiKitIcons.Circle(p, Vector2.Zero, 0.97f));
                c = UiKitIcons.Over(c, rim, UiKitIcons.Circle(p, Vector2.Zero, 0.9f));
                c = UiKitIcons.Over(c, fill, UiKitIcons.Circle(p, Vector2.Zero, 0.78f));
                c = UiKitIcons.Over(c, Vector4.Lerp(fill, C(1, 1, 1), 0.25f), MathF.Max(UiKitIcons.Circle(p, Vector2.Zero, 0.78f), p.X + p.Y + 0.3f));
                float on = kind switch
                {
                    PowerUpCatalogue.Perfect => UiKitIcons.Polygon(p, UiKitIcons.StarPoints(5, 0.6f, 0.26f, new Vector2(0, 0.04f))),
                    PowerUpCatalogue.Shield => UiKitIcons.Polygon(p, [new(-0.42f, -0.5f), new(0, -0.6f), new(0.42f, -0.5f), new(0.38f, 0.05f), new(0, 0.56f), new(-0.38f, 0.05f)]) - 0.04f,
                    PowerUpCatalogue.Halo => MathF.Min(MathF.Abs(UiKitIcons.Ellipse(p, new Vector2(0, -0.3f), new Vector2(0.44f, 0.16f))) - 0.07f,
                        UiKitIcons.Circle(p, new Vector2(0, 0.22f), 0.24f)),
                    _ => MathF.Min(UiKitIcons.Circle(p, new Vector2(-0.16f, -0.1f), 0.34f), UiKitIcons.Circle(p, new Vector2(0.2f, 0.14f), 0.34f)),
                };
                c = UiKitIcons.Over(c, UiKitIcons.Outline, on - 0.06f);
                c = UiKitIcons.Over(c, mark, on);
                if (kind is not (PowerUpCatalogue.Perfect or PowerUpCatalogue.Shield or PowerUpCatalogue.Halo))
                    // the twin coins' marks
                    c = UiKitIcons.Over(c, Vector4.Lerp(mark, C(0.6f, 0.4f, 0f), 0.5f), UiKitIcons.Box(p, new Vector2(0.2f, 0.14f), new Vector2(0.06f, 0.18f), 0.04f));
                return c;
            });
        }
    }

    /// <summary>The diamond of the shops: the kit's gem.</summary>
    public static Sprite Diamond => UiKitIcons.Diamond;

    /// <summary>The energy bolt of the shops: the kit's bolt.</summary>
    public static Sprite Energy => UiKitIcons.Energy;

    private static readonly Sprite?[] goldPiles = new Sprite?[3];

    /// <summary>A pile of gold coins, larger with <paramref name="size"/> (0 … 2).</summary>
    public static Sprite GoldPile(int size)
    {
        size = Math.Clamp(size, 0, 2);
        lock (goldPiles)
            return goldPiles[size] ??= UiKitIcons.Draw("GoldPile" + size, 128, p =>
            {
                int coins = 1 + size * 2;
                var c = Vector4.Zero;
                // back to front: the top of the pile first, the front coins over it
                for (int i = coins - 1; i >= 0; i--)
                {
                    float cx = (i % 3 - 1) * 0.42f * (coins > 1 ? 1 : 0), cy = 0.35f - (i / 3) * 0.42f - (i % 2) * 0.16f;
                    var at = new Vector2(cx, cy);
                    float coin = UiKitIcons.Ellipse(p, at, new Vector2(0.4f, 0.27f));
                    c = UiKitIcons.Over(c, UiKitIcons.Outline, coin - 0.05f);
                    c = UiKitIcons.Over(c, C(0.86f, 0.56f, 0.08f), coin);
                    c = UiKitIcons.Over(c, C(1f, 0.8f, 0.18f), UiKitIcons.Ellipse(p, at + new Vector2(0, -0.05f), new Vector2(0.33f, 0.2f)));
                    c = UiKitIcons.Over(c, C(0.9f, 0.62f, 0.1f), UiKitIcons.Ellipse(p, at + new Vector2(0, -0.05f), new Vector2(0.08f, 0.12f)));
                }
                return c;
            });
    }

    /// <summary>A wrapped gift: a box and its lid, a ribbon round both and a bow on top.</summary>
    public static Sprite Gift { get; } = UiKitIcons.Draw("Gift", 160, p =>
    {
        var box = new Vector2(0, 0.38f);
        float body = UiKitIcons.Box(p, box, new Vector2(0.68f, 0.5f), 0.08f);
        float lid = UiKitIcons.Box(p, new Vector2(0, -0.22f), new Vector2(0.8f, 0.16f), 0.07f);
        float bow = MathF.Min(UiKitIcons.Ellipse(p, new Vector2(-0.26f, -0.56f), new Vector2(0.26f, 0.18f)),
            UiKitIcons.Ellipse(p, new Vector2(0.26f, -0.56f), new Vector2(0.26f, 0.18f)));
        var ribbon = C(1f, 0.85f, 0.25f);
        var c = UiKitIcons.Over(Vector4.Zero, UiKitIcons.Outline, MathF.Min(MathF.Min(body, lid), bow) - 0.06f);
        c = UiKitIcons.Over(c, ribbon, bow);
        c = UiKitIcons.Over(c, C(0.85f, 0.62f, 0.12f), MathF.Min(UiKitIcons.Ellipse(p, new Vector2(-0.24f, -0.56f), new Vector2(0.1f, 0.07f)),
            UiKitIcons.Ellipse(p, new Vector2(0.24f, -0.56f), new Vector2(0.1f, 0.07f))));
        c = UiKitIcons.Over(c, C(0.8f, 0.18f, 0.33f), body);
        c = UiKitIcons.Over(c, C(0.92f, 0.3f, 0.45f), MathF.Max(body, p.X + 0.15f));
        c = UiKitIcons.Over(c, UiKitIcons.Outline with { W = 0.35f }, MathF.Max(body, p.Y - 0.02f));
        c = UiKitIcons.Over(c, C(0.95f, 0.32f, 0.47f), lid);
        c = UiKitIcons.Over(c, C(1f, 0.5f, 0.6f), MathF.Max(lid, p.Y + 0.26f));
        float band = MathF.Max(MathF.Abs(p.X) - 0.12f, MathF.Min(body, lid));
        c = UiKitIcons.Over(c, ribbon, band);
        c = UiKitIcons.Over(c, C(1f, 0.95f, 0.6f), MathF.Max(MathF.Abs(p.X + 0.03f) - 0.035f, MathF.Min(body, lid)));
        c = UiKitIcons.Over(c, UiKitIcons.Outline, UiKitIcons.Circle(p, new Vector2(0, -0.5f), 0.13f));
        return UiKitIcons.Over(c, ribbon, UiKitIcons.Circle(p, new Vector2(0, -0.5f), 0.09f));
    });

    /// <summary>A "play" triangle in a circle: the mark of an offer paid by watching an advert.</summary>
    public static Sprite AdvertMark { get; } = UiKitIcons.Draw("AdvertMark", 96, p =>
    {
        var c = UiKitIcons.Over(Vector4.Zero, UiKitIcons.Outline, UiKitIcons.Circle(p, Vector2.Zero, 0.97f));
        c = UiKitIcons.Over(c, C(0.9f, 0.3f, 0.35f), UiKitIcons.Circle(p, Vector2.Zero, 0.9f));
        c = UiKitIcons.Over(c, C(0.98f, 0.45f, 0.5f), MathF.Max(UiKitIcons.Circle(p, Vector2.Zero, 0.9f), p.X + p.Y + 0.4f));
        return UiKitIcons.Over(c, Vector4.One, UiKitIcons.Polygon(p, [new(-0.26f, -0.42f), new(0.46f, 0f), new(-0.26f, 0.42f)]) - 0.06f);
    });

    /// <summary>The grey face of an offer that can no longer be bought.</summary>
    public static Sprite Owned { get; } = new(Texture2D.Generate("Owned", 8, 8, (_, _) => new Vector4(0.38f, 0.4f, 0.48f, 1f)));

    /// <summary>The badge of a store product: diamonds for packs, a crossed-out advert for the removal, a gift for bundles.</summary>
    public static Sprite Product(bool removeAds, int diamonds, int powerUps) =>
        removeAds ? AdvertMark : powerUps > 0 ? Gift : Diamond;
}
