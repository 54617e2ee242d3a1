using System.Text.Json;
using System.Text;
using Orvanta.Engine.Content;
using Orvanta.Simulation.Race;

namespace Orvanta.Authoring;

/// <summary>
/// The bot runs of one ranked map, content/bots/LEVEL&lt;n&gt;.json: { "map": n, "runs": [ run records ] },
/// each run in the record's wire form. The server seeds its ghost pool with them.
/// </summary>
public sealed class BotRunFile
{
    public const string Folder = "bots";

    public int Map { get; init; }
    public List<PlayerDataWrapper> Runs { get; init; } = [];

    public static string PathOf(string contentRoot, int map) => Path.Combine(contentRoot, Folder, RaceScenes.LevelPrefix + map + ".json");

    /// <summary>Reads a bot file; a malformed file or run is an error naming the file.</summary>
    public static BotRunFile Read(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: cannot be read: {e.Message}", e);
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var rootEl = doc.RootElement;
            if (rootEl.ValueKind != JsonValueKind.Object) throw new ContentException($"{path}: not a JSON object");
            int map = -1;
            var runs = new List<PlayerDataWrapper>();
            foreach (var p in rootEl.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "map":
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out map))
                            throw new ContentException($"{path}: field $.map: wants a whole number");
                        break;
                    case "runs":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException($"{path}: field $.runs: wants an array");
                        int i = 0;
                        foreach (var run in p.Value.EnumerateArray())
                        {
                            try { runs.Add(PlayerDataWrapper.FromJson(run.GetRawText(), $"{path} $.runs[{i}]")); }
                            catch (RunRecordException e) { throw new ContentException(e.Message, e); }
                            i++;
                        }
                        break;
                    default:
                        throw new ContentException($"{path}: field $.{p.Name}: unknown member");
                }
            }
            if (map < 0) throw new ContentException($"{path}: field $.map: missing");
            return new BotRunFile { Map = map, Runs = runs };
        }
        catch (JsonException e)
        {
            throw new ContentException($"{path}: not valid JSON: {e.Message}", e);
        }
    }

    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"map\": ").Append(Map).Append(",\n  \"runs\": [");
        for (int i = 0; i < Runs.Count; i++) sb.Append(i == 0 ? "\n    " : ",\n    ").Append(Runs[i].ToJson());
        sb.Append(Runs.Count == 0 ? "]\n}\n" : "\n  ]\n}\n");
        return sb.ToString();
    }
}

/// <summary>Makes bot runs: human-like solver runs across skill levels, with bot names and outfits.</summary>
public static class BotRunMaker
{
    /// <summary>Outfit index ranges of bot runs: head and body 0–7; trail, run and victory animation 0–3.</summary>
    public const int HeadBodyCount = 8, OtherOutfitCount = 4;

    private static readonly string[] First =
    [
        "Nova", "Kiro", "Mika", "Juno", "Tavi", "Rhea", "Orin", "Lumi", "Zed", "Ivy", "Pax", "Skye", "Bram", "Yuki", "Cleo",
        "Dax", "Esme", "Finn", "Gaia", "Hugo", "Iris", "Jett", "Kaia", "Leo", "Mira", "Nico", "Opal", "Pip", "Quin", "Rory",
        "Sol", "Tess", "Uma", "Vex", "Wren", "Xan", "Yara", "Zola", "Ash", "Bea",
    ];

    private static readonly string[] Second =
    [
        "Dash", "Bolt", "Fox", "Star", "Wave", "Jumper", "Runner", "Blaze", "Spark", "Comet", "Storm", "Flash", "Swift", "Drift", "Rush",
    ];

    /// <summary>A bot's display name: a first name, sometimes with a nickname or a number, as players pick them.</summary>
    public static string BotName(Random r)
    {
        var first = First[r.Next(First.Length)];
        return r.Next(4) switch
        {
            0 => first,
            1 => first + Second[r.Next(Second.Length)],
            2 => first + r.Next(1, 100),
            _ => first + "_" + Second[r.Next(Second.Length)].ToLowerInvariant(),
        };
    }

    /// <summary>
    /// <paramref name="count"/> finishing runs of a ranked map, skills spread evenly from 0.15 to 0.95;
    /// a seed whose run does not finish is replaced by the next one.
    /// </summary>
    public static BotRunFile Make(int map, string trackName, int count, int seed, string? contentRoot = null, Action<string>? log = null)
    {
        var source = TrackSource.Named(trackName, contentRoot);
        var r = new Random(seed * 7919 + map);
        var runs = new List<PlayerDataWrapper>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0, attempt = 0; runs.Count < count && attempt < count * 4; attempt++)
        {
            double skill = 0.15 + 0.8 * i / Math.Max(1, count - 1);
            var o = SolveOptions.WithContentDelays(skill, r.Next(), contentRoot);
            var solved = TrackSolver.Solve(source, o);
            if (!solved.Solved || solved.Record == null)
            {
                log?.Invoke($"LEVEL{map}: skill {skill:F2}: {solved.Failure}");
                continue;
            }
            string name;
            do name = BotName(r); while (!names.Add(name));
            var record = solved.Record.Clone();
            record.MapId = map;
            record.PlayerName = name;
            record.HeadIndex = r.Next(HeadBodyCount);
            record.BodyIndex = r.Next(HeadBodyCount);
            record.TrailIndex = r.Next(OtherOutfitCount);
            record.RunIndex = r.Next(OtherOutfitCount);
            record.VictoryIndex = r.Next(OtherOutfitCount);
            record.PowerUp = "";
            runs.Add(record);
            log?.Invoke($"LEVEL{map}: {name} skill {skill:F2}: {record.TimeEnd:F2} s, {solved.Deaths} deaths, {record.InputTimeFrame.Count} taps");
            i++;
        }
        return new BotRunFile { Map = map, Runs = runs };
    }
}
