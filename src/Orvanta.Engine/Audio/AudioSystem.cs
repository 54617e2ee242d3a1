using Orvanta.Engine.Core;

namespace Orvanta.Engine.Audio;

/// <summary>Where mixed sound goes: the window program's sound card, or a virtual device that only keeps time.</summary>
public interface IAudioDevice
{
    string Name { get; }
    int SampleRate { get; }
    /// <summary>False when samples would be thrown away: the mixer then only keeps time.</summary>
    bool WantsSamples { get; }
    /// <summary>Takes the next mono samples, in -1..1.</summary>
    void Submit(ReadOnlySpan<float> samples);
}

/// <summary>A device with no sound card: counts the time it was given (tests, headless runs, a missing sound card).</summary>
public sealed class VirtualAudioDevice(bool keepSamples = false, int sampleRate = AudioClip.DefaultSampleRate) : IAudioDevice
{
    private readonly List<float> kept = [];

    public string Name => "virtual";
    public int SampleRate { get; } = sampleRate;
    public bool WantsSamples => keepSamples;
    public long SamplesSubmitted { get; private set; }
    public double Seconds => (double)SamplesSubmitted / SampleRate;
    /// <summary>Every sample submitted, when made with keepSamples.</summary>
    public IReadOnlyList<float> Kept => kept;

    public void Submit(ReadOnlySpan<float> samples)
    {
        SamplesSubmitted += samples.Length;
        if (keepSamples) foreach (var s in samples) kept.Add(s);
    }

    /// <summary>Time handed to a device that does not want samples.</summary>
    public void Elapse(double seconds) => SamplesSubmitted += (long)Math.Round(seconds * SampleRate);
}

/// <summary>The audio of one world: its sources, advanced and mixed once per frame on game time.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> sources = [];
    // a source may stop or go away while it advances: step a copy, kept to spare a new one each frame
    private readonly List<AudioSource> stepping = [];
    private World? world;
    private float[] buffer = new float[4096];
    private double sampleCarry;

    public IAudioDevice Device { get; set; } = new VirtualAudioDevice();
    /// <summary>Volume of everything the world plays, 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;
    public IReadOnlyList<AudioSource> Sources => sources;

    public static AudioSystem Of(World world)
    {
        var s = world.Static<AudioSystem>();
        if (s.world == null)
        {
            s.world = world;
            world.AfterRoutines += s.Step;
        }
        return s;
    }

    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Remove(AudioSource s) => sources.Remove(s);

    /// <summary>Mixes this frame's sound, then advances every source by <paramref name="dt"/>.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        var device = Device;
        if (device.WantsSamples)
        {
            double exact = dt * device.SampleRate + sampleCarry;
            int n = (int)exact;
            sampleCarry = exact - n;
            if (buffer.Length < n) buffer = new float[n];
            var span = buffer.AsSpan(0, n);
            span.Clear();
            foreach (var s in sources) MixInto(s, span, device.SampleRate);
            float master = Math.Clamp(MasterVolume, 0, 1);
            for (int i = 0; i < n; i++) span[i] = Math.Clamp(span[i] * master, -1f, 1f);
            device.Submit(span);
        }
        else if (device is VirtualAudioDevice v) v.Elapse(dt);
        stepping.Clear();
        stepping.AddRange(sources);
        foreach (var s in stepping) s.Advance(dt);
        stepping.Clear();
    }

    // renders the samples of this frame from the source's state before it advances, sample by sample
    private static void MixInto(AudioSource s, Span<float> into, int rate)
    {
        if (s.paused || s.Mute) return;
        double pitch = Math.Max(0, s.Pitch);
        double step = pitch / rate;
        foreach (var o in s.oneShots)
        {
            double p = o.Position;
            float gain = s.Volume * o.Scale;
            double len = o.Clip.LengthSeconds;
            for (int i = 0; i < into.Length && p < len; i++, p += step) into[i] += o.Clip.SampleAt(p) * gain;
        }
        if (s.mode == AudioSource.Mode.Stopped || s.Clip is not { } clip) return;
        double pos = s.position;
        // the delay in whole samples, rounded as the source's own clock rounds it
        int skip = s.mode == AudioSource.Mode.Delayed ? (int)Math.Floor(s.delayLeft * rate + 0.5) : 0;
        double clipLen = clip.LengthSeconds;
        for (int i = skip; i < into.Length; i++)
        {
            if (pos >= clipLen)
            {
                if (!s.Loop || clipLen <= 0) break;
                pos %= clipLen;
            }
            into[i] += clip.SampleAt(pos) * s.Volume;
            pos += step;
        }
    }
}
