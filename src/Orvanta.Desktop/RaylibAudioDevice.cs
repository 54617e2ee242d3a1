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
        // the sound library's own complaints would repeat the one warning below many times over
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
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

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }

    private static bool alsaQuiet;

    /// <summary>On Linux, routes ALSA's error messages (printed on machines without a sound card) to nowhere.</summary>
    private static void QuietAlsa()
    {
        if (alsaQuiet || !OperatingSystem.IsLinux()) return;
        alsaQuiet = true;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&IgnoreAlsaError);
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
