using System.Text.Json;
using Orvanta.Engine.Content;

namespace Orvanta.Authoring;

/// <summary>The few figures of the game's system data the authoring tools need, read without the game.</summary>
public static class SystemTables
{
    /// <summary>Folder of the system data, one file per system named after it.</summary>
    public const string Folder = "system";

    /// <summary>Entries of the rank table (content/system/RankSystem.json), 0 without it.</summary>
    public static int RankCount(string root)
    {
        var path = Path.Combine(root, Folder, "RankSystem.json");
        if (!File.Exists(path)) return 0;
        using var doc = Read(path);
        return doc.RootElement.TryGetProperty("AllRankAssets", out var ranks) && ranks.ValueKind == JsonValueKind.Array ? ranks.GetArrayLength() : 0;
    }

    /// <summary>The bots' reaction delay range in seconds (content/system/PopulateDataSystem.json).</summary>
    public static (float Min, float Max) InputDelays(string root)
    {
        var path = Path.Combine(root, Folder, "PopulateDataSystem.json");
        if (!File.Exists(path)) return (0, 0);
        using var doc = Read(path);
        return (Number(doc, "MinPlayerInputDelay"), Number(doc, "MaxPlayerInputDelay"));
    }

    private static float Number(JsonDocument doc, string name) =>
        doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 0f;

    private static JsonDocument Read(string path)
    {
        try { return JsonDocument.Parse(File.ReadAllText(path)); }
        catch (JsonException e) { throw new ContentException($"{path}: not JSON: {e.Message}"); }
    }
}
