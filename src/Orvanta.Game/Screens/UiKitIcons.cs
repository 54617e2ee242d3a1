/*
 * Computes small pictures pixel by pixel and hands them out as sprites. Each icon's function takes
 * a point in the square, asks the shape helpers for signed distances, combines them (Min joins two
 * shapes, Max keeps their overlap, Max with a negated distance cuts one out, subtracting a number
 * grows a shape) and stacks the results back to front with Over, which turns distance into
 * coverage. The fixed icons are static properties, set once in textual order, so a colour they use
 * must be declared above them. Rank badges are the exception: they are drawn on request and kept
 * in a locked dictionary.
 */
using System.Numerics;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;

namespace Orvanta.Game.Screens;

/// <summary>
/// The menus' icons, drawn by our own code from distance fields so their edges stay smooth: the currencies,
/// energy, rating, rank badges, the hub's screens, locks and medals.
/// </summary>
public static class UiKitIcons
{
    /// <summary>
    /// Pixels per side of the fixed icons, medals and badges, and the scale Cover falls back on
    /// while drawSize is 0. One pixel is 2/96, about 0.021, in the square's units.
    /// </summary>
    private const int Size = 96;

    // ---- distance fields in a square of -1..1, y down; negative inside

    internal static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    internal static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0)
    {
        // The corner radius is taken out of the half size here and given back by the "- round"
        // below, so rounding never makes the box larger. With half 0.13 and round 0.1 the core is
        // 0.03 wide, and a point at x = 0.13 gives 0.1 - 0.1 = 0, right on the edge.
        var d = Vector2.Abs(p - c) - half + new Vector2(round);
        // The first term is the distance for points outside the core and the second, never above
        // zero, the depth for points inside it; one of the two is zero at a time.
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - round;
    }

    /// <summary>
    /// Takes the nearest edge for the size of the distance and counts edge crossings for its sign,
    /// so the points may run either way round and the outline may be concave, as the bolt and the
    /// star are. It needs at least one point, and neighbouring points must differ because each
    /// edge's squared length is a divisor.
    /// </summary>
    internal static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        // Distances stay squared until the return, so one square root serves all the edges.
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // The clamp keeps the nearest point on the edge itself; without it the edge would
            // count as an endless line and corners would come out wrong.
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // One end of the edge is tested with >= and the other with <, so a corner shared by
            // two edges is counted once and the sign does not flip twice there.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    internal static Vector2[] StarPoints(int points, float outer, float inner, Vector2 c)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            // Starts at -90 degrees, which is straight up as y runs down, and alternates outer and
            // inner corners. Five points give ten corners 36 degrees apart, the first at c + (0,
            // -outer).
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    /// <summary>How much of a pixel a shape covers, from its distance (anti-aliased over about a pixel).</summary>
    private static float Cover(float d) => Math.Clamp(0.5f - d * (drawSize > 0 ? drawSize : Size) / 2.2f, 0f, 1f);

    // the size of the picture being drawn, for the width of a pixel in the square's units
    [ThreadStatic] private static int drawSize;

    /// <summary>Distance to the segment from <paramref name="a"/> to <paramref name="b"/> (a stroke: take its half width off).</summary>
    internal static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The lower bound on the divisor covers a segment whose ends coincide: t becomes 0 and the
        // result is the distance to that point.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(Vector2.Dot(ab, ab), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>An ellipse's distance, near enough at its edge for anti-aliasing.</summary>
    internal static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        // Scales the ellipse to a unit circle, so both radii must be non-zero. The result is exact
        // on the edge but only a bound further out: with radii (1, 0.5) the point (2, 0) gives 0.5
        // where the true distance is 1. Don't rely on it for wide outlines.
        var q = (p - c) / radii;
        float k = q.Length();
        return (k - 1) * MathF.Min(radii.X, radii.Y);
    }

    /// <summary>
    /// A picture <paramref name="size"/> pixels square drawn from distance fields in a square of −1…1 (y down),
    /// with the kit's anti-aliased edges.
    /// </summary>
    internal static Sprite Draw(string name, int size, Func<Vector2, Vector4> pixel)
    {
        // Cover reads drawSize to know how wide a pixel is. The earlier value is put back even
        // when drawing throws, so a draw nested in another on the same thread leaves the outer
        // one's edge width as it was.
        int before = drawSize;
        drawSize = size;
        try { return new Sprite(Texture2D.Generate(name, size, size, (u, v) => pixel(new Vector2(u * 2 - 1, v * 2 - 1))), name: name); }
        finally { drawSize = before; }
    }

    /// <summary>Lays <paramref name="top"/> over <paramref name="under"/> where a shape covers <paramref name="d"/>.</summary>
    internal static Vector4 Over(Vector4 under, Vector4 top, float d)
    {
        float a = Cover(d) * top.W;
        if (a <= 0) return under;
        float outA = a + under.W * (1 - a);
        if (outA <= 0) return Vector4.Zero;
        // Colours are stored without their alpha multiplied in, so they are weighted by alpha here
        // and divided by the total again. White at half coverage over nothing gives (1 * 0.5) /
        // 0.5 = 1 with alpha 0.5: the edge fades but does not darken.
        var rgb = (new Vector3(top.X, top.Y, top.Z) * a + new Vector3(under.X, under.Y, under.Z) * under.W * (1 - a)) / outA;
        return new Vector4(rgb, outA);
    }

    private static Sprite Draw(string name, Func<Vector2, Vector4> pixel) =>
        new(Texture2D.Generate(name, Size, Size, (u, v) => pixel(new Vector2(u * 2 - 1, v * 2 - 1))), name: name);

    /// <summary>
    /// Has to stay above the icons: static initialisers run from top to bottom, and a picture
    /// computed before this was set would get a fully transparent outline.
    /// </summary>
    internal static readonly Vector4 Outline = new(0.1f, 0.08f, 0.14f, 0.9f);

    public static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1);

    // ---- currencies and counters

    public static Sprite Gold { get; } = Draw("IconGold", p =>
    {
        var c = Over(Vector4.Zero, Outline, Circle(p, Vector2.Zero, 0.92f));
        c = Over(c, Rgb(0.86f, 0.56f, 0.08f), Circle(p, Vector2.Zero, 0.84f));
        // Smaller than the rim and moved up and left, which leaves the rim thin there (about 0.08)
        // and thick at the lower right (about 0.2), like a shadow.
        c = Over(c, Rgb(1f, 0.78f, 0.18f), Circle(p, new Vector2(-0.04f, -0.04f), 0.7f));
        c = Over(c, Rgb(0.9f, 0.62f, 0.1f), Box(p, new Vector2(0, 0), new Vector2(0.13f, 0.4f), 0.1f));
        return Over(c, new Vector4(1, 1, 0.85f, 0.8f), Circle(p, new Vector2(-0.35f, -0.35f), 0.12f));
    });

    public static Sprite Diamond { get; } = Draw("IconDiamond", p =>
    {
        ReadOnlySpan<Vector2> gem = [new(-0.85f, -0.3f), new(-0.45f, -0.75f), new(0.45f, -0.75f), new(0.85f, -0.3f), new(0, 0.88f)];
        ReadOnlySpan<Vector2> table = [new(-0.85f, -0.3f), new(-0.45f, -0.75f), new(0.45f, -0.75f), new(0.85f, -0.3f)];
        ReadOnlySpan<Vector2> left = [new(-0.85f, -0.3f), new(-0.25f, -0.3f), new(0, 0.88f)];
        // Subtracting 0.08 grows the gem by that much on all sides; the gem drawn over it
        // afterwards leaves only the border showing.
        float outline = Polygon(p, gem) - 0.08f;
        var c = Over(Vector4.Zero, Outline, outline);
        c = Over(c, Rgb(0.2f, 0.62f, 0.95f), Polygon(p, gem));
        c = Over(c, Rgb(0.55f, 0.88f, 1f), Polygon(p, table));
        c = Over(c, Rgb(0.12f, 0.45f, 0.85f), Polygon(p, left));
        return Over(c, new Vector4(1, 1, 1, 0.85f), Circle(p, new Vector2(-0.3f, -0.52f), 0.1f));
    });

    public static Sprite Energy { get; } = Draw("IconEnergy", p =>
    {
        ReadOnlySpan<Vector2> bolt = [new(0.2f, -0.92f), new(-0.6f, 0.12f), new(-0.05f, 0.12f), new(-0.25f, 0.92f), new(0.62f, -0.2f), new(0.06f, -0.2f)];
        var c = Over(Vector4.Zero, Outline, Polygon(p, bolt) - 0.09f);
        c = Over(c, Rgb(1f, 0.72f, 0.1f), Polygon(p, bolt));
        // Adding 0.12 shrinks the bolt, and Max with the slanted half-plane keeps just its left
        // part as a highlight.
        return Over(c, Rgb(1f, 0.93f, 0.45f), MathF.Max(Polygon(p, bolt) + 0.12f, p.X + p.Y * 0.2f));
    });

    public static Sprite Star { get; } = Draw("IconStar", p =>
    {
        var s = StarPoints(5, 0.95f, 0.42f, new Vector2(0, 0.06f));
        var c = Over(Vector4.Zero, Outline, Polygon(p, s) - 0.08f);
        c = Over(c, Rgb(1f, 0.75f, 0.12f), Polygon(p, s));
        return Over(c, Rgb(1f, 0.92f, 0.4f), MathF.Max(Polygon(p, s) + 0.14f, p.X * 0.6f + p.Y));
    });

    // ---- the hub's screens (white, tinted by the image colour)

    private static readonly Vector4 White = Vector4.One;

    public static Sprite Home { get; } = Draw("IconHome", p =>
    {
        ReadOnlySpan<Vector2> roof = [new(0, -0.9f), new(0.92f, -0.05f), new(-0.92f, -0.05f)];
        float house = MathF.Min(Polygon(p, roof), Box(p, new Vector2(0, 0.38f), new Vector2(0.6f, 0.5f), 0.06f));
        float door = Box(p, new Vector2(0, 0.55f), new Vector2(0.18f, 0.34f), 0.05f);
        // Min joined roof and walls above; Max with the negated door cuts a transparent opening.
        return Over(Vector4.Zero, White, MathF.Max(house, -door));
    });

    public static Sprite Practice { get; } = Draw("IconPractice", p =>
    {
        float pole = Box(p, new Vector2(-0.62f, 0.02f), new Vector2(0.08f, 0.9f), 0.05f);
        ReadOnlySpan<Vector2> flag = [new(-0.55f, -0.88f), new(0.85f, -0.88f), new(0.5f, -0.45f), new(0.85f, -0.05f), new(-0.55f, -0.05f)];
        var c = Over(Vector4.Zero, White, MathF.Min(pole, Polygon(p, flag)));
        // a chequered stripe on the flag
        bool check = ((int)MathF.Floor((p.X + 2) * 5) + (int)MathF.Floor((p.Y + 2) * 5)) % 2 == 0;
        // The icon is white for tinting, so the chequer can only show through alpha: its squares
        // drop to 55 percent of what was there. The 0.05 margin keeps a solid border round the
        // flag.
        return check && Polygon(p, flag) < -0.05f ? Over(c, new Vector4(1, 1, 1, 0.45f), Polygon(p, flag) + 0.05f) with { W = c.W * 0.55f } : c;
    });

    public static Sprite Trophy { get; } = Draw("IconTrophy", p =>
    {
        // Max with p.Y - 0.1 cuts the circle off below y = 0.1, leaving a bowl.
        float cup = MathF.Max(Circle(p, new Vector2(0, -0.35f), 0.62f), p.Y - 0.1f);
        cup = MathF.Min(cup, Box(p, new Vector2(0, -0.72f), new Vector2(0.62f, 0.2f)));
        // The absolute value turns a disc into its rim, and the subtraction gives that rim a half
        // width: a ring from radius 0.18 to 0.34.
        float handles = MathF.Abs(Circle(p, new Vector2(-0.6f, -0.45f), 0.26f)) - 0.08f;
        handles = MathF.Min(handles, MathF.Abs(Circle(p, new Vector2(0.6f, -0.45f), 0.26f)) - 0.08f);
        float stem = Box(p, new Vector2(0, 0.35f), new Vector2(0.12f, 0.3f));
        float foot = Box(p, new Vector2(0, 0.78f), new Vector2(0.48f, 0.13f), 0.05f);
        return Over(Vector4.Zero, White, MathF.Min(MathF.Min(cup, handles), MathF.Min(stem, foot)));
    });

    public static Sprite Gear { get; } = Draw("IconGear", p =>
    {
        float r = p.Length(), a = MathF.Atan2(p.Y, p.X);
        // Eight cosine waves round the circle, multiplied by 3 and clamped so that tips and gaps
        // are flat with steep flanks; the radius swings between 0.56 and 0.88.
        float teeth = 0.72f + 0.16f * Math.Clamp(MathF.Cos(a * 8) * 3f, -1f, 1f);
        float gear = r - teeth;
        return Over(Vector4.Zero, White, MathF.Max(gear, -(r - 0.3f)));
    });

    public static Sprite Eye { get; } = Draw("IconEye", p =>
    {
        // the lids' outline round an almond, and the pupil apart from them
        float lens = MathF.Max(Circle(p, new Vector2(0, 0.55f), 1.1f), Circle(p, new Vector2(0, -0.55f), 1.1f));
        float lids = MathF.Abs(lens) - 0.09f;
        return Over(Vector4.Zero, White, MathF.Min(lids, Circle(p, Vector2.Zero, 0.28f)));
    });

    /// <summary>Two people side by side: friends and their challenges.</summary>
    public static Sprite Friends { get; } = Draw("IconFriends", p =>
    {
        // A head joined to a shoulder circle that is cut flat at at.Y + 0.55k. Offsets and radii
        // all scale with k, so the figure keeps its proportions.
        static float Person(Vector2 q, Vector2 at, float k) =>
            MathF.Min(Circle(q, at + new Vector2(0, -0.42f) * k, 0.28f * k), MathF.Max(Circle(q, at + new Vector2(0, 0.45f) * k, 0.55f * k), q.Y - (at.Y + 0.55f * k)));
        float back = Person(p, new Vector2(0.32f, -0.05f), 0.85f);
        float front = Person(p, new Vector2(-0.25f, 0.12f), 1f);
        var c = Over(Vector4.Zero, new Vector4(1, 1, 1, 0.7f), back);
        c = Over(c, new Vector4(0.05f, 0.05f, 0.1f, 0.0f), front - 0.08f);
        return Over(c, White, front);
    });

    /// <summary>A shirt: the dressing room.</summary>
    public static Sprite Outfit { get; } = Draw("IconOutfit", p =>
    {
        ReadOnlySpan<Vector2> shirt = [new(-0.3f, -0.8f), new(-0.92f, -0.45f), new(-0.7f, 0.0f), new(-0.5f, -0.12f), new(-0.5f, 0.85f), new(0.5f, 0.85f), new(0.5f, -0.12f), new(0.7f, 0.0f), new(0.92f, -0.45f), new(0.3f, -0.8f)];
        float collar = Circle(p, new Vector2(0, -0.82f), 0.3f);
        return Over(Vector4.Zero, White, MathF.Max(Polygon(p, shirt) - 0.04f, -collar));
    });

    /// <summary>A list with ticks: the daily quests.</summary>
    public static Sprite Scroll { get; } = Draw("IconScroll", p =>
    {
        float sheet = Box(p, Vector2.Zero, new Vector2(0.68f, 0.88f), 0.14f);
        // Starts further away than any point of the square can be from a line, so the first Min
        // replaces it.
        float lines = 10;
        for (int i = 0; i < 3; i++)
        {
            float y = -0.45f + i * 0.45f;
            lines = MathF.Min(lines, Box(p, new Vector2(0.14f, y), new Vector2(0.3f, 0.07f), 0.05f));
            lines = MathF.Min(lines, Circle(p, new Vector2(-0.36f, y), 0.1f));
        }
        return Over(Vector4.Zero, White, MathF.Max(sheet, -lines));
    });

    public static Sprite Lock { get; } = Draw("IconLock", p =>
    {
        // The ring is cut below y = -0.05 while the body starts at -0.15, so the two overlap and
        // no gap shows at the joint.
        float shackle = MathF.Max(MathF.Abs(Circle(p, new Vector2(0, -0.25f), 0.4f)) - 0.11f, p.Y + 0.05f);
        float body = Box(p, new Vector2(0, 0.35f), new Vector2(0.62f, 0.5f), 0.12f);
        float hole = Box(p, new Vector2(0, 0.35f), new Vector2(0.08f, 0.18f), 0.05f);
        return Over(Vector4.Zero, White, MathF.Max(MathF.Min(shackle, body), -hole));
    });

    public static Sprite Plus { get; } = Draw("IconPlus", p =>
        Over(Vector4.Zero, White, MathF.Min(Box(p, Vector2.Zero, new Vector2(0.7f, 0.18f), 0.1f), Box(p, Vector2.Zero, new Vector2(0.18f, 0.7f), 0.1f))));

    public static Sprite Play { get; } = Draw("IconPlay", p =>
    {
        ReadOnlySpan<Vector2> tri = [new(-0.55f, -0.75f), new(0.8f, 0), new(-0.55f, 0.75f)];
        return Over(Vector4.Zero, White, Polygon(p, tri) - 0.06f);
    });

    public static Sprite Music { get; } = Draw("IconMusic", p =>
    {
        float heads = MathF.Min(Circle(p, new Vector2(-0.45f, 0.55f), 0.27f), Circle(p, new Vector2(0.5f, 0.4f), 0.27f));
        float stems = MathF.Min(Box(p, new Vector2(-0.24f, -0.1f), new Vector2(0.07f, 0.65f)), Box(p, new Vector2(0.71f, -0.25f), new Vector2(0.07f, 0.65f)));
        ReadOnlySpan<Vector2> beam = [new(-0.31f, -0.6f), new(0.78f, -0.9f), new(0.78f, -0.62f), new(-0.31f, -0.32f)];
        return Over(Vector4.Zero, White, MathF.Min(heads, MathF.Min(stems, Polygon(p, beam))));
    });

    public static Sprite Speaker { get; } = Draw("IconSpeaker", p =>
    {
        ReadOnlySpan<Vector2> cone = [new(-0.8f, -0.28f), new(-0.4f, -0.28f), new(0.1f, -0.72f), new(0.1f, 0.72f), new(-0.4f, 0.28f), new(-0.8f, 0.28f)];
        float wave = MathF.Max(MathF.Abs(Circle(p, new Vector2(0.05f, 0), 0.55f)) - 0.07f, -(p.X - 0.35f));
        float wave2 = MathF.Max(MathF.Abs(Circle(p, new Vector2(0.05f, 0), 0.85f)) - 0.07f, -(p.X - 0.5f));
        return Over(Vector4.Zero, White, MathF.Min(Polygon(p, cone), MathF.Min(wave, wave2)));
    });

    public static Sprite Pen { get; } = Draw("IconPen", p =>
    {
        // Turns the sample point, not the shape, so the picture turns the opposite way: the
        // upright pen's tip at (0, 0.92) lands near (-0.65, 0.65), at the lower left.
        var q = Vector2.Transform(p, Matrix3x2.CreateRotation(-MathF.PI / 4));
        float shaft = Box(q, new Vector2(0, -0.1f), new Vector2(0.2f, 0.62f), 0.04f);
        ReadOnlySpan<Vector2> tip = [new(-0.2f, 0.58f), new(0.2f, 0.58f), new(0, 0.92f)];
        return Over(Vector4.Zero, White, MathF.Min(shaft, Polygon(q, tip)));
    });

    public static Sprite Refresh { get; } = Draw("IconRefresh", p =>
    {
        float ring = MathF.Abs(Circle(p, Vector2.Zero, 0.62f)) - 0.13f;
        // a gap in the upper right quarter, where the arrow's head points on round the ring
        ring = MathF.Max(ring, -MathF.Max(-p.X, p.Y + 0.1f));
        ReadOnlySpan<Vector2> head = [new(0.3f, -0.98f), new(0.3f, -0.26f), new(-0.2f, -0.62f)];
        return Over(Vector4.Zero, White, MathF.Min(ring, Polygon(p, head)));
    });

    // ---- medals, portraits, rank badges

    private static readonly Vector4[] LeagueColors =
    [
        Rgb(0.8f, 0.5f, 0.24f), Rgb(0.75f, 0.78f, 0.86f), Rgb(1f, 0.78f, 0.2f), Rgb(0.62f, 0.42f, 0.95f),
    ];

    /// <summary>The medal of a group of five tracks: bronze, silver, gold, then the champions' violet.</summary>
    public static Sprite[] Medals { get; } = LeagueColors.Select((col, i) => Draw("Medal" + i, p =>
    {
        ReadOnlySpan<Vector2> ribbon = [new(-0.5f, -0.95f), new(-0.15f, -0.95f), new(0.05f, -0.3f), new(-0.3f, -0.3f)];
        ReadOnlySpan<Vector2> ribbon2 = [new(0.5f, -0.95f), new(0.15f, -0.95f), new(-0.05f, -0.3f), new(0.3f, -0.3f)];
        var c = Over(Vector4.Zero, Rgb(0.85f, 0.2f, 0.25f), Polygon(p, ribbon));
        c = Over(c, Rgb(0.2f, 0.4f, 0.85f), Polygon(p, ribbon2));
        // Drawn after the ribbons so that the disc, whose top is at y = -0.36, hides their ends at
        // -0.3.
        c = Over(c, Outline, Circle(p, new Vector2(0, 0.3f), 0.66f));
        c = Over(c, Vector4.Lerp(col, Rgb(0, 0, 0), 0.25f), Circle(p, new Vector2(0, 0.3f), 0.6f));
        c = Over(c, col, Circle(p, new Vector2(0, 0.3f), 0.48f));
        return Over(c, Vector4.Lerp(col, Rgb(1, 1, 1), 0.5f), Polygon(p, StarPoints(5, 0.3f, 0.13f, new Vector2(0, 0.32f))));
    })).ToArray();

    /// <summary>
    /// Out-of-range numbers take the nearest colour: -1 gives the first, 7 the last.
    /// </summary>
    public static Vector4 LeagueColor(int league) => LeagueColors[Math.Clamp(league, 0, LeagueColors.Length - 1)];

    /// <summary>
    /// Keyed by object identity, so two badges with equal values get a sprite each, and a badge
    /// changed after its first drawing keeps its old picture. Entries are never removed; touch it
    /// only under its lock.
    /// </summary>
    private static readonly Dictionary<RankBadge, Sprite> badges = new(ReferenceEqualityComparer.Instance);

    /// <summary>A rank's badge: its shape in its colours, with one pip per division along the foot.</summary>
    public static Sprite Badge(RankBadge b)
    {
        // Held while drawing too, so two threads asking for the same badge cannot both draw it.
        lock (badges)
        {
            if (badges.TryGetValue(b, out var s)) return s;
            var fill = new Vector4(b.Color, 1);
            var trim = new Vector4(b.Trim, 1);
            s = Draw("Badge" + b.Shape + b.Pips, p => BadgePixel(b, fill, trim, p));
            badges[b] = s;
            return s;
        }
    }

    private static Vector4 BadgePixel(RankBadge b, Vector4 fill, Vector4 trim, Vector2 p)
    {
        // A shape name other than these two, or null, gets the plain shield.
        float shape = b.Shape switch
        {
            "star" => Polygon(p, StarPoints(5, 0.95f, 0.5f, new Vector2(0, -0.08f))),
            "crest" => MathF.Min(Polygon(p, [new(-0.8f, -0.85f), new(0, -0.55f), new(0.8f, -0.85f), new(0.72f, 0.25f), new(0, 0.85f), new(-0.72f, 0.25f)]), Circle(p, new Vector2(0, -0.6f), 0.25f)),
            _ => Polygon(p, [new(-0.78f, -0.82f), new(0.78f, -0.82f), new(0.72f, 0.2f), new(0, 0.9f), new(-0.72f, 0.2f)]),
        };
        var c = Over(Vector4.Zero, Outline, shape - 0.08f);
        c = Over(c, trim, shape);
        // Inset by 0.13, which leaves a band of the trim colour that wide round the fill.
        c = Over(c, fill, shape + 0.13f);
        c = Over(c, Vector4.Lerp(fill, Rgb(1, 1, 1), 0.25f), MathF.Max(shape + 0.13f, p.X + p.Y * 0.4f));
        int n = Math.Clamp(b.Pips, 0, 5);
        for (int i = 0; i < n; i++)
        {
            // Centres the row for any count: three pips sit at -0.26, 0 and 0.26, two at -0.13 and
            // 0.13.
            float x = (i - (n - 1) / 2f) * 0.26f;
            c = Over(c, Outline, Circle(p, new Vector2(x, 0.1f), 0.12f));
            c = Over(c, trim, Circle(p, new Vector2(x, 0.1f), 0.085f));
        }
        return c;
    }

    /// <summary>The badge of rank <paramref name="rank"/>, clamped to the rank table; a plain star when there is none.</summary>
    public static Sprite BadgeOfRank(int rank)
    {
        // A missing rank system or a missing table both become an empty array, which leads to the
        // star.
        var ranks = RankSystem.Instance?.AllRankAssets ?? [];
        if (ranks.Length == 0) return Star;
        return Badge(ranks[Math.Clamp(rank, 0, ranks.Length - 1)].RankImage);
    }

    /// <summary>A soft round glow (white; tint it) for badges and highlights.</summary>
    public static Sprite Glow { get; } = new(Texture2D.Generate("Glow", 64, 64, (u, v) =>
    {
        float r = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2;
        float a = Math.Clamp(1 - r, 0, 1);
        // Squaring makes the fade soft: halfway out alpha is 0.25, not 0.5. The corners lie beyond
        // r = 1 and were clamped to 0.
        return new Vector4(1, 1, 1, a * a);
    }), name: "Glow");
}
