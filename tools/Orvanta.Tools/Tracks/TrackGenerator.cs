using System.Numerics;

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

    /// <summary>Distance walked along the current run from its origin.</summary>
    public float At { get; private set; }
    /// <summary>Height of the floor top where the cursor stands.</summary>
    public float Height { get; private set; }
    /// <summary>Length of path laid so far.</summary>
    public float PathLength { get; private set; }

    public TrackLayout(string name, int startHeading = 0)
    {
        heading = startHeading;
        track = new TrackFile { Name = name, Start = new TrackStartSpec { Position = Vector3.Zero, Yaw = startHeading } };
        At = -3;
        floorStart = -3;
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
        track.Blocks.Add(new BlockSpec { Position = World(x, y, z), Size = new Vector3(width, height, depth), Yaw = heading });

    public TileSpec Tile(string kind, float x, float y, float z, float width, float height, float depth)
    {
        var t = new TileSpec { Kind = kind, Position = World(x, y, z), Size = new Vector3(width, height, depth), Yaw = heading };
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

    /// <summary>A gap of <paramref name="width"/> units in the floor; the floor goes on at <paramref name="rise"/> higher.</summary>
    public void Gap(float width, float rise = 0)
    {
        EndFloor();
        At += width;
        PathLength += width;
        floorStart = At;
        Height += rise;
    }

    /// <summary>A raised (or lowered) floor from here on, without a gap.</summary>
    public void Step(float rise)
    {
        EndFloor();
        Height += rise;
    }

    /// <summary>
    /// Turns the path a quarter turn to the right (+1) or left (-1) around the end of the current run:
    /// the floor of the corner is a square of lane width, and the new run starts at its far side.
    /// </summary>
    public void Turn(int direction)
    {
        // the corner square covers [At, At + lane) ahead; the new run leaves it from the side
        Run(LaneWidth / 2);
        EndFloor();
        var pivot = World(0, 0, At);
        heading = ((heading + 90 * direction) % 360 + 360) % 360;
        origin = new Vector3(pivot.X, 0, pivot.Z);
        At = 0;
        floorStart = -LaneWidth / 2;
        PathLength += LaneWidth / 2;
    }

    /// <summary>Ends the last run with the goal standing on it.</summary>
    public TrackFile Finish(float goalDepth = 2)
    {
        Run(goalDepth + 3);
        EndFloor();
        Tile(TrackBuilder.GoalKind, 0, Height + 1, At - 3 + goalDepth / 2, LaneWidth, 2, goalDepth);
        return track;
    }
}

/// <summary>The features a track is made of, and how hard each one is.</summary>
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
}

/// <summary>
/// Writes the shipped tracks from a seed: twenty ranked tracks that rise in difficulty and in the
/// features they use, and three tutorial tracks. The same seed always gives the same files.
/// </summary>
public static class TrackGenerator
{
    public const float Speed = 8f;

    /// <summary>Target race time of ranked map <paramref name="level"/> (seconds), 48 rising to 84.</summary>
    public static float TargetSeconds(int level) => 48 + level * 36f / 19;

    /// <summary>Features a ranked track of this level may use, with their weights.</summary>
    public static (Feature Feature, float Weight)[] Palette(int level)
    {
        var p = new List<(Feature, float)> { (Feature.Wall, 3), (Feature.Pit, 3) };
        if (level >= 1) p.Add((Feature.Shelf, 2));
        if (level >= 1) p.Add((Feature.Drop, 1));
        if (level >= 3) p.Add((Feature.HighWall, 2));
        if (level >= 4) p.Add((Feature.WidePit, 2));
        if (level >= 6) p.Add((Feature.Stairs, 1.5f));
        if (level >= 8) p.Add((Feature.HighShelf, 1.5f));
        return [.. p];
    }

    /// <summary>Plain floor between features: generous early, tight late.</summary>
    public static float Spacing(int level, Random r) => 9f - level * 0.2f + (float)r.NextDouble() * (6f - level * 0.15f);

    public static TrackFile Ranked(int level, int seed)
    {
        var r = new Random(seed * 1000 + level);
        var layout = new TrackLayout("LEVEL" + level);
        float length = TargetSeconds(level) * Speed;
        var palette = Palette(level);
        layout.Run(12);
        while (layout.PathLength < length - 20)
        {
            Place(layout, Pick(palette, r), level, r);
            layout.Run(Spacing(level, r));
        }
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

    /// <summary>Lays one feature at the cursor and walks past it.</summary>
    public static void Place(TrackLayout t, Feature f, int level, Random r)
    {
        float hard = Math.Clamp(level / 19f, 0, 1);
        switch (f)
        {
            case Feature.Wall:
            {
                float h = 0.6f + 0.4f * hard * (float)r.NextDouble();
                t.Block(0, t.Height + h / 2, t.At + 0.5f, TrackLayout.LaneWidth, h, 1);
                t.Run(1 + TrackLayout.Runout);
                break;
            }
            case Feature.HighWall:
            {
                float h = 2.2f + 0.5f * (float)r.NextDouble();
                t.Block(0, t.Height + h / 2, t.At + 0.5f, TrackLayout.LaneWidth, h, 1);
                t.Run(1 + TrackLayout.Runout);
                break;
            }
            case Feature.Pit:
                t.Gap(2f + 2f * hard * (float)r.NextDouble() + (float)r.NextDouble());
                t.Run(TrackLayout.Runout);
                break;
            case Feature.WidePit:
                t.Gap(5.5f + 1.5f * (float)r.NextDouble());
                t.Run(TrackLayout.Runout);
                break;
            case Feature.Shelf:
            {
                float rise = 0.8f + 0.4f * (float)r.NextDouble();
                t.Step(rise);
                t.Run(6 + 4 * (float)r.NextDouble());
                t.Step(-rise);
                t.Run(2);
                break;
            }
            case Feature.HighShelf:
            {
                float rise = 2.0f + 0.4f * (float)r.NextDouble();
                t.Gap(1.5f, rise);
                t.Run(6 + 4 * (float)r.NextDouble());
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
                    t.Gap(1.5f + (float)r.NextDouble(), 0.7f);
                    t.Run(3.5f);
                }
                t.Step(-2.1f);
                t.Run(TrackLayout.Runout);
                break;
        }
    }
}

/// <summary>The three tutorial tracks, each teaching one thing on a short, forgiving course.</summary>
public static class TutorialTracks
{
    public static readonly string[] Names = ["tutorial-jumps", "tutorial-tiles", "tutorial-obstacles"];

    public static TrackFile Build(int index) => index switch
    {
        0 => Jumps(),
        1 => Tiles(),
        _ => Obstacles(),
    };

    /// <summary>Tap to jump: low walls and small pits; then double jumps: high walls and wide pits.</summary>
    private static TrackFile Jumps()
    {
        var t = new TrackLayout(Names[0]);
        t.Run(16);
        var r = new Random(7);
        foreach (var f in new[] { Feature.Wall, Feature.Wall, Feature.Pit, Feature.Wall, Feature.Pit, Feature.Shelf })
        {
            TrackGenerator.Place(t, f, 0, r);
            t.Run(12);
        }
        t.Run(6);
        foreach (var f in new[] { Feature.HighWall, Feature.HighWall, Feature.WidePit, Feature.HighWall, Feature.WidePit })
        {
            TrackGenerator.Place(t, f, 0, r);
            t.Run(13);
        }
        return t.Finish();
    }

    private static TrackFile Tiles()
    {
        var t = new TrackLayout(Names[1]);
        t.Run(16);
        var r = new Random(8);
        foreach (var f in new[] { Feature.Wall, Feature.Pit, Feature.Shelf, Feature.Pit })
        {
            TrackGenerator.Place(t, f, 2, r);
            t.Run(12);
        }
        return t.Finish();
    }

    private static TrackFile Obstacles()
    {
        var t = new TrackLayout(Names[2]);
        t.Run(16);
        var r = new Random(9);
        foreach (var f in new[] { Feature.Wall, Feature.HighWall, Feature.Pit, Feature.WidePit, Feature.Wall })
        {
            TrackGenerator.Place(t, f, 4, r);
            t.Run(11);
        }
        return t.Finish();
    }
}
