using System.Numerics;
using Orvanta.Engine.Core;

namespace Orvanta.Engine.Rendering;

/// <summary>
/// A simple particle effect: bursts and a steady rate of small coloured particles that fly out, fall,
/// shrink and fade. Simulated per frame on game time (presentation only: nothing in the race reads it).
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    private readonly List<Particle> particles = [];
    private readonly SeededSequence random = new(1);
    private float emitCarry;
    private float lifetime = 0.8f, rate = 20f;
    private int burst;

    public ParticleEffect() => Reserve();

    // room for a burst and a lifetime of steady emission, made as the effect is set up: an effect first shown
    // in play (a racer's first respawn) does not grow its list then
    private void Reserve()
    {
        int room = Math.Min(MaxParticles, burst + (int)MathF.Ceiling(rate * lifetime) + 1);
        if (particles.Capacity < room) particles.Capacity = room;
    }
    private float playTime;

    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Lifetime { get => lifetime; set { lifetime = value; Reserve(); } }
    public float StartSpeed { get; set; } = 3f;
    public float StartSize { get; set; } = 0.15f;
    /// <summary>Particles per second while the effect plays.</summary>
    public float Rate { get => rate; set { rate = value; Reserve(); } }
    /// <summary>Particles emitted at once when the effect starts.</summary>
    public int Burst { get => burst; set { burst = value; Reserve(); } }
    public float Gravity { get; set; } = 4f;
    /// <summary>How widely the particles spread around the object's up direction (0 = a line, 1 = a half sphere and beyond).</summary>
    public float Spread { get; set; } = 0.6f;
    public Vector4 StartColor { get; set; } = new(1f, 0.85f, 0.3f, 1f);
    public Vector4 EndColor { get; set; } = new(1f, 0.4f, 0.1f, 0f);
    public int MaxParticles { get; set; } = 500;
    public bool IsPlaying { get; private set; }
    public IReadOnlyList<Particle> Particles => particles;

    protected internal override void OnEnable()
    {
        World.Static<RenderRegistry>().Particles.Add(this);
        if (PlayOnAwake && !IsPlaying) Play();
    }

    protected internal override void OnDisable() => World.Static<RenderRegistry>().Particles.Remove(this);

    /// <summary>Starts (or restarts) emission from the beginning of the cycle; a switched-off effect stays still.</summary>
    public void Play()
    {
        if (!Enabled) return;
        IsPlaying = true;
        playTime = 0;
        emitCarry = 0;
        // counted from the scene's first object: a scene loaded again (a replay's restart) sprays the same
        var home = Transform.Root.GameObject.scene;
        random.Reseed(unchecked((int)(Id - (home is { IsPersistent: false } ? home.FirstObjectId : 0))));
        for (int i = 0; i < Burst; i++) Emit();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the living particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) particles.Clear();
    }

    public void Clear() => particles.Clear();

    /// <summary>Clears and plays again, from the start.</summary>
    public void Restart()
    {
        Clear();
        Play();
    }

    /// <summary>Restarts every particle effect on <paramref name="root"/> and below it.</summary>
    public static void RestartAll(GameObject root) => Walk(root, restart: true, clear: false);

    public static void StopAll(GameObject root, bool clear = false) => Walk(root, restart: false, clear);

    // walked in place, not collected into a new list: a racer's effects restart as it respawns in the race
    private static void Walk(GameObject go, bool restart, bool clear)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ParticleEffect { IsDestroyed: false } p) continue;
            if (restart) p.Restart();
            else p.Stop(clear);
        }
        foreach (var child in go.Transform.Children) Walk(child.GameObject, restart, clear);
    }

    /// <summary>
    /// Advances on the fixed steps instead of the frames: a replay steps its race in frames it does not draw,
    /// and a moment it reaches by seeking must show these particles as straight play does.
    /// </summary>
    public bool FixedClock { get; set; }

    protected internal override void Update()
    {
        if (!FixedClock) Simulate(World.Time.DeltaTime);
    }

    protected internal override void FixedUpdate()
    {
        if (FixedClock) Simulate(World.Time.FixedDeltaTime);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (IsPlaying)
        {
            playTime += dt;
            emitCarry += Rate * dt;
            while (emitCarry >= 1f) { emitCarry -= 1f; Emit(); }
            if (playTime >= Duration)
            {
                if (Loop) playTime -= Duration;
                else IsPlaying = false;
            }
        }
        var g = new Vector3(0, -Gravity, 0);
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { particles.RemoveAt(i); continue; }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
    }

    private void Emit()
    {
        if (particles.Count >= MaxParticles) return;
        var dir = new Vector3((float)random.NextDouble() * 2 - 1, 0, (float)random.NextDouble() * 2 - 1) * Spread + Vector3.UnitY;
        dir = Transform.TransformDirection(Vector3.Normalize(dir));
        float speed = StartSpeed * (0.6f + 0.4f * (float)random.NextDouble());
        particles.Add(new Particle
        {
            Position = Transform.Position,
            Velocity = dir * speed,
            Lifetime = Lifetime * (0.7f + 0.3f * (float)random.NextDouble()),
            Size = StartSize,
        });
    }

    /// <summary>Colour of a particle at its age.</summary>
    public Vector4 ColorAt(in Particle p) => Vector4.Lerp(StartColor, EndColor, Math.Clamp(p.Age / p.Lifetime, 0f, 1f));

    /// <summary>Size of a particle at its age (shrinks to half).</summary>
    public float SizeAt(in Particle p) => p.Size * (1f - 0.5f * Math.Clamp(p.Age / p.Lifetime, 0f, 1f));
}
