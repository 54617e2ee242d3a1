using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Mathematics;
using Orvanta.Engine.Physics;
using Orvanta.Engine.Rendering;
using Orvanta.Game.Race;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Looks;

/// <summary>Marks an element that has its look, so dressing it again does nothing.</summary>
public sealed class TrackLook : Behaviour
{
    public string Kind = "";
    public int Tier;
}

/// <summary>Turns a look piece about its vertical axis and bobs it (coins, power-ups); drawing only.</summary>
public sealed class LookSpinner : Behaviour
{
    public float DegreesPerSecond = 180f;
    public float BobHeight;
    public float BobPeriod = 1.2f;
    private Vector3 rest;
    private bool started;

    protected override void Update()
    {
        // drawing only; a replay turns them with its timeline, so they stand as straight play has them
        bool replay = RaceHost.Current is ReplayHost;
        if (World.Render == null && !replay) return;
        if (!started) { rest = Transform.LocalPosition; started = true; }
        float t = replay ? GameManager.TimeFrame * Time.FixedDeltaTime : Time.Now;
        Transform.LocalRotation = Rotation.Euler(0, t * DegreesPerSecond % 360f, 0);
        if (BobHeight != 0) Transform.LocalPosition = rest + new Vector3(0, BobHeight * MathF.Sin(t / BobPeriod * MathF.Tau), 0);
    }
}

/// <summary>
/// Gives track elements their looks. The track builder calls <see cref="Dress"/> once per element it
/// builds, after the element's components exist; looks only add renderers below the element, so they
/// never change what the simulation does. Each kind has its own shape and colour so a player reads the
/// track at a glance: pads on the floor for the tiles a racer runs over (tinted by tier), posts and
/// arches for checkpoints and the goal, spikes for death tiles, lava in pits, and figures for the
/// obstacles.
/// </summary>
public static class TrackLooks
{
    public const string LookName = "Look";

    /// <summary>Tier colours of the tiles a racer uses: green, blue, purple, gold, then red.</summary>
    public static readonly Vector4[] TierColors =
    [
        new(0.25f, 0.85f, 0.35f, 1f), new(0.2f, 0.55f, 1f, 1f), new(0.7f, 0.35f, 0.95f, 1f),
        new(1f, 0.78f, 0.15f, 1f), new(0.95f, 0.25f, 0.25f, 1f),
    ];

    public static Vector4 TierColor(int tier) => TierColors[Math.Clamp(tier, 0, TierColors.Length - 1)];

    private static readonly Vector4 White = new(0.96f, 0.96f, 0.96f, 1f);
    private static readonly Vector4 Black = new(0.1f, 0.1f, 0.12f, 1f);
    private static readonly Vector4 Metal = new(0.32f, 0.34f, 0.4f, 1f);
    private static readonly Vector4 Danger = new(0.9f, 0.15f, 0.12f, 1f);
    private static readonly Vector4 GoldColor = new(1f, 0.8f, 0.15f, 1f);

    /// <summary>Adds the look of an element of the given kind (the track file's kind name) and tier.</summary>
    public static void Dress(GameObject element, string kind, int tier = 0)
    {
        if (element.GetComponent<TrackLook>() != null) return;
        var mark = element.AddComponent<TrackLook>();
        mark.Kind = kind;
        mark.Tier = tier;
        var look = new Look(element);
        if (Looks.TryGetValue(kind, out var dress)) dress(element, look, tier);
        else
        {
            World.Current.Log.Warning($"No look for track element kind '{kind}' ({element.Name}).");
            look.Box("Unknown", Vector3.Zero, look.Size, new Vector4(1f, 0f, 1f, 0.5f));
        }
    }

    /// <summary>The look of each element kind, by the kind's name in the track file.</summary>
    private static readonly Dictionary<string, Action<GameObject, Look, int>> Looks = new(StringComparer.Ordinal)
    {
        [TrackElements.Block] = (e, l, _) => Block(e, l),
        [TrackElements.Goal] = (_, l, _) => Goal(l),
        [TrackElements.CheckPoint] = (_, l, _) => Checkpoint(l),
        [TrackElements.Death] = (_, l, _) => DeathTileLook(l),
        [TrackElements.Pit] = (_, l, _) => Pit(l),
        [TrackElements.RacePosition] = (_, _, _) => { }, // the standings chain is not drawn
        [TrackElements.Jump] = (_, l, t) => Jump(l, t),
        [TrackElements.Direction] = (_, l, t) => Direction(l, t),
        [TrackElements.Push] = (_, l, t) => Push(l, t),
        [TrackElements.Stick] = (_, l, t) => Stick(l, t),
        [TrackElements.Pause] = (_, l, t) => Pause(l, t),
        [TrackElements.Patrol] = (_, l, _) => Patrol(l),
        [TrackElements.Cannon] = (_, l, _) => Cannon(l),
        [TrackElements.Projectile] = (_, l, _) => Projectile(l),
        [TrackElements.Bumper] = (_, l, _) => Bumper(l),
        [TrackElements.Coin] = (_, l, _) => Coin(l),
        [TrackElements.PowerUp] = (_, l, _) => PowerUp(l),
        [TrackElements.Boss] = (_, l, _) => Boss(l),
    };

    /// <summary>Whether an element kind has a look of its own.</summary>
    public static bool HasLook(string kind) => Looks.ContainsKey(kind);

    /// <summary>
    /// Pieces in world units below an unscaled child of the element, so turned pieces are not sheared
    /// by the element's own scale. Positions are from the centre of the element's volume.
    /// </summary>
    private readonly struct Look
    {
        public readonly Transform Root;
        /// <summary>The element's volume (its collider's box, else its scale) in world units.</summary>
        public readonly Vector3 Size;

        public Look(GameObject element)
        {
            var s = element.Transform.LossyScale;
            var col = element.GetComponent<BoxCollider>();
            Size = col != null ? col.Size * s : s;
            var go = new GameObject(LookName);
            go.Transform.SetParent(element.Transform, false);
            go.Transform.LocalScale = new Vector3(Inv(s.X), Inv(s.Y), Inv(s.Z));
            go.Transform.LocalPosition = col != null ? col.Center : Vector3.Zero;
            Root = go.Transform;
        }

        private static float Inv(float v) => MathF.Abs(v) < 1e-6f ? 1f : 1f / v;

        public float Floor => -Size.Y / 2;
        public float Top => Size.Y / 2;

        public GameObject Piece(string name, PrimitiveShape shape, Vector3 at, Vector3 size, Vector4 color, Vector3? euler = null, Transform? parent = null,
            SurfacePattern pattern = SurfacePattern.None)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent ?? Root, false);
            go.Transform.LocalPosition = at;
            go.Transform.LocalScale = size;
            if (euler is { } e) go.Transform.LocalEulerAngles = e;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = LookMeshes.Of(shape);
            r.SharedMaterial = Materials.Of(color, pattern);
            return go;
        }

        public GameObject Box(string name, Vector3 at, Vector3 size, Vector4 color, Vector3? euler = null, Transform? parent = null,
            SurfacePattern pattern = SurfacePattern.None) =>
            Piece(name, PrimitiveShape.Cube, at, size, color, euler, parent, pattern);

        /// <summary>An empty pivot for pieces that move together.</summary>
        public Transform Group(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(Root, false);
            go.Transform.LocalPosition = at;
            return go.Transform;
        }

        /// <summary>A thin pad lying on the floor of the volume.</summary>
        public GameObject Pad(string name, Vector4 color, float inset = 0.05f, float thickness = 0.06f, SurfacePattern pattern = SurfacePattern.None) =>
            Box(name, new Vector3(0, Floor + thickness / 2 + 0.01f, 0), new Vector3(Math.Max(0.2f, Size.X - inset), thickness, Math.Max(0.2f, Size.Z - inset)), color,
                pattern: pattern);
    }

    /// <summary>One material per colour, pattern and world, shared by every piece of that look (so they draw in one batch).</summary>
    private sealed class Materials
    {
        private readonly Dictionary<(Vector4, SurfacePattern), Material> byColor = [];

        public static Material Of(Vector4 color, SurfacePattern pattern = SurfacePattern.None)
        {
            var m = World.Current.Static<Materials>().byColor;
            if (!m.TryGetValue((color, pattern), out var mat))
                m[(color, pattern)] = mat = new Material { Name = "Look", BaseColor = color, Pattern = pattern };
            return mat;
        }
    }

    private static readonly Vector4 Grass = new(0.42f, 0.72f, 0.32f, 1f);
    private static readonly Vector4 Soil = new(0.55f, 0.4f, 0.28f, 1f);

    private static void Block(GameObject element, Look look)
    {
        // the builder may have given the block a plain renderer: it becomes the soil, with grass on top
        // the block's own box is the soil, with grass on top
        var own = element.GetComponent<MeshRenderer>() ?? element.AddComponent<MeshRenderer>();
        own.Mesh ??= Mesh.Of(PrimitiveShape.Cube);
        own.SharedMaterial = Materials.Of(Soil);
        float grass = Math.Min(0.2f, look.Size.Y * 0.5f);
        look.Box("Grass", new Vector3(0, look.Top - grass / 2 + 0.01f, 0), new Vector3(look.Size.X + 0.02f, grass, look.Size.Z + 0.02f), Grass,
            pattern: SurfacePattern.Turf);
    }

    private static void Goal(Look look)
    {
        var s = look.Size;
        // the arch spans the longer side of the floor, so racers run through it whichever way the goal lies
        bool acrossZ = s.Z > s.X;
        var g = look.Group("Arch", Vector3.Zero);
        if (acrossZ) g.LocalEulerAngles = new Vector3(0, 90, 0);
        float w = acrossZ ? s.Z : s.X, d = Math.Max(0.3f, acrossZ ? s.X : s.Z);
        float h = Math.Max(3f, s.Y + 1.5f);
        // a checkered floor, two posts with glowing caps and a banner across the top, a checkered band on each face
        look.Box("Checks", new Vector3(0, look.Floor + 0.04f, 0), new Vector3(w, 0.06f, d), White, parent: g, pattern: SurfacePattern.Checker);
        foreach (var side in new[] { -1f, 1f })
        {
            look.Piece("Post", PrimitiveShape.Cylinder, new Vector3(side * (w / 2 + 0.15f), look.Floor + h / 2, 0), new Vector3(0.3f, h / 2, 0.3f), White, parent: g);
            look.Box("Cap", new Vector3(side * (w / 2 + 0.15f), look.Floor + h + 0.15f, 0), new Vector3(0.42f, 0.3f, 0.42f), GoldColor, parent: g, pattern: SurfacePattern.Glow);
        }
        look.Box("Banner", new Vector3(0, look.Floor + h - 0.35f, 0), new Vector3(w + 0.6f, 0.7f, 0.15f), GoldColor, parent: g, pattern: SurfacePattern.Glow);
        look.Box("BannerChecks", new Vector3(0, look.Floor + h - 0.35f, 0), new Vector3(w, 0.5f, 0.19f), White, parent: g, pattern: SurfacePattern.Checker);
    }

    private static void Checkpoint(Look look)
    {
        var s = look.Size;
        bool acrossZ = s.Z > s.X;
        var g = look.Group("Gate", Vector3.Zero);
        if (acrossZ) g.LocalEulerAngles = new Vector3(0, 90, 0);
        float w = acrossZ ? s.Z : s.X;
        float h = Math.Max(2.5f, s.Y);
        var blue = new Vector4(0.2f, 0.6f, 1f, 1f);
        // a glowing line across the floor and a bar joining the poles: an arch seen from far off
        look.Box("Line", new Vector3(0, look.Floor + 0.03f, 0), new Vector3(w, 0.04f, 0.3f), blue, parent: g, pattern: SurfacePattern.Glow);
        look.Box("Bar", new Vector3(0, look.Floor + h, 0), new Vector3(w + 0.44f, 0.12f, 0.12f), White, parent: g, pattern: SurfacePattern.Bevel);
        foreach (var side in new[] { -1f, 1f })
        {
            float x = side * (w / 2 + 0.1f);
            look.Piece("Pole", PrimitiveShape.Cylinder, new Vector3(x, look.Floor + h / 2, 0), new Vector3(0.12f, h / 2, 0.12f), White, parent: g);
            look.Box("Flag", new Vector3(x - side * 0.35f, look.Floor + h - 0.3f, 0), new Vector3(0.6f, 0.4f, 0.04f), blue, parent: g, pattern: SurfacePattern.Glow);
        }
    }

    private static void DeathTileLook(Look look)
    {
        var s = look.Size;
        look.Pad("Base", new Vector4(0.75f, 0.12f, 0.08f, 1f), 0f, 0.08f, SurfacePattern.Hazard);
        int nx = Math.Max(1, (int)(s.X / 0.6f)), nz = Math.Max(1, (int)(s.Z / 0.6f));
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
                look.Piece("Spike", PrimitiveShape.Cone, new Vector3(-s.X / 2 + (i + 0.5f) * s.X / nx, look.Floor + 0.3f, -s.Z / 2 + (j + 0.5f) * s.Z / nz),
                    new Vector3(0.3f, 0.45f, 0.3f), Metal);
        // a low red haze over the spikes, not the whole volume
        float glow = Math.Min(0.8f, s.Y);
        look.Box("Glow", new Vector3(0, look.Floor + glow / 2, 0), new Vector3(s.X, glow, s.Z), new Vector4(1f, 0.1f, 0.05f, 0.15f));
    }

    private static void Pit(Look look)
    {
        var s = look.Size;
        // lava a little below the rim of the gap, so it shows from the racers' path
        float y = look.Top - Math.Min(0.8f, s.Y * 0.3f);
        var lava = look.Box("Lava", new Vector3(0, y, 0), new Vector3(s.X, 0.1f, s.Z), new Vector4(1f, 0.35f, 0.05f, 1f), pattern: SurfacePattern.Lava);
        LavaSurfaces.Add(lava.Transform);
        int n = Math.Max(2, (int)(s.X * s.Z / 2f));
        for (int i = 0; i < Math.Min(n, 12); i++)
        {
            float u = Hash(i, 1) - 0.5f, v = Hash(i, 2) - 0.5f;
            look.Piece("Bubble", PrimitiveShape.Sphere, new Vector3(u * s.X * 0.8f, y + 0.06f, v * s.Z * 0.8f),
                new Vector3(0.3f, 0.08f, 0.3f), new Vector4(1f, 0.75f, 0.15f, 1f));
        }
    }

    private static float Hash(int i, int salt)
    {
        uint h = (uint)(i * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return (h & 0xFFFF) / 65535f;
    }

    private static void Jump(Look look, int tier)
    {
        var c = TierColor(tier);
        look.Pad("Pad", c, pattern: SurfacePattern.Rings);
        // two chevrons pointing up the volume, and springs at the corners
        for (int i = 0; i < 2; i++)
        {
            float y = look.Floor + 0.12f + i * 0.02f, z = -0.25f + i * 0.5f;
            foreach (var side in new[] { -1f, 1f })
                look.Box("Chevron", new Vector3(side * 0.22f, y, z), new Vector3(0.55f, 0.05f, 0.14f), White, new Vector3(0, side * 35f, 0));
        }
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            look.Piece("Spring", PrimitiveShape.Cylinder, new Vector3(x * (look.Size.X / 2 - 0.25f), look.Floor + 0.15f, z * (look.Size.Z / 2 - 0.25f)),
                new Vector3(0.22f, 0.1f, 0.22f), Metal);
    }

    /// <summary>An arrow on the floor pointing along the element's forward (its turn on the track).</summary>
    private static void Arrow(Look look, string name, float y, float length, Vector4 color, float yaw = 0f, float x = 0f)
    {
        var g = look.Group(name, new Vector3(x, y, 0));
        g.LocalEulerAngles = new Vector3(0, yaw, 0);
        look.Box("Shaft", new Vector3(0, 0, -length * 0.15f), new Vector3(0.22f, 0.05f, length * 0.6f), color, parent: g);
        foreach (var side in new[] { -1f, 1f })
            look.Box("Head", new Vector3(side * 0.14f, 0, length * 0.2f), new Vector3(0.2f, 0.05f, length * 0.4f), color, new Vector3(0, -side * 40f, 0), g);
    }

    private static void Direction(Look look, int tier)
    {
        look.Pad("Pad", TierColor(tier), pattern: SurfacePattern.Chevrons);
        float len = Math.Min(look.Size.X, look.Size.Z) * 0.8f;
        Arrow(look, "Arrow", look.Floor + 0.12f, len, White);
    }

    private static void Push(Look look, int tier)
    {
        var c = Vector4.Lerp(TierColor(tier), new Vector4(1f, 0.55f, 0.1f, 1f), 0.5f);
        look.Pad("Pad", c, pattern: SurfacePattern.Conveyor);
        float len = Math.Min(look.Size.X, look.Size.Z) * 0.45f;
        for (int i = 0; i < 3; i++) Arrow(look, "Arrow" + i, look.Floor + 0.12f, len, Black, 0f, (i - 1) * look.Size.X * 0.28f);
    }

    private static void Stick(Look look, int tier)
    {
        var goo = Vector4.Lerp(new Vector4(0.55f, 0.25f, 0.7f, 1f), TierColor(tier), 0.3f);
        look.Pad("Goo", goo, 0f, 0.08f, SurfacePattern.Dots);
        var s = look.Size;
        for (int i = 0; i < 7; i++)
        {
            float u = Hash(i, 3) - 0.5f, v = Hash(i, 4) - 0.5f;
            look.Piece("Blob", PrimitiveShape.Sphere, new Vector3(u * s.X * 0.8f, look.Floor + 0.1f, v * s.Z * 0.8f),
                new Vector3(0.45f, 0.12f, 0.4f), Vector4.Lerp(goo, White, 0.25f));
        }
    }

    private static void Pause(Look look, int tier)
    {
        look.Pad("Pad", Vector4.Lerp(TierColor(tier), new Vector4(0.3f, 0.9f, 0.95f, 1f), 0.5f), pattern: SurfacePattern.Lanes);
        // a pause sign standing at the far end: two white bars on a dark plate
        float y = look.Floor + 1.9f;
        var sign = look.Group("Sign", new Vector3(0, y, look.Size.Z / 2 - 0.1f));
        look.Piece("Plate", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.9f, 0.03f, 0.9f), new Vector4(0.1f, 0.3f, 0.6f, 1f), new Vector3(90, 0, 0), sign);
        foreach (var side in new[] { -1f, 1f })
            look.Box("Bar", new Vector3(side * 0.13f, 0, -0.05f), new Vector3(0.14f, 0.5f, 0.04f), White, parent: sign);
        look.Piece("Stand", PrimitiveShape.Cylinder, new Vector3(0, look.Floor + 0.7f, look.Size.Z / 2 - 0.1f), new Vector3(0.08f, 0.7f, 0.08f), Metal);
    }

    private static void Patrol(Look look)
    {
        var s = Vector3.Max(look.Size, new Vector3(0.8f));
        // a striped crusher block with angry eyes
        look.Box("Crusher", Vector3.Zero, s, Danger, pattern: SurfacePattern.Hazard);
        ContactShadow.Add(look.Root.GameObject, Math.Max(s.X, s.Z) * 1.1f, s.Y / 2);
        foreach (var side in new[] { -1f, 1f })
            look.Piece("Eye", PrimitiveShape.Sphere, new Vector3(side * s.X * 0.2f, s.Y * 0.25f, -s.Z / 2 - 0.02f), new Vector3(0.25f, 0.25f, 0.08f), White);
    }

    private static void Cannon(Look look)
    {
        float scale = Math.Clamp(Math.Max(look.Size.X, look.Size.Z), 1f, 3f);
        var g = look.Group("Cannon", new Vector3(0, look.Floor, 0));
        look.Box("Base", new Vector3(0, 0.25f * scale, 0), new Vector3(1f, 0.5f, 1f) * scale, new Vector4(0.45f, 0.3f, 0.2f, 1f), parent: g, pattern: SurfacePattern.Bevel);
        look.Piece("Barrel", PrimitiveShape.Cylinder, new Vector3(0, 0.75f * scale, 0.3f * scale), new Vector3(0.5f, 0.6f, 0.5f) * scale, Black, new Vector3(90, 0, 0), g);
        look.Piece("Ring", PrimitiveShape.Cylinder, new Vector3(0, 0.75f * scale, 0.85f * scale), new Vector3(0.6f, 0.08f, 0.6f) * scale, Danger, new Vector3(90, 0, 0), g);
    }

    private static void Projectile(Look look) => ShotPieces(look.Root, ShotDiameter(look.Size));

    /// <summary>How wide a shot of this volume looks.</summary>
    public static float ShotDiameter(Vector3 size) => Math.Clamp(Math.Max(size.X, Math.Max(size.Y, size.Z)), 0.3f, 2f);

    /// <summary>The shot's ball and fuse below <paramref name="root"/> (world-sized).</summary>
    public static void ShotPieces(Transform root, float d)
    {
        Part(root, "Ball", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(d), Black);
        Part(root, "Fuse", PrimitiveShape.Sphere, new Vector3(0, d * 0.45f, 0), new Vector3(d * 0.3f), new Vector4(1f, 0.6f, 0.1f, 1f), SurfacePattern.None);
    }

    private static void Part(Transform parent, string name, PrimitiveShape shape, Vector3 at, Vector3 size, Vector4 color, SurfacePattern pattern = SurfacePattern.None)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = LookMeshes.Of(shape);
        r.SharedMaterial = Materials.Of(color, pattern);
    }

    private static void Bumper(Look look)
    {
        float r = Math.Clamp(Math.Min(look.Size.X, look.Size.Z), 0.6f, 4f);
        var pink = new Vector4(1f, 0.35f, 0.65f, 1f);
        look.Piece("Stem", PrimitiveShape.Cylinder, new Vector3(0, look.Floor + 0.35f, 0), new Vector3(r * 0.5f, 0.35f, r * 0.5f), White);
        look.Piece("Cap", PrimitiveShape.Sphere, new Vector3(0, look.Floor + 0.8f, 0), new Vector3(r, r * 0.5f, r), pink);
        look.Piece("Ring", PrimitiveShape.Cylinder, new Vector3(0, look.Floor + 0.72f, 0), new Vector3(r * 1.05f, 0.06f, r * 1.05f), White);
    }

    private static void Coin(Look look)
    {
        var spin = look.Group("Spin", Vector3.Zero);
        spin.GameObject.AddComponent<LookSpinner>().DegreesPerSecond = 200f;
        look.Piece("Coin", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.7f, 0.06f, 0.7f), GoldColor, new Vector3(90, 0, 0), spin);
        look.Piece("Mark", PrimitiveShape.Cube, new Vector3(0, 0, 0), new Vector3(0.12f, 0.36f, 0.14f), new Vector4(1f, 0.95f, 0.6f, 1f), parent: spin);
        look.Root.GameObject.AddComponent<CoinSparkle>();
    }

    private static void PowerUp(Look look)
    {
        var spin = look.Group("Spin", Vector3.Zero);
        var s = spin.GameObject.AddComponent<LookSpinner>();
        s.DegreesPerSecond = 90f;
        s.BobHeight = 0.15f;
        look.Box("Box", Vector3.Zero, new Vector3(0.8f), new Vector4(0.3f, 0.8f, 1f, 1f), new Vector3(45, 0, 35), spin);
        look.Box("Shell", Vector3.Zero, new Vector3(1.05f), new Vector4(1f, 1f, 1f, 0.3f), new Vector3(45, 0, 35), spin);
    }

    private static void Boss(Look look)
    {
        float h = Math.Clamp(look.Size.Y, 2.5f, 8f);
        var purple = new Vector4(0.45f, 0.2f, 0.6f, 1f);
        var g = look.Group("Boss", new Vector3(0, look.Floor, 0));
        look.Piece("Body", PrimitiveShape.Sphere, new Vector3(0, h * 0.4f, 0), new Vector3(h * 0.7f, h * 0.8f, h * 0.6f), purple, parent: g);
        look.Piece("Belly", PrimitiveShape.Sphere, new Vector3(0, h * 0.35f, h * 0.18f), new Vector3(h * 0.45f, h * 0.5f, h * 0.3f), new Vector4(0.75f, 0.6f, 0.85f, 1f), parent: g);
        foreach (var side in new[] { -1f, 1f })
        {
            look.Piece("Eye", PrimitiveShape.Sphere, new Vector3(side * h * 0.14f, h * 0.62f, h * 0.26f), new Vector3(h * 0.14f), White, parent: g);
            look.Piece("Pupil", PrimitiveShape.Sphere, new Vector3(side * h * 0.13f, h * 0.62f, h * 0.32f), new Vector3(h * 0.06f), Danger, parent: g);
            look.Piece("Horn", PrimitiveShape.Cone, new Vector3(side * h * 0.22f, h * 0.85f, 0), new Vector3(h * 0.12f, h * 0.25f, h * 0.12f), White, new Vector3(0, 0, -side * 25f), g);
            look.Piece("Arm", PrimitiveShape.Capsule, new Vector3(side * h * 0.4f, h * 0.35f, 0), new Vector3(h * 0.14f, h * 0.25f, h * 0.14f), purple, new Vector3(0, 0, side * 30f), g);
        }
    }
}
