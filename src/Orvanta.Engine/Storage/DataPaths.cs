using System.Text.RegularExpressions;

namespace Orvanta.Engine.Storage;

/// <summary>Where the game keeps a player's files: the XDG data folder on Linux, the usual per-user folder elsewhere.</summary>
public static partial class DataPaths
{
    public const string AppFolder = "orvanta";
    public const string DefaultProfile = "default";

    public static string DataRoot()
    {
        var overridden = Environment.GetEnvironmentVariable("ORVANTA_DATA_HOME");
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
            return Path.Combine(baseDir, AppFolder);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);
    }

    /// <summary>The folder of one profile; the name is checked so it can never leave the profiles folder.</summary>
    public static string ProfileDirectory(string profile, string? root = null)
    {
        if (!IsValidProfileName(profile))
            throw new ArgumentException($"Profile name '{profile}' is not allowed: use 1 to 32 letters, digits, '-' or '_'.", nameof(profile));
        return Path.Combine(root ?? DataRoot(), "profiles", profile);
    }

    public static bool IsValidProfileName(string name) => ProfileName().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,32}$")]
    private static partial Regex ProfileName();
}
