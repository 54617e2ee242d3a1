namespace Orvanta.Engine.Audio;

public enum Wave { Sine, Square, Triangle, Saw, Noise }

/// <summary>Attack, decay, sustain level and release of a note, in seconds (sustain 0..1).</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Pluck = new(0.005f, 0.12f, 0.3f, 0.08f);
    public static readonly Envelope Soft = new(0.03f, 0.1f, 0.7f, 0.15f);
    public static readonly Envelope Hit = new(0.001f, 0.05f, 0.2f, 0.1f);

    /// <summary>Gain at time <paramref name="t"/> of a note held for <paramref name="held"/> seconds.</summary>
    public float Gain(float t, float held)
    {
        if (t < 0) return 0;
        float level;
        if (t < Attack) level = Attack <= 0 ? 1 : t / Attack;
        else if (t < Attack + Decay) level = 1 - (1 - Sustain) * (Decay <= 0 ? 1 : (t - Attack) / Decay);
        else level = Sustain;
        if (t > held)
        {
            float r = Release <= 0 ? 1 : (t - held) / Release;
            level *= Math.Max(0, 1 - r);
        }
        return level;
    }
}

/// <summary>Makes the game's sounds from code: tones, sweeps, noise bursts, chords and short music loops.</summary>
public static class Synth
{
    private static float Osc(Wave w, double phase, Random rng)
    {
        double f = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => (float)Math.Sin(f * 2 * Math.PI),
            Wave.Square => f < 0.5 ? 0.6f : -0.6f,
            Wave.Triangle => (float)(f < 0.5 ? 4 * f - 1 : 3 - 4 * f),
            Wave.Saw => (float)(2 * f - 1) * 0.7f,
            _ => (float)(rng.NextDouble() * 2 - 1),
        };
    }

    /// <summary>A note of <paramref name="frequency"/> Hz gliding to <paramref name="endFrequency"/> (same when null).</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, Wave wave = Wave.Sine, Envelope? envelope = null,
        float volume = 0.5f, float? endFrequency = null, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var env = envelope ?? Envelope.Soft;
        float held = Math.Max(0, seconds - env.Release);
        int n = Math.Max(1, (int)(seconds * sampleRate));
        var s = new float[n];
        var rng = new Random(name.Length * 7919 + (int)frequency);
        double phase = 0;
        float f1 = endFrequency ?? frequency;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / sampleRate;
            float f = frequency + (f1 - frequency) * (t / seconds);
            phase += f / sampleRate;
            s[i] = Osc(wave, phase, rng) * env.Gain(t, held) * volume;
        }
        return new AudioClip(name, s, sampleRate);
    }

    /// <summary>A burst of noise, low-passed by <paramref name="smoothing"/> (0 none, towards 1 duller).</summary>
    public static AudioClip Noise(string name, float seconds, Envelope? envelope = null, float volume = 0.4f, float smoothing = 0.5f,
        int seed = 1, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var env = envelope ?? Envelope.Hit;
        float held = Math.Max(0, seconds - env.Release);
        int n = Math.Max(1, (int)(seconds * sampleRate));
        var s = new float[n];
        var rng = new Random(seed);
        float last = 0;
        for (int i = 0; i < n; i++)
        {
            float white = (float)(rng.NextDouble() * 2 - 1);
            last = last * smoothing + white * (1 - smoothing);
            s[i] = last * env.Gain((float)i / sampleRate, held) * volume;
        }
        return new AudioClip(name, s, sampleRate);
    }

    /// <summary>Several clips played one after another (a jingle), each starting at its offset in seconds.</summary>
    public static AudioClip Mix(string name, float seconds, params (AudioClip Clip, float At)[] parts)
    {
        int rate = parts.Length > 0 ? parts[0].Clip.SampleRate : AudioClip.DefaultSampleRate;
        var s = new float[Math.Max(1, (int)(seconds * rate))];
        foreach (var (clip, at) in parts)
        {
            int o = (int)(at * rate);
            for (int i = 0; i < clip.Samples.Length && o + i < s.Length; i++)
                if (o + i >= 0) s[o + i] += clip.Samples[i];
        }
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return new AudioClip(name, s, rate);
    }

    /// <summary>Frequency of a note given in semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>
    /// A music loop: a melody and a bass line of semitones from A4 (null = rest), one step per eighth note
    /// at <paramref name="bpm"/>, with a soft kick on every beat. Loops without a click.
    /// </summary>
    public static AudioClip MusicLoop(string name, float bpm, int?[] melody, int?[] bass, Wave lead = Wave.Square,
        float volume = 0.35f, int sampleRate = AudioClip.DefaultSampleRate)
    {
        float step = 60f / bpm / 2f;
        int steps = Math.Max(melody.Length, bass.Length);
        float seconds = steps * step;
        var s = new float[(int)(seconds * sampleRate)];
        var rng = new Random(3);
        void Add(int? note, int at, Wave w, float vol, Envelope env, float len)
        {
            if (note is not { } semis) return;
            float f = Note(semis);
            int o = (int)(at * step * sampleRate);
            int n = (int)(len * sampleRate);
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                int k = (o + i) % s.Length; // tails wrap round so the loop joins cleanly
                phase += f / sampleRate;
                s[k] += Osc(w, phase, rng) * env.Gain((float)i / sampleRate, len - env.Release) * vol;
            }
        }
        for (int i = 0; i < steps; i++)
        {
            if (i < melody.Length) Add(melody[i], i, lead, volume * 0.5f, Envelope.Pluck, step * 0.95f);
            if (i < bass.Length) Add(bass[i], i, Wave.Triangle, volume * 0.8f, Envelope.Soft, step * 1.9f);
            if (i % 2 == 0)
            {
                int o = (int)(i * step * sampleRate);
                for (int j = 0; j < sampleRate / 10 && o + j < s.Length; j++)
                {
                    float t = (float)j / sampleRate;
                    s[o + j] += MathF.Sin(2 * MathF.PI * (60 + 90 * MathF.Exp(-t * 30)) * t) * MathF.Exp(-t * 25) * volume * 0.6f;
                }
            }
        }
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return new AudioClip(name, s, sampleRate);
    }
}
