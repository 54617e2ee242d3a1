using Orvanta.Engine.Core;

namespace Orvanta.Engine.Audio;

/// <summary>
/// Plays a clip: volume 0..1, pitch (speed), loop, play, play after a delay, one-shots on top with a
/// volume scale, pause, stop, is-playing. Time runs on game time, advanced once per frame by the
/// world's <see cref="AudioSystem"/>. Playing a paused source resumes it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal enum Mode { Stopped, Delayed, Playing }

    internal sealed class OneShot(AudioClip clip, float scale)
    {
        public readonly AudioClip Clip = clip;
        public readonly float Scale = scale;
        public double Position;
        public float Pitch = 1f;
    }

    private float volume = 1f;
    internal Mode mode;
    internal bool paused;
    internal double position;
    internal double delayLeft;
    internal readonly List<OneShot> oneShots = [];

    public AudioClip? Clip { get; set; }
    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>Playing, waiting to start after a delay, or playing one-shots (not while paused).</summary>
    public bool IsPlaying => !paused && (mode != Mode.Stopped || oneShots.Count > 0);
    public bool IsPaused => paused;
    /// <summary>Seconds into the clip.</summary>
    public float Time { get => (float)position; set => position = Math.Max(0, value); }
    public double TimeAsDouble => position;

    protected internal override void OnEnable()
    {
        AudioSystem.Of(World).Add(this);
        if (PlayOnAwake && Clip != null && mode == Mode.Stopped) Play();
    }

    protected internal override void OnDisable()
    {
        // a disabled source goes quiet
        Stop();
        AudioSystem.Of(World).Remove(this);
    }

    /// <summary>Plays the clip from the start; a paused source resumes where it was.</summary>
    public void Play()
    {
        if (paused) { paused = false; return; }
        position = 0;
        delayLeft = 0;
        mode = Clip == null ? Mode.Stopped : Mode.Playing;
    }

    /// <summary>Plays the clip from the start after <paramref name="seconds"/> of game time.</summary>
    public void PlayDelayed(float seconds)
    {
        paused = false;
        position = 0;
        if (Clip == null) { mode = Mode.Stopped; return; }
        if (seconds <= 0) { delayLeft = 0; mode = Mode.Playing; return; }
        delayLeft = seconds;
        mode = Mode.Delayed;
    }

    /// <summary>Plays a clip once on top of this source; its volume is <paramref name="volumeScale"/> × the source's volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        oneShots.Add(new OneShot(clip, Math.Max(0f, volumeScale)));
    }

    public void Pause()
    {
        if (IsPlaying) paused = true;
    }

    public void Stop()
    {
        mode = Mode.Stopped;
        paused = false;
        position = 0;
        delayLeft = 0;
        oneShots.Clear();
    }

    /// <summary>Advances playback by <paramref name="dt"/> seconds of game time.</summary>
    internal void Advance(double dt)
    {
        if (paused || dt <= 0) return;
        double pitch = Math.Max(0, Pitch);
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var o = oneShots[i];
            o.Position += dt * pitch;
            if (o.Position >= o.Clip.LengthSeconds - 1e-6) oneShots.RemoveAt(i);
        }
        if (mode == Mode.Delayed)
        {
            delayLeft -= dt;
            if (delayLeft > 1e-6) return; // frame times summed in floats fall a hair short
            dt = Math.Max(0, -delayLeft);
            delayLeft = 0;
            mode = Mode.Playing;
        }
        if (mode != Mode.Playing || Clip == null) return;
        double len = Clip.LengthSeconds;
        position += dt * pitch;
        if (position < len - 1e-6) return;
        if (Loop && len > 0) position %= len;
        else { mode = Mode.Stopped; position = 0; }
    }
}
