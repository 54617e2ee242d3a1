using System.Diagnostics;

namespace Orvanta.Game.Sound;

/// <summary>Writes the game's clips as 16-bit WAV files, to listen to them or measure them outside the game.</summary>
public static class SoundFiles
{
    /// <summary>Writes every clip into <paramref name="dir"/>, one line each on <paramref name="report"/> with its length and making time.</summary>
    public static void WriteAll(string dir, TextWriter report)
    {
        Directory.CreateDirectory(dir);
        var total = Stopwatch.StartNew();
        foreach (var name in SoundBank.Names)
        {
            var sw = Stopwatch.StartNew();
            var clip = SoundBank.Get(name);
            _ = clip.Samples;
            var ms = sw.Elapsed.TotalMilliseconds;
            WriteWav(Path.Combine(dir, name + ".wav"), clip.Samples, clip.SampleRate);
            report.WriteLine(FormattableString.Invariant($"{name,-22} {clip.Length,6:F2} s  made in {ms,6:F1} ms"));
        }
        report.WriteLine(FormattableString.Invariant($"all clips made and written in {total.Elapsed.TotalMilliseconds:F0} ms"));
    }

    public static void WriteWav(string path, ReadOnlySpan<float> samples, int rate)
    {
        using var f = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        f.Write("RIFF"u8); f.Write(36 + bytes); f.Write("WAVE"u8);
        f.Write("fmt "u8); f.Write(16); f.Write((short)1); f.Write((short)1); f.Write(rate); f.Write(rate * 2); f.Write((short)2); f.Write((short)16);
        f.Write("data"u8); f.Write(bytes);
        foreach (var s in samples) f.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
    }
}
