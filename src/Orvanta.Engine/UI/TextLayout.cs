/*
 * Turns a string into lines with screen or local positions, in whatever unit the font size,
 * rectangle and measurer share. PlaceInto does the work: a single line that fits is placed
 * directly, anything else goes through Wrap and is stacked downward from a start height. Place
 * wraps it with a fresh list. No state is kept between calls.
 */
using System.Numerics;

namespace Orvanta.Engine.UI;

/// <summary>Breaks text into lines that fit a width, and places them in a rectangle by alignment.</summary>
public static class TextLayout
{
    public const float LineSpacing = 1.15f;

    public static List<string> Wrap(string text, float fontSize, float width, bool wrap, ITextMeasurer m)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            // An empty paragraph is kept as an empty line, so blank lines still take up height.
            if (!wrap || width <= 0 || m.Measure(paragraph, fontSize).X <= width) { lines.Add(paragraph); continue; }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // A word wider than the width stays whole on its own line; without the length
                // check an empty line would precede it.
                if (line.Length > 0 && m.Measure(candidate, fontSize).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Top-left corner of each line inside <paramref name="rect"/>.</summary>
    public static List<(string Line, Vector2 At, float Width)> Place(string text, float fontSize, UIRect rect, TextAnchor align, bool wrap, ITextMeasurer m)
    {
        var placed = new List<(string, Vector2, float)>();
        PlaceInto(placed, text, fontSize, rect, align, wrap, m);
        return placed;
    }

    /// <summary>As <see cref="Place"/>, into a list of the caller's (cleared first).</summary>
    public static void PlaceInto(List<(string Line, Vector2 At, float Width)> placed, string text, float fontSize, UIRect rect, TextAnchor align, bool wrap, ITextMeasurer m)
    {
        placed.Clear();
        // Relies on TextAnchor values running row by row, three to a row: 5 gives row 1, column 2,
        // so centred vertically and right-aligned.
        int row = (int)align / 3, col = (int)align % 3;
        // one line that fits (most labels, the race timer) is placed without splitting strings
        if (!text.Contains('\n'))
        {
            float single = m.Measure(text, fontSize).X;
            if (!wrap || rect.Width <= 0 || single <= rect.Width)
            {
                placed.Add((text, new Vector2(X(col, rect, single), Y(row, rect, fontSize)), single));
                return;
            }
        }
        var lines = Wrap(text, fontSize, rect.Width, wrap, m);
        float lineH = fontSize * LineSpacing;
        // The last line adds only its font size, without spacing: three lines at size 20 take 2 *
        // 23 + 20 = 66.
        float total = lines.Count == 0 ? 0 : (lines.Count - 1) * lineH + fontSize;
        float y = Y(row, rect, total);
        foreach (var line in lines)
        {
            float w = m.Measure(line, fontSize).X;
            placed.Add((line, new Vector2(X(col, rect, w), y), w));
            y += lineH;
        }
    }

    /// <summary>
    /// Centred text wider than the rectangle overhangs both sides equally.
    /// </summary>
    private static float X(int col, UIRect rect, float width) => col switch { 0 => rect.X, 1 => rect.X + (rect.Width - width) / 2, _ => rect.XMax - width };

    private static float Y(int row, UIRect rect, float total) => row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2, _ => rect.YMax - total };
}
