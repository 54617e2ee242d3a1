using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Physics;
using Orvanta.Engine.Rendering;
using Orvanta.Game.Race;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Looks;

/// <summary>
/// A dark disc on the surface below a racer or a moving obstacle, shrinking as it rises, so a figure in
/// the air can be placed over the track. It finds the highest solid under it (or a lava surface over a
/// pit) as it draws; it only reads the physics, so the race steps the same with it.
/// </summary>
public sealed class ContactShadow : Behaviour
{
    public const string ShadowName = "Shadow";
    /// <summary>Farthest drop the shadow still shows across; below that it is gone.</summary>
    public const float Reach = 12f;
    /// <summary>The shadow's colour: black, at the share of light it takes.</summary>
    public static readonly Vector4 Color = new(0.02f, 0.03f, 0.06f, 0.38f);

    /// <summary>
    /// Beyond this distance from the camera a shadow is left out: a far racer's is a few pixels (a field of
    /// fifty ghosts would add fifty see-through pieces to sort for them).
    /// </summary>
    public const float ShowWithin = 40f;

    /// <summary>Width of the shadow when its caster stands on the surface.</summary>
    public float Width = 0.9f;
    /// <summary>From the caster's position down to its lowest point (0 for a racer, whose position is its feet).</summary>
    public float Foot;
    private Transform? caster;
    private MeshRenderer? disc;
    private Collider? own;

    /// <summary>Adds a shadow below <paramref name="caster"/>.</summary>
    public static ContactShadow Add(GameObject caster, float width, float foot = 0f)
    {
        var go = new GameObject(ShadowName);
        go.Transform.SetParent(caster.Transform, false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = LookMeshes.Disc;
        r.SharedMaterial = Material(caster.World);
        r.Visible = false;
        var s = go.AddComponent<ContactShadow>();
        s.Width = width;
        s.Foot = foot;
        return s;
    }

    private sealed class Shared { public Material? Material; }

    private static Material Material(World world)
    {
        var shared = world.Static<Shared>();
        return shared.Material ??= new Material { Name = "Shadow", BaseColor = Color, RenderQueue = 3000 };
    }

    protected override void Start()
    {
        caster = Transform.Parent;
        disc = GetComponent<MeshRenderer>();
        own = caster?.GameObject.GetComponent<Collider>();
    }

    protected override void LateUpdate()
    {
        if (World.Render == null || caster == null || disc == null) return;
        var p = caster.Position;
        var eye = Camera.Main;
        if (eye != null && Vector3.DistanceSquared(eye.Transform.Position, p) > ShowWithin * ShowWithin)
        {
            disc.Visible = false;
            return;
        }
        var eyeForward = eye?.Transform.Forward ?? Vector3.Zero;
        float foot = p.Y - Foot;
        float ground = Ground(World, p, foot, own);
        float drop = foot - ground;
        if (float.IsNegativeInfinity(ground) || drop > Reach || drop < -0.5f)
        {
            disc.Visible = false;
            return;
        }
        // cast by a light over the camera's shoulder: a racer high in the air (the camera rises with it) casts
        // a little ahead of itself, into the view, where straight down would fall out of the picture's bottom
        var at = p + Along(LightFrom(eyeForward)) * drop;
        float there = Ground(World, at, foot, own);
        if (!float.IsNegativeInfinity(there) && foot - there <= Reach) (ground, drop) = (there, foot - there);
        else at = p;
        disc.Visible = true;
        // smaller as the caster rises, down to half its width at the reach
        float width = Width * (1f - 0.5f * Math.Clamp(drop / Reach, 0f, 1f));
        Transform.Position = new Vector3(at.X, ground + 0.03f, at.Z);
        Transform.Rotation = Quaternion.Identity;
        var ls = caster.LossyScale;
        Transform.LocalScale = new Vector3(width / Safe(ls.X), 1f, width / Safe(ls.Z));
    }

    private static float Safe(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;

    /// <summary>Share of a unit across, along the camera's heading, that a shadow moves per unit of height.</summary>
    public const float Lean = 0.45f;

    /// <summary>The light shadows are cast by: from above and a little behind the camera.</summary>
    public static Vector3 LightFrom(Vector3 cameraForward)
    {
        var flat = new Vector3(cameraForward.X, 0, cameraForward.Z);
        if (flat.LengthSquared() > 1e-6f) flat = Vector3.Normalize(flat) * Lean;
        return new Vector3(flat.X, -1f, flat.Z);
    }

    /// <summary>How far across the ground a shadow moves per unit of height, for light travelling along <paramref name="sun"/>.</summary>
    public static Vector3 Along(Vector3 sun)
    {
        // a low sun would throw shadows far off: no more than one unit across per unit down
        if (sun.Y > -0.2f) return Vector3.Zero;
        var d = new Vector3(sun.X, 0, sun.Z) / -sun.Y;
        return d.Length() > 1f ? Vector3.Normalize(d) : d;
    }

    /// <summary>
    /// The height of the highest solid top (or lava surface) under a point, no higher than a little over
    /// <paramref name="foot"/>; negative infinity when there is none within reach.
    /// </summary>
    public static float Ground(World world, Vector3 at, float foot, Collider? self)
    {
        const float thin = 0.05f;
        var area = new Aabb(new Vector3(at.X - thin, foot - Reach - 1f, at.Z - thin), new Vector3(at.X + thin, foot + 0.3f, at.Z + thin));
        float best = float.NegativeInfinity;
        var solids = PhysicsWorld.Of(world).QuerySolids(area, self);
        for (int i = 0; i < solids.Count; i++)
        {
            float top = solids[i].Bounds.Max.Y;
            if (top <= foot + 0.3f && top > best) best = top;
        }
        return Math.Max(best, LavaSurfaces.Highest(world, at, foot + 0.3f));
    }
}

/// <summary>The lava surfaces of a track, which shadows fall on over a pit (pits have no solid floor).</summary>
public sealed class LavaSurfaces
{
    private readonly List<Transform> surfaces = [];

    private sealed class Holder { public LavaSurfaces Surfaces = new(); }

    private static List<Transform> Of(World world) => world.Static<Holder>().Surfaces.surfaces;

    /// <summary>Adds a lava piece (a box whose top is the surface); read where it stands when asked.</summary>
    public static void Add(Transform lava)
    {
        var list = Of(lava.World);
        // those of a race loaded before this one went with its scene
        list.RemoveAll(static t => t.IsDestroyed);
        list.Add(lava);
    }

    public static int Count(World world) => Of(world).Count;

    /// <summary>The height of the highest lava top over a point no higher than <paramref name="below"/>; negative infinity if none.</summary>
    public static float Highest(World world, Vector3 at, float below)
    {
        float best = float.NegativeInfinity;
        var list = Of(world);
        for (int i = 0; i < list.Count; i++)
        {
            var lava = list[i];
            if (lava.IsDestroyed || !lava.GameObject.ActiveInHierarchy) continue;
            var s = lava.LossyScale;
            var d = at - lava.Position;
            if (MathF.Abs(Vector3.Dot(d, lava.TransformDirection(Vector3.UnitX))) > MathF.Abs(s.X) / 2) continue;
            if (MathF.Abs(Vector3.Dot(d, lava.TransformDirection(Vector3.UnitZ))) > MathF.Abs(s.Z) / 2) continue;
            float top = lava.Position.Y + MathF.Abs(s.Y) / 2;
            if (top <= below && top > best) best = top;
        }
        return best;
    }
}

/// <summary>The bursts the race's moments show, made as the race loads and played again in turn (nothing is made while racing).</summary>
public static class LookBursts
{
    public enum Kind { Dust, Coin, Boost, Shot }

    /// <summary>Effects made of each kind: more than can show at once.</summary>
    public const int PerKind = 6;

    private sealed class Pool
    {
        public readonly ParticleEffect[][] Effects = new ParticleEffect[4][];
        public readonly int[] Next = new int[4];
    }

    /// <summary>Makes the bursts of the current world (once).</summary>
    public static void Prepare(World world)
    {
        var pool = world.Static<Pool>();
        // a race loaded again (a retry, a replay seeking back) has new scenes: the last race's bursts went with them
        if (pool.Effects[0] is { } made && !made[0].IsDestroyed) return;
        bool replay = RaceHost.Current is ReplayHost;
        // each race takes its bursts in the same turn from the first, so a replay raced again sprays the same
        Array.Clear(pool.Next);
        for (int k = 0; k < pool.Effects.Length; k++)
        {
            pool.Effects[k] = new ParticleEffect[PerKind];
            for (int i = 0; i < PerKind; i++) (pool.Effects[k][i] = Make((Kind)k, i)).FixedClock = replay;
        }
    }

    private static ParticleEffect Make(Kind kind, int i)
    {
        var go = new GameObject($"{kind}Burst{i}");
        var p = go.AddComponent<ParticleEffect>();
        p.Loop = false;
        p.Rate = 0;
        p.Duration = 0.1f;
        p.Spread = 1f;
        switch (kind)
        {
            case Kind.Dust:
                p.Burst = 14; p.StartSpeed = 2.2f; p.Gravity = 3f; p.Lifetime = 0.45f; p.StartSize = 0.16f; p.Spread = 3f;
                p.StartColor = new Vector4(0.85f, 0.8f, 0.7f, 0.85f); p.EndColor = new Vector4(0.8f, 0.75f, 0.65f, 0f);
                break;
            case Kind.Coin:
                p.Burst = 16; p.StartSpeed = 3.5f; p.Gravity = 6f; p.Lifetime = 0.5f; p.StartSize = 0.14f;
                p.StartColor = new Vector4(1f, 0.92f, 0.4f, 1f); p.EndColor = new Vector4(1f, 0.7f, 0.1f, 0f);
                break;
            case Kind.Boost:
                p.Burst = 22; p.StartSpeed = 5f; p.Gravity = 0f; p.Lifetime = 0.25f; p.StartSize = 0.22f; p.Spread = 2f;
                p.StartColor = new Vector4(1f, 1f, 0.85f, 1f); p.EndColor = new Vector4(0.4f, 0.8f, 1f, 0f);
                break;
            default:
                p.Burst = 16; p.StartSpeed = 3f; p.Gravity = 4f; p.Lifetime = 0.6f; p.StartSize = 0.18f;
                p.StartColor = new Vector4(1f, 0.6f, 0.15f, 1f); p.EndColor = new Vector4(0.2f, 0.2f, 0.2f, 0f);
                break;
        }
        p.MaxParticles = p.Burst;
        return p;
    }

    /// <summary>
    /// Plays a burst of a kind at a point: the least recently used of its kind starts over there. With calmer
    /// motion asked for, the dust and the boost's flash stay still.
    /// </summary>
    public static void Play(World world, Kind kind, Vector3 at)
    {
        if (LookPrefs.ReduceMotion && kind is Kind.Dust or Kind.Boost) return;
        var pool = world.Static<Pool>();
        var effects = pool.Effects[(int)kind];
        if (effects == null) return;
        var fx = effects[pool.Next[(int)kind]];
        pool.Next[(int)kind] = (pool.Next[(int)kind] + 1) % effects.Length;
        if (fx.IsDestroyed) return;
        fx.Transform.Position = at;
        // fewer particles at the lower looks
        int full = fx.MaxParticles;
        fx.Burst = LookPrefs.Quality switch { LookQuality.Low => full / 3, LookQuality.Medium => full * 2 / 3, _ => full };
        fx.Restart();
        fx.Burst = full;
    }
}

/// <summary>A racer's moments seen from outside: dust when it lands, a flash as a boost starts.</summary>
public sealed class RacerFeedback : Behaviour
{
    /// <summary>Least fall speed (units a second) that raises dust on landing.</summary>
    public const float DustFallSpeed = 2.5f;
    private ModelController? racer;
    private bool wasGrounded = true, wasBoosting;
    // the fastest fall since the racer left the ground, from the race's own state (not from frame times)
    private float fastestFall;

    protected override void Start() => racer = GetComponent<ModelController>();

    protected override void LateUpdate()
    {
        // in every frame, drawn or not: a replay steps its race in frames it does not draw, and a moment it
        // reaches by seeking must look as straight play shows it
        if (racer == null || racer.Mover == null) return;
        bool grounded = racer.Mover.IsGrounded;
        if (!grounded) fastestFall = Math.Max(fastestFall, -racer.Mover.Velocity.Y);
        else if (!wasGrounded)
        {
            if (!racer.IsDead && fastestFall >= DustFallSpeed)
                LookBursts.Play(World, LookBursts.Kind.Dust, Transform.Position + new Vector3(0, 0.05f, 0));
            fastestFall = 0;
        }
        wasGrounded = grounded;
        // calmer motion: the double jump's ring is left out (it is switched on by the race, so it is cleared before it is drawn)
        if (racer.SecondJumpEffects is { ActiveSelf: true } ring && LookPrefs.ReduceMotion) ParticleEffect.StopAll(ring, clear: true);
        bool boosting = racer.BoostObj is { ActiveSelf: true };
        if (boosting && !wasBoosting) LookBursts.Play(World, LookBursts.Kind.Boost, Transform.Position + new Vector3(0, 0.9f, 0));
        wasBoosting = boosting;
    }
}

/// <summary>Sparkles where a coin is collected.</summary>
public sealed class CoinSparkle : Behaviour
{
    private Coin? coin;
    private bool shown;

    protected override void Start() => coin = GetComponentInParent<Coin>();

    protected override void Update()
    {
        // in every frame, drawn or not, as the racers' feedback
        if (shown || coin == null || !coin.Collected) return;
        shown = true;
        LookBursts.Play(World, LookBursts.Kind.Coin, Transform.Position);
    }
}

/// <summary>
/// The looks of cannon shots, kept for the next shots: a shot is a new object each time, but its ball,
/// fuse and shadow are taken from here and follow it, and come back when it is gone.
/// </summary>
public sealed class ShotLooks
{
    private readonly List<ShotLook> free = new(16);
    // the looks following a shot now (a handful at a time)
    internal readonly List<ShotLook> Following = new(16);

    /// <summary>Looks made before the race starts for each cannon of the track.</summary>
    public const int PerCannon = 4;

    internal static ShotLooks Of(World world) => world.Static<ShotLooks>();

    /// <summary>Makes looks ahead for <paramref name="count"/> shots of the given diameter.</summary>
    public static void Prepare(World world, int count, float diameter)
    {
        var looks = Of(world);
        looks.free.RemoveAll(static l => l.IsDestroyed);
        looks.Following.RemoveAll(static l => l.IsDestroyed);
        for (int i = 0; i < count; i++) looks.free.Add(ShotLook.Make(diameter));
    }

    /// <summary>Gives a shot its look: a kept one of its size, else a new one.</summary>
    public static void Attach(GameObject shot, float diameter)
    {
        var looks = Of(shot.World);
        ShotLook? look = null;
        for (int i = looks.free.Count - 1; i >= 0; i--)
            if (MathF.Abs(looks.free[i].Diameter - diameter) < 1e-3f && !looks.free[i].IsDestroyed)
            {
                look = looks.free[i];
                looks.free.RemoveAt(i);
                break;
            }
        look ??= ShotLook.Make(diameter);
        look.Follow(shot);
    }

    /// <summary>Takes the look off a shot the player no longer sees.</summary>
    public static void Release(GameObject shot)
    {
        foreach (var look in Of(shot.World).Following)
            if (ReferenceEquals(look.Shot, shot)) { look.Return(); return; }
    }

    internal static void Returned(ShotLook look) => Of(look.World).free.Add(look);
}

/// <summary>One shot's look, following its shot until the shot is gone.</summary>
public sealed class ShotLook : Behaviour
{
    public float Diameter;
    public GameObject? Shot;

    internal static ShotLook Make(float d)
    {
        var go = new GameObject("ShotLook");
        var look = go.AddComponent<ShotLook>();
        look.Diameter = d;
        TrackLooks.ShotPieces(go.Transform, d);
        ContactShadow.Add(go, d * 0.9f, d / 2);
        go.SetActive(false);
        return look;
    }

    internal void Follow(GameObject shot)
    {
        Shot = shot;
        Transform.Position = shot.Transform.Position;
        Transform.Rotation = shot.Transform.Rotation;
        GameObject.SetActive(true);
        ShotLooks.Of(World).Following.Add(this);
    }

    internal void Return()
    {
        Shot = null;
        ShotLooks.Of(World).Following.Remove(this);
        GameObject.SetActive(false);
        ShotLooks.Returned(this);
    }

    protected override void LateUpdate()
    {
        if (Shot == null) return;
        if (Shot.IsDestroyed || !Shot.ActiveInHierarchy) { Return(); return; }
        Transform.Position = Shot.Transform.Position;
        Transform.Rotation = Shot.Transform.Rotation;
    }
}
