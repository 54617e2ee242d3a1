using System.Numerics;
using System.Text.Json.Serialization;
using Orvanta.Engine;

namespace Orvanta;

/// <summary>A track as stored in content/tracks/NAME.json (see docs/tracks.md).</summary>
public sealed class TrackFile
{
    [JsonPropertyName("name")] public string Name = "";
    [JsonPropertyName("start")] public TrackStartSpec Start = new();
    [JsonPropertyName("blocks")] public List<BlockSpec> Blocks = [];
    [JsonPropertyName("tiles")] public List<TileSpec> Tiles = [];

    /// <summary>Reads and checks a track file; problems name the file and the entry.</summary>
    public static TrackFile Read(string path)
    {
        var t = ContentFile.Read<TrackFile>(path);
        t.Validate(path);
        return t;
    }

    public void Validate(string source)
    {
        for (int i = 0; i < Blocks.Count; i++)
        {
            var b = Blocks[i];
            CheckBox(source, $"blocks[{i}]", b.Size, b.Yaw);
        }
        bool goal = false;
        for (int i = 0; i < Tiles.Count; i++)
        {
            var t = Tiles[i];
            if (!TrackBuilder.IsKnownTile(t.Kind))
                throw new ContentException($"{source}: field $.tiles[{i}].kind: unknown tile kind '{t.Kind}' (known: {string.Join(", ", TrackBuilder.TileKinds)})");
            CheckBox(source, $"tiles[{i}]", t.Size, t.Yaw);
            goal |= t.Kind == TrackBuilder.GoalKind;
        }
        if (!goal) throw new ContentException($"{source}: field $.tiles: the track has no goal tile");
    }

    private static void CheckBox(string source, string where, Vector3 size, float yaw)
    {
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0) || !float.IsFinite(size.X + size.Y + size.Z))
            throw new ContentException($"{source}: field $.{where}.size: every side must be a positive number");
        if (yaw % 90f != 0)
            throw new ContentException($"{source}: field $.{where}.yaw: boxes turn in whole quarter turns (0, 90, 180, 270), got {yaw}");
    }
}

public sealed class TrackStartSpec
{
    /// <summary>Where the racers' feet stand at the start.</summary>
    [JsonPropertyName("position")] public Vector3 Position;
    /// <summary>Facing in degrees about the vertical axis; 0 runs along +z, 90 along +x.</summary>
    [JsonPropertyName("yaw")] public float Yaw;
}

/// <summary>Solid geometry: a box by its centre and size.</summary>
public sealed class BlockSpec
{
    [JsonPropertyName("position")] public Vector3 Position;
    [JsonPropertyName("size")] public Vector3 Size = Vector3.One;
    [JsonPropertyName("yaw")] public float Yaw;
}

/// <summary>A track element with a trigger volume (box by centre and size).</summary>
public sealed class TileSpec
{
    [JsonPropertyName("kind")] public string Kind = "";
    [JsonPropertyName("position")] public Vector3 Position;
    [JsonPropertyName("size")] public Vector3 Size = Vector3.One;
    [JsonPropertyName("yaw")] public float Yaw;
    /// <summary>Goal: seconds from the player's finish to the results.</summary>
    [JsonPropertyName("timeToResult")] public float? TimeToResult;
}

/// <summary>The map index: LEVEL0 races Maps[0], and so on (content/tracks/index.json).</summary>
public sealed class TrackIndex
{
    [JsonPropertyName("maps")] public string[] Maps = [];
    /// <summary>The tutorial tracks, in the order a new player races them.</summary>
    [JsonPropertyName("tutorials")] public string[] Tutorials = [];

    public const string FileName = "index.json";

    public static TrackIndex Read(string contentRoot)
    {
        var path = Path.Combine(contentRoot, TrackBuilder.Folder, FileName);
        return File.Exists(path) ? ContentFile.Read<TrackIndex>(path) : new TrackIndex();
    }
}
