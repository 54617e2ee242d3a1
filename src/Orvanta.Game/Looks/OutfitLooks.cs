using System.Numerics;
using System.Runtime.CompilerServices;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.UI;
using Orvanta.Game.Economy;
using Orvanta.Game.Screens;

namespace Orvanta.Game.Looks;

/// <summary>The looks of outfit items that are not model parts: icons, trail templates and animation holders.</summary>
public static class OutfitLooks
{
    private sealed class Made
    {
        public Prefab? Trail;
        public AnimationClip? Clip;
    }

    // per item, made on first use (items are per-world assets, so this never crosses worlds)
    private static readonly ConditionalWeakTable<Equipment, Made> made = [];

    /// <summary>The trail item's template: a ribbon in the item's colours, fading to its accent.</summary>
    public static Prefab TrailTemplate(Equipment item)
    {
        var m = made.GetOrCreateValue(item);
        return m.Trail ??= new Prefab(item.EquipName, go =>
        {
            var t = go.AddComponent<Trail>();
            t.Time = 0.45f;
            t.StartWidth = item.Size;
            t.EndWidth = 0.02f;
            t.StartColor = new Vector4(item.Color, 0.85f);
            t.EndColor = new Vector4(item.Accent, 0f);
            t.MinVertexDistance = 0.15f;
        });
    }

    /// <summary>The clip a run or victory item plays, made once per item.</summary>
    public static AnimationClip ClipOf(Equipment item, string state)
    {
        var m = made.GetOrCreateValue(item);
        return m.Clip ??= state == "victory" ? RacerClips.Victory(item.Style, item.Size) : RacerClips.Run(item.Style, item.Size);
    }

    /// <summary>The icon of the item, drawn smooth like the rest of the menus; locked icons are greyed and darker.</summary>
    public static Sprite Icon(Equipment item, bool locked)
    {
        var main = new Vector4(item.Color, 1f);
        var accent = new Vector4(item.Accent, 1f);
        bool head = item.MeshName.StartsWith("head", StringComparison.Ordinal);
        bool body = item.MeshName.StartsWith("body", StringComparison.Ordinal);
        return UiKitIcons.Draw(item.EquipName + (locked ? " locked" : ""), IconSize, p =>
        {
            var c = head ? Portrait(Ground(p), item.Style, main, accent, p, shoulders: true)
                : body ? Shirt(Ground(p), item.Style, main, accent, p)
                : item.Style.Length == 0 ? Ribbon(item.Size, main, accent, p)
                : Burst(item.Style, item.Size, main, accent, p);
            if (!locked || c.W == 0) return c;
            // dimmed and mostly grey, but with enough colour left to tell the locked items apart
            float grey = (c.X * 0.3f + c.Y * 0.59f + c.Z * 0.11f) * 0.6f;
            return Vector4.Lerp(new Vector4(grey, grey, grey, c.W), c * 0.6f, 0.45f) with { W = c.W };
        });
    }

    private static readonly Dictionary<(Equipment, Equipment), Sprite> figures = [];

    /// <summary>
    /// A racer's portrait in a head and a body item, the head over the shirt, on a clear ground (for cards
    /// that show a whole racer); made once per pair.
    /// </summary>
    public static Sprite Figure(Equipment head, Equipment body)
    {
        lock (figures)
        {
            if (figures.TryGetValue((head, body), out var s)) return s;
            var skin = new Vector4(head.Color, 1f);
            var hat = new Vector4(head.Accent, 1f);
            var shirt = new Vector4(body.Color, 1f);
            var trim = new Vector4(body.Accent, 1f);
            return figures[(head, body)] = UiKitIcons.Draw(head.EquipName + " " + body.EquipName, IconSize, p =>
            {
                var c = Shirt(Vector4.Zero, body.Style, shirt, trim, (p - new Vector2(0, 0.46f)) / 0.6f);
                return Portrait(c, head.Style, skin, hat, (p - new Vector2(0, -0.36f)) / 0.66f, shoulders: false);
            });
        }
    }

    /// <summary>Pixels of an outfit icon's side (the menus show them up to about this size at full HD).</summary>
    public const int IconSize = 128;

    private static readonly Vector4 IconGround = new(0.12f, 0.14f, 0.24f, 1f);
    private static readonly Vector4 Ink = new(0.08f, 0.08f, 0.12f, 1f);
    private static readonly Vector4 IvoryColor = new(0.96f, 0.93f, 0.84f, 1f);
    private static readonly Vector4 RedColor = new(0.85f, 0.12f, 0.15f, 1f);
    private static readonly Vector4 GoldColor = new(1f, 0.8f, 0.15f, 1f);

    private static Vector4 Shade(Vector4 c, float k) => Vector4.Lerp(c, new Vector4(0, 0, 0, c.W), k) with { W = c.W };

    private static Vector4 Light(Vector4 c, float k) => Vector4.Lerp(c, new Vector4(1, 1, 1, c.W), k) with { W = c.W };

    // the icon's rounded ground, as the frames it sits in
    private static Vector4 Ground(Vector2 p) => UiKitIcons.Over(Vector4.Zero, IconGround, UiKitIcons.Box(p, Vector2.Zero, new Vector2(0.97f), 0.24f));

    /// <summary>
    /// A racer's face and shoulders wearing a head item: the face in the item's colour and its hair, hat,
    /// ears or horns in the accent colour, as the part is built on the racer.
    /// </summary>
    private static Vector4 Portrait(Vector4 c, string style, Vector4 skin, Vector4 accent, Vector2 p, bool shoulders)
    {
        if (shoulders)
        {
            var shirt = new Vector4(0.3f, 0.36f, 0.56f, 1f);
            float body = MathF.Max(UiKitIcons.Ellipse(p, new Vector2(0, 1.05f), new Vector2(0.72f, 0.5f)), p.Y - 0.95f);
            c = UiKitIcons.Over(c, UiKitIcons.Outline, body - 0.05f);
            c = UiKitIcons.Over(c, shirt, body);
            c = UiKitIcons.Over(c, Light(shirt, 0.15f), MathF.Max(body + 0.06f, p.X + 0.1f));
        }
        var at = new Vector2(0, 0.05f);
        const float r = 0.46f;
        float face = UiKitIcons.Circle(p, at, r);
        // behind the face: ears and horns
        switch (style)
        {
            case "cat":
                foreach (float side in new[] { -1f, 1f })
                {
                    ReadOnlySpan<Vector2> ear = [new(side * 0.14f, -0.28f), new(side * 0.46f, -0.62f), new(side * 0.44f, -0.12f)];
                    ReadOnlySpan<Vector2> inner = [new(side * 0.22f, -0.26f), new(side * 0.42f, -0.48f), new(side * 0.4f, -0.2f)];
                    c = UiKitIcons.Over(c, UiKitIcons.Outline, UiKitIcons.Polygon(p, ear) - 0.05f);
                    c = UiKitIcons.Over(c, skin, UiKitIcons.Polygon(p, ear));
                    c = UiKitIcons.Over(c, accent, UiKitIcons.Polygon(p, inner));
                }
                break;
            case "bunny":
                foreach (float side in new[] { -1f, 1f })
                {
                    float ear = UiKitIcons.Ellipse(p, new Vector2(side * 0.2f, -0.62f), new Vector2(0.13f, 0.36f));
                    c = UiKitIcons.Over(c, UiKitIcons.Outline, ear - 0.05f);
                    c = UiKitIcons.Over(c, skin, ear);
                    c = UiKitIcons.Over(c, Light(accent, 0.3f), UiKitIcons.Ellipse(p, new Vector2(side * 0.2f, -0.6f), new Vector2(0.06f, 0.26f)));
                }
                break;
            case "horns":
                foreach (float side in new[] { -1f, 1f })
                {
                    ReadOnlySpan<Vector2> horn = [new(side * 0.3f, -0.22f), new(side * 0.72f, -0.7f), new(side * 0.46f, -0.08f)];
                    c = UiKitIcons.Over(c, UiKitIcons.Outline, UiKitIcons.Polygon(p, horn) - 0.05f);
                    c = UiKitIcons.Over(c, IvoryColor, UiKitIcons.Polygon(p, horn));
                }
                break;
        }
        c = UiKitIcons.Over(c, UiKitIcons.Outline, face - 0.05f);
        c = UiKitIcons.Over(c, skin, face);
        // light from the upper left, shade toward the lower right
        c = UiKitIcons.Over(c, Shade(skin, 0.12f) with { W = 0.8f }, MathF.Max(face, -UiKitIcons.Circle(p, at + new Vector2(-0.08f, -0.08f), r)));
        // cheeks, eyes and a smile
        foreach (float side in new[] { -1f, 1f })
        {
            c = UiKitIcons.Over(c, new Vector4(1f, 0.45f, 0.45f, 0.3f), UiKitIcons.Circle(p, at + new Vector2(side * 0.27f, 0.14f), 0.08f));
            c = UiKitIcons.Over(c, Ink, UiKitIcons.Ellipse(p, at + new Vector2(side * 0.16f, 0f), new Vector2(0.055f, 0.08f)));
            c = UiKitIcons.Over(c, new Vector4(1, 1, 1, 0.9f), UiKitIcons.Circle(p, at + new Vector2(side * 0.16f - 0.015f, -0.03f), 0.02f));
        }
        float smile = MathF.Max(MathF.Abs(UiKitIcons.Circle(p, at + new Vector2(0, 0.06f), 0.14f)) - 0.022f, -(p.Y - at.Y - 0.13f));
        c = UiKitIcons.Over(c, Shade(skin, 0.6f), smile);
        // over the face: hair and hats
        switch (style)
        {
            case "cap":
            {
                float crown = MathF.Max(UiKitIcons.Circle(p, at + new Vector2(0, 0.02f), r + 0.03f), p.Y - (at.Y - 0.16f));
                float brim = UiKitIcons.Ellipse(p, at + new Vector2(0.12f, -0.17f), new Vector2(0.42f, 0.08f));
                c = Layer(c, accent, MathF.Min(crown, brim));
                c = UiKitIcons.Over(c, Light(accent, 0.3f), UiKitIcons.Circle(p, at + new Vector2(0, -r - 0.01f), 0.05f));
                break;
            }
            case "cat":
                c = UiKitIcons.Over(c, UiKitIcons.Outline, UiKitIcons.Ellipse(p, at + new Vector2(0, 0.2f), new Vector2(0.2f, 0.12f)) - 0.03f);
                c = UiKitIcons.Over(c, accent, UiKitIcons.Ellipse(p, at + new Vector2(0, 0.2f), new Vector2(0.2f, 0.12f)));
                c = UiKitIcons.Over(c, Ink, UiKitIcons.Ellipse(p, at + new Vector2(0, 0.13f), new Vector2(0.06f, 0.04f)));
                break;
            case "bunny":
                c = UiKitIcons.Over(c, Ink, UiKitIcons.Circle(p, at + new Vector2(0, 0.1f), 0.045f) - 0.015f);
                c = UiKitIcons.Over(c, Light(accent, 0.2f), UiKitIcons.Circle(p, at + new Vector2(0, 0.1f), 0.045f));
                break;
            case "horns":
                c = Layer(c, accent, MathF.Max(UiKitIcons.Circle(p, at, r + 0.04f), p.Y - (at.Y - 0.12f)));
                break;
            case "tophat":
            {
                float brim = UiKitIcons.Ellipse(p, at + new Vector2(0, -0.38f), new Vector2(0.52f, 0.09f));
                float top = UiKitIcons.Box(p, at + new Vector2(0, -0.66f), new Vector2(0.3f, 0.28f), 0.05f);
                c = Layer(c, accent, MathF.Min(brim, top));
                c = UiKitIcons.Over(c, RedColor, UiKitIcons.Box(p, at + new Vector2(0, -0.47f), new Vector2(0.3f, 0.06f)));
                break;
            }
            case "crown":
            {
                ReadOnlySpan<Vector2> crown = [new(-0.36f, -0.32f), new(-0.42f, -0.72f), new(-0.2f, -0.52f), new(0f, -0.8f), new(0.2f, -0.52f), new(0.42f, -0.72f), new(0.36f, -0.32f)];
                c = Layer(c, accent, UiKitIcons.Polygon(p, crown));
                c = UiKitIcons.Over(c, RedColor, UiKitIcons.Circle(p, new Vector2(0, -0.42f), 0.07f));
                break;
            }
            case "antenna":
            {
                c = UiKitIcons.Over(c, Ink, UiKitIcons.Segment(p, at + new Vector2(0, -r), at + new Vector2(0, -0.74f)) - 0.035f);
                c = Layer(c, accent, UiKitIcons.Circle(p, at + new Vector2(0, -0.8f), 0.1f));
                float visor = UiKitIcons.Box(p, at + new Vector2(0, 0f), new Vector2(0.34f, 0.1f), 0.08f);
                c = Layer(c, accent with { W = 0.92f }, visor);
                break;
            }
            default: // round: a tuft of hair over the brow
            {
                // over the crown of the head down to a fringe on the brow
                float hair = MathF.Max(UiKitIcons.Circle(p, at + new Vector2(0, -0.02f), r + 0.03f),
                    p.Y - (at.Y - 0.13f) - 0.05f * MathF.Cos(p.X * 11f));
                c = Layer(c, accent, hair);
                break;
            }
        }
        return c;
    }

    // a part with its outline
    private static Vector4 Layer(Vector4 under, Vector4 color, float d) =>
        UiKitIcons.Over(UiKitIcons.Over(under, UiKitIcons.Outline, d - 0.05f), color, d);

    /// <summary>A body item: the shirt in its colour with its trim in the accent colour, as built on the racer.</summary>
    private static Vector4 Shirt(Vector4 c, string style, Vector4 main, Vector4 accent, Vector2 p)
    {
        ReadOnlySpan<Vector2> outline = [new(-0.3f, -0.72f), new(-0.78f, -0.45f), new(-0.66f, 0.05f), new(-0.46f, -0.05f), new(-0.44f, 0.78f), new(0.44f, 0.78f), new(0.46f, -0.05f), new(0.66f, 0.05f), new(0.78f, -0.45f), new(0.3f, -0.72f)];
        float shirt = MathF.Max(UiKitIcons.Polygon(p, outline) - 0.05f, -UiKitIcons.Circle(p, new Vector2(0, -0.78f), 0.2f));
        if (style == "cape")
        {
            ReadOnlySpan<Vector2> cape = [new(-0.42f, -0.62f), new(0.42f, -0.62f), new(0.7f, 0.86f), new(-0.7f, 0.86f)];
            c = Layer(c, Shade(accent, 0.15f), UiKitIcons.Polygon(p, cape) - 0.03f);
        }
        c = UiKitIcons.Over(c, UiKitIcons.Outline, shirt - 0.05f);
        c = UiKitIcons.Over(c, main, shirt);
        float trim = style switch
        {
            "stripes" => MathF.Abs((p.Y + 0.05f) % 0.36f) is var m && p.Y > -0.5f ? MathF.Min(m, 0.36f - m) - 0.07f : 1f,
            "belt" => UiKitIcons.Box(p, new Vector2(0, 0.5f), new Vector2(0.5f, 0.09f)),
            "vest" => MathF.Min(UiKitIcons.Box(p, new Vector2(-0.28f, 0.22f), new Vector2(0.14f, 0.55f), 0.04f), UiKitIcons.Box(p, new Vector2(0.28f, 0.22f), new Vector2(0.14f, 0.55f), 0.04f)),
            "armor" => MathF.Min(UiKitIcons.Box(p, new Vector2(0, 0.15f), new Vector2(0.32f, 0.42f), 0.1f),
                MathF.Min(UiKitIcons.Circle(p, new Vector2(-0.58f, -0.42f), 0.2f), UiKitIcons.Circle(p, new Vector2(0.58f, -0.42f), 0.2f))),
            "scarf" => MathF.Min(UiKitIcons.Box(p, new Vector2(0, -0.55f), new Vector2(0.4f, 0.1f), 0.08f), UiKitIcons.Box(p, new Vector2(0.18f, -0.22f), new Vector2(0.08f, 0.3f), 0.05f)),
            "star" => UiKitIcons.Polygon(p, UiKitIcons.StarPoints(5, 0.32f, 0.14f, new Vector2(0, 0.05f))),
            "cape" => UiKitIcons.Circle(p, new Vector2(0, -0.2f), 0.14f),
            _ => MathF.Max(MathF.Abs(UiKitIcons.Circle(p, new Vector2(0, -0.78f), 0.25f)) - 0.06f, -(p.Y + 0.75f)),
        };
        var trimColor = style is "belt" or "cape" ? (style == "cape" ? GoldColor : accent) : accent;
        c = UiKitIcons.Over(c, trimColor, MathF.Max(trim, shirt));
        if (style == "belt") c = UiKitIcons.Over(c, GoldColor, UiKitIcons.Box(p, new Vector2(0, 0.5f), new Vector2(0.1f, 0.08f), 0.02f));
        // light from the upper left over the whole shirt
        return UiKitIcons.Over(c, new Vector4(1, 1, 1, 0.14f), MathF.Max(shirt, p.X + p.Y * 0.5f + 0.1f));
    }

    /// <summary>A trail: a ribbon sweeping up from the lower left, from the main colour to the accent, as wide as the trail.</summary>
    private static Vector4 Ribbon(float size, Vector4 main, Vector4 accent, Vector2 p)
    {
        var c = Ground(p);
        var centre = new Vector2(-1.15f, 1.15f);
        float width = 0.1f + 0.22f * Math.Clamp(size, 0f, 1f);
        float along = Math.Clamp((MathF.Atan2(centre.Y - p.Y, p.X - centre.X) - 0.15f) / 1.25f, 0f, 1f);
        float arc = MathF.Max(MathF.Abs(UiKitIcons.Circle(p, centre, 1.45f)) - width * (1 - 0.6f * along), MathF.Max(-p.X - 0.8f, p.Y - 0.8f));
        c = UiKitIcons.Over(c, Vector4.Lerp(main, accent, along) with { W = 1f - 0.5f * along }, arc);
        // sparkles at its end
        foreach (var (at, k) in new[] { (new Vector2(0.55f, -0.6f), 0.2f), (new Vector2(0.2f, -0.72f), 0.12f), (new Vector2(0.7f, -0.25f), 0.1f) })
            c = UiKitIcons.Over(c, Light(accent, 0.5f), UiKitIcons.Polygon(p, UiKitIcons.StarPoints(4, k, k * 0.35f, at)));
        return c;
    }

    /// <summary>A run or victory item: a burst of rays whose count comes from the style, in the item's colours.</summary>
    private static Vector4 Burst(string style, float size, Vector4 main, Vector4 accent, Vector2 p)
    {
        var c = Ground(p);
        int rays = 3 + (style.Aggregate(0, (h, ch) => h * 31 + ch) & 0x7fffffff) % 5;
        float inner = 0.28f + 0.12f * Math.Clamp(size - 0.8f, 0f, 1f);
        float star = UiKitIcons.Polygon(p, UiKitIcons.StarPoints(rays, 0.82f, inner, Vector2.Zero));
        c = UiKitIcons.Over(c, UiKitIcons.Outline, star - 0.05f);
        c = UiKitIcons.Over(c, Vector4.Lerp(accent, main, Math.Clamp(p.Length() / 0.8f, 0f, 1f)), star);
        c = UiKitIcons.Over(c, UiKitIcons.Outline, UiKitIcons.Circle(p, Vector2.Zero, 0.22f));
        return UiKitIcons.Over(c, Light(accent, 0.35f), UiKitIcons.Circle(p, Vector2.Zero, 0.17f));
    }
}
