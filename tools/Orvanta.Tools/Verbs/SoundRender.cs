/*
 * Renders the named sound clips, or all of them, to WAV files in one folder and prints each clip's
 * length and the time taken to get it. Run fetches samples from SoundBank and WriteWav encodes
 * them as mono 16-bit PCM.
 */
using System.Diagnostics;

namespace Orvanta.Tools.Verbs;

/// <summary>Writes every clip of the game as a 16-bit WAV file, to listen to or to measure, and times their making.</summary>
public sealed class SoundRender : IVerb
{
    public string Name => "sound render";
    public string Usage => "sound render --out DIR [--only NAME]...";

    public int Run(string[] args)
    {
        var o = new Options(args);
        var dir = o.Require("out");
        var only = o.All("only");
        Directory.CreateDirectory(dir);
        var total = Stopwatch.StartNew();
        // With no --only option every name passes. Clips come out in the bank's order, whatever
        // the order of the options.
        foreach (var name in SoundBank.Names.Where(n => only.Count == 0 || only.Contains(n)))
        {
            var sw = Stopwatch.StartNew();
            var clip = SoundBank.Get(name);
            // Read before the file is written, so the per-clip figure leaves out encoding and disk
            // time; the closing total includes them.
            var ms = sw.Elapsed.TotalMilliseconds;
            var path = Path.Combine(dir, name + ".wav");
            WriteWav(path, clip.Samples, clip.SampleRate);
            Console.WriteLine($"{name,-22} {clip.Length,6:F2} s  made in {ms,6:F1} ms");
        }
        Console.WriteLine($"all clips made and written in {total.Elapsed.TotalMilliseconds:F0} ms");
        return 0;
    }

    /// <summary>
    /// Writes a 44-byte header and then two bytes per sample, replacing an existing file. The RIFF
    /// size counts everything after its own field: 1,000 samples give 2,000 data bytes, a RIFF size
    /// of 2,036 and a file of 2,044 bytes.
    /// </summary>
    public static void WriteWav(string path, ReadOnlySpan<float> samples, int rate)
    {
        using var f = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        f.Write("RIFF"u8); f.Write(36 + bytes); f.Write("WAVE"u8);
        // BinaryWriter chooses the width from the argument's type, so the short casts are part of
        // the format. In order: chunk size, PCM, one channel, sample rate, bytes per second, bytes
        // per frame, bits per sample.
        f.Write("fmt "u8); f.Write(16); f.Write((short)1); f.Write((short)1); f.Write(rate); f.Write(rate * 2); f.Write((short)2); f.Write((short)16);
        f.Write("data"u8); f.Write(bytes);
        // Clamping comes first because a sample beyond full scale would not fit a short: 1.5
        // becomes 32767, and -1 becomes -32767.
        foreach (var s in samples) f.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
    }
}
