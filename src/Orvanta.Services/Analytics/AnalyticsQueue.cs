using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvanta.Engine.Storage;

namespace Orvanta.Services.Analytics;

/// <summary>
/// One analytics event. <see cref="Id"/> is unique per event and lets the server keep each once however often it
/// arrives. Kinds: "progression" (with <see cref="Status"/> "start" or "complete"), "design", "startup", "user".
/// </summary>
public sealed record AnalyticsEvent(string Id, string Kind, string Name, double? Value, long AtMs, string? Status = null)
{
    public JsonObject ToJson()
    {
        var o = new JsonObject { ["id"] = Id, ["kind"] = Kind, ["name"] = Name, ["at"] = AtMs };
        if (Value is { } v) o["value"] = v;
        if (Status != null) o["status"] = Status;
        return o;
    }

    public static AnalyticsEvent? FromJson(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        try
        {
            var id = (string?)o["id"];
            var kind = (string?)o["kind"];
            var name = (string?)o["name"];
            if (id == null || kind == null || name == null) return null;
            return new AnalyticsEvent(id, kind, name, o["value"] is { } v ? (double)v : null, (long?)o["at"] ?? 0, (string?)o["status"]);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException) { return null; }
    }
}

/// <summary>
/// Events waiting to be sent, kept in a file of one JSON line per event: each is written to disk as it is raised,
/// so a crash or a missing network loses none. A line cut short by a crash is skipped. Sent events are removed by
/// rewriting the file atomically. Safe to use from one thread at a time per file.
/// </summary>
public sealed class AnalyticsQueue
{
    private readonly string? path;
    private readonly List<AnalyticsEvent> memory = [];
    private readonly Lock gate = new();

    /// <summary>A queue in <paramref name="file"/>; null keeps the events in memory only.</summary>
    public AnalyticsQueue(string? file) => path = file;

    public string? Path => path;

    public void Enqueue(AnalyticsEvent e)
    {
        lock (gate)
        {
            if (path == null) { memory.Add(e); return; }
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            var line = Encoding.UTF8.GetBytes(e.ToJson().ToJsonString() + "\n");
            using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            // a line that a crash cut short (no newline) would join this one: start afresh on a new line
            if (!tailChecked)
            {
                if (fs.Length > 0 && !EndsWithNewline(path)) fs.Write("\n"u8);
                tailChecked = true;
            }
            fs.Write(line);
            // handed to the system at once: a crash of the game loses nothing
            fs.Flush();
        }
    }

    private bool tailChecked;

    private static bool EndsWithNewline(string file)
    {
        using var r = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (r.Length == 0) return true;
        r.Seek(-1, SeekOrigin.End);
        return r.ReadByte() == '\n';
    }

    /// <summary>Every waiting event, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Pending()
    {
        lock (gate)
        {
            if (path == null) return memory.ToList();
            if (!File.Exists(path)) return [];
            var list = new List<AnalyticsEvent>();
            foreach (var line in File.ReadAllLines(path))
            {
                if (line.Length == 0) continue;
                JsonNode? node;
                try { node = JsonNode.Parse(line); }
                catch (JsonException) { continue; }
                if (AnalyticsEvent.FromJson(node) is { } e) list.Add(e);
            }
            return list;
        }
    }

    public int Count => Pending().Count;

    /// <summary>Removes the events the server has kept.</summary>
    public void Remove(IReadOnlyCollection<string> ids)
    {
        if (ids.Count == 0) return;
        var set = ids as ISet<string> ?? new HashSet<string>(ids, StringComparer.Ordinal);
        lock (gate)
        {
            if (path == null) { memory.RemoveAll(e => set.Contains(e.Id)); return; }
            var keep = Pending().Where(e => !set.Contains(e.Id)).ToList();
            var sb = new StringBuilder();
            foreach (var e in keep) sb.Append(e.ToJson().ToJsonString()).Append('\n');
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(sb.ToString()));
            tailChecked = true;
        }
    }
}
