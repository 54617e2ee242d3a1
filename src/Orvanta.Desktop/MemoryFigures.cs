/*
 * Takes a snapshot of the process's memory by joining the kernel's resident page counts, the GC's
 * own totals and the sizes kept by the window's scene, UI and font. Parts the window has not
 * created yet count as zero. The GC figures overlap the resident ones, so the fields do not add up
 * to a total.
 */
using System.Globalization;

namespace Orvanta.Desktop;

/// <summary>What holds the desktop program's memory: resident pages split by kind, the GC heap, and what the window uploaded.</summary>
public readonly record struct MemoryFigures(
    long WorkingSet, long Anonymous, long Mapped, long GcHeap, long GcCommitted,
    int Meshes, long MeshBytes, int Textures, long TextureBytes, long FontBytes, long InstanceBytes)
{
    public static MemoryFigures Read(DesktopWindow window)
    {
        // Committed bytes date from the last collection, while GetTotalMemory(false) reads the
        // heap now without forcing one, so garbage is included.
        var gc = GC.GetGCMemoryInfo();
        var (rss, anon, file) = Resident();
        var scene = window.Scene;
        var (meshes, meshBytes) = scene?.MeshMemory ?? (0, 0);
        var (textures, textureBytes) = window.Ui?.TextureMemory ?? (0, 0);
        // Stays 0 with the built-in font, which FontSet does not load from a file.
        long font = 0;
        if (window.Fonts is { IsSystemFont: true } f)
            // with its full mipmap chain (a third more)
            font = (long)Raylib_cs.Raylib.GetPixelDataSize(f.Font.Texture.Width, f.Font.Texture.Height, f.Font.Texture.Format) * 4 / 3;
        return new MemoryFigures(rss, anon, file, GC.GetTotalMemory(false), gc.TotalCommittedBytes,
            meshes, meshBytes, textures, textureBytes, font, scene?.InstanceBufferBytes ?? 0);
    }

    // Linux reports resident pages by kind; elsewhere only the working set is known
    private static (long Rss, long Anon, long File) Resident()
    {
        long rss = Environment.WorkingSet, anon = 0, file = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line);
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kb(line);
                else if (line.StartsWith("RssShmem:", StringComparison.Ordinal)) file += Kb(line);
            }
        }
        catch (IOException) { return (rss, rss, 0); }
        catch (UnauthorizedAccessException) { return (rss, rss, 0); }
        // Without the Rss lines both sums are 0, and the whole working set is then reported as
        // anonymous.
        return anon + file > 0 ? (anon + file, anon, file) : (rss, rss, 0);
    }

    private static long Kb(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // "RssAnon: 1234 kB" gives 1234 * 1024 = 1263616 bytes; a missing or malformed number
        // gives 0.
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : 0;
    }
}
