using System.Diagnostics;
using System.Numerics;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.UI;
using Raylib_cs;

namespace Orvanta.Desktop;

/// <summary>
/// The UI font: the system's sans-serif TrueType font found through fontconfig, loaded large with
/// mipmaps so it stays smooth at every size; Raylib's built-in font when there is none.
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    /// <summary>
    /// Pixel height at which glyphs are rasterised; other sizes are scaled from this one texture.
    /// </summary>
    public const int BaseSize = 64;

    public Font Font { get; }
    /// <summary>
    /// Also records ownership: true means that Load created the font and Dispose must unload it.
    /// </summary>
    public bool IsSystemFont { get; }
    public string Source { get; }

    private FontSet(Font font, bool system, string source)
    {
        Font = font;
        IsSystemFont = system;
        Source = source;
    }

    /// <summary>Spacing between letters at a size, in pixels.</summary>
    public float Spacing(float size) => IsSystemFont ? 0f : size / 10f;

    /// <summary>
    /// Empty text has no width but keeps the line height, so layout around it does not collapse.
    /// </summary>
    public Vector2 Measure(string text, float fontSize) =>
        text.Length == 0 ? new Vector2(0, fontSize) : Raylib.MeasureTextEx(Font, text, fontSize, Spacing(fontSize));

    public static FontSet Load(Logger log)
    {
        var path = FindSystemFont();
        if (path != null)
        {
            // Latin-1 plus the few symbols the screens use
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
                .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x00D7]).ToArray();
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                var tex = font.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                font.Texture = tex;
                // each glyph's own picture only serves drawing text into images, which the game never does;
                // text draws from the atlas
                for (int i = 0; i < font.GlyphCount; i++)
                {
                    Raylib.UnloadImage(font.Glyphs[i].Image);
                    font.Glyphs[i].Image = default;
                }
                return new FontSet(font, true, path);
            }
            log.Warning($"Could not load the font {path}; using the built-in font.");
        }
        return new FontSet(Raylib.GetFontDefault(), false, "built-in");
    }

    private static string? FindSystemFont()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans"])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            if (p.ExitCode != 0 || output.Length == 0 || !File.Exists(output)) return null;
            var ext = Path.GetExtension(output).ToLowerInvariant();
            // Other formats, such as .ttc collections, give null and so lead to the built-in font.
            return ext is ".ttf" or ".otf" ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig is not installed
        }
    }

    public void Dispose()
    {
        // The built-in font belongs to Raylib, which frees it with the window.
        if (IsSystemFont) Raylib.UnloadFont(Font);
    }
}
