using Orvanta.Engine.Audio;

namespace Orvanta.Game.Sound;

/// <summary>
/// A mono buffer that sounds are written into: notes with glides, vibrato, detune and a soft filter, noise with a
/// moving filter, and drums. Music buffers wrap their tails round to the start, so a loop joins without a click.
/// What is written is kept as a score and played into the buffer only when the clip's samples are first needed.
/// </summary>
internal sealed class Composer
{
    public const int Rate = AudioClip.DefaultSampleRate;

    public enum Voice { Sine, Triangle, Square, Pulse, Saw, Organ, Bell }

    private readonly int length;
    private readonly bool wrap;
    private readonly uint seed;
    private readonly List<Action> score = [];
    private float[] s = [];
    private uint noiseState;

    public Composer(float seconds, bool wrap = false, uint seed = 1)
    {
        length = Math.Max(1, (int)Math.Round(seconds * Rate));
        this.wrap = wrap;
        this.seed = seed;
    }

    public float Seconds => (float)length / Rate;

    private float White()
    {
        // xorshift: the same noise on every run, so a clip is the same everywhere
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return noiseState / (float)uint.MaxValue * 2f - 1f;
    }

    // a step of a square or saw smoothed over one sample each side, so high notes do not fold back as whistles
    private static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    private static double Wrap(double x) => x - Math.Floor(x);

    /// <summary>One sample of a voice at <paramref name="phase"/> (in cycles), moving <paramref name="dt"/> cycles per sample.</summary>
    private static float Osc(Voice v, double phase, double dt)
    {
        double f = Wrap(phase);
        double x = f * 2 * Math.PI;
        dt = Math.Clamp(dt, 1e-6, 0.5);
        return v switch
        {
            Voice.Sine => (float)Math.Sin(x),
            Voice.Triangle => (float)(f < 0.5 ? 4 * f - 1 : 3 - 4 * f),
            Voice.Square => (float)(((f < 0.5 ? 1 : -1) + Blep(f, dt) - Blep(Wrap(f + 0.5), dt)) * 0.7),
            Voice.Pulse => (float)(((f < 0.25 ? 1 : -1) + Blep(f, dt) - Blep(Wrap(f + 0.75), dt)) * 0.7),
            Voice.Saw => (float)((2 * f - 1 - Blep(f, dt)) * 0.75),
            Voice.Organ => (float)(Math.Sin(x) * 0.6 + Math.Sin(2 * x) * 0.3 + Math.Sin(3 * x) * 0.15),
            _ => (float)(Math.Sin(x) * 0.7 + Math.Sin(2.76 * x) * 0.2 + Math.Sin(5.4 * x) * 0.08),
        };
    }

    private static float Coefficient(float cutoff) => 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoff, 20f, Rate * 0.45f) / Rate);

    private void Add(int index, float value)
    {
        if (index < 0) return;
        if (index >= s.Length)
        {
            if (!wrap) return;
            index %= s.Length;
        }
        s[index] += value;
    }

    /// <summary>
    /// A note at <paramref name="at"/> s held <paramref name="length"/> s (its release follows), gliding to
    /// <paramref name="glideTo"/> Hz on an exponential curve when given.
    /// </summary>
    public void Note(float at, float hz, float length, Voice voice, Envelope env, float volume,
        float glideTo = 0, float cutoff = 9000, float detune = 0, float vibrato = 0, float tremolo = 0) =>
        score.Add(() => WriteNote(at, hz, length, voice, env, volume, glideTo, cutoff, detune, vibrato, tremolo));

    private void WriteNote(float at, float hz, float length, Voice voice, Envelope env, float volume,
        float glideTo, float cutoff, float detune, float vibrato, float tremolo)
    {
        int o = (int)Math.Round(at * Rate);
        int n = (int)((length + env.Release) * Rate);
        double p1 = 0, p2 = 0.31;
        float lp = 0, a = Coefficient(cutoff);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            double f = glideTo > 0 ? hz * Math.Pow(glideTo / hz, Math.Min(1, t / length)) : hz;
            if (vibrato > 0) f *= 1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.25);
            p1 += f / Rate;
            float x = Osc(voice, p1, f / Rate);
            if (detune != 0)
            {
                p2 += f * (1 + detune) / Rate;
                x = (x + Osc(voice, p2, f * (1 + detune) / Rate)) * 0.6f;
            }
            lp += a * (x - lp);
            float g = env.Gain(t, length);
            if (tremolo > 0) g *= 1 - tremolo * 0.5f * (1 + MathF.Sin(2 * MathF.PI * 9 * t));
            Add(o + i, lp * g * volume);
        }
    }

    /// <summary>Noise through a low-pass moving from <paramref name="cutoff"/> to <paramref name="cutoffEnd"/> Hz; high-passed when <paramref name="high"/>.</summary>
    public void Noise(float at, float length, Envelope env, float volume, float cutoff, float cutoffEnd = 0, bool high = false) =>
        score.Add(() => WriteNoise(at, length, env, volume, cutoff, cutoffEnd, high));

    private void WriteNoise(float at, float length, Envelope env, float volume, float cutoff, float cutoffEnd, bool high)
    {
        int o = (int)Math.Round(at * Rate);
        int n = (int)((length + env.Release) * Rate);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float c = cutoffEnd > 0 ? cutoff + (cutoffEnd - cutoff) * Math.Min(1, t / length) : cutoff;
            float a = Coefficient(c);
            float w = White();
            lp += a * (w - lp);
            lp2 += a * (lp - lp2);
            float x = high ? w - lp2 : lp2;
            Add(o + i, x * env.Gain(t, length) * volume);
        }
    }

    /// <summary>A punchy kick: a sine falling from 160 to 45 Hz with a click.</summary>
    public void Kick(float at, float volume) => score.Add(() => WriteKick(at, volume));

    private void WriteKick(float at, float volume)
    {
        int o = (int)Math.Round(at * Rate);
        double p = 0;
        for (int i = 0; i < Rate * 0.35f; i++)
        {
            float t = (float)i / Rate;
            p += (45 + 115 * MathF.Exp(-t * 28)) / Rate;
            float x = MathF.Sin((float)(p * 2 * Math.PI)) * MathF.Exp(-t * 9);
            if (i < 80) x += White() * 0.3f * (1 - i / 80f);
            Add(o + i, x * volume);
        }
    }

    public void Snare(float at, float volume)
    {
        Noise(at, 0.02f, new Envelope(0.001f, 0.1f, 0.15f, 0.12f), volume * 0.9f, 5000, high: true);
        Noise(at, 0.02f, new Envelope(0.001f, 0.06f, 0.2f, 0.1f), volume * 0.5f, 2500);
        Note(at, 190, 0.03f, Voice.Triangle, new Envelope(0.001f, 0.05f, 0.1f, 0.05f), volume * 0.6f, glideTo: 150);
    }

    public void Hat(float at, float volume, bool open = false) =>
        Noise(at, open ? 0.08f : 0.01f, new Envelope(0.001f, open ? 0.15f : 0.03f, 0.1f, open ? 0.12f : 0.03f), volume, 7000, high: true);

    public static float Hz(string note)
    {
        int letter = "C D EF G A B".IndexOf(char.ToUpperInvariant(note[0]));
        if (letter < 0) throw new ArgumentException($"not a note: {note}");
        int i = 1, semis = letter;
        if (i < note.Length && note[i] == '#') { semis++; i++; }
        else if (i < note.Length && note[i] == 'b') { semis--; i++; }
        int octave = int.Parse(note[i..], System.Globalization.CultureInfo.InvariantCulture);
        int midi = (octave + 1) * 12 + semis;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    /// <summary>
    /// Plays a line written as space-separated steps: a note ("C5", "F#4"), "-" holding the one before, "." a rest.
    /// "|" bars are for reading only.
    /// </summary>
    public void Line(float at, float stepSeconds, string steps, Voice voice, Envelope env, float volume,
        float cutoff = 9000, float detune = 0, float vibrato = 0, float gate = 0.92f)
    {
        var tokens = steps.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tokens.Length; i++)
        {
            if (tokens[i] is "-" or ".") continue;
            int len = 1;
            while (i + len < tokens.Length && tokens[i + len] == "-") len++;
            Note(at + i * stepSeconds, Hz(tokens[i]), len * stepSeconds * gate, voice, env, volume, cutoff: cutoff, detune: detune, vibrato: vibrato);
        }
    }

    /// <summary>Chords held for <paramref name="stepsEach"/> steps each, notes joined by "+" ("C4+E4+G4").</summary>
    public void Chords(float at, float stepSeconds, int stepsEach, string chords, Voice voice, Envelope env, float volume, float cutoff = 2500)
    {
        var list = chords.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries);
        for (int c = 0; c < list.Length; c++)
            foreach (var n in list[c].Split('+'))
                Note(at + c * stepsEach * stepSeconds, Hz(n), stepsEach * stepSeconds * 0.96f, voice, env, volume, cutoff: cutoff, detune: 0.004f);
    }

    /// <summary>
    /// A drum pattern, one character per step: K kick, S snare, H hat, O open hat, B kick and hat, X kick and snare, "." rest.
    /// </summary>
    public void Drums(float at, float stepSeconds, string pattern, float volume)
    {
        int i = 0;
        foreach (char c in pattern)
        {
            if (c is ' ' or '|') continue;
            float t = at + i * stepSeconds;
            if (c is 'K' or 'B' or 'X') Kick(t, volume);
            if (c is 'S' or 'X') Snare(t, volume * 0.8f);
            if (c is 'H' or 'B') Hat(t, volume * 0.35f);
            if (c == 'O') Hat(t, volume * 0.35f, open: true);
            i++;
        }
    }

    /// <summary>The finished clip, scaled so its loudest sample is at <paramref name="peak"/>; its samples are made on first use.</summary>
    public AudioClip ToClip(string name, float peak = 0.85f) => new(name, length, () => Render(peak), Rate);

    private float[] Render(float peak)
    {
        s = new float[length];
        noiseState = seed * 2654435761u + 1;
        foreach (var write in score) write();
        float max = 0;
        foreach (var x in s) max = Math.Max(max, Math.Abs(x));
        float g = max > 0 ? peak / max : 0;
        var o = s;
        s = [];
        for (int i = 0; i < o.Length; i++) o[i] = Math.Clamp(o[i] * g, -1f, 1f);
        // short fades at the ends of a one-shot keep it from clicking
        if (!wrap)
        {
            int edge = Math.Min(64, o.Length / 2);
            for (int i = 0; i < edge; i++)
            {
                o[i] *= (float)i / edge;
                o[^(i + 1)] *= (float)i / edge;
            }
        }
        return o;
    }
}
