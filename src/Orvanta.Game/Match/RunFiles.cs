using System.Globalization;
using System.Text;
using Orvanta.Engine.Core;
using Orvanta.Game.Race;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Match;

/// <summary>
/// Run records as files: the form the program's <c>--ghost FILE</c> reads (one record, or a bot file of runs),
/// written to the profile's runs folder and read back as ghosts for one track.
/// </summary>
public static class RunFiles
{
    public const string Folder = "runs";

    /// <summary>The profile's runs folder (made when missing).</summary>
    public static string Directory()
    {
        var profile = World.Current.ProfileDirectory ?? throw new IOException("this player keeps no files");
        var dir = Path.Combine(profile, Folder);
        System.IO.Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Writes the run as a file in the runs folder and returns its path; an existing file is never overwritten.</summary>
    public static string Export(PlayerDataWrapper run)
    {
        var dir = Directory();
        // the name comes from another player's run: only plain letters and digits reach the file name
        var stem = $"track{run.MapId.ToString(CultureInfo.InvariantCulture)}-{Safe(run.PlayerName)}-{run.TimeEnd.ToString("F2", CultureInfo.InvariantCulture).Replace('.', '_')}";
        var path = Path.Combine(dir, stem + ".json");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}.json");
        AtomicWrite(path, run.ToJson());
        return path;
    }

    private static void AtomicWrite(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: false);
    }

    internal static string Safe(string? name)
    {
        var b = new StringBuilder();
        foreach (var c in name ?? "")
        {
            if (b.Length >= 24) break;
            b.Append(char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '_');
        }
        return b.Length > 0 ? b.ToString() : "run";
    }

    /// <summary>
    /// Reads a run file as ghosts for track <paramref name="map"/>. Refuses (with a message for the screen) a file
    /// that cannot be read, is no run record, holds a run that never finished, or a run of another track.
    /// </summary>
    public static List<PlayerDataWrapper> ReadFor(string path, int map)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new RunRecordException("Give the path of a run file.");
        // a bare file name is one of the runs saved here
        if (!File.Exists(path) && Path.GetFileName(path) == path && World.Current.ProfileDirectory is { } profile)
        {
            var saved = Path.Combine(profile, Folder, path);
            if (File.Exists(saved)) path = saved;
        }
        if (!File.Exists(path)) throw new RunRecordException($"There is no file {path}.");
        List<PlayerDataWrapper> runs;
        try { runs = PracticeRace.ReadGhosts(path); }
        catch (RunRecordException e) { throw new RunRecordException($"{Path.GetFileName(path)} is not a run file: {Cause(e.Message)}", e); }
        if (runs.Count == 0) throw new RunRecordException($"{Path.GetFileName(path)} holds no run.");
        foreach (var run in runs)
        {
            if (run.TimeEnd <= 0) throw new RunRecordException($"{Path.GetFileName(path)} is not a finished run.");
            if (run.MapId != map)
                throw new RunRecordException($"{Path.GetFileName(path)} is a run of track {(run.MapId + 1).ToString(CultureInfo.InvariantCulture)}, not of track {(map + 1).ToString(CultureInfo.InvariantCulture)}.");
        }
        return runs;
    }

    private static string Cause(string message)
    {
        int at = message.IndexOf(": ", StringComparison.Ordinal);
        return at >= 0 ? message[(at + 2)..] : message;
    }
}
