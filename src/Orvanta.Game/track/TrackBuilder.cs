/*
 * Turns a TrackFile into one tree of objects under a new root, which Build returns. Blocks come
 * first, as static colliders with a mesh; tiles follow, as static triggers with no renderer; the
 * start marker is last. Box does the shared placing for both. The tile kinds kept here are also
 * what TrackFile.Validate checks against, so reading and building agree on what a tile may be.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Physics;
using Orvanta.Engine.Rendering;

namespace Orvanta;

/// <summary>Marks where the player's racer stands at the start of the track.</summary>
public sealed class TrackStart : Behaviour { }

/// <summary>Turns a track file into scene objects: solid blocks, the start and the tiles.</summary>
public static class TrackBuilder
{
    public const string Folder = "tracks";
    public const string GoalKind = "goal";
    /// <summary>
    /// A new kind needs an entry here and a case in Build's switch; with the entry alone, a track
    /// passes validation and then throws while being built.
    /// </summary>
    public static readonly string[] TileKinds = [GoalKind];

    public static bool IsKnownTile(string kind) => Array.IndexOf(TileKinds, kind) >= 0;

    /// <summary>The file of a track name in the content folder.</summary>
    public static string PathOf(string contentRoot, string name) => Path.Combine(contentRoot, Folder, name + ".json");

    /// <summary>Builds the track in the scene being built (or the active one).</summary>
    public static GameObject Build(TrackFile track)
    {
        var root = new GameObject("Track " + track.Name);
        var cube = Mesh.Of(PrimitiveShape.Cube);
        // One mesh and one material serve every block, so changing this material changes the look
        // of them all.
        var ground = new Material { Name = "Ground", BaseColor = new Vector4(0.45f, 0.62f, 0.35f, 1f) };
        for (int i = 0; i < track.Blocks.Count; i++)
        {
            var b = track.Blocks[i];
            var go = Box("Block" + i, root, b.Position, b.Size, b.Yaw);
            go.AddComponent<BoxCollider>().IsStatic = true;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = cube;
            r.SharedMaterial = ground;
        }
        for (int i = 0; i < track.Tiles.Count; i++)
        {
            var t = track.Tiles[i];
            var go = Box(t.Kind + i, root, t.Position, t.Size, t.Yaw);
            var col = go.AddComponent<BoxCollider>();
            col.IsTrigger = true;
            col.IsStatic = true;
            switch (t.Kind)
            {
                case GoalKind:
                    var goal = go.AddComponent<GoalTile>();
                    // Without timeToResult in the file, the tile keeps the value GoalTile itself
                    // starts with.
                    if (t.TimeToResult is { } ttr) goal.timeToResult = ttr;
                    break;
                default:
                    throw new ContentException($"track {track.Name}: tile {i}: unknown kind '{t.Kind}'");
            }
        }
        var start = new GameObject("PlayerStart");
        start.Transform.SetParent(root.Transform, false);
        start.Transform.Position = track.Start.Position;
        start.Transform.Rotation = Rotation.Euler(0, track.Start.Yaw, 0);
        start.AddComponent<TrackStart>();
        return root;
    }

    private static GameObject Box(string name, GameObject root, Vector3 position, Vector3 size, float yaw)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.Position = position;
        if (yaw != 0) go.Transform.Rotation = Rotation.Euler(0, yaw, 0);
        // The scale is what carries the size: Build sets none on the collider or the renderer.
        go.Transform.LocalScale = size;
        return go;
    }
}
