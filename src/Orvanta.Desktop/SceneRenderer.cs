using System.Numerics;
using System.Runtime.InteropServices;
using Orvanta.Engine;
using Orvanta.Engine.Rendering;
using Raylib_cs;
using EMesh = Orvanta.Engine.Rendering.Mesh;
using RCamera = Raylib_cs.Camera3D;
using RMesh = Raylib_cs.Mesh;
using Transform = Orvanta.Engine.Transform;

namespace Orvanta.Desktop;

/// <summary>
/// Draws a world's 3D view: every solid mesh renderer lit by the sun and fogged by distance, batched by
/// mesh into instanced draws (cheap on software GL), then the sky gradient behind them, then transparent
/// meshes far to near (grouped by mesh and colour), particles and trails. The engine is left-handed and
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
        out vec3 fragNormal;
        out vec3 fragView;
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
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragView;
        flat in vec4 fragColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int fogOn;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -sunDirection), 0.0);
            vec3 lit = fragColor.rgb * (ambient + sunColor * diffuse);
            float fragDistance = length(fragView);
            float visible = 1.0;
            if (fogOn == 1) visible = clamp((fogRange.y - fragDistance) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, lit, visible), fragColor.a);
        }
        """;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    private readonly Shader shader;
    private readonly int locSun, locSunColor, locAmbient, locFogColor, locFogRange, locFogOn;
    private readonly Dictionary<EMesh, (RMesh Mesh, int Version)> meshes = [];
    private readonly Dictionary<EMesh, List<Matrix4x4>> trackBatches = [], racerBatches = [];
    private readonly Dictionary<(EMesh, uint), List<Matrix4x4>> transparentBatches = [];
    private readonly List<(EMesh Mesh, uint Color, Matrix4x4 M, float Distance)> transparent = [];
    private readonly List<(EMesh, uint)> transparentOrder = [];
    private static readonly Comparison<(EMesh Mesh, uint Color, Matrix4x4 M, float Distance)> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>Pieces whose bounds are at most this many pixels across on screen are drawn with their coarse mesh.</summary>
    public const float CoarseBelowPixels = 24;

    /// <summary>Mesh renderers drawn in the last frame and instanced draw calls made.</summary>
    public (int Objects, int DrawCalls) LastFrame { get; private set; }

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

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    internal static void GpuFinish()
    {
        try { GlFinish(); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    public SceneRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        shader.Locs[(int)ShaderLocationIndex.MatrixView] = Raylib.GetShaderLocation(shader, "matView");
        locSun = Raylib.GetShaderLocation(shader, "sunDirection");
        locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        locFogOn = Raylib.GetShaderLocation(shader, "fogOn");
        locInstance = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
    }

    private static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);

    internal static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp((int)(c.X * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.Y * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Z * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.W * 255 + 0.5f), 0, 255));

    public void Draw(World world)
    {
        var fx = world.Static<RenderSettings>();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(ToColor(fx.SkyHorizon));

        var registry = world.Static<RenderRegistry>();
        var cam = PickCamera(registry);
        if (cam == null)
        {
            Raylib.DrawRectangleGradientV(0, 0, w, h * 2 / 3, ToColor(fx.SkyTop), ToColor(fx.SkyHorizon));
            LastFrame = (0, 0);
            return;
        }
        var ct = cam.Transform;
        var camPos = ct.Position;
        var view = new RCamera
        {
            Position = M(camPos), Target = M(camPos + ct.Forward), Up = M(ct.Up),
            FovY = Math.Clamp(cam.FieldOfView, 1f, 179f), Projection = CameraProjection.Perspective,
        };

        SetUniform(locSun, M(Vector3.Normalize(fx.SunDirection)));
        SetUniform(locSunColor, new Vector3(fx.SunColor.X, fx.SunColor.Y, fx.SunColor.Z));
        SetUniform(locAmbient, new Vector3(fx.AmbientLight.X, fx.AmbientLight.Y, fx.AmbientLight.Z));
        SetUniform(locFogColor, new Vector3(fx.FogColor.X, fx.FogColor.Y, fx.FogColor.Z));
        var range = new Vector2(fx.FogStartDistance, fx.FogEndDistance);
        Raylib.SetShaderValue(shader, locFogRange, &range, ShaderUniformDataType.Vec2);
        int fogOn = fx.Fog ? 1 : 0;
        Raylib.SetShaderValue(shader, locFogOn, &fogOn, ShaderUniformDataType.Int);

        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.NearClip), Math.Max(cam.NearClip + 1f, cam.FarClip));
        Raylib.BeginMode3D(view);
        BeginInstances();
        foreach (var list in trackBatches.Values) list.Clear();
        foreach (var list in racerBatches.Values) list.Clear();
        transparent.Clear();
        int objects = 0, calls = 0;
        // what lies wholly outside the view, or wholly in fog, is not sent to the GPU
        float far = Math.Max(cam.NearClip + 1f, cam.FarClip);
        if (fx.Fog) far = Math.Min(far, fx.FogEndDistance);
        var frustum = new Frustum(camPos, ct.Forward, ct.Right, ct.Up, cam.FieldOfView, (float)w / Math.Max(1, h), far);
        foreach (var r in registry.Renderers)
        {
            if (!r.Visible || r.Mesh == null || !r.IsActiveAndEnabled) continue;
            var geometry = r.Mesh.Geometry;
            if (geometry.Vertices.Length == 0) continue;
            var ls = r.Transform.LossyScale;
            float radius = BoundsRadius(geometry) * Math.Max(Math.Abs(ls.X), Math.Max(Math.Abs(ls.Y), Math.Abs(ls.Z)));
            var centre = r.Transform.Position;
            if (!frustum.Sees(centre, radius)) continue;
            var mat = r.SharedMaterial;
            var color = mat?.BaseColor ?? Vector4.One;
            if (mat != null) color.W *= mat.Opacity;
            if (color.W <= 0.002f) continue;
            if (geometry.Coarse is { } coarse && frustum.PixelsAcross(centre, radius, h) <= CoarseBelowPixels) geometry = coarse.Geometry;
            // row vectors in memory are the columns GL reads; the colour goes in the constant column,
            // as the bytes a material colour becomes
            var placed = WorldMatrix(r.Transform) * Mirror;
            var c = ToColor(color);
            placed.M14 = c.R / 255f; placed.M24 = c.G / 255f; placed.M34 = c.B / 255f; placed.M44 = c.A / 255f;
            objects++;
            if (mat != null && mat.IsTransparent)
            {
                transparent.Add((geometry, (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24), placed, Vector3.DistanceSquared(centre, camPos)));
                continue;
            }
            var batches = r is SkinnedMeshRenderer ? racerBatches : trackBatches;
            if (!batches.TryGetValue(geometry, out var batch)) batches[geometry] = batch = [];
            batch.Add(placed);
        }
        calls += DrawBatches(Pass.Track, trackBatches);
        calls += DrawBatches(Pass.Racers, racerBatches);
        DrawSky(fx);
        calls++;
        if (transparent.Count > 0)
        {
            transparent.Sort(FarFirst);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            // pieces of one mesh and colour go in one draw, placed by the farthest of them: see-through
            // racers overlap for most of a race and are made of a few colours, so this keeps them cheap
            foreach (var list in transparentBatches.Values) list.Clear();
            transparentOrder.Clear();
            foreach (var t in transparent)
            {
                var key = (t.Mesh, t.Color);
                if (!transparentBatches.TryGetValue(key, out var list)) transparentBatches[key] = list = [];
                if (list.Count == 0) transparentOrder.Add(key);
                list.Add(t.M);
            }
            foreach (var key in transparentOrder)
            {
                var list = transparentBatches[key];
                var mesh = key.Item1;
                DrawInstances(mesh, CollectionsMarshal.AsSpan(list));
                Count(Pass.Ghosts, 1, list.Count, list.Count * mesh.Triangles.Length / 3);
                calls++;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        EndPass(Pass.Ghosts);
        DrawParticles(registry);
        DrawTrails(registry, camPos);
        Raylib.EndMode3D();
        EndPass(Pass.Effects);
        LastFrame = (objects, calls);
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
        const float depth = 0.999999f, bottom = -1f / 3f;
        Color top = ToColor(fx.SkyTop), horizon = ToColor(fx.SkyHorizon);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(-1, 1, depth);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, 255); Rlgl.Vertex3f(-1, bottom, depth);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, 255); Rlgl.Vertex3f(1, bottom, depth);
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(1, 1, depth);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        Count(Pass.Sky, 1, 1, 2);
        EndPass(Pass.Sky);
    }

    private int DrawBatches(Pass pass, Dictionary<EMesh, List<Matrix4x4>> batches)
    {
        int calls = 0;
        foreach (var (geometry, list) in batches)
        {
            if (list.Count == 0) continue;
            DrawInstances(geometry, CollectionsMarshal.AsSpan(list));
            Count(pass, 1, list.Count, list.Count * geometry.Triangles.Length / 3);
            calls++;
        }
        EndPass(pass);
        return calls;
    }

    internal void Count(Pass pass, int calls, int pieces, int triangles)
    {
        var p = Passes[(int)pass];
        p.DrawCalls += calls;
        p.Pieces += pieces;
        p.Triangles += triangles;
    }

    private readonly Dictionary<EMesh, float> radii = [];

    // distance from the mesh's origin to its farthest vertex
    private float BoundsRadius(EMesh m)
    {
        if (radii.TryGetValue(m, out var r)) return r;
        r = 0;
        foreach (var v in m.Vertices) r = Math.Max(r, v.Length());
        radii[m] = r;
        return r;
    }

    /// <summary>A view pyramid in engine axes, tested against bounding spheres.</summary>
    private readonly struct Frustum(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float fov, float aspect, float far)
    {
        private readonly float tanY = MathF.Tan(fov * MathF.PI / 360f);

        /// <summary>About how many pixels tall a sphere appears on a screen <paramref name="height"/> pixels tall.</summary>
        public float PixelsAcross(Vector3 centre, float radius, int height)
        {
            float z = Vector3.Dot(centre - eye, forward) - radius;
            return z <= 0.01f ? float.MaxValue : radius / (z * tanY) * height;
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

    private void DrawInstances(EMesh geometry, Span<Matrix4x4> transforms)
    {
        if (transforms.Length == 0 || !TryGetMesh(geometry, out var mesh)) return;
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
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], frameMvp);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixView], frameView);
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
    }

    /// <summary>The object's placement in the world (row vectors, engine axes), through its parents.</summary>
    public static Matrix4x4 WorldMatrix(Transform t)
    {
        var local = LocalMatrix(t);
        return t.Parent == null ? local : local * WorldMatrix(t.Parent);
    }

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
        mesh = new RMesh(geometry.Vertices.Length, geometry.Triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < geometry.Vertices.Length; i++) { v[i] = geometry.Vertices[i]; n[i] = geometry.Normals[i]; }
        // our triangles run clockwise on screen (the mirror keeps the picture, so it keeps the winding);
        // OpenGL's front faces run counter-clockwise, so each triangle is turned round
        for (int i = 0; i + 2 < mesh.TriangleCount * 3; i += 3)
        {
            idx[i] = (ushort)geometry.Triangles[i];
            idx[i + 1] = (ushort)geometry.Triangles[i + 2];
            idx[i + 2] = (ushort)geometry.Triangles[i + 1];
        }
        Raylib.UploadMesh(ref mesh, false);
        meshes[geometry] = (mesh, geometry.Version);
        return true;
    }

    private void DrawParticles(RenderRegistry registry)
    {
        foreach (var effect in registry.Particles)
        {
            if (!effect.IsActiveAndEnabled) continue;
            foreach (var p in effect.Particles)
            {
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
    }
}

/// <summary>One pass's totals over the frames measured.</summary>
public sealed class PassStats
{
    public long DrawCalls, Pieces, Triangles;
    public double Ms;
}
