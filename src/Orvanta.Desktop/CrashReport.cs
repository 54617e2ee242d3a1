using System.Globalization;
using System.Text;
using Orvanta.Engine.Diagnostics;

namespace Orvanta.Desktop;

/// <summary>Keeps the last lines of the log, debug lines included, for a crash report.</summary>
public sealed class RecentLog(int capacity = 60) : ILogSink
{
    private readonly Queue<string> lines = new();
    private readonly Lock gate = new();

    public void Write(in LogEntry entry)
    {
        var line = $"{entry.TimeUtc:yyyy-MM-ddTHH:mm:ss.fffZ} [{entry.Level.ToString().ToLowerInvariant()}] {entry.Message}";
        lock (gate)
        {
            lines.Enqueue(line);
            while (lines.Count > capacity) lines.Dequeue();
        }
    }

    public IReadOnlyList<string> Lines { get { lock (gate) return lines.ToArray(); } }
}

/// <summary>
/// Writes a report of an unexpected error into the profile folder and leaves a note, so the next start can say
/// where it is. Nothing leaves the machine.
/// </summary>
public sealed class CrashReport(string profileDirectory, RecentLog recent)
{
    /// <summary>The note naming the report the next start has not told of yet.</summary>
    public const string PendingFile = "crash-report.pending";

    private int written;

    /// <summary>
    /// Writes the report once (a second error on the way down adds nothing) and returns its path, or null when
    /// this run has already written one or the folder cannot be written.
    /// </summary>
    public string? Write(Exception error, DateTime nowUtc)
    {
        if (Interlocked.Exchange(ref written, 1) != 0) return null;
        try
        {
            Directory.CreateDirectory(profileDirectory);
            var name = "crash-" + nowUtc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt";
            var path = Path.Combine(profileDirectory, name);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(profileDirectory, Path.GetFileNameWithoutExtension(name) + "-" + n + ".txt");
            File.WriteAllText(path, Text(error, nowUtc, recent.Lines), new UTF8Encoding(false));
            File.WriteAllText(Path.Combine(profileDirectory, PendingFile), Path.GetFileName(path));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Could not write a crash report: " + e.Message);
            return null;
        }
    }

    public static string Text(Exception error, DateTime nowUtc, IReadOnlyList<string> lastLines)
    {
        var b = new StringBuilder();
        b.AppendLine("Orvanta crash report");
        b.AppendLine("Time: " + nowUtc.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
        b.AppendLine("Version: " + BuildInfo.Version);
        b.AppendLine("Platform: " + BuildInfo.Platform);
        b.AppendLine();
        b.AppendLine($"Last log lines ({lastLines.Count}):");
        foreach (var line in lastLines) b.AppendLine(line);
        b.AppendLine();
        b.AppendLine("Error:");
        b.AppendLine(error.ToString());
        return b.ToString();
    }

    /// <summary>
    /// The report an earlier run left and no start has told of yet, or null; the note is taken, so it is told
    /// once.
    /// </summary>
    public static string? TakePending(string profileDirectory)
    {
        var note = Path.Combine(profileDirectory, PendingFile);
        string name;
        try
        {
            if (!File.Exists(note)) return null;
            name = File.ReadAllText(note).Trim();
            File.Delete(note);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // the note holds a file name of this folder, nothing else
        if (name.Length == 0 || name != Path.GetFileName(name)) return null;
        var path = Path.Combine(profileDirectory, name);
        return File.Exists(path) ? path : null;
    }
}
