/*
 * Turns a parsed track file into a tree of scene objects under one root, which a race then runs
 * on. Build works in file order through blocks, tiles and obstacles, then places the start marker
 * and hands the finished tree to the presenter if there is one. Tile is the shared path for
 * elements with a trigger: Build calls it for fixed tiles, and Children calls it for those riding
 * on a patrol or a boss. Cannons instead receive a prefab from ProjectileTemplate. Optional entry
 * members that are absent either leave the component's own default alone or fall back to a value
 * given here, and an unknown kind stops the build with a ContentException. Blocks, tiles,
 * obstacles and projectiles get a TrackElement note for whoever draws them.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Physics;
using Orvanta.Engine.Rendering;

namespace Orvanta;

/// <summary>Marks where the player's racer stands at the start of the track.</summary>
public sealed class TrackStart : Behaviour { }

/// <summary>Turns a track file into scene objects: solid blocks, the start, the tiles and the obstacles.</summary>
public static class TrackBuilder
{
    /// <summary>
    /// Joined into paths by PathOf and by TrackIndex.Read, so the index and the tracks share this
    /// folder.
    /// </summary>
    public const string Folder = "tracks";
    /// <summary>
    /// TrackFile.Validate compares tile kinds with this and rejects a track in which no top-level
    /// tile matches.
    /// </summary>
    public const string GoalKind = TrackElements.Goal;
    public static string[] TileKinds => TrackElements.TileKinds;
    /// <summary>The boss and what it carries: ghosts are never reported to them.</summary>
    public const int BossLayer = 9;

    /// <summary>
    /// The match is exact, including case, because Array.IndexOf compares the strings with Equals.
    /// </summary>
    public static bool IsKnownTile(string kind) => Array.IndexOf(TrackElements.TileKinds, kind) >= 0;

    /// <summary>The file of a track name in the content folder.</summary>
    public static string PathOf(string contentRoot, string name) => Path.Combine(contentRoot, Folder, name + ".json");

    /// <summary>Builds the track in the scene being built (or the active one).</summary>
    public static GameObject Build(TrackFile track)
    {
        var root = new GameObject("Track " + track.Name);
        for (int i = 0; i < track.Blocks.Count; i++)
        {
            var b = track.Blocks[i];
            var go = Box("Block" + i, root.Transform, b.Position, b.Size, b.Yaw, local: false);
            // Blocks are left as non-trigger colliders, which is what makes them solid, and are
            // static because nothing moves them after the build.
            go.AddComponent<BoxCollider>().IsStatic = true;
            TrackElement.Mark(go, TrackElements.Block);
        }
        RacePositionTile? previous = null;
        for (int i = 0; i < track.Tiles.Count; i++)
        {
            // The name is the kind plus the index in the file, so the unknown-kind error raised in
            // Tile points to the entry.
            var go = Tile(track.Tiles[i], track.Tiles[i].Kind + i, root.Transform, moving: false, track.Name);
            // the race-position chain runs through the race-position tiles in file order
            if (go.GetComponent<RacePositionTile>() is { } link)
            {
                // Each tile is linked from the one before it, so the last is given no successor.
                // With such tiles at indexes 2, 5 and 9 the links are 2 to 5 and 5 to 9. Tiles
                // carried by obstacles are built elsewhere and never join the chain.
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
        // Comes last so that the presenter sees the whole tree, including the start and the parts
        // built inactive.
        RaceHost.Presenter?.TrackBuilt(root, track);
        return root;
    }

    /// <summary>
    /// Makes a bare object whose size is held in its scale, so whatever is parented under it is
    /// scaled too. The local flag decides only how the position is read: relative to the parent for
    /// carried tiles, in world space otherwise. The yaw is set as a local rotation in both cases.
    /// </summary>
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
        // Brings the angle into one turn so that equivalent angles reach the same exact arm: -90
        // becomes 270 and gives -X, 450 becomes 90 and gives +X. Other angles, such as 45, go
        // through the rotation and carry its rounding.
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
        // Taken from the parent, so tiles under the boss's harm object land on BossLayer. The
        // parent's layer must therefore be set before its children are built.
        go.Layer = parent.GameObject.Layer;
        var col = go.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        // A carried tile moves with its obstacle, so only fixed tiles may be marked static.
        col.IsStatic = !moving;
        switch (t.Kind)
        {
            case TrackElements.Goal:
                var goal = go.AddComponent<GoalTile>();
                // An absent member leaves the component's own value in place, here 2 seconds. The
                // other "is { }" tests in this switch work the same way.
                if (t.TimeToResult is { } ttr) goal.timeToResult = ttr;
                break;
            case TrackElements.CheckPoint:
                var cp = go.AddComponent<CheckPointTile>();
                if (t.RespawnHeight is { } rh) cp.RespawnHeight = rh;
                break;
            case TrackElements.Death:
            case TrackElements.Pit:
                var death = go.AddComponent<DeathTile>();
                // A pit gets false whatever its entry says; a death tile gets true unless the
                // entry says false.
                death.IsObstacle = t.Kind == TrackElements.Death && (t.IsObstacle ?? true);
                death.FeverChargeUpAmount = t.FeverCharge ?? 0;
                break;
            case TrackElements.RacePosition:
                go.AddComponent<RacePositionTile>();
                break;
            case TrackElements.Jump:
                var jump = go.AddComponent<JumpTile>();
                jump.jumpTiers = Tiers(t, go, (entry, tier) => new JumpTier { JumpTime = entry.JumpTime ?? 0 });
                if (t.Height is { } h) jump.Height = h;
                // Centre of the tile's underside, used as the take-off point when From is absent:
                // a centre at y 3 with a height of 2 gives y 2.
                var bottom = t.Position - new Vector3(0, t.Size.Y * 0.5f, 0);
                // The points hang under the tile's parent rather than the tile, which keeps them
                // clear of the tile's scale.
                jump.StartPoint = Point(name + "Start", parent, t.From ?? bottom);
                // A jump tile must have To, since reading the value of a missing one throws.
                jump.TargetPoint = Point(name + "Target", parent, t.To!.Value);
                break;
            case TrackElements.Direction:
                var dir = go.AddComponent<DirectionTile>();
                dir.boostTiers = Tiers(t, go, (entry, tier) => new BoostTier { BonusSpeed = entry.BonusSpeed ?? 0, Animation = entry.Animation ?? "boost" });
                if (t.BoostDuration is { } bd) dir.boostDuration = bd;
                if (t.TransitionBackDuration is { } tb) dir.transitionBackDuration = tb;
                if (t.CameraChange is { } cc) dir.cameraChange = cc;
                // Facing is separate from the box's yaw, which TrackFile.CheckBox limits to
                // quarter turns for blocks. The override is set only when the entry gives a
                // facing.
                if (t.Facing is { } df) dir.FacingOverride = YawForward(df);
                break;
            case TrackElements.Push:
                var push = go.AddComponent<PushTile>();
                push.PushSpeed = t.PushSpeed ?? 0;
                push.PushTime = t.PushTime ?? 0;
                if (t.Facing is { } pf) push.FacingOverride = YawForward(pf);
                break;
            case TrackElements.Stick:
                go.AddComponent<StickTile>();
                break;
            case TrackElements.Pause:
                go.AddComponent<PauseTile>();
                break;
            case TrackElements.Bumper:
                var bumper = go.AddComponent<BumperObstacle>();
                bumper.FallDistance = t.FallDistance ?? 0;
                bumper.FallDuration = t.FallDuration ?? 0;
                bumper.StunDuration = t.StunDuration ?? 0;
                bumper.FeverChargeUpAmount = t.FeverCharge ?? 0;
                break;
            case TrackElements.Coin:
                // the coin's visible model is its first child, whose controller plays "collected"
                var model = new GameObject("Model");
                model.Transform.SetParent(go.Transform, false);
                model.AddComponent<Animator>();
                var coin = go.AddComponent<Coin>();
                if (t.WaitDurationAfterCollide is { } w) coin.waitDurationAfterCollide = w;
                break;
            default:
                throw new ContentException($"track {track}: {name}: unknown kind '{t.Kind}'");
        }
        TrackElement.Mark(go, t.Kind);
        return go;
    }

    /// <summary>The tiers of a jump or direction tile, each with an inactive feedback object below the tile for its looks.</summary>
    private static List<T> Tiers<T>(TileEntry t, GameObject tile, Func<TierEntry, int, T> make) where T : TileTier
    {
        // The list keeps the file's order, best tier first. The make callback fills in what is
        // particular to a jump or boost tier, and the loop sets the members shared by both. A
        // missing tier list yields an empty result, not null.
        var list = new List<T>();
        var entries = t.Tiers ?? [];
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var tier = make(entry, i);
            tier.Distance = entry.Distance;
            tier.FeverChargeUpAmount = entry.FeverCharge;
            // Needs at least three components, as a shorter array would fail on the index. A
            // three-part colour is opaque: [1, 0.5, 0] becomes (1, 0.5, 0, 1).
            if (entry.Color is { } c) tier.Color = new Vector4(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f);
            var fx = new GameObject("Feedback" + i);
            fx.Transform.SetParent(tile.Transform, false);
            fx.AddComponent<Animator>();
            fx.SetActive(false);
            tier.FeedbackObject = fx;
            list.Add(tier);
        }
        return list;
    }

    /// <summary>
    /// Position is written after parenting and in world space, so the point starts at the given
    /// coordinates whatever the parent's placement.
    /// </summary>
    private static Transform Point(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        return go.Transform;
    }

    /// <summary>
    /// The obstacle's own object is turned but never scaled, so carried tiles keep the sizes in
    /// their entries.
    /// </summary>
    private static void Obstacle(ObstacleEntry o, int index, Transform root, string track)
    {
        var go = new GameObject(o.Kind + index);
        go.Transform.SetParent(root, false);
        go.Transform.Position = o.Position;
        go.Transform.Rotation = Rotation.Euler(0, o.Yaw, 0);
        switch (o.Kind)
        {
            case TrackElements.Patrol:
                var patrol = go.AddComponent<PatrolObstacle>();
                patrol.BaseForwardSpeed = o.ForwardSpeed ?? 0;
                patrol.BaseVerticalSpeed = o.VerticalSpeed ?? 0;
                patrol.StartPatrolTime = o.StartPatrolTime ?? 0;
                patrol.PatrolTime = o.PatrolTime ?? 0;
                patrol.PatrolStayTime = o.PatrolStayTime ?? 0;
                patrol.DontTurnOnEnd = o.DontTurnOnEnd ?? false;
                Children(o, go.Transform, track);
                TrackElement.Mark(go, TrackElements.Patrol);
                break;
            case TrackElements.Cannon:
                var cannon = go.AddComponent<SpawnProjectileObstacle>();
                cannon.SpawnTime = o.SpawnTime ?? 0;
                cannon.StartSpawnOffset = o.StartSpawnOffset ?? 0;
                // Without a projectile entry the cannon fires one with the ProjectileEntry
                // defaults, such as speed 6 and survive time 3.
                cannon.Projectile = ProjectileTemplate(o.Projectile ?? new ProjectileEntry());
                var muzzle = new GameObject("Muzzle");
                muzzle.Transform.SetParent(go.Transform, false);
                var flash = muzzle.AddComponent<ParticleEffect>();
                flash.Burst = 10;
                flash.Rate = 0;
                flash.Duration = 0.2f;
                cannon.Effects.Add(flash);
                TrackElement.Mark(go, TrackElements.Cannon);
                break;
            case TrackElements.Boss:
                go.Layer = BossLayer;
                // Set on the physics world for the pair of layers, not on this one boss, so it
                // covers everything on BossLayer.
                PhysicsWorld.Of(go.World).IgnoreLayerCollision(BossLayer, RaceScenes.GhostLayer);
                var size = o.Size ?? new Vector3(1f, 2f, 1f);
                var volume = go.AddComponent<BoxCollider>();
                volume.IsTrigger = true;
                volume.Size = size;
                // Raises the box by half its height so that it stands on the boss's position: the
                // default height of 2 puts the centre at y 1 and the box from 0 to 2.
                volume.Center = new Vector3(0, size.Y * 0.5f, 0);
                // The boss is built dormant: this volume is disabled, and the mesh and harm
                // objects are switched off below.
                volume.Enabled = false;
                var boss = go.AddComponent<BossController>();
                boss.BaseSpeed = o.BaseSpeed ?? 0;
                boss.StartChaseDuration = o.StartChaseDuration ?? 0;
                boss.SpawnAnimationDuration = o.SpawnAnimationDuration ?? 0;
                boss.DespawnAnimationDuration = o.DespawnAnimationDuration ?? 0;
                var mesh = new GameObject("BossMesh");
                mesh.Transform.SetParent(go.Transform, false);
                mesh.Layer = BossLayer;
                boss.bossMesh = mesh;
                var harm = new GameObject("Harm");
                harm.Transform.SetParent(go.Transform, false);
                harm.Layer = BossLayer;
                boss.Harm = harm;
                // Carried tiles go under the harm object, so switching that one object on or off
                // covers them all, apart from the boss's own volume.
                Children(o, harm.Transform, track);
                // the boss hunts only the player: its kills go into the run record, and nothing it carries
                // spares or charges, so a ghost replaying the record keeps step (see docs/tracks.md)
                foreach (var d in harm.GetComponentsInChildren<DeathTile>(includeInactive: true))
                {
                    // Overrides what Tile has just taken from the entry, so this must run after
                    // Children. An isObstacle of true in the file has no effect on a boss's tiles.
                    d.IsObstacle = false;
                    d.RecordsDeath = true;
                }
                // The note sits on the mesh object, not on the boss's root, so that is the object
                // to dress.
                TrackElement.Mark(mesh, TrackElements.Boss);
                mesh.SetActive(false);
                harm.SetActive(false);
                break;
            default:
                throw new ContentException($"track {track}: obstacle {index}: unknown kind '{o.Kind}'");
        }
    }

    private static void Children(ObstacleEntry o, Transform parent, string track)
    {
        // Numbering restarts for each obstacle, so names are unique only among one obstacle's
        // children.
        for (int i = 0; i < o.Children.Count; i++) Tile(o.Children[i], o.Children[i].Kind + i, parent, moving: true, track);
    }

    /// <summary>A cannon's shot: a trigger box that flies (<see cref="ProjectileObstacle"/>) and kills (<see cref="DestroyProjectile"/>).</summary>
    public static Prefab ProjectileTemplate(ProjectileEntry p)
    {
        // Null when the entry wants no burst, and passed on as such to the projectile. Both
        // delegates hold the entry itself rather than copies of its values, so treat it as
        // read-only once it is passed in.
        var burst = p.DestroyedEffect ? new Prefab("ProjectileBurst", go =>
        {
            var fx = go.AddComponent<ParticleEffect>();
            fx.Burst = 16;
            fx.Rate = 0;
            fx.Duration = 0.3f;
            fx.PlayOnAwake = true;
        }) : null;
        return new Prefab("Projectile", go =>
        {
            go.Transform.LocalScale = p.Size;
            var col = go.AddComponent<BoxCollider>();
            col.IsTrigger = true;
            var flight = go.AddComponent<ProjectileObstacle>();
            flight.BaseForwardSpeed = p.ForwardSpeed;
            flight.SurviveTime = p.SurviveTime;
            flight.DestroyedEffects = burst;
            go.AddComponent<DestroyProjectile>().FeverChargeUpAmount = p.FeverCharge;
            TrackElement.Mark(go, TrackElements.Projectile);
        });
    }
}

/// <summary>
/// The builder's note on an element: its kind (the track file's name for it) and tier. Whoever draws
/// the race dresses the element from it; the race itself never reads it.
/// </summary>
public sealed class TrackElement : Component
{
    public string Kind = "";
    /// <summary>
    /// Stays 0 for everything the builder marks, since none of its calls passes a tier.
    /// </summary>
    public int Tier;

    /// <summary>
    /// Adds a new component on each call without looking for an earlier one, so mark an object
    /// once.
    /// </summary>
    public static TrackElement Mark(GameObject element, string kind, int tier = 0)
    {
        var mark = element.AddComponent<TrackElement>();
        mark.Kind = kind;
        mark.Tier = tier;
        return mark;
    }
}
