/*
 * Keeps string secrets in a dictionary and mirrors them to a JSON file. Open fills the dictionary
 * from disk and lookups then read memory alone, while Set, Delete and Clear rewrite the whole file
 * through Save before they return, if they changed anything. A store from InMemory has a null
 * path, so the same calls work but nothing reaches the disk.
 */
using System.Text.Json;
using Orvanta.Engine.Diagnostics;

namespace Orvanta.Engine.Storage;

/// <summary>
/// Protected storage for account secrets: its own file, readable and writable only by the user,
/// written at once on every change.
/// </summary>
public sealed class CredentialStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    private CredentialStore(string? path) => FilePath = path;

    public string? FilePath { get; }

    public static CredentialStore InMemory() => new(null);

    public static CredentialStore Open(string path, Logger log)
    {
        var store = new CredentialStore(path);
        if (!File.Exists(path)) return store;
        try
        {
            // Masking off the two owner bits leaves whatever others may do: 0644 gives 0044, so
            // the mode is tightened before the secrets are read, while 0600 gives 0.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
            {
                File.SetUnixFileMode(path, OwnerOnly);
                log.Warning($"Credentials file {path} was readable by others; its permissions were tightened.");
            }
            var data = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path));
            if (data != null)
                foreach (var (k, v) in data) store.values[k] = v;
        }
        catch (JsonException e)
        {
            log.Warning($"Credentials file {path} is unreadable ({e.Message}); starting without stored credentials.");
            // Reached only when the JSON cannot be parsed; no copy is kept, and I/O errors go to
            // the caller instead.
            File.Delete(path);
        }
        return store;
    }

    public bool Has(string key) => values.ContainsKey(key);
    public string Get(string key) => values.TryGetValue(key, out var v) ? v : "";

    public void Set(string key, string value)
    {
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value ?? "";
        Save();
    }

    public void Delete(string key)
    {
        if (values.Remove(key)) Save();
    }

    public void Clear()
    {
        if (values.Count == 0) return;
        values.Clear();
        Save();
    }

    private void Save()
    {
        if (FilePath == null) return;
        // Passing the mode makes the temporary file owner-only before the rename puts it in place.
        AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(values), OwnerOnly);
    }
}
