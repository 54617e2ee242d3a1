using System.Numerics;
using System.Text.Json.Serialization;
using Orvanta.Engine.Content;

namespace Orvanta.Simulation.Track;

/// <summary>A track as stored in content/tracks/NAME.json (see docs/tracks.md).</summary>
public sealed class TrackFile
{
    [JsonPropertyName("name")] public string Name = "";
    [JsonPropertyName("start")] public TrackStartEntry Start = new();
    [JsonPropertyName("blocks")] public List<BlockEntry> Blocks = [];
    [JsonPropertyName("tiles")] public List<TileEntry> Tiles = [];
    [JsonPropertyName("obstacles")] public List<ObstacleEntry> Obstacles = [];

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
            TrackElements.CheckTile(source, $"tiles[{i}]", Tiles[i], TrackElements.TileKinds);
            goal |= Tiles[i].Kind == TrackBuilder.GoalKind;
        }
        for (int i = 0; i < Obstacles.Count; i++) TrackElements.CheckObstacle(source, $"obstacles[{i}]", Obstacles[i]);
        if (!goal) throw new ContentException($"{source}: field $.tiles: the track has no goal tile");
    }

    internal static void CheckBox(string source, string where, Vector3 size, float yaw)
    {
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0) || !float.IsFinite(size.X + size.Y + size.Z))
            throw new ContentException($"{source}: field $.{where}.size: every side must be a positive number");
        if (yaw % 90f != 0)
            throw new ContentException($"{source}: field $.{where}.yaw: boxes turn in whole quarter turns (0, 90, 180, 270), got {yaw}");
    }
}

public sealed class TrackStartEntry
{
    /// <summary>Where the racers' feet stand at the start.</summary>
    [JsonPropertyName("position")] public Vector3 Position;
    /// <summary>Facing in degrees about the vertical axis; 0 runs along +z, 90 along +x.</summary>
    [JsonPropertyName("yaw")] public float Yaw;
}

/// <summary>Solid geometry: a box by its centre and size.</summary>
public sealed class BlockEntry
{
    [JsonPropertyName("position")] public Vector3 Position;
    [JsonPropertyName("size")] public Vector3 Size = Vector3.One;
    [JsonPropertyName("yaw")] public float Yaw;
}

/// <summary>
/// A track element with a trigger volume (box by centre and size). Which of the optional members a
/// kind takes is listed in docs/tracks.md; a member that does not belong to the kind is an error.
/// </summary>
public sealed class TileEntry
{
    [JsonPropertyName("kind")] public string Kind = "";
    [JsonPropertyName("position")] public Vector3 Position;
    [JsonPropertyName("size")] public Vector3 Size = Vector3.One;
    [JsonPropertyName("yaw")] public float Yaw;

    /// <summary>Goal: seconds from the player's finish to the results (default 2).</summary>
    [JsonPropertyName("timeToResult")] public float? TimeToResult;
    /// <summary>Checkpoint: height of the spawn point above the checkpoint (default 2).</summary>
    [JsonPropertyName("respawnHeight")] public float? RespawnHeight;
    /// <summary>Death tile: an obstacle that fever and shields protect against (default true; a pit never is).</summary>
    [JsonPropertyName("isObstacle")] public bool? IsObstacle;
    /// <summary>Death tile, pit, bumper: fever charge given to the racer it acts on (default 0).</summary>
    [JsonPropertyName("feverCharge")] public int? FeverCharge;
    /// <summary>Jump and direction tiles: the tiers, best first.</summary>
    [JsonPropertyName("tiers")] public List<TierEntry>? Tiers;
    /// <summary>Jump tile: where the flight starts and lands, in track coordinates.</summary>
    [JsonPropertyName("from")] public Vector3? From;
    [JsonPropertyName("to")] public Vector3? To;
    /// <summary>Jump tile: the arc parameter (default 1).</summary>
    [JsonPropertyName("height")] public float? Height;
    /// <summary>Direction tile: seconds of full boost (default 1) and of the fall back to base speed (default 0.1).</summary>
    [JsonPropertyName("boostDuration")] public float? BoostDuration;
    [JsonPropertyName("transitionBackDuration")] public float? TransitionBackDuration;
    /// <summary>Direction tile: how the racer's own facing turns (default NO_CHANGE).</summary>
    [JsonPropertyName("cameraChange")] public CAMERA_CHANGE? CameraChange;
    /// <summary>Direction and push tiles: the tile's facing in degrees about the vertical axis, any angle (default: yaw).</summary>
    [JsonPropertyName("facing")] public float? Facing;
    /// <summary>Push tile: speed (units/s) and length (s) of the shove.</summary>
    [JsonPropertyName("pushSpeed")] public float? PushSpeed;
    [JsonPropertyName("pushTime")] public float? PushTime;
    /// <summary>Bumper: the trip's slide distance, slide time and stun time (s).</summary>
    [JsonPropertyName("fallDistance")] public float? FallDistance;
    [JsonPropertyName("fallDuration")] public float? FallDuration;
    [JsonPropertyName("stunDuration")] public float? StunDuration;
    /// <summary>Coin: seconds the collected coin stays before it is removed (default 0.5).</summary>
    [JsonPropertyName("waitDurationAfterCollide")] public float? WaitDurationAfterCollide;
}

/// <summary>One tier of a jump or direction tile.</summary>
public sealed class TierEntry
{
    /// <summary>The tier applies when the racer is closer than this to the tile's centre, horizontally (default 0.5).</summary>
    [JsonPropertyName("distance")] public float Distance = 0.5f;
    /// <summary>Jump tiers: the flight time, s.</summary>
    [JsonPropertyName("jumpTime")] public float? JumpTime;
    /// <summary>Direction tiers: speed added while boosted, units/s.</summary>
    [JsonPropertyName("bonusSpeed")] public float? BonusSpeed;
    /// <summary>Direction tiers: the animation state played while boosted (default "boost").</summary>
    [JsonPropertyName("animation")] public string? Animation;
    /// <summary>Tile colour shown to the player for this tier, [r, g, b] or [r, g, b, a] in 0..1.</summary>
    [JsonPropertyName("color")] public float[]? Color;
    [JsonPropertyName("feverCharge")] public int FeverCharge;
}

/// <summary>A moving obstacle, a cannon or the boss, with the tiles it carries.</summary>
public sealed class ObstacleEntry
{
    [JsonPropertyName("kind")] public string Kind = "";
    [JsonPropertyName("position")] public Vector3 Position;
    /// <summary>Facing in degrees about the vertical axis, any angle: 0 along +z, 90 along +x.</summary>
    [JsonPropertyName("yaw")] public float Yaw;
    /// <summary>Tiles carried along, placed relative to the obstacle (before its turn).</summary>
    [JsonPropertyName("children")] public List<TileEntry> Children = [];

    // patrol
    [JsonPropertyName("forwardSpeed")] public float? ForwardSpeed;
    [JsonPropertyName("verticalSpeed")] public float? VerticalSpeed;
    [JsonPropertyName("startPatrolTime")] public float? StartPatrolTime;
    [JsonPropertyName("patrolTime")] public float? PatrolTime;
    [JsonPropertyName("patrolStayTime")] public float? PatrolStayTime;
    [JsonPropertyName("dontTurnOnEnd")] public bool? DontTurnOnEnd;

    // cannon
    [JsonPropertyName("spawnTime")] public float? SpawnTime;
    [JsonPropertyName("startSpawnOffset")] public float? StartSpawnOffset;
    [JsonPropertyName("projectile")] public ProjectileEntry? Projectile;

    // boss
    /// <summary>Boss: its box trigger volume, standing on its position (default [1, 2, 1]).</summary>
    [JsonPropertyName("size")] public Vector3? Size;
    [JsonPropertyName("baseSpeed")] public float? BaseSpeed;
    [JsonPropertyName("startChaseDuration")] public float? StartChaseDuration;
    [JsonPropertyName("spawnAnimationDuration")] public float? SpawnAnimationDuration;
    [JsonPropertyName("despawnAnimationDuration")] public float? DespawnAnimationDuration;
}

/// <summary>A cannon's projectile template.</summary>
public sealed class ProjectileEntry
{
    /// <summary>The projectile's trigger volume (default [0.6, 0.6, 0.6]).</summary>
    [JsonPropertyName("size")] public Vector3 Size = new(0.6f);
    [JsonPropertyName("forwardSpeed")] public float ForwardSpeed = 6f;
    [JsonPropertyName("surviveTime")] public float SurviveTime = 3f;
    [JsonPropertyName("feverCharge")] public int FeverCharge;
    /// <summary>Whether a burst is left where the projectile disappears (default true).</summary>
    [JsonPropertyName("destroyedEffect")] public bool DestroyedEffect = true;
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
