namespace Orvanta.Engine.Audio;

/// <summary>A sound: mono samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)LengthSeconds;
    public double LengthSeconds => (double)Samples.Length / SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>The sample at a time in seconds, linearly interpolated (0 outside the clip).</summary>
    public float SampleAt(double seconds)
    {
        double x = seconds * SampleRate;
        if (x < 0 || Samples.Length == 0) return 0f;
        int i = (int)x;
        if (i >= Samples.Length) return 0f;
        float a = Samples[i];
        float b = i + 1 < Samples.Length ? Samples[i + 1] : 0f;
        return a + (b - a) * (float)(x - i);
    }

    public override string ToString() => Name;
}
