/*
 * Holds typed preference values in memory and saves them as one JSON object. Open loads the file
 * once, and the getters then read only the dictionary. Setters and deletes change the dictionary
 * and raise a dirty flag, which FlushIfDirty turns into a single write however many changes came
 * before it. Until that call or a Save, changes live only in memory; a store without a path never
 * touches the disk.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvanta.Engine.Diagnostics;

namespace Orvanta.Engine.Storage;

/// <summary>
/// The local preference store: int, float and text values by key, one file per profile.
/// Changes are written at the end of the frame they happen in (and on save or quit),
/// through a temporary file and a rename.
/// </summary>
public sealed class PrefStore
{
    private enum Kind { Int, Float, Text }

    /// <summary>
    /// Only the field named by Kind carries the value and the rest stay 0 or null, so the record's
    /// built-in equality, which Set relies on, compares kind and value together.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly Logger log;
    private bool dirty;

    private PrefStore(string? path, Logger log)
    {
        FilePath = path;
        this.log = log;
    }

    public string? FilePath { get; }
    public int Count => values.Count;

    public static PrefStore InMemory(Logger? log = null) => new(null, log ?? new Logger());

    public static PrefStore Open(string path, Logger log)
    {
        var store = new PrefStore(path, log);
        store.Load();
        return store;
    }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            // An array, a bare value or a JSON null ends up as null after the cast and is handled
            // like broken syntax.
            var root = JsonNode.Parse(File.ReadAllBytes(FilePath)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject o || o["t"]?.GetValue<string>() is not { } t || o["v"] is not { } v)
                    throw new JsonException($"entry '{key}' is malformed");
                // GetValue throws InvalidOperationException or FormatException when the value does
                // not fit its tag, such as text or 1.5 under "i"; the catch below takes both.
                values[key] = t switch
                {
                    "i" => new Entry(Kind.Int, v.GetValue<int>(), 0, null),
                    "f" => new Entry(Kind.Float, 0, v.GetValue<float>(), null),
                    "s" => new Entry(Kind.Text, 0, 0, v.GetValue<string>()),
                    _ => throw new JsonException($"entry '{key}' has unknown type '{t}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Entries read before the bad one are already stored, so they are dropped: a file
            // loads whole or not at all.
            values.Clear();
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); } catch (IOException) { }
            log.Warning($"Preferences file {FilePath} is unreadable ({e.Message}); it was moved to {aside} and the game starts from defaults.");
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// There is no conversion between kinds: after SetFloat("x", 2f), GetInt("x", 5) returns 5.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Setting an equal entry causes no write, but a change of kind does: Int 1 and Float 1
        // differ.
        if (values.TryGetValue(key, out var old) && old == entry) return;
        values[key] = entry;
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        dirty = true;
    }

    public void FlushIfDirty()
    {
        if (dirty) Save();
    }

    public void Save()
    {
        dirty = false;
        if (FilePath == null) return;
        var root = new JsonObject();
        // Ordinal key order makes the file depend on the stored values, not on the order they were
        // set in.
        foreach (var (key, e) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            root[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["t"] = "i", ["v"] = e.Int },
                Kind.Float => new JsonObject { ["t"] = "f", ["v"] = e.Float },
                _ => new JsonObject { ["t"] = "s", ["v"] = e.Text },
            };
        }
        AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true }));
    }
}

