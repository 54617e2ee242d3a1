/*
 * Checks how preferences and credentials are kept on disk and how the folders for them are chosen.
 * Each test gets its own temporary folder, passed as the profile directory or used to build paths.
 * Values are written through a World or a PrefStore, then read by a second one opened on the same
 * folder, which proves they came from the file and not from memory. PlayerPrefs is static and
 * takes no world, so the first World is disposed before the next is made.
 */
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Storage;

namespace Orvanta.Engine.Tests.Core;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share this folder,
    /// and Dispose removes it with everything in it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-prefs-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Preferences_round_trip_through_the_profile_file()
    {
        using (var world = new World(new WorldOptions { ProfileDirectory = dir }))
        {
            PlayerPrefs.SetInt("gold", 120);
            PlayerPrefs.SetFloat("volume", 0.25f);
            PlayerPrefs.SetString("name", "Ada");
            PlayerPrefs.SetString("gone", "x");
            // Set and deleted before any write, so the key must be missing after reopening as
            // well.
            PlayerPrefs.DeleteKey("gone");
            world.StepFrame(); // written at the end of the frame
        }
        using var again = new World(new WorldOptions { ProfileDirectory = dir });
        Assert.Equal(120, PlayerPrefs.GetInt("gold"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("Ada", PlayerPrefs.GetString("name"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal(7, PlayerPrefs.GetInt("name", 7)); // a key of another type reads as the default
        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("gold"));
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_write_keeps_the_last_saved_values()
    {
        var path = Path.Combine(dir, "prefs.json");
        var store = PrefStore.Open(path, new Logger());
        store.SetInt("rank", 4);
        store.Save();
        // the process died while writing the next version: only the temporary file is partial
        File.WriteAllText(path + ".tmp", "{\"rank\": {\"t\": \"i\", \"v\": 9");
        // Opening reads only prefs.json, so the partial file beside it does not matter and rank is
        // still 4.
        var reopened = PrefStore.Open(path, new Logger());
        Assert.Equal(4, reopened.GetInt("rank"));
        reopened.SetInt("rank", 5);
        // The leftover temporary file must not block the next save, which the third opening
        // confirms by reading 5.
        reopened.Save();
        Assert.Equal(5, PrefStore.Open(path, new Logger()).GetInt("rank"));
    }

    [Fact]
    public void A_corrupt_file_is_set_aside_with_a_warning_and_the_game_starts_from_defaults()
    {
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "not json at all");
        var log = new Logger();
        // Capture starts before Open, because the warning is logged while the file is being read.
        using var capture = log.Capture();
        var store = PrefStore.Open(path, log);
        Assert.Equal(0, store.Count);
        Assert.Contains(capture.Messages(LogLevel.Warning), m => m.Contains("unreadable", StringComparison.Ordinal));
        Assert.False(File.Exists(path));
        // The bad file is renamed, not deleted: the old path is free for a new save and the
        // content remains under a suffixed name.
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void Credentials_live_in_their_own_file_readable_only_by_the_user()
    {
        using (var world = new World(new WorldOptions { ProfileDirectory = dir }))
        {
            // Makes sure that prefs.json gets written; without a preference the read of that file
            // further down could fail for want of a file.
            PlayerPrefs.SetInt("other", 1);
            world.Credentials.Set("GamerSecret", "s3cr3t");
            world.StepFrame();
        }
        var file = Path.Combine(dir, "credentials.json");
        // Unix file modes are not supported on Windows. Elsewhere the mode must be exactly read
        // and write for the owner, so any group or other bit fails.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.DoesNotContain("s3cr3t", File.ReadAllText(Path.Combine(dir, "prefs.json")));
        using var again = new World(new WorldOptions { ProfileDirectory = dir });
        Assert.Equal("s3cr3t", again.Credentials.Get("GamerSecret"));
    }

    /// <summary>
    /// An accepted name becomes one folder directly below "profiles". Names with a path separator
    /// are refused with an exception and not cleaned up: "../escape" would otherwise climb out, and
    /// "a/b" would make a nested folder.
    /// </summary>
    [Theory]
    [InlineData("default", true)]
    [InlineData("player_2", true)]
    [InlineData("../escape", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    public void Profile_names_cannot_leave_the_profiles_folder(string name, bool ok)
    {
        if (ok) Assert.EndsWith(Path.Combine("profiles", name), DataPaths.ProfileDirectory(name, dir));
        else Assert.Throws<ArgumentException>(() => DataPaths.ProfileDirectory(name, dir));
    }
    // ORVANTA_DATA_HOME, XDG_DATA_HOME, HOME, the account's home ("dir" is a folder that exists), then the data folder or null for a refusal
    [Theory]
    [InlineData("/data/orvanta-x", null, null, null, "/data/orvanta-x")]
    [InlineData("relative", null, "dir", null, null)]
    [InlineData(null, "/xdg", "dir", null, "/xdg/orvanta")]
    [InlineData(null, "relative", "dir", null, "dir/.local/share/orvanta")]
    [InlineData(null, null, "/no/such/home", "dir", "dir/.local/share/orvanta")]
    [InlineData(null, null, "", "", null)]
    [InlineData(null, null, null, "relative", null)]
    public void The_data_folder_is_never_relative_to_where_the_program_runs(string? own, string? xdg, string? home, string? account, string? expected)
    {
        // The expected paths follow Linux rules, so on other systems the cases pass without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Attribute arguments must be constants, so the rows write "dir" for the temporary folder
        // and it is swapped in here.
        string? Real(string? v) => v == "dir" ? dir : v;
        var env = new Dictionary<string, string?> { ["ORVANTA_DATA_HOME"] = own, ["XDG_DATA_HOME"] = xdg, ["HOME"] = Real(home) };
        // The environment and the account's home are passed in as functions, so the real variables
        // of the process play no part. A relative ORVANTA_DATA_HOME is refused even with a usable
        // HOME, but a relative XDG_DATA_HOME is passed over and HOME is used. A HOME that does not
        // exist gives way to the account's home.
        string Resolve() => DataPaths.DataRoot(k => env.GetValueOrDefault(k), () => Real(account));
        if (expected == null)
        {
            // The message has to name the variable with which a user can set the folder.
            var e = Assert.Throws<DataFolderException>(Resolve);
            Assert.Contains("ORVANTA_DATA_HOME", e.Message);
        }
        else Assert.Equal(expected.Replace("dir/", dir + "/", StringComparison.Ordinal), Resolve());
    }
}
