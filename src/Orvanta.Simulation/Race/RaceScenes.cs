using System.Numerics;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Physics;
using Orvanta.Simulation.Core;
using Orvanta.Simulation.Track;

namespace Orvanta.Simulation.Race;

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

    /// <summary>How many ranked maps ("LEVEL0" up) are registered.</summary>
    public static int MapCount(World world)
    {
        int n = 0;
        while (world.Scenes.IsRegistered(LevelPrefix + n)) n++;
        return n;
    }

    public static void Register(World world, string? contentRoot = null)
    {
        var root = contentRoot ?? ContentFile.Root();
        var index = TrackIndex.Read(root);
        for (int i = 0; i < index.Maps.Length; i++)
        {
            var path = TrackBuilder.PathOf(root, index.Maps[i]);
            RegisterTrack(world, LevelPrefix + i, path);
        }
        RegisterGameScene(world, root);
    }

    /// <summary>Registers the race scene "GameScene" alone (a world that races one track registers that track itself).</summary>
    public static void RegisterGameScene(World world, string contentRoot) =>
        world.Scenes.Register(GameScene, _ => BuildGameScene(world, contentRoot));

    /// <summary>Registers one track file as a scene; the file is read when the scene loads.</summary>
    public static void RegisterTrack(World world, string sceneName, string path) =>
        world.Scenes.Register(sceneName, _ => BuildTrack(world, TrackFile.Read(path)));

    /// <summary>Registers an already loaded track as a scene.</summary>
    public static void RegisterTrack(World world, string sceneName, TrackFile track) =>
        world.Scenes.Register(sceneName, _ => BuildTrack(world, track));

    private static GameObject BuildTrack(World world, TrackFile track) => TrackBuilder.Build(track);

    private static void BuildGameScene(World world, string contentRoot)
    {
        GameManager.ResetRaceState();
        Orvanta.Engine.Physics.PhysicsWorld.Of(world).IgnoreLayerCollision(GhostLayer, GhostLayer);
        var stats = PlayerStats.Shared(world, contentRoot);
        // the power-up kinds exist before any racer looks its power-up up
        PowerUpCatalogue.Shared(world, contentRoot);
        // the racers' turns are tweens: the world's runner is made with the scene, not at the first turn
        Orvanta.Engine.Tweens.Tweens.Prepare();
        // the starter steps before the racers, so a tap in the frame the race starts already counts
        new GameObject("RaceStarter").AddComponent<RaceStarter>();
        var manager = new GameObject("GameManager").AddComponent<GameManager>();

        var start = world.FindObjectOfType<TrackStart>(includeInactive: false);
        var at = start?.Transform.Position ?? Vector3.Zero;
        var facing = start?.Transform.Rotation ?? Quaternion.Identity;
        var player = PlayerTemplate(stats).Instantiate(at, facing);
        var pc = player.GetComponent<PlayerController>()!;
        manager.Player = pc;
        manager.GhostTemplate = GhostTemplate(stats);

        // the game-event channels the player's racer raises (the camera listens to two of them)
        pc.OnPlayerDied = Channel("OnPlayerDied");
        pc.OnPlayerRespawned = Channel("OnPlayerRespawned");
        pc.OnPlayerJumped = Channel("OnPlayerJumped");
        pc.OnPlayerBoosted = Channel("OnPlayerBoosted");
        RaceHost.Presenter?.RaceBuilt(manager, pc, stats);
    }

    // the channels are data assets: made once per world, they outlive the race scenes
    private sealed class Channels
    {
        public readonly Dictionary<string, GameEvent> ByName = [];
    }

    /// <summary>The game-event channel of that name in the current world.</summary>
    public static GameEvent Channel(string name)
    {
        var all = World.Current.Static<Channels>().ByName;
        if (all.TryGetValue(name, out var e)) return e;
        e = ScriptableObject.CreateInstance<GameEvent>();
        e.Name = name;
        all[name] = e;
        return e;
    }

    public static Prefab PlayerTemplate(PlayerStats stats) => new(PlayerName, go =>
    {
        BuildRacer(go);
        go.AddComponent<PlayerController>().PlayerBaseStats = stats;
        Wire(go);
        // the race camera's anchor: behind and above the racer, looking a little down
        var anchor = new GameObject(CameraAnchorName);
        anchor.Transform.SetParent(go.Transform, false);
        anchor.Transform.LocalPosition = new Vector3(0, 4f, -8f);
        anchor.Transform.LocalEulerAngles = new Vector3(16f, 0, 0);
        RaceHost.Presenter?.RacerBuilt(go.GetComponent<PlayerController>()!);
    });

    public const string CameraAnchorName = "CameraAnchor";

    public static Prefab GhostTemplate(PlayerStats stats) => new(GhostName, go =>
    {
        BuildRacer(go);
        go.Layer = GhostLayer;
        go.AddComponent<AIController>().PlayerBaseStats = stats;
        Wire(go);
        // the volume that notices the player's racer overlapping this ghost
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new Vector3(0, 1f, 0);
        volume.Size = new Vector3(0.8f, 2f, 0.8f);
        RaceHost.Presenter?.RacerBuilt(go.GetComponent<AIController>()!);
    });

    private static void BuildRacer(GameObject go)
    {
        go.Tag = TrapBase.playerTag;
        go.AddComponent<CharacterMover>();
        RacerFigure.Build(go);
    }

    private static void Wire(GameObject go)
    {
        var racer = go.GetComponent<ModelController>()!;
        var model = go.Transform.GetChild(0);
        racer.ModelTransform = model;
        racer.ModelRoot = model.Find("ModelRoot")?.GameObject;
    }
}
