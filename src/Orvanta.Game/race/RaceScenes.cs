using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Physics;
using Orvanta.Engine.Rendering;

namespace Orvanta;

/// <summary>
/// Registers the race scene "GameScene" and one track scene "LEVEL" + map index per entry of the
/// track index. Load the track first, then "GameScene" added to it, so the player stands on the
/// track's start when the race manager is enabled.
/// </summary>
public static class RaceScenes
{
    public const string GameScene = "GameScene";
    public const string LevelPrefix = "LEVEL";
    public const string PlayerName = "Player";
    public const string GhostName = "Ghost";
    /// <summary>Ghosts' layer: ghosts' trigger volumes do not report other ghosts.</summary>
    public const int GhostLayer = 8;

    public static void Register(World world, string? contentRoot = null)
    {
        var root = contentRoot ?? ContentFile.Root();
        var index = TrackIndex.Read(root);
        for (int i = 0; i < index.Maps.Length; i++)
        {
            var path = TrackBuilder.PathOf(root, index.Maps[i]);
            RegisterTrack(world, LevelPrefix + i, path);
        }
        world.Scenes.Register(GameScene, _ => BuildGameScene(world, root));
    }

    /// <summary>Registers one track file as a scene; the file is read when the scene loads.</summary>
    public static void RegisterTrack(World world, string sceneName, string path) =>
        world.Scenes.Register(sceneName, _ => TrackBuilder.Build(TrackFile.Read(path)));

    /// <summary>Registers an already loaded track as a scene.</summary>
    public static void RegisterTrack(World world, string sceneName, TrackFile track) =>
        world.Scenes.Register(sceneName, _ => TrackBuilder.Build(track));

    private static void BuildGameScene(World world, string contentRoot)
    {
        GameManager.ResetRaceState();
        Orvanta.Engine.Physics.PhysicsWorld.Of(world).IgnoreLayerCollision(GhostLayer, GhostLayer);
        var stats = PlayerStats.Shared(world, contentRoot);
        // the power-up kinds exist before any racer looks its power-up up
        PowerUpCatalogue.Shared(world, contentRoot);
        // the starter steps before the racers, so a tap in the frame the race starts already counts
        new GameObject("RaceStarter").AddComponent<RaceStarter>();
        var manager = new GameObject("GameManager").AddComponent<GameManager>();

        var start = world.FindObjectOfType<TrackStart>(includeInactive: false);
        var at = start?.Transform.Position ?? Vector3.Zero;
        var facing = start?.Transform.Rotation ?? Quaternion.Identity;
        var player = PlayerTemplate(stats).Instantiate(at, facing);
        manager.Player = player.GetComponent<PlayerController>();
        manager.GhostTemplate = GhostTemplate(stats);
    }

    public static Prefab PlayerTemplate(PlayerStats stats) => new(PlayerName, go =>
    {
        BuildRacer(go, stats, new Vector4(0.95f, 0.55f, 0.15f, 1f));
        go.AddComponent<PlayerController>().PlayerBaseStats = stats;
        Wire(go);
    });

    public static Prefab GhostTemplate(PlayerStats stats) => new(GhostName, go =>
    {
        BuildRacer(go, stats, new Vector4(0.4f, 0.7f, 1f, 1f));
        go.Layer = GhostLayer;
        go.AddComponent<AIController>().PlayerBaseStats = stats;
        Wire(go);
        // the volume that notices the player's racer overlapping this ghost
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new Vector3(0, 1f, 0);
        volume.Size = new Vector3(0.8f, 2f, 0.8f);
        go.AddComponent<AIOpacityController>();
    });

    private static void BuildRacer(GameObject go, PlayerStats stats, Vector4 colour)
    {
        go.Tag = TrapBase.playerTag;
        go.AddComponent<CharacterMover>();
        var model = new GameObject("Model");
        model.Transform.SetParent(go.Transform, false);
        model.AddComponent<Animator>();
        var parts = new GameObject("ModelRoot");
        parts.Transform.SetParent(model.Transform, false);
        var body = new GameObject("Body");
        body.Transform.SetParent(parts.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 1f, 0);
        body.Transform.LocalScale = new Vector3(0.8f, 2f, 0.8f);
        var r = body.AddComponent<SkinnedMeshRenderer>();
        r.Mesh = Mesh.Of(PrimitiveShape.Capsule);
        r.SharedMaterial = new Material { Name = "Racer", BaseColor = colour };
    }

    private static void Wire(GameObject go)
    {
        var racer = go.GetComponent<ModelController>()!;
        var model = go.Transform.GetChild(0);
        racer.ModelTransform = model;
        racer.ModelRoot = model.Find("ModelRoot")?.GameObject;
    }
}
