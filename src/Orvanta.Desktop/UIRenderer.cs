/*
 * Turns a frame's list of UI commands into raylib calls, in list order, so later commands paint
 * over earlier ones. Draw sets each command's clip and then hands it to the routine for its kind.
 * Two pieces of state outlast a single command: the clip now open in raylib, which the gradient
 * text code replaces for a while and puts back, and the cache of uploaded textures, which lives
 * until Dispose. Drawing has to happen on the thread that owns raylib's window, between its begin
 * and end of a frame.
 */
using System.Numerics;
using Orvanta.Engine.UI;
using Raylib_cs;
using ETexture = Orvanta.Engine.UI.Texture2D;
using RImage = Raylib_cs.Image;
using RTexture = Raylib_cs.Texture2D;

namespace Orvanta.Desktop;

/// <summary>Draws the UI draw list over the 3D view: panels, pictures, fills, text with gradients, carets, clipping.</summary>
public sealed unsafe class UIRenderer(FontSet fonts) : IDisposable
{
    private const int GradientBands = 6;
    /// <summary>
    /// Keyed by the engine's texture; Version is the one whose pixels were last uploaded, so a
    /// mismatch means the copy on the graphics card is stale.
    /// </summary>
    private readonly Dictionary<ETexture, (RTexture Texture, int Version)> textures = [];
    /// <summary>
    /// The clip raylib is using now, null when none is open. SetClip skips equal clips, so this
    /// must match raylib's real state.
    /// </summary>
    private UIRect? scissor;

    /// <summary>Textures uploaded and their bytes (RGBA).</summary>
    public (int Count, long Bytes) TextureMemory
    {
        get
        {
            long bytes = 0;
            // Widening to long before multiplying keeps a large texture from overflowing int:
            // 30000 x 30000 x 4 is 3.6 billion.
            foreach (var (t, _) in textures.Values) bytes += (long)t.Width * t.Height * 4;
            return (textures.Count, bytes);
        }
    }

    public void Draw(List<UIDrawCommand> commands)
    {
        scissor = null;
        foreach (var c in commands)
        {
            SetClip(c.Clip);
            switch (c.Kind)
            {
                case UIDrawKind.Rect: DrawRect(c); break;
                case UIDrawKind.Image: DrawImage(c); break;
                case UIDrawKind.Text: DrawText(c); break;
                case UIDrawKind.Caret:
                    Raylib.DrawRectangleRec(new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), SceneRenderer.ToColor(c.Color));
                    break;
            }
        }
        // Closes the last command's clip, which would otherwise cut whatever is drawn next.
        SetClip(null);
    }

    private void SetClip(UIRect? clip)
    {
        // Neighbouring commands with the same clip share one scissor, sparing raylib a flush of
        // its batch for each.
        if (clip == scissor) return;
        if (scissor != null) Raylib.EndScissorMode();
        scissor = clip;
        if (clip is { } r) Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    /// <summary>
    /// Cuts a rectangle to its filled share: horizontal keeps the left edge, vertical the bottom.
    /// With Y 100, height 40 and Fill 0.25, vertical gives Y 130 and height 10.
    /// </summary>
    private static UIRect ApplyFill(UIRect r, in UIDrawCommand c)
    {
        if (c.ImageType != ImageType.Filled) return r;
        return c.FillMethod switch
        {
            FillMethod.Horizontal => r with { Width = r.Width * c.Fill },
            FillMethod.Vertical => new UIRect(r.X, r.Y + r.Height * (1 - c.Fill), r.Width, r.Height * c.Fill),
            _ => r,
        };
    }

    private static void DrawRect(in UIDrawCommand c)
    {
        var color = SceneRenderer.ToColor(c.Color);
        // Must come before ApplyFill, which returns a radial rectangle whole.
        if (c.ImageType == ImageType.Filled && c.FillMethod == FillMethod.Radial360) { DrawRadial(c, color); return; }
        var r = ApplyFill(c.Rect, c);
        if (r.Width <= 0 || r.Height <= 0) return;
        if (c.Rotation != 0)
        {
            // Raylib places the origin point at the given position, so passing the centre and half
            // the size turns the rectangle about its own centre.
            Raylib.DrawRectanglePro(new Rectangle(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width, r.Height), new Vector2(r.Width / 2, r.Height / 2), c.Rotation, color);
            return;
        }
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float shortest = Math.Min(r.Width, r.Height);
        if (c.Outline > 0) { DrawOutline(rect, c.CornerRadius, c.Outline, color); return; }
        // Raylib takes roundness as a share of half the shorter side: radius 10 on 100 x 40 gives
        // 2 * 10 / 40 = 0.5. The cap at 1 covers radii too large for the rectangle.
        if (c.CornerRadius > 0 && shortest > 0) Raylib.DrawRectangleRounded(rect, Math.Min(1f, 2 * c.CornerRadius / shortest), 8, color);
        else Raylib.DrawRectangleRec(rect, color);
    }

    // a line of the given width around the outside of the rectangle, its corners rounded like the rectangle's
    private static void DrawOutline(Rectangle rect, float radius, float width, Color color)
    {
        var outer = new Rectangle(rect.X - width, rect.Y - width, rect.Width + 2 * width, rect.Height + 2 * width);
        float shortest = Math.Min(outer.Width, outer.Height);
        float roundness = radius <= 0 ? 0 : Math.Min(1f, 2 * (radius + width) / shortest);
        // raylib draws the line inside the rectangle it is given
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 8, width, color);
    }

    private static void DrawRadial(in UIDrawCommand c, Color color)
    {
        if (c.Fill <= 0) return;
        float radius = Math.Min(c.Rect.Width, c.Rect.Height) / 2;
        // Zero degrees points right and angles grow clockwise on screen, so -90 starts at the top;
        // Fill 0.25 sweeps from there to the right.
        Raylib.DrawCircleSector(c.Rect.Center, radius, -90 + c.Rotation, -90 + c.Rotation + 360 * c.Fill, 48, color);
    }

    private void DrawImage(in UIDrawCommand c)
    {
        var sprite = c.Sprite!;
        var tex = TextureOf(sprite.Texture);
        var color = SceneRenderer.ToColor(c.Color);
        if (c.ImageType == ImageType.Filled && c.FillMethod == FillMethod.Radial360) { DrawRadial(c, color); return; }
        var src = sprite.Rect;
        var dst = c.Rect;
        // Source and destination are cut by the same share, so a partial fill reveals part of the
        // picture instead of squashing it.
        if (c.ImageType == ImageType.Filled)
        {
            if (c.FillMethod == FillMethod.Horizontal) { src = src with { Width = src.Width * c.Fill }; dst = dst with { Width = dst.Width * c.Fill }; }
            else
            {
                src = new UIRect(src.X, src.Y + src.Height * (1 - c.Fill), src.Width, src.Height * c.Fill);
                dst = new UIRect(dst.X, dst.Y + dst.Height * (1 - c.Fill), dst.Width, dst.Height * c.Fill);
            }
        }
        if (dst.Width <= 0 || dst.Height <= 0) return;
        // The offset is in fractions of the whole texture: 0.25 on a 256-pixel width shifts the
        // source by 64 pixels.
        var offset = c.TextureOffset * new Vector2(sprite.Texture.Width, sprite.Texture.Height);
        var source = new Rectangle(src.X + offset.X, src.Y - offset.Y, src.Width, src.Height);
        var dest = new Rectangle(dst.X + dst.Width / 2, dst.Y + dst.Height / 2, dst.Width, dst.Height);
        Raylib.DrawTexturePro(tex, source, dest, new Vector2(dst.Width / 2, dst.Height / 2), c.Rotation, color);
    }

    private RTexture TextureOf(ETexture t)
    {
        if (textures.TryGetValue(t, out var cached))
        {
            if (cached.Version != t.Version)
            {
                // Overwrites the existing texture in place, so the pixels must still have the
                // width and height it was created with.
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(cached.Texture, p);
                textures[t] = (cached.Texture, t.Version);
            }
            return cached.Texture;
        }
        RTexture tex;
        // The pixels need pinning only during the upload, which copies them to the graphics card.
        // The image borrows managed memory, so raylib must not be asked to unload it.
        fixed (byte* p = t.Pixels)
        {
            var img = new RImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        textures[t] = (tex, t.Version);
        return tex;
    }

    private void DrawText(in UIDrawCommand c)
    {
        var text = c.Text ?? "";
        var at = new Vector2(MathF.Round(c.Rect.X), MathF.Round(c.Rect.Y));
        float size = c.FontSize;
        float spacing = fonts.Spacing(size);
        if (c.Shadow)
        {
            // Shadow opacity follows the text's, so both fade together; a gradient uses its top
            // colour's.
            var shade = SceneRenderer.ToColor(new Vector4(0, 0, 0, 0.6f * (c.Gradient ? c.GradientTop.W : c.Color.W)));
            Raylib.DrawTextEx(fonts.Font, text, at + new Vector2(1.5f, 1.5f) * MathF.Max(1, size / 24), size, spacing, shade);
        }
        if (!c.Gradient)
        {
            Raylib.DrawTextEx(fonts.Font, text, at, size, spacing, SceneRenderer.ToColor(c.Color));
            return;
        }
        // a vertical gradient as horizontal bands, each cut by the scissor
        var outer = scissor;
        float band = c.Rect.Height / GradientBands;
        for (int i = 0; i < GradientBands; i++)
        {
            // Widened by the font size on both sides so overhanging glyphs are not cut; the extra
            // half pixel overlaps the next band.
            var strip = new UIRect(c.Rect.X - size, c.Rect.Y + i * band, c.Rect.Width + 2 * size, band + 0.5f);
            // Raylib's scissors replace each other rather than nest, so the command's own clip has
            // to be intersected by hand.
            var clip = outer is { } o ? o.Intersect(strip) : strip;
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            // Samples the middle of the band: the first lies at 0.5 / 6, about 0.08, and the last
            // at about 0.92.
            var color = Vector4.Lerp(c.GradientTop, c.GradientBottom, (i + 0.5f) / GradientBands);
            Raylib.DrawTextEx(fonts.Font, text, at, size, spacing, SceneRenderer.ToColor(color));
            Raylib.EndScissorMode();
        }
        // Reopens the command's clip, which the bands ended; the scissor field still names it, so
        // SetClip would not.
        if (outer is { } r) Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    /// <summary>
    /// Call while raylib's window is still open, since unloading needs its graphics context.
    /// </summary>
    public void Dispose()
    {
        foreach (var (t, _) in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
