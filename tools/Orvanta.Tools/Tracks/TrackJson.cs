/*
 * Builds a track's JSON text by hand, so that each block, tile or obstacle takes one line while
 * the serializer still writes the values. Write lays out the outer object and passes rounded
 * entries to List, which places separators and has Entry turn each item into text. The Round
 * overloads assign rounded vectors to the entry they are given, and R does the arithmetic.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using System.Text.Json;
using System.Text;
using Orvanta.Simulation.Track;

namespace Orvanta.Tools.Tracks;

/// <summary>Writes a track file the way people read it: one block or tile per line, numbers to the millimetre.</summary>
public static class TrackJson
{
    private static readonly JsonSerializerOptions Options = new(Orvanta.Engine.Content.ContentFile.Options)
    {
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>
    /// Name and start go out directly. Blocks and tiles are written even when empty, obstacles only
    /// when there are some, so the comma before them belongs inside that condition.
    /// </summary>
    public static string Write(TrackFile track)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"name\": ").Append(JsonSerializer.Serialize(track.Name)).Append(",\n");
        sb.Append("  \"start\": ").Append(Entry(track.Start)).Append(",\n");
        List("blocks", track.Blocks.Select(b => Round(b)).Cast<object>(), sb);
        sb.Append(",\n");
        List("tiles", track.Tiles.Select(t => Round(t)).Cast<object>(), sb);
        if (track.Obstacles.Count > 0)
        {
            sb.Append(",\n");
            List("obstacles", track.Obstacles.Select(o => Round(o)).Cast<object>(), sb);
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// The flag first chooses the separator and the closing bracket: an empty list gives [] on one
    /// line, a filled one closes on its own line.
    /// </summary>
    private static void List(string name, IEnumerable<object> items, StringBuilder sb)
    {
        sb.Append("  \"").Append(name).Append("\": [");
        bool first = true;
        foreach (var item in items)
        {
            sb.Append(first ? "\n    " : ",\n    ").Append(Entry(item));
            first = false;
        }
        sb.Append(first ? "]" : "\n  ]");
    }

    /// <summary>
    /// Compact output has no spaces, so the two replacements add them: {"a":1,"b":2} becomes {"a":
    /// 1, "b": 2}.
    /// </summary>
    private static string Entry(object o) => JsonSerializer.Serialize(o, o.GetType(), Options).Replace("\":", "\": ").Replace(",\"", ", \"");

    private static BlockEntry Round(BlockEntry b)
    {
        b.Position = R(b.Position);
        b.Size = R(b.Size);
        return b;
    }

    private static TileEntry Round(TileEntry t)
    {
        t.Position = R(t.Position);
        t.Size = R(t.Size);
        if (t.To is { } to) t.To = R(to);
        return t;
    }

    private static ObstacleEntry Round(ObstacleEntry o)
    {
        o.Position = R(o.Position);
        foreach (var c in o.Children) Round(c);
        return o;
    }

    public static Vector3 R(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));

    /// <summary>
    /// 1.23456 becomes 1234.56, then 1235, then 1.235. Exact halves go to the even neighbour:
    /// 0.0625 gives 62.5, then 62, then 0.062.
    /// </summary>
    public static float R(float v) => MathF.Round(v * 1000) / 1000;
}
