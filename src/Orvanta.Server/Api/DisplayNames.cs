namespace Orvanta.Server.Api;

/// <summary>What a display name may hold: other players see it on boards, ghosts and result rows.</summary>
public static class DisplayNames
{
    public const int MaxLength = 64;

    /// <summary>Characters that reorder the text around them (overrides, embeddings, isolates, marks).</summary>
    public static bool IsBidiControl(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>
    /// Characters that show nothing or break the line: line and paragraph separators, zero-width and other format
    /// characters, and letters drawn blank (Hangul fillers, the blank Braille pattern), which make a name look empty.
    /// </summary>
    public static bool IsInvisible(char c) =>
        c is '\u2028' or '\u2029' or '\u115F' or '\u1160' or '\u3164' or '\uFFA0' or '\u2800' or '\u180E'
        || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format;

    /// <summary>The name, trimmed, or a refusal that says what is wrong with it.</summary>
    public static string Check(string name)
    {
        name = name.Trim();
        if (name.Length is 0 or > MaxLength)
            throw ApiError.BadArgument($"A display name is 1 to {MaxLength} characters.");
        if (name.Any(char.IsControl))
            throw ApiError.BadArgument("A display name cannot hold control characters (line breaks, tabs and the like).");
        if (name.Any(IsBidiControl))
            throw ApiError.BadArgument("A display name cannot hold characters that change the direction of text (such as U+202E).");
        if (name.Any(IsInvisible))
            throw ApiError.BadArgument("A display name cannot hold invisible characters (line separators, zero-width or blank-looking characters).");
        if (!Json.IsValidUnicode(name))
            throw ApiError.BadArgument("A display name must be valid Unicode text.");
        return name;
    }
}
