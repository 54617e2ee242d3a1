using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;

namespace Orvanta.Engine.UI;

/// <summary>Pixels made by our own code (RGBA, row 0 at the top). <see cref="Version"/> tells a renderer to upload again.</summary>
public sealed class Texture2D
{
    public string Name { get; set; } = "Texture";
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    /// <summary>Repeats when sampled outside 0..1 (scrolling backgrounds).</summary>
    public bool Repeat { get; set; }

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>A texture whose pixels are a function of (u, v) in 0..1, giving RGBA in 0..1.</summary>
    public static Texture2D Generate(string name, int width, int height, Func<float, float, Vector4> color)
    {
        var t = new Texture2D(width, height) { Name = name };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, color((x + 0.5f) / width, (y + 0.5f) / height));
        return t;
    }

    public void SetPixel(int x, int y, Vector4 c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.X); Pixels[i + 1] = ToByte(c.Y); Pixels[i + 2] = ToByte(c.Z); Pixels[i + 3] = ToByte(c.W);
    }

    public Vector4 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Vector4(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) / 255f;
    }

    public void MarkChanged() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A picture for an image widget: a whole texture or part of one.</summary>
public sealed class Sprite
{
    public string Name { get; set; } = "Sprite";
    public Texture2D Texture { get; }
    /// <summary>The part of the texture used, in pixels.</summary>
    public UIRect Rect { get; }

    public Sprite(Texture2D texture, UIRect? rect = null, string? name = null)
    {
        Texture = texture;
        Rect = rect ?? new UIRect(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }
}

/// <summary>Something drawn on a canvas; it can catch the pointer when <see cref="RaycastTarget"/> is on.</summary>
public abstract class Graphic : Behaviour
{
    public Vector4 Color { get; set; } = Vector4.One;
    public bool RaycastTarget { get; set; } = true;
    public RectTransform Rect => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a plain colour) in a rectangle, optionally cut down to a fill amount.</summary>
public sealed class Image : Graphic
{
    private Material? material;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 to 1; used when <see cref="Type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount { get => fill; set => fill = Math.Clamp(value, 0f, 1f); }
    private float fill = 1f;
    /// <summary>Rounded corners in reference units (0 = square), for plain colour panels.</summary>
    public float CornerRadius { get; set; }
    public bool PreserveAspect { get; set; }

    /// <summary>The image's material: its "_BaseMap" texture offset scrolls the picture.</summary>
    public Material Material { get => material ??= new Material { Name = "UI" }; set => material = value; }

    /// <summary>Texture offset in texture sizes, from the material's "_BaseMap".</summary>
    public Vector2 TextureOffset => material?.GetTextureOffset("_BaseMap") ?? Vector2.Zero;
}

/// <summary>Catches the pointer over its rectangle and draws nothing: stops clicks reaching what lies behind.</summary>
public sealed class InputBlocker : Graphic { }

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = "";
    /// <summary>Font size in reference units.</summary>
    public float FontSize { get; set; } = 24;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool WordWrap { get; set; } = true;
    /// <summary>When on, the text runs from <see cref="GradientTop"/> at its top to <see cref="GradientBottom"/> at its foot.</summary>
    public bool GradientEnabled { get; set; }
    public Vector4 GradientTop { get; set; } = new(1f, 0.95f, 0.45f, 1f);
    public Vector4 GradientBottom { get; set; } = new(1f, 0.55f, 0.1f, 1f);
    /// <summary>A dark outline drawn under the text for legibility over the 3D view.</summary>
    public bool Shadow { get; set; }

    public Text() => RaycastTarget = false;

    // the last layout, kept while the text, size and box size stay the same: most texts hold still for
    // many frames, and laying them out again each frame measures and splits strings
    private (string Value, float Size, float Width, float Height, TextAnchor Align, bool Wrap, ITextMeasurer? By) layoutKey;
    private readonly List<(string Line, Vector2 At, float Width)> layout = [];

    /// <summary>The lines laid out in <paramref name="rect"/>, placed relative to its top-left corner.</summary>
    internal List<(string Line, Vector2 At, float Width)> PlacedLines(float size, UIRect rect, ITextMeasurer measurer)
    {
        var key = (Value, size, rect.Width, rect.Height, Alignment, WordWrap, (ITextMeasurer?)measurer);
        if (key == layoutKey) return layout;
        TextLayout.PlaceInto(layout, Value, size, new UIRect(0, 0, rect.Width, rect.Height), Alignment, WordWrap, measurer);
        layoutKey = key;
        return layout;
    }
}
