/*
 * Checks tile and obstacle entries of a track against fixed tables and throws a ContentException
 * at the first broken rule, naming the source and the path of the field. CheckTile and
 * CheckObstacle work alike: the kind must be known, then the members that are set must be in that
 * kind's table, then required members and ranges are checked per kind. CheckObstacle ends by
 * passing its children to CheckTile with a narrower list of kinds. The kind check has to come
 * first, because the table lookup after it relies on the key being there.
 */
using Orvanta.Engine;

namespace Orvanta;

/// <summary>The element kinds of the track format and the members each one takes.</summary>
public static class TrackElements
{
    /// <summary>
    /// Kinds are compared ordinally, so case counts: "checkPoint" is not "checkpoint" and is
    /// refused. They are constants because the switches below use them as case labels.
    /// </summary>
    public const string Goal = "goal", CheckPoint = "checkpoint", Death = "death", Pit = "pit", RacePosition = "racePosition",
        Jump = "jump", Direction = "direction", Push = "push", Stick = "stick", Pause = "pause", Bumper = "bumper", Coin = "coin";
    public const string Patrol = "patrol", Cannon = "cannon", Boss = "boss", Projectile = "projectile", Block = "block", PowerUp = "powerUp";

    /// <summary>
    /// Every kind named here needs a row in tileMembers, even an empty one; without it CheckTile
    /// would pass the kind and then fail on the lookup with a KeyNotFoundException.
    /// </summary>
    public static readonly string[] TileKinds = [Goal, CheckPoint, Death, Pit, RacePosition, Jump, Direction, Push, Stick, Pause, Bumper, Coin];
    /// <summary>What a moving obstacle or the boss may carry.</summary>
    public static readonly string[] ChildKinds = [Death, Pit, Bumper, Stick, Pause, Push, Coin, CheckPoint];
    /// <summary>
    /// Each of these needs a row in obstacleMembers for the same reason.
    /// </summary>
    public static readonly string[] ObstacleKinds = [Patrol, Cannon, Boss];
    /// <summary>What the boss may carry: death tiles only, since it hunts the player alone.</summary>
    public static readonly string[] BossChildKinds = [Death];

    /// <summary>
    /// The strings must match those yielded by SetMembers letter for letter, or a valid member is
    /// refused. An empty row means the kind takes none of the optional members. Size and yaw are
    /// not listed, since CheckTile checks them for every kind.
    /// </summary>
    private static readonly Dictionary<string, string[]> tileMembers = new(StringComparer.Ordinal)
    {
        [Goal] = ["timeToResult"],
        [CheckPoint] = ["respawnHeight"],
        [Death] = ["isObstacle", "feverCharge"],
        [Pit] = ["feverCharge"],
        [RacePosition] = [],
        [Jump] = ["tiers", "from", "to", "height"],
        [Direction] = ["tiers", "boostDuration", "transitionBackDuration", "cameraChange", "facing"],
        [Push] = ["pushSpeed", "pushTime", "facing"],
        [Stick] = [],
        [Pause] = [],
        [Bumper] = ["fallDistance", "fallDuration", "stunDuration", "feverCharge"],
        [Coin] = ["waitDurationAfterCollide"],
    };

    /// <summary>
    /// Yaw and children are missing here because SetMembers does not report them; CheckObstacle
    /// deals with both by itself.
    /// </summary>
    private static readonly Dictionary<string, string[]> obstacleMembers = new(StringComparer.Ordinal)
    {
        [Patrol] = ["forwardSpeed", "verticalSpeed", "startPatrolTime", "patrolTime", "patrolStayTime", "dontTurnOnEnd"],
        [Cannon] = ["spawnTime", "startSpawnOffset", "projectile"],
        [Boss] = ["size", "baseSpeed", "startChaseDuration", "spawnAnimationDuration", "despawnAnimationDuration"],
    };

    /// <summary>
    /// Names the optional members an entry has set, where set means not null: a fallDistance of 0
    /// or an isObstacle of false still counts. A new optional member of TileEntry must be added
    /// here as well as to the table, or it would be accepted without complaint on every kind.
    /// </summary>
    private static IEnumerable<string> SetMembers(TileEntry t)
    {
        if (t.TimeToResult != null) yield return "timeToResult";
        if (t.RespawnHeight != null) yield return "respawnHeight";
        if (t.IsObstacle != null) yield return "isObstacle";
        if (t.FeverCharge != null) yield return "feverCharge";
        if (t.Tiers != null) yield return "tiers";
        if (t.From != null) yield return "from";
        if (t.To != null) yield return "to";
        if (t.Height != null) yield return "height";
        if (t.BoostDuration != null) yield return "boostDuration";
        if (t.TransitionBackDuration != null) yield return "transitionBackDuration";
        if (t.CameraChange != null) yield return "cameraChange";
        if (t.Facing != null) yield return "facing";
        if (t.PushSpeed != null) yield return "pushSpeed";
        if (t.PushTime != null) yield return "pushTime";
        if (t.FallDistance != null) yield return "fallDistance";
        if (t.FallDuration != null) yield return "fallDuration";
        if (t.StunDuration != null) yield return "stunDuration";
        if (t.WaitDurationAfterCollide != null) yield return "waitDurationAfterCollide";
    }

    /// <summary>
    /// The obstacle counterpart, with the same duty to add new members here.
    /// </summary>
    private static IEnumerable<string> SetMembers(ObstacleEntry o)
    {
        if (o.ForwardSpeed != null) yield return "forwardSpeed";
        if (o.VerticalSpeed != null) yield return "verticalSpeed";
        if (o.StartPatrolTime != null) yield return "startPatrolTime";
        if (o.PatrolTime != null) yield return "patrolTime";
        if (o.PatrolStayTime != null) yield return "patrolStayTime";
        if (o.DontTurnOnEnd != null) yield return "dontTurnOnEnd";
        if (o.SpawnTime != null) yield return "spawnTime";
        if (o.StartSpawnOffset != null) yield return "startSpawnOffset";
        if (o.Projectile != null) yield return "projectile";
        if (o.Size != null) yield return "size";
        if (o.BaseSpeed != null) yield return "baseSpeed";
        if (o.StartChaseDuration != null) yield return "startChaseDuration";
        if (o.SpawnAnimationDuration != null) yield return "spawnAnimationDuration";
        if (o.DespawnAnimationDuration != null) yield return "despawnAnimationDuration";
    }

    /// <summary>
    /// The caller chooses allowedKinds, which must hold only keys of tileMembers. The path in where
    /// is written without the leading "$.", which the messages add.
    /// </summary>
    internal static void CheckTile(string source, string where, TileEntry t, string[] allowedKinds)
    {
        // A null kind is not found either, so it ends in this message and never reaches the
        // dictionary, which throws on a null key.
        if (Array.IndexOf(allowedKinds, t.Kind) < 0)
            throw new ContentException($"{source}: field $.{where}.kind: unknown tile kind '{t.Kind}' (known here: {string.Join(", ", allowedKinds)})");
        TrackFile.CheckBox(source, where, t.Size, t.Yaw);
        var allowed = tileMembers[t.Kind];
        foreach (var m in SetMembers(t))
            if (Array.IndexOf(allowed, m) < 0)
                throw new ContentException($"{source}: field $.{where}.{m}: a {t.Kind} tile has no member '{m}'");
        // Kinds without a case have no required members and no ranges to check here.
        switch (t.Kind)
        {
            case Jump:
                // Only the landing point and the tiers are required; from and height may be left
                // out.
                if (t.To == null) throw new ContentException($"{source}: field $.{where}.to: a jump tile needs its landing point");
                CheckTiers(source, where, t, jump: true);
                // Written as !(h > 0) and not h <= 0 so that NaN, for which every comparison is
                // false, is refused too. The other range checks are negated for the same reason.
                if (t.Height is { } h && !(h > 0)) Fail(source, where, "height", "must be above 0");
                break;
            case Direction:
                CheckTiers(source, where, t, jump: false);
                NonNegative(source, where, "boostDuration", t.BoostDuration);
                NonNegative(source, where, "transitionBackDuration", t.TransitionBackDuration);
                break;
            case Push:
                if (t.PushSpeed == null || t.PushTime == null) throw new ContentException($"{source}: field $.{where}: a push tile needs pushSpeed and pushTime");
                NonNegative(source, where, "pushTime", t.PushTime);
                break;
            case Bumper:
                // Must come before the step check below, which reads FallDuration.Value and would
                // throw on null.
                if (t.FallDistance == null || t.FallDuration == null || t.StunDuration == null)
                    throw new ContentException($"{source}: field $.{where}: a bumper needs fallDistance, fallDuration and stunDuration");
                // the trip speed divides by the number of fall steps
                if (RaceClock.FramesAt(t.FallDuration.Value, RaceClock.DefaultStep) < 1) Fail(source, where, "fallDuration", "must last at least one fixed step (0.02 s)");
                NonNegative(source, where, "stunDuration", t.StunDuration);
                break;
            case CheckPoint:
                NonNegative(source, where, "respawnHeight", t.RespawnHeight);
                break;
            case Goal:
                NonNegative(source, where, "timeToResult", t.TimeToResult);
                break;
            case Coin:
                NonNegative(source, where, "waitDurationAfterCollide", t.WaitDurationAfterCollide);
                break;
        }
    }

    /// <summary>
    /// Jump and direction tiles share one tier type, so each tier must carry its own kind's member
    /// and none of the other's.
    /// </summary>
    private static void CheckTiers(string source, string where, TileEntry t, bool jump)
    {
        // The pattern fails for a null list as well as for an empty one.
        if (t.Tiers is not { Count: > 0 } tiers) throw new ContentException($"{source}: field $.{where}.tiers: a {t.Kind} tile needs at least one tier");
        for (int i = 0; i < tiers.Count; i++)
        {
            var tier = tiers[i];
            string at = $"{where}.tiers[{i}]";
            if (jump)
            {
                // Refuses a missing, negative or NaN time; 0 passes.
                if (tier.JumpTime is not { } jt || !(jt >= 0)) Fail(source, at, "jumpTime", "a jump tier needs a flight time of 0 or more seconds");
                if (tier.BonusSpeed != null) Fail(source, at, "bonusSpeed", "belongs to direction tiers");
                if (tier.Animation != null) Fail(source, at, "animation", "belongs to direction tiers");
            }
            else
            {
                if (tier.BonusSpeed == null) Fail(source, at, "bonusSpeed", "a direction tier needs its bonus speed");
                if (tier.JumpTime != null) Fail(source, at, "jumpTime", "belongs to jump tiers");
            }
            // Color is optional. [1, 0.5, 0] passes, while [255, 0, 0] fails on its first value
            // and [1, 1] on its length.
            if (tier.Color is { } c && (c.Length is < 3 or > 4 || c.Any(v => !(v >= 0 && v <= 1))))
                Fail(source, at, "color", "expected [r, g, b] or [r, g, b, a] with values in 0..1");
        }
    }

    /// <summary>
    /// Children must be a list, if an empty one: its Count is read without a null check.
    /// </summary>
    internal static void CheckObstacle(string source, string where, ObstacleEntry o)
    {
        if (Array.IndexOf(ObstacleKinds, o.Kind) < 0)
            throw new ContentException($"{source}: field $.{where}.kind: unknown obstacle kind '{o.Kind}' (known: {string.Join(", ", ObstacleKinds)})");
        // Refuses NaN and both infinities.
        if (!float.IsFinite(o.Yaw)) Fail(source, where, "yaw", "must be a number");
        var allowed = obstacleMembers[o.Kind];
        foreach (var m in SetMembers(o))
            if (Array.IndexOf(allowed, m) < 0)
                throw new ContentException($"{source}: field $.{where}.{m}: a {o.Kind} has no member '{m}'");
        switch (o.Kind)
        {
            case Patrol:
                // The null check is separate because NonNegative lets null through.
                if (o.PatrolTime == null) Fail(source, where, "patrolTime", "a patrol needs the length of its legs");
                NonNegative(source, where, "startPatrolTime", o.StartPatrolTime);
                NonNegative(source, where, "patrolTime", o.PatrolTime);
                NonNegative(source, where, "patrolStayTime", o.PatrolStayTime);
                break;
            case Cannon:
                if (o.SpawnTime == null) Fail(source, where, "spawnTime", "a cannon needs its firing period");
                if (o.Projectile == null) Fail(source, where, "projectile", "a cannon needs its projectile");
                NonNegative(source, where, "startSpawnOffset", o.StartSpawnOffset);
                // The ! holds because Fail always throws, so a null projectile has already ended
                // the method; the compiler cannot see that from Fail's signature.
                var p = o.Projectile!;
                if (!(p.Size.X > 0 && p.Size.Y > 0 && p.Size.Z > 0)) Fail(source, where, "projectile.size", "every side must be a positive number");
                if (!(p.SurviveTime >= 0)) Fail(source, where, "projectile.surviveTime", "must be 0 or more seconds");
                // A cannon therefore reaches the loop below with no children.
                if (o.Children.Count > 0) Fail(source, where, "children", "a cannon carries nothing; its projectiles do the harm");
                break;
            case Boss:
                if (o.BaseSpeed == null) Fail(source, where, "baseSpeed", "the boss needs its speed");
                // Size is optional for the boss, but once given all three sides must be above 0.
                if (o.Size is { } s && !(s.X > 0 && s.Y > 0 && s.Z > 0)) Fail(source, where, "size", "every side must be a positive number");
                NonNegative(source, where, "startChaseDuration", o.StartChaseDuration);
                NonNegative(source, where, "spawnAnimationDuration", o.SpawnAnimationDuration);
                NonNegative(source, where, "despawnAnimationDuration", o.DespawnAnimationDuration);
                break;
        }
        // Children go one level deep, since CheckTile looks for none of its own. For the third
        // child, a where of "a" becomes "a.children[2]".
        for (int i = 0; i < o.Children.Count; i++)
        {
            var child = o.Children[i];
            string at = $"{where}.children[{i}]";
            // CheckTile accepts isObstacle and feverCharge on any death tile, so the boss needs
            // its own refusal afterwards.
            CheckTile(source, at, child, o.Kind == Boss ? BossChildKinds : ChildKinds);
            // a ghost never meets the boss: what it carries must not spare, charge or trip
            if (o.Kind == Boss && (child.IsObstacle != null || child.FeverCharge != null))
                Fail(source, at, child.IsObstacle != null ? "isObstacle" : "feverCharge", "the boss's death tiles always kill and give no charge");
        }
    }

    /// <summary>
    /// Null passes, as the member was simply not set; a required member needs its own null check.
    /// NaN and negative numbers fail, 0 passes.
    /// </summary>
    private static void NonNegative(string source, string where, string member, float? value)
    {
        if (value is { } v && !(v >= 0)) Fail(source, where, member, "must be 0 or more");
    }

    /// <summary>
    /// Always throws, and callers count on it: code after a call may assume the rule held. If it
    /// ever returned, say to collect several errors, CheckObstacle would go on to read a null
    /// projectile.
    /// </summary>
    private static void Fail(string source, string where, string member, string why) =>
        throw new ContentException($"{source}: field $.{where}.{member}: {why}");
}
