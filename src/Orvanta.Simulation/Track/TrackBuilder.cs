using System.Numerics;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Mathematics;
using Orvanta.Engine.Physics;
using Orvanta.Simulation.Race;

namespace Orvanta.Simulation.Track;

/// <summary>Marks where the player's racer stands at the start of the track.</summary>
public sealed class TrackStart : Behaviour { }

/// <summary>Turns a track file into scene objects: solid blocks, the start, the tiles and the obstacles.</summary>
public static class TrackBuilder
{
    public const string Folder = "tracks";
    public const string GoalKind = TrackElements.Goal;
    public static string[] TileKinds => TrackElements.TileKinds;
    /// <summary>The boss and what it carries: ghosts are never reported to them.</summary>
    public const int BossLayer = 9;

    public static bool IsKnownTile(string kind) => TrackElements.Find(kind) is { Place: ElementPlace.Tile };

    /// <summary>The file of a track name in the content folder.</summary>
    public static string PathOf(string contentRoot, string name) => Path.Combine(contentRoot, Folder, name + ".json");

    /// <summary>Builds the track in the scene being built (or the active one).</summary>
    public static GameObject Build(TrackFile track)
    {
        var root = new GameObject("Track " + track.Name);
        root.Transform.EnsureChildCapacity(track.Blocks.Count + track.Tiles.Count + track.Obstacles.Count + 1);
        for (int i = 0; i < track.Blocks.Count; i++)
        {
            var b = track.Blocks[i];
            var go = Box(Named("Block", i), root.Transform, b.Position, b.Size, b.Yaw, local: false);
            go.AddComponent<BoxCollider>().IsStatic = true;
            TrackElement.Mark(go, TrackElements.Block);
        }
        RacePositionTile? previous = null;
        for (int i = 0; i < track.Tiles.Count; i++)
        {
            var go = Tile(track.Tiles[i], Named(track.Tiles[i].Kind, i), root.Transform, moving: false, track.Name);
            // the race-position chain runs through the race-position tiles in file order
            if (go.GetComponent<RacePositionTile>() is { } link)
            {
                if (previous != null) previous.NextRacePosition = link;
                previous = link;
            }
        }
        for (int i = 0; i < track.Obstacles.Count; i++) Obstacle(track.Obstacles[i], i, root.Transform, track.Name);
        var start = new GameObject("PlayerStart");
        start.Transform.SetParent(root.Transform, false);
        start.Transform.Position = track.Start.Position;
        start.Transform.Rotation = Rotation.Euler(0, track.Start.Yaw, 0);
        start.AddComponent<TrackStart>();
        RaceHost.Presenter?.TrackBuilt(root, track);
        return root;
    }

    // a prepared world builds the same track for every check: its elements' names are made once, not every build
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Kind, int Index), string> names = new();
    private const int MostNames = 16_384;

    private static string Named(string kind, int index)
    {
        if (names.TryGetValue((kind, index), out var name)) return name;
        name = kind + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (names.Count < MostNames) names.TryAdd((kind, index), name);
        return name;
    }

    private static GameObject Box(string name, Transform parent, Vector3 position, Vector3 size, float yaw, bool local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        if (local) go.Transform.LocalPosition = position;
        else go.Transform.Position = position;
        if (yaw != 0) go.Transform.LocalRotation = Rotation.Euler(0, yaw, 0);
        go.Transform.LocalScale = size;
        return go;
    }

    /// <summary>The facing of a turn about the vertical axis; quarter turns are exact, so lane tests see exact axes.</summary>
    public static Vector3 YawForward(float degrees)
    {
        float q = degrees % 360f;
        if (q < 0) q += 360f;
        return q switch
        {
            0f => Vector3.UnitZ,
            90f => Vector3.UnitX,
            180f => -Vector3.UnitZ,
            270f => -Vector3.UnitX,
            _ => Rotation.Rotate(Rotation.Euler(0, degrees, 0), Vector3.UnitZ),
        };
    }

    /// <summary>One tile: a trigger box with the element's component; moving ones ride on an obstacle.</summary>
    private static GameObject Tile(TileEntry t, string name, Transform parent, bool moving, string track)
    {
        var go = Box(name, parent, t.Position, t.Size, t.Yaw, local: moving);
        go.Layer = parent.GameObject.Layer;
        var col = go.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.IsStatic = !moving;
        if (TrackElements.Find(t.Kind) is not { Place: ElementPlace.Tile, BuildTile: { } build })
            throw new ContentException($"track {track}: {name}: unknown kind '{t.Kind}'");
        build(new TileBuild(go, t, name, parent));
        TrackElement.Mark(go, t.Kind);
        return go;
    }

    /// <summary>The tiers of a jump or direction tile.</summary>
    public static List<T> Tiers<T>(TileEntry t, Func<TierEntry, int, T> make) where T : TileTier
    {
        var list = new List<T>();
        var entries = t.Tiers ?? [];
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var tier = make(entry, i);
            tier.Distance = entry.Distance;
            tier.FeverChargeUpAmount = entry.FeverCharge;
            if (entry.Color is { } c) tier.Color = new Vector4(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f);
            list.Add(tier);
        }
        return list;
    }

    public static Transform Point(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        return go.Transform;
    }

    private static void Obstacle(ObstacleEntry o, int index, Transform root, string track)
    {
        var go = new GameObject(Named(o.Kind, index));
        go.Transform.SetParent(root, false);
        go.Transform.Position = o.Position;
        go.Transform.Rotation = Rotation.Euler(0, o.Yaw, 0);
        if (TrackElements.Find(o.Kind) is not { Place: ElementPlace.Obstacle, BuildObstacle: { } build })
            throw new ContentException($"track {track}: obstacle {index}: unknown kind '{o.Kind}'");
        build(new ObstacleBuild(go, o, index, root, track));
    }

    public static void Children(ObstacleEntry o, Transform parent, string track)
    {
        for (int i = 0; i < o.Children.Count; i++) Tile(o.Children[i], Named(o.Children[i].Kind, i), parent, moving: true, track);
    }

    /// <summary>A cannon's shot: a trigger box that flies (<see cref="ProjectileObstacle"/>) and kills (<see cref="DestroyProjectile"/>).</summary>
    public static Prefab ProjectileTemplate(ProjectileEntry p)
    {
        return new Prefab("Projectile", go =>
        {
            go.Transform.LocalScale = p.Size;
            var col = go.AddComponent<BoxCollider>();
            col.IsTrigger = true;
            var flight = go.AddComponent<ProjectileObstacle>();
            flight.BaseForwardSpeed = p.ForwardSpeed;
            flight.SurviveTime = p.SurviveTime;
            flight.DestroyedEffect = p.DestroyedEffect;
            go.AddComponent<DestroyProjectile>().FeverChargeUpAmount = p.FeverCharge;
            TrackElement.Mark(go, TrackElements.Projectile);
        });
    }
}

/// <summary>
/// The builder's note on an element: its kind (the track file's name for it) and tier. Whoever draws
/// the race dresses the element from it; the race only hands it over with the element's moments.
/// </summary>
public sealed class TrackElement : Component
{
    public string Kind = "";
    public int Tier;

    public static TrackElement Mark(GameObject element, string kind, int tier = 0)
    {
        var mark = element.AddComponent<TrackElement>();
        mark.Kind = kind;
        mark.Tier = tier;
        return mark;
    }

    /// <summary>Tells the presenter, if anyone watches, of a moment of the element <paramref name="on"/> sits on.</summary>
    public static void Tell(Component on, ElementMoment moment, int amount = 0)
    {
        if (RaceHost.Presenter is { } presenter && on.GetComponent<TrackElement>() is { } mark) presenter.Told(mark, moment, amount);
    }
}
