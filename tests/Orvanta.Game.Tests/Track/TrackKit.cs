using System.Numerics;
using Orvanta.Game.Tests.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Track;

/// <summary>Small tracks for element tests: a straight floor along +z with a checkpoint on the start line.</summary>
internal static class TrackKit
{
    /// <summary>Floor from z = -2 to z = <paramref name="length"/>; the goal out of reach below it, so the race runs on.</summary>
    public static TrackFile Lane(float length = 60, TileEntry[]? tiles = null, ObstacleEntry[]? obstacles = null)
    {
        var t = new TrackFile
        {
            Name = "lane",
            Blocks = { new BlockEntry { Position = new Vector3(0, -0.5f, (length - 2) / 2), Size = new Vector3(6, 1, length + 2) } },
            Tiles =
            {
                new TileEntry { Kind = "checkpoint", Position = new Vector3(0, 1, 0.5f), Size = new Vector3(6, 2, 1) },
                new TileEntry { Kind = "goal", Position = new Vector3(0, -50, 0), Size = new Vector3(4, 2, 2) },
            },
        };
        t.Tiles.AddRange(tiles ?? []);
        t.Obstacles.AddRange(obstacles ?? []);
        return t;
    }

    public static TileEntry Tile(string kind, float z, float sizeZ = 2, float y = 1, float sizeY = 2) =>
        new() { Kind = kind, Position = new Vector3(0, y, z), Size = new Vector3(6, sizeY, sizeZ) };

    public static T Find<T>(this RaceRig rig) where T : class =>
        rig.World.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in the race");

    public static List<T> All<T>(this RaceRig rig) where T : class => rig.World.FindObjectsOfType<T>(includeInactive: true);

    /// <summary>Runs one headless frame, that is one running fixed step.</summary>
    public static void Step(this RaceRig rig, int frames = 1)
    {
        for (int i = 0; i < frames; i++) rig.Race.Frame();
    }

    /// <summary>Runs <paramref name="action"/> inside the race's world (for calls that read the race clock).</summary>
    public static void In(this RaceRig rig, Action action)
    {
        using var scope = rig.World.Enter();
        action();
    }

    public static T In<T>(this RaceRig rig, Func<T> func)
    {
        using var scope = rig.World.Enter();
        return func();
    }
}
