using System.Numerics;
using System.Runtime.CompilerServices;
using Orvanta.Engine;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.UI;

namespace Orvanta;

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

    /// <summary>A 64×64 icon of the item; locked icons are greyed and darker.</summary>
    public static Sprite Icon(Equipment item, bool locked)
    {
        var main = new Vector4(item.Color, 1f);
        var accent = new Vector4(item.Accent, 1f);
        bool head = item.MeshName.StartsWith("head", StringComparison.Ordinal);
        bool body = item.MeshName.StartsWith("body", StringComparison.Ordinal);
        var tex = Texture2D.Generate(item.EquipName + (locked ? " locked" : ""), 64, 64, (u, v) =>
        {
            var c = IconPixel(head, body, item.Style, item.Size, main, accent, u, v);
            if (!locked || c.W == 0) return c;
            // dimmed and mostly grey, but with enough colour left to tell the locked items apart
            float grey = (c.X * 0.3f + c.Y * 0.59f + c.Z * 0.11f) * 0.6f;
            return Vector4.Lerp(new Vector4(grey, grey, grey, c.W), c * 0.6f, 0.45f) with { W = c.W };
        });
        return new Sprite(tex, name: tex.Name);
    }

    private static Vector4 IconPixel(bool head, bool body, string style, float size, Vector4 main, Vector4 accent, float u, float v)
    {
        var bg = new Vector4(0.12f, 0.14f, 0.24f, 1f);
        float dx = u - 0.5f, dy = v - 0.55f;
        if (head)
        {
            // the face, with a band of the accent colour on top (hair, hat, helmet) and two eyes
            float r = MathF.Sqrt(dx * dx + dy * dy);
            bool eye = MathF.Abs(MathF.Abs(dx) - 0.11f) < 0.035f && MathF.Abs(dy - 0.02f) < 0.05f;
            bool ear = style is "cat" or "bunny" or "horns"
                && MathF.Abs(MathF.Abs(dx) - 0.22f) < 0.07f && v < 0.3f && v > (style == "bunny" ? 0.02f : 0.12f);
            if (ear) return style == "horns" ? new Vector4(0.96f, 0.93f, 0.84f, 1f) : main;
            if (r < 0.32f)
            {
                if (eye) return new Vector4(0.08f, 0.08f, 0.1f, 1f);
                return dy < -0.14f && style != "cat" && style != "bunny" ? accent : main;
            }
            if (r < 0.35f) return new Vector4(0.05f, 0.05f, 0.08f, 1f);
            return bg;
        }
        if (body)
        {
            bool torso = MathF.Abs(dx) < 0.26f && MathF.Abs(dy) < 0.3f;
            bool trim = style switch
            {
                "stripes" => ((int)(v * 10) & 1) == 0,
                "belt" => MathF.Abs(dy - 0.15f) < 0.04f,
                "vest" => MathF.Abs(dx) > 0.12f,
                "star" => MathF.Abs(dx) + MathF.Abs(dy) < 0.12f,
                _ => dy < -0.24f,
            };
            if (torso) return trim ? accent : main;
            return bg;
        }
        if (style.Length == 0)
        {
            // trails: a diagonal sweep from the main colour to the accent, as wide as the ribbon
            float d = MathF.Abs(u - v);
            if (d < 0.08f + 0.2f * Math.Clamp(size, 0f, 1f)) return Vector4.Lerp(main, accent, u);
            return bg;
        }
        // animations: a burst of rays whose count comes from the style, in the item's colours
        float ax = u - 0.5f, ay = v - 0.5f, rr = MathF.Sqrt(ax * ax + ay * ay);
        int rays = 3 + (style.Aggregate(0, (h, ch) => h * 31 + ch) & 0x7fffffff) % 5;
        float angle = MathF.Atan2(ay, ax) * rays;
        if (rr < 0.12f) return accent;
        if (rr < 0.44f && MathF.Cos(angle) > 0.55f - 0.3f * Math.Clamp(size - 0.8f, 0f, 1f)) return Vector4.Lerp(main, accent, rr / 0.44f);
        return bg;
    }
}
