using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orvanta.Desktop;

/// <summary>
/// The two GL calls Raylib does not offer: <c>glFlush</c> and <c>glFinish</c>, taken from the function table
/// Raylib loaded for its own context where its library shows it, else from the system's GL library, and
/// doing nothing where neither has them (both only change when the GPU works, never what it draws).
/// </summary>
internal static unsafe class GlCalls
{
    private static bool resolved;
    private static delegate* unmanaged<void> flush, finish;

    /// <summary>Hands what was submitted to the GPU now, without waiting for it.</summary>
    public static void Flush()
    {
        if (!resolved) Resolve();
        if (flush != null) flush();
    }

    /// <summary>Waits until the GPU has drawn everything submitted.</summary>
    public static void Finish()
    {
        if (!resolved) Resolve();
        if (finish != null) finish();
    }

    /// <summary>Where the calls were found: "Raylib's GL table", the GL library's name, or "nowhere" (they do nothing).</summary>
    public static string Source
    {
        get
        {
            if (!resolved) Resolve();
            return source;
        }
    }

    private static string source = "nowhere";

    // needs a current context: Raylib fills its table as the window opens
    private static void Resolve()
    {
        if (!Raylib.IsWindowReady()) return;
        resolved = true;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glFlush", out var flushSlot)
            && NativeLibrary.TryGetExport(raylib, "glad_glFinish", out var finishSlot))
        {
            flush = (delegate* unmanaged<void>)*(nint*)flushSlot;
            finish = (delegate* unmanaged<void>)*(nint*)finishSlot;
            source = "Raylib's GL table";
            if (flush != null && finish != null) return;
        }
        // the core 1.1 entry points every platform's GL library exports
        string? name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "libGL.so.1" : null;
        if (name != null && NativeLibrary.TryLoad(name, out var gl)
            && NativeLibrary.TryGetExport(gl, "glFlush", out var f) && NativeLibrary.TryGetExport(gl, "glFinish", out var g))
        {
            flush = (delegate* unmanaged<void>)f;
            finish = (delegate* unmanaged<void>)g;
            source = name;
            return;
        }
        flush = finish = null;
        source = "nowhere";
    }
}
