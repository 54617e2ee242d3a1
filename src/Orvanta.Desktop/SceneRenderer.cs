using System.Numerics;
using System.Runtime.InteropServices;
using Orvanta.Engine.Core;
using Orvanta.Engine.Mathematics;
using Orvanta.Engine.Rendering;
using Orvanta.Game.Looks;
using Raylib_cs;
using EMesh = Orvanta.Engine.Rendering.Mesh;
using RCamera = Raylib_cs.Camera3D;
using RMesh = Raylib_cs.Mesh;
using Transform = Orvanta.Engine.Core.Transform;

namespace Orvanta.Desktop;

/// <summary>
/// Draws a world's 3D view: every solid mesh renderer lit by the sun and fogged by distance, batched by
/// mesh into instanced draws (cheap on software GL), then the sky gradient behind them, then transparent
/// meshes far to near (grouped by mesh and colour, groups apart on screen drawn by mesh), particles and trails. The engine is left-handed and
/// Raylib right-handed, so x is mirrored on the way.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 matView;
        uniform float racerLook;
        out vec3 fragNormal;
        out vec3 fragView;
        out float fragRim;
        flat out vec4 fragColor;
        void main()
        {
            // each piece's colour rides in the row of its placement that is always (0, 0, 0, 1),
            // so pieces of one mesh in any colours go in one draw
            mat4 placement = instanceTransform;
            fragColor = vec4(placement[0][3], placement[1][3], placement[2][3], placement[3][3]);
            placement[0][3] = 0.0; placement[1][3] = 0.0; placement[2][3] = 0.0; placement[3][3] = 1.0;
            vec4 world = placement * vec4(vertexPosition, 1.0);
            // the model matrix itself: exact for uniform scale and for the axis-aligned faces of scaled boxes
            fragNormal = mat3(placement) * vertexNormal;
            fragView = (matView * world).xyz;
            // racers: a light rim where the surface turns away from the eye, worked out per corner (cheap)
            // so figures stand off the track
            vec3 viewNormal = normalize(mat3(matView) * fragNormal);
            fragRim = racerLook * pow(1.0 - clamp(dot(viewNormal, normalize(-fragView)), 0.0, 1.0), 2.0);
            gl_Position = mvp * world;
        }
        """;

    // the fog both lit programs end with, put between their declarations and main (hence the blank first and last lines)
    private const string FogGlsl = """

        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int fogOn;
        vec3 Fogged(vec3 lit, vec3 view)
        {
            float visible = 1.0;
            if (fogOn == 1) visible = clamp((fogRange.y - length(view)) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            return mix(fogColor, lit, visible);
        }

        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragView;
        in float fragRim;
        flat in vec4 fragColor;
        uniform float racerLook;
        uniform float ghostTint;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        """ + FogGlsl + """
        void main()
        {
            vec3 n = normalize(fragNormal);
            float facing = dot(n, -sunDirection);
            // racers are shaded softly (the light wraps round them), the track sharply
            float diffuse = mix(max(facing, 0.0), facing * 0.5 + 0.5, racerLook * 0.7);
            vec3 lit = fragColor.rgb * (ambient + sunColor * diffuse);
            lit = mix(lit, vec3(1.0, 0.97, 0.9), fragRim * 0.6);
            // faded ghosts lean to the ghost markers' cool blue, apart from the player's solid colours
            lit = mix(lit, vec3(0.62, 0.8, 1.0), ghostTint);
            finalColor = vec4(Fogged(lit, fragView), fragColor.a);
        }
        """;


    // boxes with a surface pattern: the same light and fog, with where on its face each pixel lies
    private const string PatternVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 matView;
        out vec3 fragNormal;
        out vec3 fragView;
        out vec3 fragLocal;
        flat out vec3 fragHalf;
        flat out vec4 fragColor;
        void main()
        {
            mat4 placement = instanceTransform;
            fragColor = vec4(placement[0][3], placement[1][3], placement[2][3], placement[3][3]);
            placement[0][3] = 0.0; placement[1][3] = 0.0; placement[2][3] = 0.0; placement[3][3] = 1.0;
            vec3 scale = vec3(length(placement[0].xyz), length(placement[1].xyz), length(placement[2].xyz));
            fragLocal = vertexPosition * scale;
            fragHalf = 0.5 * scale;
            vec4 world = placement * vec4(vertexPosition, 1.0);
            fragNormal = mat3(placement) * vertexNormal;
            fragView = (matView * world).xyz;
            gl_Position = mvp * world;
        }
        """;

    // one program per pattern (PATTERN is put in front), so a pixel pays only for its own pattern
    private const string PatternFragmentShader = """
        in vec3 fragNormal;
        in vec3 fragView;
        in vec3 fragLocal;
        flat in vec3 fragHalf;
        flat in vec4 fragColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform float patternTime;
        out vec4 finalColor;
        """ + FogGlsl + """
        void main()
        {
            vec3 base = fragColor.rgb;
            float unlit = 0.0;
            vec3 n = normalize(fragNormal);
            vec3 d = fragHalf - abs(fragLocal);
            // the face is across the axis nearest its side (d about 0 there); the nearest edge is the middle one
            float dmin = min(d.x, min(d.y, d.z));
            float edge = d.x + d.y + d.z - dmin - max(d.x, max(d.y, d.z));
            float t = patternTime;
        #if PATTERN == 2
            // bands across the length on the top, and the long edges lit (two numbers a pixel: it covers most of the screen)
            base *= (1.0 - 0.12 * step(0.5, n.y) * step(1.0, mod(fragLocal.z / 1.5, 2.0))) * (1.0 + 0.28 * step(fragHalf.x - abs(fragLocal.x), 0.07));
        #elif PATTERN == 1
            base *= 1.0 + 0.3 * step(edge, 0.06);
        #else
            vec2 uv = d.y == dmin ? fragLocal.xz : (d.x == dmin ? fragLocal.zy : fragLocal.xy);
            // top faces: x across, z along
            float top = step(0.5, n.y);
        #endif
        #if PATTERN == 1 || PATTERN == 2
        #elif PATTERN == 3
            float v = fract((uv.y - abs(uv.x) * 0.9) / 0.8 - t * 1.6);
            base = mix(base, vec3(1.0), step(v, 0.32) * 0.8 * top);
        #elif PATTERN == 4
            float v = fract(length(uv) / 0.45 - t * 0.9);
            base = mix(base, vec3(1.0), step(v, 0.3) * 0.7 * top);
        #elif PATTERN == 5
            vec2 g = fract(uv / 0.5) - 0.5;
            base *= 1.0 - 0.4 * top * step(length(g), 0.17);
        #elif PATTERN == 6
            base = mix(base, vec3(1.0), step(fract(uv.x / 0.6), 0.28) * 0.75 * top);
        #elif PATTERN == 7
            // triangle waves across one another: cheaper than sines, and no grid
            // the first bends the others, so no straight lines show
            float bend = abs(fract(fragLocal.z * 0.08 + fragLocal.x * 0.05 + t * 0.05) - 0.5) * 2.0;
            bend = bend * bend * (3.0 - 2.0 * bend) * 1.3;
            vec2 w2 = abs(fract(vec2(fragLocal.x * 0.21 + bend + t * 0.15, fragLocal.z * 0.17 - bend - t * 0.19)) - 0.5);
            base = mix(vec3(0.78, 0.12, 0.02), vec3(1.0, 0.62, 0.12), smoothstep(0.2, 0.85, w2.x + w2.y));
            base = mix(vec3(1.0, 0.9, 0.45), base, smoothstep(0.0, 0.7, edge));
            unlit = 1.0;
        #elif PATTERN == 8
            base *= step(fract((uv.x + uv.y) / 0.6), 0.5) * 0.85 + 0.15;
        #elif PATTERN == 9
            base *= 1.0 - 0.9 * mod(floor(uv.x / 0.5) + floor(uv.y / 0.5), 2.0);
        #elif PATTERN == 10
            base *= 1.0 + 0.18 * sin(t * 4.0);
            unlit = 1.0;
        #elif PATTERN == 11
            base = mix(base, vec3(0.08), step(fract(uv.y / 0.7 - t * 1.4), 0.3) * 0.6 * top);
        #endif
            float diffuse = max(dot(n, -sunDirection), 0.0);
            vec3 lit = mix(base * (ambient + sunColor * diffuse), base, unlit);
            finalColor = vec4(Fogged(lit, fragView), fragColor.a);
        }
        """;

    // the sky's colours come with its corners: no texture to sample on every pixel it fills
    private const string SkyVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string SkyFragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    private readonly Shader shader, skyShader;
    private readonly int locSun, locSunColor, locAmbient, locFogColor, locFogRange, locFogOn, locRacerLook, locGhostTint;
    private static readonly int PatternCount = Enum.GetValues<SurfacePattern>().Length;
    // index 0 (no pattern) unused: those pieces draw with the plain shader
    private readonly LitShader?[] patternShaders;
    // sized for a field of fifty see-through ghosts on a full track (about 900 see-through pieces hanging
    // from 850 parents), so a race does not grow them as pieces, meshes and colours first show up
    private readonly Dictionary<EMesh, (RMesh Mesh, int Version)> meshes = new(256);
    private readonly Dictionary<EMesh, MeshInfo> infos = new(256);
    private readonly List<MeshInfo> infoList = new(256);
    private readonly List<(EMesh Mesh, uint Color, Matrix4x4 M, float Distance, ScreenBox Box)> transparent = new(2048);
    private const int PiecesPerBatch = 256;
    private static readonly Comparison<(EMesh Mesh, uint Color, Matrix4x4 M, float Distance, ScreenBox Box)> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    private readonly Dictionary<(EMesh, uint), SeeThroughGroup> groupOf = new(512);
    private readonly List<SeeThroughGroup> groups = new(512), groupPool = new(512);
    private Matrix4x4[] runBuffer = new Matrix4x4[2048];
    // per see-through piece, the next piece of its group (−1 at the end)
    private int[] nextPiece = new int[2048];
    // groups of mesh and colour: fifty ghosts in their outfits, fine and coarse, make a few hundred
    private const int GroupsAtStart = 512;
    private EMesh[] planMeshes = new EMesh[GroupsAtStart];
    private ScreenBox[] planBoxes = new ScreenBox[GroupsAtStart];
    private int[] planOrder = new int[GroupsAtStart];
    private ulong[] planBehind = new ulong[GroupsAtStart];

    /// <summary>
    /// Round pieces at most this many pixels across on screen are drawn with their coarse mesh (and with its
    /// own coarse twin, if it has one, at half the size, and so on). What counts is the round part's width,
    /// where a twin's fewer segments show: a sphere's is its bounds, a capsule's half of them (its length
    /// has no segments), so every shape gives way to its twin at one outline error on screen.
    /// </summary>
    public const float CoarseBelowPixels = 24;
    /// <summary>
    /// The same for see-through pieces: at half opacity an outline's error shows at half contrast, so the
    /// coarse twin's (under two pixels at this size) reads as the solid pieces' one pixel.
    /// </summary>
    public const float CoarseBelowPixelsSeeThrough = 48;

    /// <summary>Mesh renderers drawn in the last frame and instanced draw calls made.</summary>
    public (int Objects, int DrawCalls) LastFrame { get; private set; }

    /// <summary>Meshes uploaded and their bytes on the GPU (positions, normals and indices).</summary>
    public (int Count, long Bytes) MeshMemory
    {
        get
        {
            long bytes = 0;
            foreach (var (m, _) in meshes.Values) bytes += (long)m.VertexCount * 2 * sizeof(Vector3) + (long)m.TriangleCount * 3 * sizeof(ushort);
            return (meshes.Count, bytes);
        }
    }

    /// <summary>Bytes of the buffer the frame's placements are written into.</summary>
    public long InstanceBufferBytes => instanceCapacity;

    /// <summary>The parts of a frame, in drawing order.</summary>
    public enum Pass { Track, Racers, Sky, Ghosts, Effects, Hud }

    /// <summary>Draw calls, pieces, triangles and (when timed) milliseconds per pass, summed over frames.</summary>
    public PassStats[] Passes { get; } = [new(), new(), new(), new(), new(), new()];

    /// <summary>Waits for the GPU after each pass so its time is its own (benchmarks only: it slows the frame).</summary>
    public bool TimePasses { get; set; }

    private readonly System.Diagnostics.Stopwatch passClock = System.Diagnostics.Stopwatch.StartNew();
    private double passStart;

    internal void EndPass(Pass pass)
    {
        if (!TimePasses) return;
        Rlgl.DrawRenderBatchActive();
        GpuFinish();
        double now = passClock.Elapsed.TotalMilliseconds;
        Passes[(int)pass].Ms += now - passStart;
        passStart = now;
    }

    internal void StartPasses()
    {
        if (!TimePasses) return;
        GpuFinish();
        passStart = passClock.Elapsed.TotalMilliseconds;
    }

    internal static void GpuFinish() => GlCalls.Finish();

    /// <summary>
    /// Triangles still to be sent after a pass for a flush there to pay. Mesa's software renderer bins a
    /// frame's triangles on this thread and its rasteriser threads only start at a flush, so a flush
    /// between passes lets them draw the first passes while this thread sends the rest; but each flush
    /// starts the frame's tiles over, and a light frame (five racers) lost more by that than it gained.
    /// </summary>
    public const int FlushBeforeTriangles = 8_000;

    /// <summary>Hands what was submitted so far to the GPU when much is still to come (harmless on any driver).</summary>
    private static void StartDrawing(int trianglesToCome)
    {
        if (trianglesToCome < FlushBeforeTriangles) return;
        Rlgl.DrawRenderBatchActive();
        GlCalls.Flush();
    }

    public SceneRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        skyShader = Raylib.LoadShaderFromMemory(SkyVertexShader, SkyFragmentShader);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        shader.Locs[(int)ShaderLocationIndex.MatrixView] = Raylib.GetShaderLocation(shader, "matView");
        locSun = Raylib.GetShaderLocation(shader, "sunDirection");
        locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        locFogOn = Raylib.GetShaderLocation(shader, "fogOn");
        locRacerLook = Raylib.GetShaderLocation(shader, "racerLook");
        locGhostTint = Raylib.GetShaderLocation(shader, "ghostTint");
        locInstance = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        patternShaders = new LitShader?[PatternCount];
        for (int p = 1; p < PatternCount; p++)
            patternShaders[p] = new LitShader(Raylib.LoadShaderFromMemory(PatternVertexShader, $"#version 330\n#define PATTERN {p}\n" + PatternFragmentShader));
        // made now, so a race meets no new group as its field spreads out
        for (int i = 0; i < GroupsAtStart; i++) groupPool.Add(new SeeThroughGroup());
        // every primitive and its coarse twin built and uploaded now, not in the frame one first shows up in
        foreach (var shape in Enum.GetValues<PrimitiveShape>()) Info(EMesh.Shared(shape));
    }

    private static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);

    internal static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp((int)(c.X * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.Y * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Z * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.W * 255 + 0.5f), 0, 255));

    /// <summary>Draws the world's 3D view.</summary>
    public void Draw(World world)
    {
        Prepare(world);
        Submit();
    }

    // what Prepare found for Submit
    private RenderSettings fx = null!;
    private RenderRegistry registry = null!;
    private Camera? frameCamera;
    private RCamera view;
    private Vector3 camPos;
    private int frameWidth, frameHeight, frameObjects, racerTriangles, seeThroughTriangles;

    /// <summary>
    /// Finds what the frame shows (no drawing yet) and, when <paramref name="followStill"/> (a paced window
    /// that may keep its last picture), whether it is the picture last drawn: see <see cref="Unchanged"/>.
    /// </summary>
    public void Prepare(World world, bool followStill = true)
    {
        fx = world.Static<RenderSettings>();
        registry = world.Static<RenderRegistry>();
        int w = frameWidth = Raylib.GetScreenWidth(), h = frameHeight = Raylib.GetScreenHeight();
        foreach (var info in infoList) info.Clear();
        transparent.Clear();
        racerTriangles = seeThroughTriangles = 0;
        picture.Begin(w, h, fx);
        var cam = frameCamera = PickCamera(registry);
        frameObjects = 0;
        if (cam == null) { picture.End(); return; }
        var ct = cam.Transform;
        camPos = ct.Position;
        view = new RCamera
        {
            Position = M(camPos), Target = M(camPos + ct.Forward), Up = M(ct.Up),
            FovY = Math.Clamp(cam.FieldOfView, 1f, 179f), Projection = CameraProjection.Perspective,
        };
        // what lies wholly outside the view, or wholly in fog, is not sent to the GPU
        float far = Math.Max(cam.NearClip + 1f, cam.FarClip);
        if (fx.Fog) far = Math.Min(far, fx.FogEndDistance);
        var frustum = new Frustum(camPos, ct.Forward, ct.Right, ct.Up, cam.FieldOfView, (float)w / Math.Max(1, h), far);
        picture.Camera(cam.NearClip, cam.FarClip, cam.FieldOfView);
        // a picture with particles or trails moves every frame: its pieces need not be followed on screen
        bool follow = followStill && !EffectsShow(registry);
        if (!follow) picture.Moving();
        parentWorld.Clear();
        foreach (var r in registry.Renderers)
        {
            if (!r.Visible || r.Mesh == null || !r.IsActiveAndEnabled) continue;
            var geometry = r.Mesh.Geometry;
            if (geometry.Vertices.Length == 0) continue;
            var t = r.Transform;
            var ls = t.LossyScale;
            var info = Info(geometry);
            float radius = info.Radius * Math.Max(Math.Abs(ls.X), Math.Max(Math.Abs(ls.Y), Math.Abs(ls.Z)));
            // the placement through the parents, whose own placements are shared by their other pieces
            var model = t.Parent == null ? LocalMatrix(t) : LocalMatrix(t) * ParentWorld(t.Parent);
            var centre = model.Translation;
            if (!frustum.Sees(centre, radius)) continue;
            var mat = r.SharedMaterial;
            var color = mat?.BaseColor ?? Vector4.One;
            if (mat != null) color.W *= mat.Opacity;
            if (color.W <= 0.002f) continue;
            bool seeThrough = mat != null && mat.IsTransparent;
            // each coarser twin for pieces half as wide as the last
            float across = frustum.PixelsAcross(centre, radius, h) * info.RoundShare;
            for (float limit = seeThrough ? CoarseBelowPixelsSeeThrough : CoarseBelowPixels; info.Coarse is { } coarse && across <= limit; limit /= 2)
                info = coarse;
            var c = ToColor(color);
            var pattern = seeThrough || mat == null ? SurfacePattern.None : Shown(mat.Pattern, fx.SurfaceDetail);
            if (Animated(pattern)) picture.Moving();
            uint rgba = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
            // followed on screen by its centre and the ends of its axes, as far out as the mesh reaches
            if (follow)
            {
                float reach = info.Radius;
                picture.Piece(info.Mesh, rgba, seeThrough, frustum.Pixel(centre, w, h),
                    frustum.Pixel(centre + new Vector3(model.M11, model.M12, model.M13) * reach, w, h),
                    frustum.Pixel(centre + new Vector3(model.M21, model.M22, model.M23) * reach, w, h),
                    frustum.Pixel(centre + new Vector3(model.M31, model.M32, model.M33) * reach, w, h));
            }
            // row vectors in memory are the columns GL reads; the colour goes in the constant column,
            // as the bytes a material colour becomes
            var placed = model * Mirror;
            placed.M14 = c.R / 255f; placed.M24 = c.G / 255f; placed.M34 = c.B / 255f; placed.M44 = c.A / 255f;
            frameObjects++;
            if (seeThrough)
            {
                transparent.Add((info.Mesh, rgba, placed, Vector3.DistanceSquared(centre, camPos), frustum.Box(centre, radius)));
                seeThroughTriangles += info.Triangles;
                continue;
            }
            if (r is SkinnedMeshRenderer) { (r.GameObject.Layer == RacerLooks.OwnRacerLayer ? info.Own : info.Racers).Add(placed); racerTriangles += info.Triangles; }
            else if (pattern != SurfacePattern.None) info.Patterned(pattern).Add(placed);
            else info.Track.Add(placed);
        }
        picture.End();
    }

    /// <summary>
    /// The pattern drawn at a surface detail: the lowest keeps only lava and the finish's checker (what a
    /// player must tell apart), the middle adds the tiles' patterns, the highest the blocks' edges and bands.
    /// </summary>
    internal static SurfacePattern Shown(SurfacePattern p, int detail) => detail switch
    {
        <= 0 => p is SurfacePattern.Lava or SurfacePattern.Checker ? p : SurfacePattern.None,
        1 => p is SurfacePattern.Bevel or SurfacePattern.Turf ? SurfacePattern.None : p,
        _ => p,
    };

    private static bool Animated(SurfacePattern p) =>
        p is SurfacePattern.Lava or SurfacePattern.Chevrons or SurfacePattern.Rings or SurfacePattern.Glow or SurfacePattern.Conveyor;

    // particles and trails move whenever there are any
    private static bool EffectsShow(RenderRegistry registry)
    {
        foreach (var effect in registry.Particles)
            if (effect.IsActiveAndEnabled && effect.Particles.Count > 0) return true;
        foreach (var trail in registry.Trails)
            if (trail.IsActiveAndEnabled && trail.Points.Count >= 2) return true;
        return false;
    }

    // world placements of the frame's parents: a figure's dozen pieces hang from a few of them
    private readonly Dictionary<Transform, Matrix4x4> parentWorld = new(2048);

    private Matrix4x4 ParentWorld(Transform t)
    {
        if (parentWorld.TryGetValue(t, out var m)) return m;
        m = t.Parent == null ? LocalMatrix(t) : LocalMatrix(t) * ParentWorld(t.Parent);
        parentWorld[t] = m;
        return m;
    }

    private readonly StillPicture picture = new();

    /// <summary>
    /// Whether what the last <see cref="Prepare"/> found draws the picture last submitted: the same pieces,
    /// meshes, colours, camera and light, each piece within a quarter pixel of where it was drawn, and no
    /// particles or trails.
    /// </summary>
    public bool Unchanged => picture.Unchanged;

    /// <summary>Draws what <see cref="Prepare"/> found.</summary>
    public void Submit()
    {
        picture.Drawn();
        int w = frameWidth, h = frameHeight;
        Raylib.ClearBackground(ToColor(fx.SkyHorizon));
        var cam = frameCamera;
        if (cam == null)
        {
            Raylib.DrawRectangleGradientV(0, 0, w, h * 2 / 3, ToColor(fx.SkyTop), ToColor(fx.SkyHorizon));
            LastFrame = (0, 0);
            return;
        }

        SetUniform(locSun, M(Vector3.Normalize(fx.SunDirection)));
        SetUniform(locSunColor, new Vector3(fx.SunColor.X, fx.SunColor.Y, fx.SunColor.Z));
        SetUniform(locAmbient, new Vector3(fx.AmbientLight.X, fx.AmbientLight.Y, fx.AmbientLight.Z));
        SetUniform(locFogColor, new Vector3(fx.FogColor.X, fx.FogColor.Y, fx.FogColor.Z));
        var range = new Vector2(fx.FogStartDistance, fx.FogEndDistance);
        Raylib.SetShaderValue(shader, locFogRange, &range, ShaderUniformDataType.Vec2);
        int fogOn = fx.Fog ? 1 : 0;
        Raylib.SetShaderValue(shader, locFogOn, &fogOn, ShaderUniformDataType.Int);
        foreach (var ps in patternShaders) ps?.Set(fx, M(Vector3.Normalize(fx.SunDirection)));

        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.NearClip), Math.Max(cam.NearClip + 1f, cam.FarClip));
        Raylib.BeginMode3D(view);
        BeginInstances();
        int calls = 0;
        calls += DrawBatches(Pass.Track, racers: false);
        // the track's large pieces fill most of the screen: rastered while the racers and the sky are sent
        StartDrawing(racerTriangles + seeThroughTriangles);
        // without see-through pieces the player's racer goes in the other racers' draws
        bool ownOver = transparent.Count > 0;
        if (!ownOver) foreach (var info in infoList) if (info.Own.Count > 0) { info.Racers.AddRange(info.Own); info.Own.Clear(); }
        RacerLook(1);
        calls += DrawBatches(Pass.Racers, racers: true);
        RacerLook(0);
        DrawSky(fx);
        // and the solid part while the see-through pieces are sorted and sent (a flush after them, or
        // within their runs, gained nothing more)
        StartDrawing(seeThroughTriangles);
        calls++;
        // faded ghosts with a softer rim: over the pieces behind them a full one reads as haze
        RacerLook(0.6f, ghost: 0.3f);
        if (transparent.Count > 0) calls += DrawSeeThrough();
        RacerLook(0);
        EndPass(Pass.Ghosts);
        if (ownOver)
        {
            // after the ghosts, which write no depth: the player's racer shows whole where they overlap it
            RacerLook(1);
            calls += DrawOwn();
            RacerLook(0);
        }
        DrawParticles(registry);
        DrawTrails(registry, camPos);
        Raylib.EndMode3D();
        EndPass(Pass.Effects);
        LastFrame = (frameObjects, calls);
    }

    /// <summary>
    /// The sky gradient over the upper two thirds of the screen (the clear colour is its horizon), drawn
    /// after the solid meshes at the far end of the depth range: only pixels they left empty are filled,
    /// without blending, where drawing it first would shade most of them twice.
    /// </summary>
    private void DrawSky(RenderSettings fx)
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        // corners given in clip space
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(skyShader);
        const float depth = 0.999999f, bottom = -1f / 3f;
        Color top = ToColor(fx.SkyTop), horizon = ToColor(fx.SkyHorizon);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(-1, 1, depth);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, 255); Rlgl.Vertex3f(-1, bottom, depth);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, 255); Rlgl.Vertex3f(1, bottom, depth);
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(1, 1, depth);
        int hills = DrawHills(fx);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        Count(Pass.Sky, 1, 1 + hills, 2 + 2 * hills);
        EndPass(Pass.Sky);
    }

    /// <summary>Columns across the screen of each range of hills.</summary>
    public const int HillColumns = 40;

    /// <summary>
    /// Two ranges of hills on the horizon, far off in every direction: each column's height is taken at the
    /// compass direction it shows, so they stay put in the world as the camera turns. Drawn in the sky's
    /// quads (only pixels the track left empty); the quads drawn.
    /// </summary>
    private int DrawHills(RenderSettings fx)
    {
        var cam = frameCamera!;
        var ct = cam.Transform;
        Vector3 forward = ct.Forward, right = ct.Right, up = ct.Up;
        float tanY = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        float tanX = tanY * frameWidth / Math.Max(1, frameHeight);
        var flat = new Vector3(forward.X, 0, forward.Z);
        if (flat.LengthSquared() < 1e-6f) return 0;
        flat = Vector3.Normalize(flat);
        float fz = Vector3.Dot(flat, forward);
        if (fz <= 0.05f) return 0;
        float horizon = Vector3.Dot(flat, up) / fz / tanY;
        if (horizon > 1.2f) return 0;
        var (far, near) = HillColours(fx.SkyTop, fx.SkyHorizon);
        int quads = 0;
        const float depth = 0.9999985f;
        for (int layer = 0; layer < 2; layer++)
        {
            var c = ToColor(layer == 0 ? far : near);
            float lift = layer == 0 ? 0.12f : 0.05f;
            float phase = layer == 0 ? 0f : 2.1f;
            float prevX = -1f, prevTop = horizon + HillHeight(Angle(-1f), lift, phase) / tanY;
            for (int i = 1; i <= HillColumns; i++)
            {
                float x = -1f + 2f * i / HillColumns;
                float topY = horizon + HillHeight(Angle(x), lift, phase) / tanY;
                Rlgl.Color4ub(c.R, c.G, c.B, 255); Rlgl.Vertex3f(prevX, prevTop, depth);
                Rlgl.Color4ub(c.R, c.G, c.B, 255); Rlgl.Vertex3f(prevX, horizon - 0.02f, depth);
                Rlgl.Color4ub(c.R, c.G, c.B, 255); Rlgl.Vertex3f(x, horizon - 0.02f, depth);
                Rlgl.Color4ub(c.R, c.G, c.B, 255); Rlgl.Vertex3f(x, topY, depth);
                prevX = x;
                prevTop = topY;
                quads++;
            }
        }
        return quads;

        // the compass direction seen at a point across the screen (x from -1 to 1)
        float Angle(float x)
        {
            var d = forward + right * (x * tanX);
            return MathF.Atan2(d.X, d.Z);
        }
    }

    /// <summary>
    /// The colours of the far and the near range under a sky: the far one leans to the sky above, the near one to a
    /// hazy green. Under a dark sky that green would be lighter than the sky and read as a band of haze, so there the
    /// near range darkens to a silhouette below the far one.
    /// </summary>
    internal static (Vector4 Far, Vector4 Near) HillColours(Vector4 skyTop, Vector4 horizon)
    {
        var far = Vector4.Lerp(horizon, skyTop, 0.35f) * new Vector4(0.9f, 0.92f, 0.97f, 1f);
        var near = Vector4.Lerp(horizon, new Vector4(0.36f, 0.56f, 0.5f, 1f), 0.4f);
        float dark = Math.Clamp((0.5f - Luma(horizon)) / 0.25f, 0f, 1f);
        var silhouette = far * new Vector4(0.68f, 0.78f, 0.62f, 1f);
        return (far, Vector4.Lerp(near, silhouette, dark) with { W = 1 });
    }

    private static float Luma(Vector4 c) => 0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z;

    // a range's height (as the tangent of its angle over the horizon) in a compass direction
    private static float HillHeight(float angle, float lift, float phase) =>
        lift * (0.2f + 0.45f * MathF.Abs(MathF.Sin(angle * 2.5f + phase)) + 0.25f * MathF.Abs(MathF.Sin(angle * 6f + phase * 2f)) + 0.08f * MathF.Sin(angle * 17f + phase * 3f));

    private int DrawOwn()
    {
        int calls = 0;
        foreach (var info in infoList)
        {
            if (info.Own.Count == 0) continue;
            int triangles = DrawInstances(info.Mesh, CollectionsMarshal.AsSpan(info.Own));
            Count(Pass.Racers, 1, info.Own.Count, info.Own.Count * triangles);
            calls++;
        }
        EndPass(Pass.Racers);
        return calls;
    }

    private int DrawBatches(Pass pass, bool racers)
    {
        int calls = 0;
        foreach (var info in infoList)
        {
            var list = racers ? info.Racers : info.Track;
            if (list.Count == 0) continue;
            int triangles = DrawInstances(info.Mesh, CollectionsMarshal.AsSpan(list));
            Count(pass, 1, list.Count, list.Count * triangles);
            calls++;
        }
        // then each pattern's pieces with its own program
        if (!racers)
            for (int p = 1; p < PatternCount; p++)
                foreach (var info in infoList)
                {
                    var list = info.PatternedOrNull((SurfacePattern)p);
                    if (list == null || list.Count == 0) continue;
                    int triangles = DrawInstances(info.Mesh, CollectionsMarshal.AsSpan(list), patternShaders[p]);
                    Count(pass, 1, list.Count, list.Count * triangles);
                    calls++;
                }
        EndPass(pass);
        return calls;
    }

    /// <summary>A lit program and where its inputs are.</summary>
    private sealed class LitShader
    {
        public readonly Shader Shader;
        public readonly int Sun, SunColor, Ambient, FogColor, FogRange, FogOn, Time, Instance, Mvp, View;

        public LitShader(Shader shader)
        {
            Shader = shader;
            Sun = Raylib.GetShaderLocation(shader, "sunDirection");
            SunColor = Raylib.GetShaderLocation(shader, "sunColor");
            Ambient = Raylib.GetShaderLocation(shader, "ambient");
            FogColor = Raylib.GetShaderLocation(shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(shader, "fogRange");
            FogOn = Raylib.GetShaderLocation(shader, "fogOn");
            Time = Raylib.GetShaderLocation(shader, "patternTime");
            Instance = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            Mvp = Raylib.GetShaderLocation(shader, "mvp");
            View = Raylib.GetShaderLocation(shader, "matView");
        }

        public void Set(RenderSettings fx, Vector3 sun)
        {
            var sunColor = new Vector3(fx.SunColor.X, fx.SunColor.Y, fx.SunColor.Z);
            var ambient = new Vector3(fx.AmbientLight.X, fx.AmbientLight.Y, fx.AmbientLight.Z);
            var fog = new Vector3(fx.FogColor.X, fx.FogColor.Y, fx.FogColor.Z);
            var range = new Vector2(fx.FogStartDistance, fx.FogEndDistance);
            int fogOn = fx.Fog ? 1 : 0;
            float time = fx.PatternTime;
            Raylib.SetShaderValue(Shader, Sun, &sun, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, SunColor, &sunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, Ambient, &ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, FogColor, &fog, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, FogRange, &range, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(Shader, FogOn, &fogOn, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(Shader, Time, &time, ShaderUniformDataType.Float);
        }
    }

    /// <summary>A see-through mesh in one colour: where its pieces are, and the screen box they cover.</summary>
    private sealed class SeeThroughGroup
    {
        public EMesh Mesh = null!;
        /// <summary>Its first and last piece in the far-to-near list (the rest are chained through nextPiece).</summary>
        public int First, Last;
        public ScreenBox Box;
    }

    /// <summary>
    /// See-through pieces, blended without writing depth, in groups of one mesh and colour placed by their
    /// farthest piece. Groups that overlap on screen keep that far-to-near order; the others are ordered
    /// to put groups of one mesh side by side, which then go in one draw: the same picture in fewer draws.
    /// </summary>
    private int DrawSeeThrough()
    {
        transparent.Sort(FarFirst);
        foreach (var g in groups) groupPool.Add(g);
        groups.Clear();
        groupOf.Clear();
        if (nextPiece.Length < transparent.Count) nextPiece = new int[Math.Max(transparent.Count, nextPiece.Length * 2)];
        for (int i = 0; i < transparent.Count; i++)
        {
            var t = transparent[i];
            var key = (t.Mesh, t.Color);
            nextPiece[i] = -1;
            if (!groupOf.TryGetValue(key, out var g))
            {
                if (groupPool.Count > 0) { g = groupPool[^1]; groupPool.RemoveAt(groupPool.Count - 1); }
                else g = new SeeThroughGroup();
                g.Mesh = t.Mesh;
                g.Box = t.Box;
                g.First = i;
                groupOf[key] = g;
                groups.Add(g);
            }
            else
            {
                g.Box = g.Box.Union(t.Box);
                nextPiece[g.Last] = i;
            }
            g.Last = i;
        }
        int n = groups.Count;
        if (planMeshes.Length < n)
        {
            int size = Math.Max(n, planMeshes.Length * 2);
            (planMeshes, planBoxes, planOrder, planBehind) = (new EMesh[size], new ScreenBox[size], new int[size], new ulong[size]);
        }
        for (int i = 0; i < n; i++) (planMeshes[i], planBoxes[i]) = (groups[i].Mesh, groups[i].Box);
        BlendOrder.Plan<EMesh>(planMeshes.AsSpan(0, n), planBoxes.AsSpan(0, n), planOrder, planBehind);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (runBuffer.Length < transparent.Count) runBuffer = new Matrix4x4[Math.Max(transparent.Count, runBuffer.Length * 2)];
        int calls = 0, runCount = 0;
        EMesh? runMesh = null;
        for (int k = 0; k < n; k++)
        {
            var g = groups[planOrder[k]];
            if (!ReferenceEquals(g.Mesh, runMesh)) { calls += FlushRun(runMesh, runCount); runMesh = g.Mesh; runCount = 0; }
            for (int i = g.First; i >= 0; i = nextPiece[i]) runBuffer[runCount++] = transparent[i].M;
        }
        calls += FlushRun(runMesh, runCount);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        return calls;
    }

    private int FlushRun(EMesh? mesh, int count)
    {
        if (mesh == null || count == 0) return 0;
        int triangles = DrawInstances(mesh, runBuffer.AsSpan(0, count));
        Count(Pass.Ghosts, 1, count, count * triangles);
        return 1;
    }


    internal void Count(Pass pass, int calls, int pieces, int triangles)
    {
        var p = Passes[(int)pass];
        p.DrawCalls += calls;
        p.Pieces += pieces;
        p.Triangles += triangles;
    }

    /// <summary>
    /// What a frame needs of a mesh: its bounds, its coarse twin, and its solid pieces of the frame. Made
    /// (and the mesh uploaded) when a renderer of it is first met, seen or not, so the frame it first
    /// comes into view in makes nothing.
    /// </summary>
    private sealed class MeshInfo(EMesh mesh, float radius, MeshInfo? coarse)
    {
        public readonly EMesh Mesh = mesh;
        /// <summary>Distance from the mesh's origin to its farthest vertex.</summary>
        public readonly float Radius = radius;
        /// <summary>
        /// How much of <see cref="Radius"/> the round part's radius is (round shapes are turned about their up axis):
        /// the share of the piece's size on screen that its segments span.
        /// </summary>
        public readonly float RoundShare = RoundShareOf(mesh, radius);
        public readonly MeshInfo? Coarse = coarse;
        public readonly int Triangles = mesh.Triangles.Length / 3;
        public readonly List<Matrix4x4> Track = new(PiecesPerBatch), Racers = new(PiecesPerBatch);
        /// <summary>The player's own racer's pieces: drawn over the faded ghosts, which never hide it.</summary>
        public readonly List<Matrix4x4> Own = new(32);
        // solid pieces by surface pattern, made when a pattern first shows on this mesh
        private readonly List<Matrix4x4>?[] patterned = new List<Matrix4x4>?[PatternCount];

        public List<Matrix4x4> Patterned(SurfacePattern p) => patterned[(int)p] ??= new List<Matrix4x4>(PiecesPerBatch);
        public List<Matrix4x4>? PatternedOrNull(SurfacePattern p) => patterned[(int)p];

        public void Clear()
        {
            Track.Clear();
            Racers.Clear();
            Own.Clear();
            foreach (var list in patterned) list?.Clear();
        }
    }

    private static float RoundShareOf(EMesh m, float radius)
    {
        float round = 0;
        foreach (var v in m.Vertices) round = Math.Max(round, v.X * v.X + v.Z * v.Z);
        return radius > 0 ? Math.Clamp(MathF.Sqrt(round) / radius, 0f, 1f) : 1f;
    }

    private MeshInfo Info(EMesh m)
    {
        if (infos.TryGetValue(m, out var info)) return info;
        float r = 0;
        foreach (var v in m.Vertices) r = Math.Max(r, v.Length());
        info = new MeshInfo(m, r, m.Coarse is { } coarse ? Info(coarse.Geometry) : null);
        TryGetMesh(m, out _);
        infos[m] = info;
        infoList.Add(info);
        return info;
    }

    /// <summary>A view pyramid in engine axes, tested against bounding spheres.</summary>
    private readonly struct Frustum(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float fov, float aspect, float far)
    {
        private readonly float tanY = MathF.Tan(fov * MathF.PI / 360f);

        /// <summary>
        /// Where a point shows on a screen of <paramref name="width"/> × <paramref name="height"/> pixels
        /// (from its centre); not a number for a point at or behind the eye.
        /// </summary>
        public Vector2 Pixel(Vector3 p, int width, int height)
        {
            var d = p - eye;
            float z = Vector3.Dot(d, forward);
            if (z <= 0.01f) return new Vector2(float.NaN);
            return new Vector2(Vector3.Dot(d, right) / (z * tanY * aspect) * width, Vector3.Dot(d, up) / (z * tanY) * height) * 0.5f;
        }

        /// <summary>About how many pixels tall a sphere appears on a screen <paramref name="height"/> pixels tall.</summary>
        public float PixelsAcross(Vector3 centre, float radius, int height)
        {
            float z = Vector3.Dot(centre - eye, forward) - radius;
            return z <= 0.01f ? float.MaxValue : radius / (z * tanY) * height;
        }

        /// <summary>
        /// A box on screen that holds the whole sphere: each side taken at the sphere's near and far
        /// depth, whichever reaches further; everywhere when the sphere reaches the eye.
        /// </summary>
        public ScreenBox Box(Vector3 centre, float radius)
        {
            var d = centre - eye;
            float z = Vector3.Dot(d, forward);
            if (z - radius <= 0.01f) return ScreenBox.Everywhere;
            float tanX = tanY * aspect;
            float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up);
            float near = z - radius, farZ = z + radius;
            return new ScreenBox(
                Math.Min((x - radius) / near, (x - radius) / farZ) / tanX, Math.Min((y - radius) / near, (y - radius) / farZ) / tanY,
                Math.Max((x + radius) / near, (x + radius) / farZ) / tanX, Math.Max((y + radius) / near, (y + radius) / farZ) / tanY);
        }

        public bool Sees(Vector3 centre, float radius)
        {
            var d = centre - eye;
            float z = Vector3.Dot(d, forward);
            if (z < -radius || z > far + radius) return false;
            float tanX = tanY * aspect;
            float x = Math.Abs(Vector3.Dot(d, right)), y = Math.Abs(Vector3.Dot(d, up));
            // distance to a side plane through the eye, widened by the sphere
            return x - z * tanX <= radius * MathF.Sqrt(1 + tanX * tanX) && y - z * tanY <= radius * MathF.Sqrt(1 + tanY * tanY);
        }
    }

    private static Camera? PickCamera(RenderRegistry registry)
    {
        Camera? first = null;
        foreach (var c in registry.Cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.GameObject.Tag == Camera.MainCameraTag) return c;
            first ??= c;
        }
        return first;
    }

    /// <summary>How much of the racers' soft shading and rim the draws that follow get (0 for the track; see-through pieces are ghosts).</summary>
    private void RacerLook(float amount, float ghost = 0)
    {
        Raylib.SetShaderValue(shader, locRacerLook, &amount, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locGhostTint, &ghost, ShaderUniformDataType.Float);
    }

    private void SetUniform(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);

    // placements of every instanced draw of a frame, one after another in one buffer: a draw only points
    // its mesh at its stretch, where a buffer made and freed per draw costs software GL more than the draw
    private uint instanceBuffer;
    private int instanceCapacity, instanceUsed;
    private readonly int locInstance;
    private Matrix4x4 frameMvp, frameView;

    private void BeginInstances()
    {
        instanceUsed = 0;
        frameView = Rlgl.GetMatrixModelview();
        frameMvp = Raymath.MatrixMultiply(frameView, Rlgl.GetMatrixProjection());
    }

    /// <summary>Draws the pieces of a mesh; the triangles drawn per piece.</summary>
    private int DrawInstances(EMesh geometry, Span<Matrix4x4> transforms, LitShader? lit = null)
    {
        if (transforms.Length == 0 || !TryGetMesh(geometry, out var mesh)) return 0;
        int bytes = transforms.Length * sizeof(Matrix4x4);
        if (instanceUsed + bytes > instanceCapacity)
        {
            // grown for the rest of this frame and the next ones; what was drawn has been read already
            if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
            instanceCapacity = Math.Max(instanceCapacity * 2, Math.Max(bytes, 64 * 1024));
            instanceBuffer = Rlgl.LoadVertexBuffer(null, instanceCapacity, true);
            instanceUsed = 0;
        }
        fixed (Matrix4x4* p = transforms) Rlgl.UpdateVertexBuffer(instanceBuffer, p, bytes, instanceUsed);
        Rlgl.EnableShader(lit?.Shader.Id ?? shader.Id);
        Rlgl.SetUniformMatrix(lit?.Mvp ?? shader.Locs[(int)ShaderLocationIndex.MatrixMvp], frameMvp);
        Rlgl.SetUniformMatrix(lit?.View ?? shader.Locs[(int)ShaderLocationIndex.MatrixView], frameView);
        int locInstance = lit?.Instance ?? this.locInstance;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        for (uint i = 0; i < 4; i++)
        {
            uint loc = (uint)locInstance + i;
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, Rlgl.FLOAT, false, sizeof(Matrix4x4), instanceUsed + (int)i * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.EnableVertexBufferElement(mesh.VboId[6]);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, transforms.Length);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        instanceUsed += bytes;
        return mesh.TriangleCount;
    }

    /// <summary>An object's placement in its parent (row vectors, engine axes).</summary>
    private static Matrix4x4 LocalMatrix(Transform t)
    {
        var q = t.LocalRotation;
        var s = t.LocalScale;
        var x = Rotation.Rotate(q, Vector3.UnitX) * s.X;
        var y = Rotation.Rotate(q, Vector3.UnitY) * s.Y;
        var z = Rotation.Rotate(q, Vector3.UnitZ) * s.Z;
        var p = t.LocalPosition;
        return new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, p.X, p.Y, p.Z, 1);
    }

    private bool TryGetMesh(EMesh geometry, out RMesh mesh)
    {
        if (meshes.TryGetValue(geometry, out var cached) && cached.Version == geometry.Version) { mesh = cached.Mesh; return true; }
        if (meshes.ContainsKey(geometry)) { Raylib.UnloadMesh(cached.Mesh); meshes.Remove(geometry); }
        if (geometry.Vertices.Length > ushort.MaxValue || geometry.Triangles.Length < 3) { mesh = default; return false; }
        if (geometry.Normals.Length != geometry.Vertices.Length) geometry.RecalculateNormals();
        var tris = geometry.Triangles;
        int kept = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3) if (!Degenerate(geometry.Vertices, tris[i], tris[i + 1], tris[i + 2])) kept++;
        if (kept == 0) { mesh = default; return false; }
        mesh = new RMesh(geometry.Vertices.Length, kept);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < geometry.Vertices.Length; i++) { v[i] = geometry.Vertices[i]; n[i] = geometry.Normals[i]; }
        // our triangles run clockwise on screen (the mirror keeps the picture, so it keeps the winding);
        // OpenGL's front faces run counter-clockwise, so each triangle is turned round
        for (int i = 0, o = 0; i + 2 < tris.Length; i += 3)
        {
            if (Degenerate(geometry.Vertices, tris[i], tris[i + 1], tris[i + 2])) continue;
            idx[o++] = (ushort)tris[i];
            idx[o++] = (ushort)tris[i + 2];
            idx[o++] = (ushort)tris[i + 1];
        }
        Raylib.UploadMesh(ref mesh, false);
        // drawn from the GPU's copy only: the engine's mesh stays the one to rebuild from
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib.MemFree(mesh.Indices); mesh.Indices = null;
        meshes[geometry] = (mesh, geometry.Version);
        return true;
    }

    /// <summary>
    /// A triangle with two corners at one point (the rows of quads at a sphere's poles) covers no pixel
    /// under any placement, yet the GPU would still shade, clip and set it up: it is left out. So is one
    /// pointing past the vertices.
    /// </summary>
    internal static bool Degenerate(Vector3[] vertices, int a, int b, int c) =>
        (uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length
        || vertices[a] == vertices[b] || vertices[b] == vertices[c] || vertices[a] == vertices[c];

    private void DrawParticles(RenderRegistry registry)
    {
        foreach (var effect in registry.Particles)
        {
            if (!effect.IsActiveAndEnabled) continue;
            // by index: a foreach over the read-only list would box an enumerator per effect and frame
            var particles = effect.Particles;
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                float s = effect.SizeAt(p);
                Raylib.DrawCube(M(p.Position), s, s, s, ToColor(effect.ColorAt(p)));
                Count(Pass.Effects, 0, 1, 12);
            }
        }
    }

    private void DrawTrails(RenderRegistry registry, Vector3 camPos)
    {
        foreach (var trail in registry.Trails)
        {
            if (!trail.IsActiveAndEnabled || trail.Points.Count < 2) continue;
            var pts = trail.Points;
            for (int i = 1; i < pts.Count; i++)
            {
                var a = pts[i - 1]; var b = pts[i];
                float ta = trail.AgeOf(a), tb = trail.AgeOf(b);
                var dir = b.Position - a.Position;
                var side = Vector3.Cross(dir, camPos - a.Position);
                if (side.LengthSquared() < 1e-8f) continue;
                side = Vector3.Normalize(side);
                float wa = trail.StartWidth + (trail.EndWidth - trail.StartWidth) * ta;
                float wb = trail.StartWidth + (trail.EndWidth - trail.StartWidth) * tb;
                var color = ToColor(Vector4.Lerp(trail.StartColor, trail.EndColor, (ta + tb) / 2));
                var a0 = M(a.Position - side * wa / 2); var a1 = M(a.Position + side * wa / 2);
                var b0 = M(b.Position - side * wb / 2); var b1 = M(b.Position + side * wb / 2);
                // both windings: a ribbon has no back
                Raylib.DrawTriangle3D(a0, a1, b1, color); Raylib.DrawTriangle3D(a0, b1, a1, color);
                Raylib.DrawTriangle3D(a0, b1, b0, color); Raylib.DrawTriangle3D(a0, b0, b1, color);
                Count(Pass.Effects, 0, 1, 4);
            }
        }
    }

    public void Dispose()
    {
        foreach (var (m, _) in meshes.Values) Raylib.UnloadMesh(m);
        meshes.Clear();
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(skyShader);
        foreach (var ps in patternShaders) if (ps != null) Raylib.UnloadShader(ps.Shader);
    }
}

/// <summary>One pass's totals over the frames measured.</summary>
public sealed class PassStats
{
    public long DrawCalls, Pieces, Triangles;
    public double Ms;
}
