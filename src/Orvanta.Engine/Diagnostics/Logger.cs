/*
 * Turns each message into an entry stamped with UTC time and hands it to the sinks, then to the
 * captures still open. One lock per logger covers both lists and the delivery itself, so threads
 * can share a logger and its sinks receive entries one at a time. A capture stays attached from
 * Capture until its Dispose, which detaches it through Release. The logger does not dispose its
 * sinks, so whoever creates a FileSink must close it.
 */
namespace Orvanta.Engine.Diagnostics;

/// <summary>Debug lines are for developers (shown on the console with a verbose option); info lines speak to a person.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine log: three levels, any number of sinks, and captures that tests read.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> sinks = [];
    private readonly List<LogCapture> captures = [];
    private readonly Lock gate = new();

    public Logger(params ILogSink[] sinks) => this.sinks.AddRange(sinks);

    /// <summary>The log used where no world is current (server threads, start-up).</summary>
    public static Logger Shared { get; set; } = new(new ConsoleSink());

    public void AddSink(ILogSink sink) { lock (gate) sinks.Add(sink); }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        // Stamped before the lock is taken, so entries from competing threads can arrive slightly
        // out of time order.
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        lock (gate)
        {
            // Sinks run inside the lock: a slow one holds up other threads logging here, and an
            // exception from one keeps the entry from later sinks and from the captures.
            foreach (var s in sinks) s.Write(entry);
            foreach (var c in captures) c.Add(entry);
        }
    }

    /// <summary>Starts recording entries until the capture is disposed.</summary>
    public LogCapture Capture()
    {
        var c = new LogCapture(this);
        lock (gate) captures.Add(c);
        return c;
    }

    internal void Release(LogCapture c) { lock (gate) captures.Remove(c); }
}

public sealed class LogCapture : IDisposable
{
    private readonly Logger owner;
    private readonly List<LogEntry> entries = [];

    internal LogCapture(Logger owner) => this.owner = owner;

    /// <summary>
    /// Copies under the same lock as Add, so a reader can enumerate while other threads log;
    /// entries stay readable after disposal.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
    public bool Contains(LogLevel level, string message) => Entries.Any(e => e.Level == level && e.Message == message);
    internal void Add(in LogEntry e) { lock (entries) entries.Add(e); }
    public void Dispose() => owner.Release(this);
}

public sealed class ConsoleSink(LogLevel minimum = LogLevel.Info) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        // Relies on the declaration order of LogLevel, from Debug up to Error.
        if (entry.Level < minimum) return;
        var writer = entry.Level <= LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine($"[{Tag(entry.Level)}] {entry.Message}");
    }

    internal static string Tag(LogLevel l) => l switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
}

/// <summary>Appends to a log file, one line per entry, flushed as it goes.</summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileSink(string path)
    {
        // GetFullPath gives a bare file name a directory part, so there is a folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry) =>
        writer.WriteLine($"{entry.TimeUtc:yyyy-MM-ddTHH:mm:ss.fffZ} [{ConsoleSink.Tag(entry.Level)}] {entry.Message}");

    public void Dispose() => writer.Dispose();
}

