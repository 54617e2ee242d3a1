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
        world.Scenes.Register(GameScene, _ => BuildGameScene(world, root));
    }

    /// <summary>Registers one track file as a scene; the file is read when the scene loads.</summary>
    public static void RegisterTrack(World world, string sceneName, string path) =>
        world.Scenes.Register(sceneName, _ => BuildTrack(world, TrackFile.Read(path)));

    /// <summary>Registers an already loaded track as a scene.</summary>
    public static void RegisterTrack(World world, string sceneName, TrackFile track) =>
        world.Scenes.Register(sceneName, _ => BuildTrack(world, track));

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, SkyFile> skies = [];

    /// <summary>The track with its looks and its sky.</summary>
    private static GameObject BuildTrack(World world, TrackFile track)
    {
        var root = TrackBuilder.Build(track);
        DressUndressed(root);
        if (!skies.TryGetValue(world, out var sky))
        {
            sky = SkyFile.Read(ContentFile.Root());
            skies.AddOrUpdate(world, sky);
        }
        root.AddComponent<LevelSkyBox>().Theme = sky.For(track.Name);
        return root;
    }

    /// <summary>
    /// Gives a look to the built elements the builder has not dressed itself (dressing twice does
    /// nothing), and sets up the goal's camera and celebration.
    /// </summary>
    private static void DressUndressed(GameObject root)
    {
        foreach (var child in root.Transform.Children.ToArray())
        {
            var go = child.GameObject;
            if (go.GetComponent<GoalTile>() is { } goal)
            {
                TrackLooks.Dress(go, TrackBuilder.GoalKind);
                GoalDressing.Add(goal);
            }
            else if (go.Name.StartsWith("Block", StringComparison.Ordinal) && go.GetComponent<BoxCollider>() is { IsTrigger: false })
                TrackLooks.Dress(go, "block");
        }
    }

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
        var pc = player.GetComponent<PlayerController>()!;
        manager.Player = pc;
        manager.GhostTemplate = GhostTemplate(stats);

        // the game-event channels the player's racer raises, and the camera that listens to two of them
        pc.OnPlayerDied = Channel("OnPlayerDied");
        pc.OnPlayerRespawned = Channel("OnPlayerRespawned");
        pc.OnPlayerJumped = Channel("OnPlayerJumped");
        pc.OnPlayerBoosted = Channel("OnPlayerBoosted");
        if (!world.Presentation) return;
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = at + new Vector3(0, 3.4f, 0);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 400f;
        var follow = camera.AddComponent<CameraController>();
        follow.target = player.Transform.Find(CameraAnchorName);
        follow.cc = player.GetComponent<CharacterMover>();
        follow.pc = pc;
        follow.maxSpeed = stats.BaseSpeed * 2f;
        Listen(camera, pc.OnPlayerDied, follow, nameof(CameraController.OnPlayerDie), follow.OnPlayerDie);
        Listen(camera, pc.OnPlayerRespawned, follow, nameof(CameraController.OnPlayerRevived), follow.OnPlayerRevived);

        var hud = RaceHud.Build(pc, stats);
        manager.RaceUI = hud.Standings;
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

    private static void Listen(GameObject on, GameEvent? channel, object target, string method, Action call)
    {
        var holder = new GameObject(on.Name + " " + channel?.Name);
        holder.Transform.SetParent(on.Transform, false);
        var l = holder.AddComponent<GameEventListener>();
        l.Event = channel;
        l.Response.AddPersistent(target, method, call);
    }

    public static Prefab PlayerTemplate(PlayerStats stats) => new(PlayerName, go =>
    {
        BuildRacer(go, stats);
        go.AddComponent<PlayerController>().PlayerBaseStats = stats;
        Wire(go);
        // the race camera's anchor: behind and above the racer, looking a little down
        var anchor = new GameObject(CameraAnchorName);
        anchor.Transform.SetParent(go.Transform, false);
        anchor.Transform.LocalPosition = new Vector3(0, 4f, -8f);
        anchor.Transform.LocalEulerAngles = new Vector3(16f, 0, 0);
    });

    public const string CameraAnchorName = "CameraAnchor";

    public static Prefab GhostTemplate(PlayerStats stats) => new(GhostName, go =>
    {
        BuildRacer(go, stats);
        GhostMarker.Add(go);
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

    private static void BuildRacer(GameObject go, PlayerStats stats)
    {
        _ = stats;
        go.Tag = TrapBase.playerTag;
        go.AddComponent<CharacterMover>();
        if (World.Current.Presentation) RacerLooks.BuildModel(go, CharacterSystem.Instance?.EquipmentList ?? new EquipmentAssets());
        else RacerLooks.BuildBareModel(go);
    }

    private static void Wire(GameObject go)
    {
        var racer = go.GetComponent<ModelController>()!;
        if (racer.World.Presentation) RacerEffects.Add(racer);
        var model = go.Transform.GetChild(0);
        racer.ModelTransform = model;
        racer.ModelRoot = model.Find("ModelRoot")?.GameObject;
    }
}
