namespace Orvanta.Engine.Audio;

/// <summary>A sound: mono samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    private readonly Lazy<float[]> samples;

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount { get; }
    /// <summary>The samples; a clip made with a renderer renders them on first use (from any thread, once).</summary>
    public float[] Samples => samples.Value;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)LengthSeconds;
    public double LengthSeconds => (double)SampleCount / SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        this.samples = new Lazy<float[]>(samples);
        SampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>A clip of a known length whose samples are made only when first needed: a world with no sound card never makes them.</summary>
    public AudioClip(string name, int sampleCount, Func<float[]> render, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        samples = new Lazy<float[]>(() =>
        {
            var made = render();
            return made.Length == sampleCount ? made : throw new InvalidOperationException($"clip \"{name}\" rendered {made.Length} samples, not {sampleCount}");
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The sample at a time in seconds, linearly interpolated (0 outside the clip).</summary>
    public float SampleAt(double seconds)
    {
        double x = seconds * SampleRate;
        if (x < 0 || SampleCount == 0) return 0f;
        int i = (int)x;
        if (i >= SampleCount) return 0f;
        var s = Samples;
        float a = s[i];
        float b = i + 1 < s.Length ? s[i + 1] : 0f;
        return a + (b - a) * (float)(x - i);
    }

    public override string ToString() => Name;
}
