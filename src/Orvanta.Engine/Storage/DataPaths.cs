using System.Text.RegularExpressions;

namespace Orvanta.Engine.Storage;

/// <summary>Where the game keeps a player's files: the XDG data folder on Linux, the usual per-user folder elsewhere.</summary>
public static partial class DataPaths
{
    public const string AppFolder = "orvanta";
    public const string DefaultProfile = "default";

    public static string DataRoot() => DataRoot(Environment.GetEnvironmentVariable, PasswdHome);

    /// <summary>
    /// The data folder from the environment <paramref name="env"/> gives: ORVANTA_DATA_HOME, else the XDG data
    /// folder, else ~/.local/share, with the home folder from HOME or else the user's account entry. A folder that
    /// is not a full path, or a home that does not exist, is never used: it would put the data wherever the
    /// program was started. With no home at all it stops with a <see cref="DataFolderException"/> that says what to set.
    /// </summary>
    public static string DataRoot(Func<string, string?> env, Func<string?> accountHome)
    {
        var overridden = env("ORVANTA_DATA_HOME");
        if (!string.IsNullOrEmpty(overridden))
            return Path.IsPathRooted(overridden) ? overridden
                : throw new DataFolderException($"ORVANTA_DATA_HOME is '{overridden}', not a full path: set it to a folder such as /home/you/orvanta-data.");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = env("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
            var home = new[] { env("HOME"), accountHome() }.FirstOrDefault(h => !string.IsNullOrEmpty(h) && Path.IsPathRooted(h) && Directory.Exists(h))
                ?? throw new DataFolderException($"There is no home folder to keep the game's data in (HOME is '{env("HOME")}'): set XDG_DATA_HOME or ORVANTA_DATA_HOME to a folder.");
            return Path.Combine(home, ".local", "share", AppFolder);
        }
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.IsPathRooted(local) ? Path.Combine(local, AppFolder)
            : throw new DataFolderException("There is no per-user application data folder: set ORVANTA_DATA_HOME to a folder.");
    }

    /// <summary>The home folder of the user's account entry (/etc/passwd), or none.</summary>
    private static string? PasswdHome()
    {
        try
        {
            var user = Environment.UserName;
            foreach (var line in File.ReadLines("/etc/passwd"))
            {
                var f = line.Split(':');
                if (f.Length >= 6 && f[0] == user) return f[5];
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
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

/// <summary>No folder can hold the player's data; the message says what to set.</summary>
public sealed class DataFolderException(string message) : Exception(message);
