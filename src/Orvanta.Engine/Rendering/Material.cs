using System.Numerics;

namespace Orvanta.Engine.Rendering;

/// <summary>
/// Patterns drawn per pixel on an opaque box (no triangles of their own), laid out in the box's own axes
/// and world units, so a long block and a short one show the same stripes.
/// </summary>
public enum SurfacePattern
{
    None,
    /// <summary>Lighter edges, as if bevelled.</summary>
    Bevel,
    /// <summary>Bevel, and mown bands across the box's length on its top: the ground rushing past shows speed.</summary>
    Turf,
    /// <summary>Chevrons on the top pointing along the box's forward, running forward (boost).</summary>
    Chevrons,
    /// <summary>Rings on the top widening from the centre (jump).</summary>
    Rings,
    /// <summary>A grid of dots on the top (sticky goo).</summary>
    Dots,
    /// <summary>Bars along the box's length on the top (pause).</summary>
    Lanes,
    /// <summary>Unlit, flowing light and dark, glowing at the edges (lava).</summary>
    Lava,
    /// <summary>Diagonal warning stripes in black (harm).</summary>
    Hazard,
    /// <summary>A black and white checker (the finish).</summary>
    Checker,
    /// <summary>Unlit and softly pulsing (lines and banners to see from afar).</summary>
    Glow,
    /// <summary>Bars across the top running forward (push).</summary>
    Conveyor,
}

/// <summary>Surface look: base colour, opacity and drawing order. Named float values cover shader settings.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> offsets = new(StringComparer.Ordinal);

    public string Name { get; set; } = "Material";
    /// <summary>RGBA in 0..1.</summary>
    public Vector4 BaseColor { get; set; } = Vector4.One;
    public float Opacity { get => GetFloat("_Opacity", 1f); set => SetFloat("_Opacity", value); }
    /// <summary>Higher queues draw later; transparent looks sit above 3000.</summary>
    public int RenderQueue { get; set; } = 2000;

    public Material() { }

    public Material(Material other)
    {
        Name = other.Name;
        BaseColor = other.BaseColor;
        RenderQueue = other.RenderQueue;
        Pattern = other.Pattern;
        foreach (var (k, v) in other.floats) floats[k] = v;
        foreach (var (k, v) in other.offsets) offsets[k] = v;
        MainTexture = other.MainTexture;
    }

    /// <summary>A pattern the renderer's shader draws on an opaque box's faces; none for a plain colour.</summary>
    public SurfacePattern Pattern { get; set; }

    /// <summary>The picture on the surface (UI images and textured meshes); null for a plain colour.</summary>
    public UI.Texture2D? MainTexture { get; set; }

    /// <summary>Transparent when its opacity or alpha is below 1 or its queue is a transparent one.</summary>
    public bool IsTransparent => RenderQueue >= 3000 || BaseColor.W * Opacity < 0.999f;

    public void SetTextureOffset(string name, Vector2 offset) => offsets[name] = offset;
    public Vector2 GetTextureOffset(string name) => offsets.TryGetValue(name, out var v) ? v : Vector2.Zero;

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out var v) ? v : fallback;
}
