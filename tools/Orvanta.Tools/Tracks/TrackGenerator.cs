using System.Numerics;
using Orvanta.Simulation.Track;

namespace Orvanta.Tools.Tracks;

/// <summary>
/// Lays a track out along a path of straight runs: a cursor walks forward over a lane of floor blocks
/// and drops features (walls, pits, shelves, tiles) in its way. Everything is placed in the cursor's own
/// frame (x to the right, z ahead) and turned onto the world by its heading, a whole quarter turn.
/// </summary>
public sealed class TrackLayout
{
    public const float LaneWidth = 4f;
    /// <summary>Room a racer needs after landing before the next feature (units).</summary>
    public const float Runout = 4f;

    private readonly TrackFile track;
    private Vector3 origin;
    private int heading;
    private float floorStart;

    /// <summary>
    /// Floor between a stick or pause tile's start and the wall after it, less the tile's own 2 units. The ranked
    /// tracks keep the 0.5 their walls shipped with (their runs are stored) and shorten the tile instead; the
    /// tutorials move the wall.
    /// </summary>
    public float TapTileWallGap { get; init; } = 0.5f;

    /// <summary>Floor every stick or pause tile leaves before its wall, more than a racer's depth (units).</summary>
    public const float TapTileClearance = 1.5f;

    /// <summary>Distance walked along the current run from its origin.</summary>
    public float At { get; private set; }
    /// <summary>Height of the floor top where the cursor stands.</summary>
    public float Height { get; private set; }
    /// <summary>Length of path laid so far.</summary>
    public float PathLength { get; private set; }

    public TrackLayout(string name, int startHeading = 0)
    {
        heading = startHeading;
        track = new TrackFile { Name = name, Start = new TrackStartEntry { Position = Vector3.Zero, Yaw = startHeading } };
        At = 0;
        floorStart = -3;
        // the racers' first respawn point and the chain's first link stand on the start line
        Checkpoint();
    }

    public TrackFile Track => track;

    /// <summary>The world point of a point in the cursor's frame (lateral x, height y, ahead z from the run's origin).</summary>
    public Vector3 World(float x, float y, float z)
    {
        var local = new Vector3(x, y, z);
        var turned = heading switch
        {
            90 => new Vector3(local.Z, local.Y, -local.X),
            180 => new Vector3(-local.X, local.Y, -local.Z),
            270 => new Vector3(-local.Z, local.Y, local.X),
            _ => local,
        };
        return origin + turned;
    }

    public int Heading => heading;

    /// <summary>A box in the cursor's frame, its size given along (lateral, up, ahead).</summary>
    public void Block(float x, float y, float z, float width, float height, float depth) =>
        track.Blocks.Add(new BlockEntry { Position = World(x, y, z), Size = new Vector3(width, height, depth), Yaw = heading });

    public TileEntry Tile(string kind, float x, float y, float z, float width, float height, float depth)
    {
        var t = new TileEntry { Kind = kind, Position = World(x, y, z), Size = new Vector3(width, height, depth), Yaw = heading };
        track.Tiles.Add(t);
        return t;
    }

    /// <summary>Walks <paramref name="length"/> units of plain floor (laid when the run of floor ends).</summary>
    public void Run(float length)
    {
        At += length;
        PathLength += length;
    }

    /// <summary>Ends the floor under the cursor here (a pit or a change of height follows).</summary>
    public void EndFloor()
    {
        float len = At - floorStart;
        if (len > 0.01f) Block(0, Height - 0.5f, floorStart + len / 2, LaneWidth, 1, len);
        floorStart = At;
    }

    /// <summary>
    /// A gap of <paramref name="width"/> units in the floor, a pit filling it below the floor line; the
    /// floor goes on <paramref name="rise"/> higher.
    /// </summary>
    public void Gap(float width, float rise = 0)
    {
        EndFloor();
        float low = Math.Min(Height, Height + rise);
        Tile("pit", 0, low - 3, At + width / 2, LaneWidth, 2, width);
        At += width;
        PathLength += width;
        floorStart = At;
        Height += rise;
    }

    /// <summary>A checkpoint and the next link of the race-position chain across the lane here.</summary>
    public void Checkpoint()
    {
        Tile("checkpoint", 0, Height + 1, At, LaneWidth, 2, 1);
        Tile("racePosition", 0, Height + 1, At, LaneWidth, 2, 1);
    }

    /// <summary>A line of coins floating a racer's waist high over the next <paramref name="length"/> units.</summary>
    public void Coins(float length, float lift = 1)
    {
        for (float d = 1; d < length - 0.5f; d += 2f)
            Tile("coin", 0, Height + lift, At + d, 0.8f, 0.8f, 0.8f);
    }

    public ObstacleEntry Obstacle(string kind, float x, float y, float z, float yawInFrame)
    {
        var o = new ObstacleEntry { Kind = kind, Position = World(x, y, z), Yaw = ((heading + yawInFrame) % 360 + 360) % 360 };
        track.Obstacles.Add(o);
        return o;
    }

    /// <summary>A raised (or lowered) floor from here on, without a gap.</summary>
    public void Step(float rise)
    {
        EndFloor();
        Height += rise;
    }

    /// <summary>
    /// Turns the path a quarter turn to the right (+1) or left (-1): a corner square of lane width with a
    /// direction tile on it that turns a racer tapping there; straight on, past the corner, is a pit.
    /// </summary>
    public TileEntry Turn(int direction, TierEntry[] tiers)
    {
        Run(LaneWidth / 2);
        EndFloor();
        int newHeading = ((heading + 90 * direction) % 360 + 360) % 360;
        var tile = Tile("direction", 0, Height + 1, At, LaneWidth, 2, LaneWidth);
        tile.Facing = newHeading;
        tile.CameraChange = CAMERA_CHANGE.FACE_DIR;
        tile.Tiers = [.. tiers];
        Tile("pit", 0, Height - 3, At + LaneWidth / 2 + 2, LaneWidth + 2, 2, 4);
        var pivot = World(0, 0, At);
        heading = newHeading;
        origin = new Vector3(pivot.X, 0, pivot.Z);
        At = 0;
        floorStart = -LaneWidth / 2;
        return tile;
    }

    /// <summary>
    /// Ends the last run with the goal standing on it, the last link of the chain in it, and a pit under
    /// the whole track, so a racer that falls anywhere comes back.
    /// </summary>
    public TrackFile Finish(float goalDepth = 2)
    {
        Run(goalDepth + 3);
        EndFloor();
        float z = At - 3 + goalDepth / 2;
        Tile(TrackBuilder.GoalKind, 0, Height + 1, z, LaneWidth, 2, goalDepth);
        Tile("racePosition", 0, Height + 1, z, LaneWidth, 2, goalDepth);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var b in track.Blocks)
        {
            var half = (b.Yaw % 180 == 0 ? b.Size : new Vector3(b.Size.Z, b.Size.Y, b.Size.X)) / 2;
            min = Vector3.Min(min, b.Position - half);
            max = Vector3.Max(max, b.Position + half);
        }
        var centre = (min + max) / 2;
        track.Tiles.Add(new TileEntry
        {
            Kind = "pit",
            Position = new Vector3(centre.X, min.Y - 8, centre.Z),
            Size = new Vector3(max.X - min.X + 40, 2, max.Z - min.Z + 40),
        });
        return track;
    }
}

/// <summary>The features a track is made of.</summary>
public enum Feature
{
    Wall,
    HighWall,
    Pit,
    WidePit,
    Shelf,
    HighShelf,
    Drop,
    Stairs,
    JumpTile,
    Turn,
    Spikes,
    Push,
    StickTrap,
    PauseTrap,
    Patrol,
    Cannon,
    Bumper,
}

/// <summary>
/// Writes the shipped tracks from a seed: twenty ranked tracks that rise in difficulty and in the
/// features they use, and three tutorial tracks. The same seed always gives the same files.
/// </summary>
public static class TrackGenerator
{
    public const float Speed = 8f;

    /// <summary>Target race time of ranked map <paramref name="level"/> (seconds), 48 rising to 82.</summary>
    public static float TargetSeconds(int level) => 48 + level * 34f / 19;

    /// <summary>The level from which each feature appears on ranked tracks, and its weight there.</summary>
    private static readonly (Feature Feature, int From, float Weight)[] Features =
    [
        (Feature.Wall, 0, 3), (Feature.Pit, 0, 3), (Feature.Shelf, 1, 2), (Feature.Drop, 2, 1),
        (Feature.HighWall, 3, 2), (Feature.WidePit, 4, 2), (Feature.JumpTile, 4, 1.5f), (Feature.Turn, 5, 1.5f),
        (Feature.Spikes, 6, 2), (Feature.Stairs, 6, 1), (Feature.Push, 7, 1.5f), (Feature.HighShelf, 8, 1),
        (Feature.StickTrap, 9, 1), (Feature.PauseTrap, 9, 1), (Feature.Patrol, 10, 2), (Feature.Cannon, 11, 1.5f),
        (Feature.Bumper, 12, 1.5f),
    ];

    /// <summary>Ranked maps with a boss on the hunt.</summary>
    public static readonly int[] BossLevels = [14, 17, 19];

    public static (Feature Feature, float Weight)[] Palette(int level) =>
        [.. Features.Where(f => level >= f.From).Select(f => (f.Feature, f.From == level && level > 0 ? f.Weight * 2 : f.Weight))];

    /// <summary>Plain floor between features: generous early, tight late.</summary>
    public static float Spacing(int level, Random r) => 9f - level * 0.2f + (float)r.NextDouble() * (6f - level * 0.15f);

    public static TrackFile Ranked(int level, int seed)
    {
        var r = new Random(seed * 1000 + level);
        var layout = new TrackLayout("LEVEL" + level);
        float length = TargetSeconds(level) * Speed;
        var palette = Palette(level);
        layout.Coins(10);
        layout.Run(12);
        int turns = 0;
        Feature last = Feature.Wall;
        while (layout.PathLength < length - 20)
        {
            var f = Pick(palette, r);
            // turn both ways about equally, so the path never closes on itself
            if (f == Feature.Turn && (last == Feature.Turn || Math.Abs(turns) > 0 && r.Next(2) == 0)) f = Feature.Wall;
            if (f == Feature.Turn) turns += turns > 0 ? -1 : 1;
            Place(layout, f, level, r, turns > 0 ? 1 : -1);
            last = f;
            float gap = Spacing(level, r);
            layout.Checkpoint();
            if (r.Next(2) > 0) layout.Coins(gap);
            layout.Run(gap);
        }
        if (Array.IndexOf(BossLevels, level) >= 0) Boss(layout, 6f + level * 0.05f);
        return layout.Finish();
    }

    private static Feature Pick((Feature Feature, float Weight)[] palette, Random r)
    {
        float total = palette.Sum(p => p.Weight);
        float x = (float)r.NextDouble() * total;
        foreach (var (f, w) in palette)
        {
            if (x < w) return f;
            x -= w;
        }
        return palette[^1].Feature;
    }

    private static float[] Green => [0.2f, 0.9f, 0.3f];
    private static float[] Yellow => [0.95f, 0.85f, 0.2f];
    private static float[] Orange => [0.95f, 0.45f, 0.2f];

    public static TierEntry[] JumpTiers(int fever = 0) =>
    [
        new() { Distance = 0.5f, JumpTime = 0.8f, Color = Green, FeverCharge = 20 + fever },
        new() { Distance = 1.0f, JumpTime = 1.0f, Color = Yellow, FeverCharge = 10 + fever / 2 },
        new() { Distance = 3.0f, JumpTime = 1.2f, Color = Orange, FeverCharge = 5 },
    ];

    public static TierEntry[] BoostTiers(int fever = 0) =>
    [
        new() { Distance = 0.5f, BonusSpeed = 4, Color = Green, FeverCharge = 20 + fever },
        new() { Distance = 1.0f, BonusSpeed = 2, Color = Yellow, FeverCharge = 10 + fever / 2 },
        new() { Distance = 3.0f, BonusSpeed = 1, Color = Orange, FeverCharge = 5 },
    ];

    /// <summary>A boss that sets out after the player a few seconds in, a little slower than a running racer.</summary>
    public static void Boss(TrackLayout t, float speed)
    {
        var boss = t.Track.Obstacles;
        boss.Add(new ObstacleEntry
        {
            Kind = "boss", Position = new Vector3(0, -30, 0), Size = new Vector3(1, 2, 1), BaseSpeed = speed,
            StartChaseDuration = 5, SpawnAnimationDuration = 1, DespawnAnimationDuration = 0.5f,
            // the harm reaches a little further than the boss's own touch, which sends it away
            Children = { new TileEntry { Kind = "death", Position = new Vector3(0, 1, 0), Size = new Vector3(1.6f, 2.2f, 1.6f) } },
        });
    }

    /// <summary>Lays one feature at the cursor and walks past it.</summary>
    public static void Place(TrackLayout t, Feature f, int level, Random r, int turnWay = 1)
    {
        float hard = Math.Clamp(level / 19f, 0, 1);
        float u() => (float)r.NextDouble();
        const float lane = TrackLayout.LaneWidth;
        switch (f)
        {
            case Feature.Wall:
            {
                float h = 0.6f + 0.4f * hard * u();
                t.Block(0, t.Height + h / 2, t.At + 0.5f, lane, h, 1);
                t.Coins(1, h + 1.2f);
                t.Run(1 + TrackLayout.Runout);
                break;
            }
            case Feature.HighWall:
            {
                float h = 2.2f + 0.5f * u();
                t.Block(0, t.Height + h / 2, t.At + 0.5f, lane, h, 1);
                t.Run(1 + TrackLayout.Runout);
                break;
            }
            case Feature.Pit:
                t.Gap(2f + 2f * hard * u() + u());
                t.Run(TrackLayout.Runout);
                break;
            case Feature.WidePit:
                t.Gap(5.5f + 1.5f * u());
                t.Run(TrackLayout.Runout);
                break;
            case Feature.Shelf:
            {
                float rise = 0.8f + 0.4f * u();
                t.Step(rise);
                t.Coins(6);
                t.Run(6 + 4 * u());
                t.Step(-rise);
                t.Run(2);
                break;
            }
            case Feature.HighShelf:
            {
                float rise = 2.0f + 0.4f * u();
                t.Gap(1.5f, rise);
                t.Run(6 + 4 * u());
                t.Gap(2.5f, -rise);
                t.Run(TrackLayout.Runout);
                break;
            }
            case Feature.Drop:
                t.Step(1f);
                t.Run(8);
                t.Gap(3f, -1f);
                t.Run(TrackLayout.Runout);
                break;
            case Feature.Stairs:
                for (int i = 0; i < 3; i++)
                {
                    t.Gap(1.5f + u(), 0.7f);
                    t.Run(3.5f);
                }
                t.Step(-2.1f);
                t.Run(TrackLayout.Runout);
                break;
            case Feature.JumpTile:
            {
                // a tap on the tile flies the racer over a pit no jump of its own could clear
                float width = 11 + 4 * u();
                float rise = r.Next(3) == 0 ? 1f : 0f;
                var tile = t.Tile("jump", 0, t.Height + 1, t.At + 1.5f, lane, 2, 3);
                tile.Tiers = [.. JumpTiers()];
                tile.Height = 1;
                t.Run(3);
                t.Gap(width, rise);
                tile.To = t.World(0, t.Height, t.At + 2.5f);
                t.Run(TrackLayout.Runout + 2);
                break;
            }
            case Feature.Turn:
                t.Run(2);
                t.Turn(turnWay, BoostTiers());
                t.Run(TrackLayout.Runout);
                break;
            case Feature.Spikes:
            {
                // a low row of spikes: an obstacle, so fever runs through it
                float depth = 1 + 1.5f * hard * u();
                t.Tile("death", 0, t.Height + 0.3f, t.At + depth / 2, lane, 0.6f, depth).FeverCharge = 10;
                t.Run(depth + TrackLayout.Runout);
                break;
            }
            case Feature.Push:
            {
                // a mat that shoves a racer running over it off the side of the lane: jump it
                var tile = t.Tile("push", 0, t.Height + 0.25f, t.At + 1, lane, 0.5f, 2);
                tile.PushSpeed = 6;
                tile.PushTime = 0.6f;
                tile.Facing = (t.Heading + (r.Next(2) == 0 ? 90 : 270)) % 360;
                t.Run(2 + TrackLayout.Runout);
                break;
            }
            case Feature.StickTrap:
            case Feature.PauseTrap:
            {
                // a tap tile right before a wall: a tap on it sticks or stops the racer instead of jumping,
                // so the jump must come before the tile
                string kind = f == Feature.StickTrap ? "stick" : "pause";
                // the tile ends more than a racer's depth before the wall, so a racer that missed its jump and
                // stands at the wall is off the tile and jumps again; where the wall stands close (the ranked
                // tracks keep their walls where they shipped) the tile is shortened instead
                float depth = 2 - Math.Max(0, TrackLayout.TapTileClearance - t.TapTileWallGap);
                t.Tile(kind, 0, t.Height + 1, t.At + depth / 2, lane, 2, depth);
                t.Run(2 + t.TapTileWallGap);
                t.Block(0, t.Height + 0.35f, t.At + 0.5f, lane, 0.7f, 1);
                t.Run(1 + TrackLayout.Runout);
                break;
            }
            case Feature.Patrol:
            {
                // a low block sliding across the lane and back: jump it or pass while it is aside
                var o = t.Obstacle("patrol", -lane / 2 - 1, t.Height, t.At + 0.5f, 90);
                o.ForwardSpeed = 3 + 2 * hard;
                o.PatrolTime = (lane + 2) / o.ForwardSpeed.Value;
                o.PatrolStayTime = 0.4f + u();
                o.StartPatrolTime = u();
                o.Children.Add(new TileEntry { Kind = "death", Position = new Vector3(0, 0.4f, 0), Size = new Vector3(1, 0.8f, 1), IsObstacle = true, FeverCharge = 10 });
                t.Run(1 + TrackLayout.Runout);
                break;
            }
            case Feature.Cannon:
            {
                // a cannon beside the lane shooting low across it
                var o = t.Obstacle("cannon", -lane / 2 - 2, t.Height + 0.5f, t.At + 0.5f, 90);
                o.SpawnTime = 1.2f + 0.6f * u();
                o.StartSpawnOffset = 1;
                o.Projectile = new ProjectileEntry { Size = new Vector3(0.6f), ForwardSpeed = 8, SurviveTime = 1.5f, FeverCharge = 10 };
                t.Run(1 + TrackLayout.Runout);
                break;
            }
            case Feature.Bumper:
            {
                var tile = t.Tile("bumper", 0, t.Height + 0.4f, t.At + 0.3f, lane, 0.8f, 0.6f);
                tile.FallDistance = 1;
                tile.FallDuration = 0.3f;
                tile.StunDuration = 0.6f;
                tile.FeverCharge = 10;
                t.Run(0.6f + TrackLayout.Runout);
                break;
            }
        }
    }
}

/// <summary>The three tutorial tracks, each teaching one thing on a short, forgiving course.</summary>
public static class TutorialTracks
{
    public static readonly string[] Names = ["tutorial-jumps", "tutorial-tiles", "tutorial-obstacles"];

    public static TrackFile Build(int index) => index switch
    {
        0 => Course(Names[0], 7, [Feature.Wall, Feature.Wall, Feature.Pit, Feature.Wall, Feature.Pit, Feature.Shelf,
                                  Feature.HighWall, Feature.HighWall, Feature.WidePit, Feature.HighWall, Feature.WidePit]),
        1 => Course(Names[1], 8, [Feature.JumpTile, Feature.JumpTile, Feature.Turn, Feature.Turn, Feature.Push,
                                  Feature.StickTrap, Feature.PauseTrap, Feature.JumpTile, Feature.Turn, Feature.Turn]),
        _ => Obstacles(),
    };

    private static TrackFile Course(string name, int seed, Feature[] features, int level = 2)
    {
        var t = new TrackLayout(name) { TapTileWallGap = 1.5f };
        var r = new Random(seed);
        t.Coins(14);
        t.Run(16);
        int way = 1;
        foreach (var f in features)
        {
            TrackGenerator.Place(t, f, level, r, way);
            if (f == Feature.Turn) way = -way;
            t.Checkpoint();
            t.Coins(11);
            t.Run(12);
        }
        return t.Finish();
    }

    /// <summary>Obstacles, then fever: tiles that charge it fast, and spikes and shots that fever runs through.</summary>
    private static TrackFile Obstacles()
    {
        var t = new TrackLayout(Names[2]);
        var r = new Random(9);
        t.Coins(14);
        t.Run(16);
        foreach (var f in new[] { Feature.Spikes, Feature.Patrol, Feature.Bumper, Feature.Cannon })
        {
            TrackGenerator.Place(t, f, 4, r);
            t.Checkpoint();
            t.Coins(11);
            t.Run(12);
        }
        // best-tier jump tiles fill the fever bar; the row of obstacles after them is run through in fever
        for (int i = 0; i < 3; i++)
        {
            var tile = t.Tile("jump", 0, t.Height + 1, t.At + 1.5f, TrackLayout.LaneWidth, 2, 3);
            tile.Tiers = [.. TrackGenerator.JumpTiers(fever: 20)];
            t.Run(3);
            t.Gap(10);
            tile.To = t.World(0, t.Height, t.At + 2.5f);
            t.Run(6);
            t.Checkpoint();
            t.Run(4);
        }
        for (int i = 0; i < 4; i++)
        {
            t.Tile("death", 0, t.Height + 0.3f, t.At + 1, TrackLayout.LaneWidth, 0.6f, 2);
            t.Run(5);
        }
        t.Checkpoint();
        t.Coins(10);
        t.Run(12);
        return t.Finish();
    }
}
