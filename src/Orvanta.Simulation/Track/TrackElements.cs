/*
 * Declares the kinds of track element in one table, from which a track file is both checked and
 * built. Each row pairs a kind's name with the optional members it takes, a check that throws and
 * a builder that adds components to a prepared object. CheckTile and CheckObstacle find the row,
 * refuse set members it doesn't list, then run its own check; TrackBuilder finds the same row by
 * name and calls its builder. Builders rely on those checks having run first: the jump builder,
 * for one, reads a landing point that its check guarantees.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json.Serialization;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Physics;
using Orvanta.Simulation.Race;

namespace Orvanta.Simulation.Track;

/// <summary>Where an element kind stands in a track file.</summary>
public enum ElementPlace
{
    /// <summary>Solid ground ("blocks").</summary>
    Block,
    /// <summary>A trigger box ("tiles", or an obstacle's "children").</summary>
    Tile,
    /// <summary>A moving thing with tiles of its own ("obstacles").</summary>
    Obstacle,
    /// <summary>Made while racing (a cannon's shot); not written in a file.</summary>
    Spawned,
}

/// <summary>What a tile's builder works with.</summary>
public readonly record struct TileBuild(GameObject Element, TileEntry Entry, string Name, Transform Parent);

/// <summary>What an obstacle's builder works with.</summary>
public sealed record ObstacleBuild(GameObject Element, ObstacleEntry Entry, int Index, Transform Root, string Track)
{
    /// <summary>Builds the obstacle's tiles under <paramref name="parent"/>.</summary>
    public void Children(Transform parent) => TrackBuilder.Children(Entry, parent, Track);
}

/// <summary>
/// One kind of track element, declared once: its name in the track file, the optional members it takes,
/// its checks, how it is built, and a smallest entry of it (for the docs and the tests). Its look is keyed
/// by the same name on the presenting side.
/// </summary>
public sealed class ElementKind
{
    /// <summary>
    /// Compared exactly, case included, by Find: "Patrol" in a file does not match "patrol". Find
    /// returns the first match, so a second row of the same name would never be reached.
    /// </summary>
    public required string Name { get; init; }
    /// <summary>
    /// Rows that leave this out are tiles. Lookups test it along with the name, so naming an
    /// obstacle kind in a tile entry is refused even though the row exists.
    /// </summary>
    public ElementPlace Place { get; init; } = ElementPlace.Tile;
    /// <summary>The optional members of the entry this kind takes; any other one set is an error.</summary>
    public string[] Members { get; init; } = [];
    /// <summary>Checks beyond the members it takes: (source, where, entry); throw a <see cref="ContentException"/>.</summary>
    public Action<string, string, TileEntry>? CheckTile { get; init; }
    /// <summary>
    /// Runs after the member check and before the children are checked, so it may judge the number
    /// of children but not rely on their contents.
    /// </summary>
    public Action<string, string, ObstacleEntry>? CheckObstacle { get; init; }
    /// <summary>Adds the element's behaviour to its object (a trigger box already there for tiles).</summary>
    public Action<TileBuild>? BuildTile { get; init; }
    /// <summary>
    /// The object arrives named, parented, placed and turned, but without collider or TrackElement
    /// mark. Tiles are marked by TrackBuilder.Tile after their builder; an obstacle's builder has
    /// to do its own marking and has to call Children if the kind carries tiles.
    /// </summary>
    public Action<ObstacleBuild>? BuildObstacle { get; init; }
    /// <summary>A smallest valid entry of this kind, as JSON (none for blocks and spawned kinds).</summary>
    public string? Example { get; init; }
}

/// <summary>The element kinds of the track format: every kind is declared here once.</summary>
public static class TrackElements
{
    /// <summary>
    /// These strings are what track files contain, and they also end up in TrackElement.Kind, which
    /// the presenter is handed. Changing one makes existing files fail as an unknown kind.
    /// </summary>
    public const string Goal = "goal", CheckPoint = "checkpoint", Death = "death", Pit = "pit", RacePosition = "racePosition",
        Jump = "jump", Direction = "direction", Push = "push", Stick = "stick", Pause = "pause", Bumper = "bumper", Coin = "coin";
    public const string Patrol = "patrol", Cannon = "cannon", Boss = "boss", Projectile = "projectile", Block = "block", PowerUp = "powerUp";

    /// <summary>
    /// Row order is the order of All, TileKinds and ObstacleKinds, and so of the kind names listed
    /// in the unknown obstacle error. The delegates run when an entry is checked or built, not when
    /// the table is made. A new tile kind that moving obstacles should carry must also be added to
    /// ChildKinds.
    /// </summary>
    private static readonly List<ElementKind> declared =
    [
        new() { Name = Block, Place = ElementPlace.Block },
        new()
        {
            Name = Goal, Members = ["timeToResult"],
            Example = """{"kind": "goal", "position": [0, 1, 20], "size": [4, 2, 1]}""",
            CheckTile = (s, w, t) => NonNegative(s, w, "timeToResult", t.TimeToResult),
            BuildTile = b =>
            {
                var goal = b.Element.AddComponent<GoalTile>();
                // An absent member leaves the component's own default in place; writing 0 here
                // instead would override it. The other `is { }` assignments in the builders follow
                // the same rule.
                if (b.Entry.TimeToResult is { } ttr) goal.timeToResult = ttr;
            },
        },
        new()
        {
            Name = CheckPoint, Members = ["respawnHeight"],
            Example = """{"kind": "checkpoint", "position": [0, 1, 10], "size": [4, 2, 1]}""",
            CheckTile = (s, w, t) => NonNegative(s, w, "respawnHeight", t.RespawnHeight),
            BuildTile = b =>
            {
                var cp = b.Element.AddComponent<CheckPointTile>();
                // Without the member CheckPointTile keeps its 2 units: a checkpoint at [0, 1, 10]
                // brings racers back at height 1 + 2 = 3.
                if (b.Entry.RespawnHeight is { } rh) cp.RespawnHeight = rh;
            },
        },
        new()
        {
            Name = Death, Members = ["isObstacle", "feverCharge"],
            Example = """{"kind": "death", "position": [0, 0.5, 12], "size": [2, 1, 1]}""",
            BuildTile = b => BuildDeath(b, obstacle: b.Entry.IsObstacle ?? true),
        },
        new()
        {
            Name = Pit, Members = ["feverCharge"],
            Example = """{"kind": "pit", "position": [0, -2, 12], "size": [4, 2, 2]}""",
            BuildTile = b => BuildDeath(b, obstacle: false),
        },
        new()
        {
            Name = RacePosition,
            Example = """{"kind": "racePosition", "position": [0, 1, 5], "size": [4, 2, 1]}""",
            BuildTile = b => b.Element.AddComponent<RacePositionTile>(),
        },
        new()
        {
            Name = Jump, Members = ["tiers", "from", "to", "height"],
            Example = """{"kind": "jump", "position": [0, 0.5, 8], "size": [2, 1, 2], "to": [0, 0, 14], "tiers": [{"jumpTime": 0.8}]}""",
            CheckTile = (s, w, t) =>
            {
                // There is no fallback for the landing point: the builder reads To without testing
                // it, so an entry without one has to be stopped here.
                if (t.To == null) throw new ContentException($"{s}: field $.{w}.to: a jump tile needs its landing point");
                CheckTiers(s, w, t, jump: true);
                // Written as a negated comparison so that NaN is refused too; `h <= 0` would let
                // it through. The other range checks in this table are phrased the same way.
                if (t.Height is { } h && !(h > 0)) Fail(s, w, "height", "must be above 0");
            },
            BuildTile = b =>
            {
                var t = b.Entry;
                var jump = b.Element.AddComponent<JumpTile>();
                jump.jumpTiers = TrackBuilder.Tiers(t, (entry, tier) => new JumpTier { JumpTime = entry.JumpTime ?? 0 });
                if (t.Height is { } h) jump.Height = h;
                // Without "from", the take-off point is the middle of the tile's underside. For
                // position [0, 0.5, 8] and size [2, 1, 2] that is 0.5 - 1 * 0.5 = 0, giving [0, 0,
                // 8].
                var bottom = t.Position - new Vector3(0, t.Size.Y * 0.5f, 0);
                // Both points hang under the tile's parent, not under the tile, whose scale is its
                // box size. They are placed by world position, so "from" and "to" are track
                // coordinates and not offsets from the tile.
                jump.StartPoint = TrackBuilder.Point(b.Name + "Start", b.Parent, t.From ?? bottom);
                jump.TargetPoint = TrackBuilder.Point(b.Name + "Target", b.Parent, t.To!.Value);
            },
        },
        new()
        {
            Name = Direction, Members = ["tiers", "boostDuration", "transitionBackDuration", "cameraChange", "facing"],
            Example = """{"kind": "direction", "position": [0, 0.5, 8], "size": [2, 1, 2], "tiers": [{"bonusSpeed": 4}]}""",
            CheckTile = (s, w, t) =>
            {
                CheckTiers(s, w, t, jump: false);
                NonNegative(s, w, "boostDuration", t.BoostDuration);
                NonNegative(s, w, "transitionBackDuration", t.TransitionBackDuration);
            },
            BuildTile = b =>
            {
                var t = b.Entry;
                var dir = b.Element.AddComponent<DirectionTile>();
                // Checked entries always have a bonus speed, so its fallback of 0 is not reached
                // for them. The animation is optional and falls back to "boost".
                dir.boostTiers = TrackBuilder.Tiers(t, (entry, tier) => new BoostTier { BonusSpeed = entry.BonusSpeed ?? 0, Animation = entry.Animation ?? "boost" });
                if (t.BoostDuration is { } bd) dir.boostDuration = bd;
                if (t.TransitionBackDuration is { } tb) dir.transitionBackDuration = tb;
                if (t.CameraChange is { } cc) dir.cameraChange = cc;
                // The file gives degrees about the vertical axis. YawForward returns exact axes
                // for quarter turns: 90 gives exactly +X and -90 becomes 270, exactly -X. Left
                // out, the override stays unset.
                if (t.Facing is { } df) dir.FacingOverride = TrackBuilder.YawForward(df);
            },
        },
        new()
        {
            Name = Push, Members = ["pushSpeed", "pushTime", "facing"],
            Example = """{"kind": "push", "position": [0, 0.5, 8], "size": [2, 1, 2], "pushSpeed": 3, "pushTime": 0.5}""",
            CheckTile = (s, w, t) =>
            {
                // Both members are required, but just the time has a lower bound: a negative
                // pushSpeed passes.
                if (t.PushSpeed == null || t.PushTime == null) throw new ContentException($"{s}: field $.{w}: a push tile needs pushSpeed and pushTime");
                NonNegative(s, w, "pushTime", t.PushTime);
            },
            BuildTile = b =>
            {
                var push = b.Element.AddComponent<PushTile>();
                push.PushSpeed = b.Entry.PushSpeed ?? 0;
                push.PushTime = b.Entry.PushTime ?? 0;
                if (b.Entry.Facing is { } pf) push.FacingOverride = TrackBuilder.YawForward(pf);
            },
        },
        new()
        {
            Name = Stick,
            Example = """{"kind": "stick", "position": [0, 0.5, 8], "size": [2, 1, 2]}""",
            BuildTile = b => b.Element.AddComponent<StickTile>(),
        },
        new()
        {
            Name = Pause,
            Example = """{"kind": "pause", "position": [0, 0.5, 8], "size": [2, 1, 2]}""",
            BuildTile = b => b.Element.AddComponent<PauseTile>(),
        },
        new()
        {
            Name = Bumper, Members = ["fallDistance", "fallDuration", "stunDuration", "feverCharge"],
            Example = """{"kind": "bumper", "position": [0, 0.5, 8], "size": [1, 1, 1], "fallDistance": 1, "fallDuration": 0.2, "stunDuration": 0.5}""",
            CheckTile = (s, w, t) =>
            {
                if (t.FallDistance == null || t.FallDuration == null || t.StunDuration == null)
                    throw new ContentException($"{s}: field $.{w}: a bumper needs fallDistance, fallDuration and stunDuration");
                // the trip speed divides by the number of fall steps
                if (RaceClock.FramesAt(t.FallDuration.Value, RaceClock.DefaultStep) < 1) Fail(s, w, "fallDuration", "must last at least one fixed step (0.02 s)");
                NonNegative(s, w, "stunDuration", t.StunDuration);
            },
            BuildTile = b =>
            {
                var t = b.Entry;
                var bumper = b.Element.AddComponent<BumperObstacle>();
                bumper.FallDistance = t.FallDistance ?? 0;
                bumper.FallDuration = t.FallDuration ?? 0;
                bumper.StunDuration = t.StunDuration ?? 0;
                bumper.FeverChargeUpAmount = t.FeverCharge ?? 0;
            },
        },
        new()
        {
            Name = Coin, Members = ["waitDurationAfterCollide"],
            Example = """{"kind": "coin", "position": [0, 1, 8], "size": [1, 1, 1]}""",
            CheckTile = (s, w, t) => NonNegative(s, w, "waitDurationAfterCollide", t.WaitDurationAfterCollide),
            BuildTile = b =>
            {
                // the coin's visible model is its first child, whose controller plays "collected"
                var model = new GameObject("Model");
                model.Transform.SetParent(b.Element.Transform, false);
                // it only spins for the eye: a race nobody watches leaves it still
                model.AddComponent<Animator>().Enabled = RaceHost.Watched;
                var coin = b.Element.AddComponent<Coin>();
                if (b.Entry.WaitDurationAfterCollide is { } w) coin.waitDurationAfterCollide = w;
            },
        },
        new()
        {
            Name = Patrol, Place = ElementPlace.Obstacle,
            Members = ["forwardSpeed", "verticalSpeed", "startPatrolTime", "patrolTime", "patrolStayTime", "dontTurnOnEnd"],
            Example = """{"kind": "patrol", "position": [0, 1, 8], "forwardSpeed": 2, "patrolTime": 1, "children": [{"kind": "death", "position": [0, 0, 0], "size": [1, 1, 1]}]}""",
            CheckObstacle = (s, w, o) =>
            {
                // The length must be present, though 0 is accepted by the range check below.
                // NonNegative ignores null, so without this line a missing patrolTime would pass
                // and be built as 0.
                if (o.PatrolTime == null) Fail(s, w, "patrolTime", "a patrol needs the length of its legs");
                NonNegative(s, w, "startPatrolTime", o.StartPatrolTime);
                NonNegative(s, w, "patrolTime", o.PatrolTime);
                NonNegative(s, w, "patrolStayTime", o.PatrolStayTime);
            },
            BuildObstacle = b =>
            {
                var o = b.Entry;
                var patrol = b.Element.AddComponent<PatrolObstacle>();
                patrol.BaseForwardSpeed = o.ForwardSpeed ?? 0;
                patrol.BaseVerticalSpeed = o.VerticalSpeed ?? 0;
                patrol.StartPatrolTime = o.StartPatrolTime ?? 0;
                patrol.PatrolTime = o.PatrolTime ?? 0;
                patrol.PatrolStayTime = o.PatrolStayTime ?? 0;
                patrol.DontTurnOnEnd = o.DontTurnOnEnd ?? false;
                // The children sit directly under the moving object, and their positions are
                // relative to it: a child at [0, 0, 0] of a patrol at [0, 1, 8] starts at [0, 1,
                // 8]. Their colliders are built as non-static because they ride along.
                b.Children(b.Element.Transform);
                TrackElement.Mark(b.Element, Patrol);
            },
        },
        new()
        {
            Name = Cannon, Place = ElementPlace.Obstacle, Members = ["spawnTime", "startSpawnOffset", "projectile"],
            Example = """{"kind": "cannon", "position": [3, 0, 10], "yaw": 270, "spawnTime": 2, "projectile": {}}""",
            CheckObstacle = (s, w, o) =>
            {
                if (o.SpawnTime == null) Fail(s, w, "spawnTime", "a cannon needs its firing period");
                if (o.Projectile == null) Fail(s, w, "projectile", "a cannon needs its projectile");
                NonNegative(s, w, "startSpawnOffset", o.StartSpawnOffset);
                // Fail always throws, so a missing projectile never gets here; the compiler can't
                // see that, hence the `!`. Keep this below the null check, or a missing projectile
                // ends in a null reference instead of a message naming the field.
                var p = o.Projectile!;
                if (!(p.Size.X > 0 && p.Size.Y > 0 && p.Size.Z > 0)) Fail(s, w, "projectile.size", "every side must be a positive number");
                if (!(p.SurviveTime >= 0)) Fail(s, w, "projectile.surviveTime", "must be 0 or more seconds");
                // The builder below never calls Children, so tiles listed under a cannon would
                // vanish without a word if they were let through.
                if (o.Children.Count > 0) Fail(s, w, "children", "a cannon carries nothing; its projectiles do the harm");
            },
            BuildObstacle = b =>
            {
                var o = b.Entry;
                var cannon = b.Element.AddComponent<SpawnProjectileObstacle>();
                cannon.SpawnTime = o.SpawnTime ?? 0;
                cannon.StartSpawnOffset = o.StartSpawnOffset ?? 0;
                // The fallback entry matters just for an obstacle built without being checked,
                // since the check demands a projectile. An empty `{}` in the file is enough,
                // because ProjectileEntry's own defaults then have to pass the size and time
                // checks.
                cannon.Projectile = TrackBuilder.ProjectileTemplate(o.Projectile ?? new ProjectileEntry());
                TrackElement.Mark(b.Element, Cannon);
            },
        },
        new()
        {
            Name = Boss, Place = ElementPlace.Obstacle,
            Members = ["size", "baseSpeed", "startChaseDuration", "spawnAnimationDuration", "despawnAnimationDuration"],
            Example = """{"kind": "boss", "position": [0, 0, -4], "baseSpeed": 5, "children": [{"kind": "death", "position": [0, 1, 0], "size": [1, 2, 1]}]}""",
            CheckObstacle = (s, w, o) =>
            {
                if (o.BaseSpeed == null) Fail(s, w, "baseSpeed", "the boss needs its speed");
                if (o.Size is { } sz && !(sz.X > 0 && sz.Y > 0 && sz.Z > 0)) Fail(s, w, "size", "every side must be a positive number");
                NonNegative(s, w, "startChaseDuration", o.StartChaseDuration);
                NonNegative(s, w, "spawnAnimationDuration", o.SpawnAnimationDuration);
                NonNegative(s, w, "despawnAnimationDuration", o.DespawnAnimationDuration);
            },
            BuildObstacle = BuildBoss,
        },
        new() { Name = Projectile, Place = ElementPlace.Spawned },
    ];

    /// <summary>Every declared kind, in declaration order.</summary>
    public static IReadOnlyList<ElementKind> All => declared;

    /// <summary>
    /// Returns null for an unknown name instead of throwing, so that each caller can report it with
    /// its own source and position in the file.
    /// </summary>
    public static ElementKind? Find(string name)
    {
        foreach (var k in declared) if (k.Name == name) return k;
        return null;
    }

    /// <summary>
    /// Filters the table again on each call and returns a new array, so a caller may change its
    /// copy without touching the table.
    /// </summary>
    private static string[] Names(ElementPlace place) => All.Where(k => k.Place == place).Select(k => k.Name).ToArray();

    public static string[] TileKinds => Names(ElementPlace.Tile);
    /// <summary>What a moving obstacle or the boss may carry.</summary>
    public static readonly string[] ChildKinds = [Death, Pit, Bumper, Stick, Pause, Push, Coin, CheckPoint];
    public static string[] ObstacleKinds => Names(ElementPlace.Obstacle);
    /// <summary>What the boss may carry: death tiles only, since it hunts the player alone.</summary>
    public static readonly string[] BossChildKinds = [Death];

    /// <summary>
    /// Shared by "death" and "pit". IsObstacle decides whether fever or a shield spares the racer:
    /// a death tile that doesn't say counts as an obstacle and can spare, a pit never does.
    /// </summary>
    private static void BuildDeath(TileBuild b, bool obstacle)
    {
        var death = b.Element.AddComponent<DeathTile>();
        death.IsObstacle = obstacle;
        death.FeverChargeUpAmount = b.Entry.FeverCharge ?? 0;
    }

    private static void BuildBoss(ObstacleBuild b)
    {
        var go = b.Element;
        var o = b.Entry;
        go.Layer = TrackBuilder.BossLayer;
        // Set on the physics of the whole world, not on this one boss: whatever is on the two
        // layers ignores each other from here on.
        PhysicsWorld.Of(go.World).IgnoreLayerCollision(TrackBuilder.BossLayer, RaceScenes.GhostLayer);
        var size = o.Size ?? new Vector3(1f, 2f, 1f);
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = size;
        // Lifts the box by half its height so that it stands on the object's origin. With the
        // default height of 2 the centre is at 1 and the box reaches from 0 to 2.
        volume.Center = new Vector3(0, size.Y * 0.5f, 0);
        volume.Enabled = false;
        var boss = go.AddComponent<BossController>();
        boss.BaseSpeed = o.BaseSpeed ?? 0;
        boss.StartChaseDuration = o.StartChaseDuration ?? 0;
        boss.SpawnAnimationDuration = o.SpawnAnimationDuration ?? 0;
        boss.DespawnAnimationDuration = o.DespawnAnimationDuration ?? 0;
        var mesh = new GameObject("BossMesh");
        mesh.Transform.SetParent(go.Transform, false);
        mesh.Layer = TrackBuilder.BossLayer;
        boss.bossMesh = mesh;
        var harm = new GameObject("Harm");
        harm.Transform.SetParent(go.Transform, false);
        // Has to come before Children: each tile copies the layer of its parent when it is built,
        // and tiles on another layer would not be covered by the ghost exclusion above.
        harm.Layer = TrackBuilder.BossLayer;
        boss.Harm = harm;
        b.Children(harm.Transform);
        // the boss hunts only the player: its kills go into the run record, and nothing it carries
        // spares or charges, so a ghost replaying the record keeps step (see docs/tracks.md)
        foreach (var d in harm.GetComponentsInChildren<DeathTile>(includeInactive: true))
        {
            // Overrides what BuildDeath set, where a missing isObstacle means true; left so, fever
            // or a shield would spare the player. The loop therefore has to follow Children.
            d.IsObstacle = false;
            d.RecordsDeath = true;
        }
        // The mark goes on the mesh object, not on the root as for patrols and cannons, so moments
        // of the boss have to be told through a component there.
        TrackElement.Mark(mesh, Boss);
        mesh.SetActive(false);
        harm.SetActive(false);
    }

    // the entries' optional members, in file order, by their names in the file
    private static readonly (string Name, FieldInfo Field)[] tileMembers = OptionalMembers(typeof(TileEntry), "kind", "position", "size", "yaw");
    /// <summary>
    /// "size" is excluded for tiles but not here: obstacles have no box of their own except the
    /// boss, so "size" counts as optional and is refused on a patrol or cannon.
    /// </summary>
    private static readonly (string Name, FieldInfo Field)[] obstacleMembers = OptionalMembers(typeof(ObstacleEntry), "kind", "position", "yaw", "children");

    /// <summary>
    /// Works by reflection, so a new named field on an entry class is picked up by itself and
    /// refused for each kind until a row lists it in Members. Such a field must be nullable: a
    /// plain float or bool is never null and would count as set in every entry.
    /// </summary>
    private static (string, FieldInfo)[] OptionalMembers(Type type, params string[] always) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Select(f => (f.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? "", f))
            .Where(m => m.Item1 != "" && Array.IndexOf(always, m.Item1) < 0)
            .ToArray();

    /// <summary>
    /// Set means not null, whatever the value. A pit with "isObstacle": false is refused, although
    /// false is what a pit uses anyway.
    /// </summary>
    private static IEnumerable<string> SetMembers(object entry, (string Name, FieldInfo Field)[] members)
    {
        foreach (var (name, field) in members)
            if (field.GetValue(entry) != null) yield return name;
    }

    /// <summary>
    /// The kind must pass two tests: the list allowed at this spot and the table itself. A jump
    /// under a patrol has a row but is not in ChildKinds, so it is refused. The kind's own check
    /// comes last and can count on a valid box and no foreign members.
    /// </summary>
    internal static void CheckTile(string source, string where, TileEntry t, string[] allowedKinds)
    {
        if (Array.IndexOf(allowedKinds, t.Kind) < 0 || Find(t.Kind) is not { Place: ElementPlace.Tile } kind)
            throw new ContentException($"{source}: field $.{where}.kind: unknown tile kind '{t.Kind}' (known here: {string.Join(", ", allowedKinds)})");
        TrackFile.CheckBox(source, where, t.Size, t.Yaw);
        foreach (var m in SetMembers(t, tileMembers))
            if (Array.IndexOf(kind.Members, m) < 0)
                throw new ContentException($"{source}: field $.{where}.{m}: a {t.Kind} tile has no member '{m}'");
        kind.CheckTile?.Invoke(source, where, t);
    }

    private static void CheckTiers(string source, string where, TileEntry t, bool jump)
    {
        if (t.Tiers is not { Count: > 0 } tiers) throw new ContentException($"{source}: field $.{where}.tiers: a {t.Kind} tile needs at least one tier");
        for (int i = 0; i < tiers.Count; i++)
        {
            var tier = tiers[i];
            string at = $"{where}.tiers[{i}]";
            if (jump)
            {
                if (tier.JumpTime is not { } jt || !(jt >= 0)) Fail(source, at, "jumpTime", "a jump tier needs a flight time of 0 or more seconds");
                if (tier.BonusSpeed != null) Fail(source, at, "bonusSpeed", "belongs to direction tiers");
                if (tier.Animation != null) Fail(source, at, "animation", "belongs to direction tiers");
            }
            else
            {
                if (tier.BonusSpeed == null) Fail(source, at, "bonusSpeed", "a direction tier needs its bonus speed");
                if (tier.JumpTime != null) Fail(source, at, "jumpTime", "belongs to jump tiers");
            }
            // The length is tested along with the values because TrackBuilder.Tiers reads the
            // first three numbers unconditionally and takes alpha as 1 when there is no fourth.
            if (tier.Color is { } c && (c.Length is < 3 or > 4 || c.Any(v => !(v >= 0 && v <= 1))))
                Fail(source, at, "color", "expected [r, g, b] or [r, g, b, a] with values in 0..1");
        }
    }

    internal static void CheckObstacle(string source, string where, ObstacleEntry o)
    {
        if (Find(o.Kind) is not { Place: ElementPlace.Obstacle } kind)
            throw new ContentException($"{source}: field $.{where}.kind: unknown obstacle kind '{o.Kind}' (known: {string.Join(", ", ObstacleKinds)})");
        if (!float.IsFinite(o.Yaw)) Fail(source, where, "yaw", "must be a number");
        foreach (var m in SetMembers(o, obstacleMembers))
            if (Array.IndexOf(kind.Members, m) < 0)
                throw new ContentException($"{source}: field $.{where}.{m}: a {o.Kind} has no member '{m}'");
        // Comes before the children so that a cannon with children is told it carries nothing, not
        // that some child is wrong.
        kind.CheckObstacle?.Invoke(source, where, o);
        for (int i = 0; i < o.Children.Count; i++)
        {
            var child = o.Children[i];
            string at = $"{where}.children[{i}]";
            CheckTile(source, at, child, o.Kind == Boss ? BossChildKinds : ChildKinds);
            // a ghost never meets the boss: what it carries must not spare, charge or trip
            if (o.Kind == Boss && (child.IsObstacle != null || child.FeverCharge != null))
                Fail(source, at, child.IsObstacle != null ? "isObstacle" : "feverCharge", "the boss's death tiles always kill and give no charge");
        }
    }

    /// <summary>
    /// Null means the member was not given and passes; members that are required need their own
    /// test. Zero passes, NaN does not.
    /// </summary>
    private static void NonNegative(string source, string where, string member, float? value)
    {
        if (value is { } v && !(v >= 0)) Fail(source, where, member, "must be 0 or more");
    }

    private static void Fail(string source, string where, string member, string why) =>
        throw new ContentException($"{source}: field $.{where}.{member}: {why}");
}
