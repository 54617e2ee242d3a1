using System.Numerics;
using Orvanta.Engine.Core;

namespace Orvanta.Engine.Rendering;

/// <summary>A perspective view of the world from its object's transform.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;

    public const string MainCameraTag = "MainCamera";

    /// <summary>The scene's main camera, or null when no camera is enabled.</summary>
    public static Camera? Main
    {
        get
        {
            var list = World.Current.Static<RenderRegistry>().Cameras;
            Camera? first = null;
            foreach (var c in list)
            {
                if (c.GameObject.Tag == MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    protected internal override void OnEnable() => World.Static<RenderRegistry>().Cameras.Add(this);
    protected internal override void OnDisable() => World.Static<RenderRegistry>().Cameras.Remove(this);

    /// <summary>The point of the world seen at a screen pixel, <paramref name="depth"/> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 pixel, float depth, Vector2 screenSize)
    {
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = screenSize.X / Math.Max(1f, screenSize.Y);
        float nx = pixel.X / screenSize.X * 2f - 1f;
        float ny = 1f - pixel.Y / screenSize.Y * 2f;
        var local = new Vector3(nx * tan * aspect * depth, ny * tan * depth, depth);
        return Transform.TransformPoint(local / Transform.LossyScale);
    }

    /// <summary>Screen pixel (origin top left) of a world point, and its depth in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var local = Engine.Mathematics.Rotation.Rotate(Engine.Mathematics.Rotation.Inverse(Transform.Rotation), world - Transform.Position);
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = screenSize.X / Math.Max(1f, screenSize.Y);
        if (Math.Abs(local.Z) < 1e-6f) return new Vector3(float.NaN, float.NaN, 0);
        float nx = local.X / (local.Z * tan * aspect);
        float ny = local.Y / (local.Z * tan);
        return new Vector3((nx + 1f) / 2f * screenSize.X, (1f - ny) / 2f * screenSize.Y, local.Z);
    }
}

/// <summary>What each world draws: its cameras, mesh renderers, particle effects and trails, in creation order.</summary>
public sealed class RenderRegistry
{
    public List<Camera> Cameras { get; } = [];
    public List<MeshRenderer> Renderers { get; } = [];
    public List<ParticleEffect> Particles { get; } = [];
    public List<Trail> Trails { get; } = [];
}

/// <summary>The sky, the ambient light, the sun and the fog of a world.</summary>
public sealed class RenderSettings
{
    public Vector4 SkyTop { get; set; } = new(0.36f, 0.62f, 0.93f, 1f);
    public Vector4 SkyHorizon { get; set; } = new(0.80f, 0.90f, 0.98f, 1f);
    public Vector4 AmbientLight { get; set; } = new(0.45f, 0.47f, 0.52f, 1f);
    /// <summary>Direction the sunlight travels (engine axes).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
    public Vector4 SunColor { get; set; } = new(1f, 0.96f, 0.88f, 1f);
    public bool Fog { get; set; }
    public Vector4 FogColor { get; set; } = new(0.80f, 0.90f, 0.98f, 1f);
    /// <summary>Linear fog: no fog up to this distance from the camera...</summary>
    public float FogStartDistance { get; set; } = 20f;
    /// <summary>...and only fog from this distance.</summary>
    public float FogEndDistance { get; set; } = 120f;
    /// <summary>How much surface detail is drawn: 0 the plain colours (but lava and the finish), 1 the tiles' patterns, 2 block edges too.</summary>
    public int SurfaceDetail { get; set; } = 2;
    /// <summary>Seconds on the clock the moving surface patterns (lava, chevrons) run by.</summary>
    public float PatternTime { get; set; }

    /// <summary>The settings of the current world.</summary>
    public static RenderSettings Current => World.Current.Static<RenderSettings>();
}

/// <summary>What the host program implements to show a world: it is called once per frame after the late handlers.</summary>
public interface IRenderer
{
    void RenderFrame(World world);
}

public static class RendererHook
{
    /// <summary>Makes <paramref name="renderer"/> draw every frame of <paramref name="world"/> (replacing any other).</summary>
    public static void UseRenderer(this World world, IRenderer renderer) => world.Render = () => renderer.RenderFrame(world);
}
