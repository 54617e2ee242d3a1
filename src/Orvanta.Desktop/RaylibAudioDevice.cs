using Orvanta.Engine.Audio;
using Orvanta.Engine.Diagnostics;
using Raylib_cs;

namespace Orvanta.Desktop;

/// <summary>The sound card through Raylib: the mixer's samples are queued and fed to one audio stream.</summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private const int Chunk = 1024;
    private const int MaxQueued = Chunk * 8;

    private readonly Queue<float> queue = new();
    private readonly float[] chunk = new float[Chunk];
    private AudioStream stream;
    private bool open;

    public string Name => "raylib";
    public int SampleRate => AudioClip.DefaultSampleRate;
    public bool WantsSamples => open;

    private RaylibAudioDevice() { }

    /// <summary>Opens the sound card; null (with one warning) when there is none, and the game runs silently.</summary>
    public static RaylibAudioDevice? TryOpen(Logger log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No sound device could be opened; the game runs without sound.");
            return null;
        }
        var d = new RaylibAudioDevice();
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        d.stream = Raylib.LoadAudioStream(AudioClip.DefaultSampleRate, 32, 1);
        Raylib.PlayAudioStream(d.stream);
        d.open = true;
        return d;
    }

    public void Submit(ReadOnlySpan<float> samples)
    {
        foreach (var s in samples) queue.Enqueue(s);
        while (queue.Count > MaxQueued) queue.Dequeue(); // fell behind: drop the oldest rather than lag
        while (open && Raylib.IsAudioStreamProcessed(stream))
        {
            for (int i = 0; i < Chunk; i++) chunk[i] = queue.Count > 0 ? queue.Dequeue() : 0f;
            fixed (float* p = chunk) Raylib.UpdateAudioStream(stream, p, Chunk);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
