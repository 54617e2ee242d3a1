using System.Globalization;

namespace Orvanta.Game.Screens;

/// <summary>
/// The one rule for a display name the player types, at hero creation and in the settings: trimmed (the server
/// trims it too, so spaces alone are no name), and at most 15 characters as a reader counts them (an accented
/// letter or an emoji made of several code units is one). The texts of its two refusals go with it.
/// </summary>
public static class NameRules
{
    public const int MaxLength = 15;
    public const string EnterErrorText = "Please enter a name for your racer.";
    public const string ExceedErrorText = "That name is too long: 15 characters at most.";

    public enum Verdict { Ok, Empty, TooLong }

    /// <summary>Checks <paramref name="typed"/>; <paramref name="name"/> is the name to send when it passes.</summary>
    public static Verdict Check(string? typed, out string name)
    {
        name = typed?.Trim() ?? "";
        if (name.Length == 0) return Verdict.Empty;
        if (new StringInfo(name).LengthInTextElements > MaxLength) return Verdict.TooLong;
        return Verdict.Ok;
    }
}
