using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orvanta.Desktop;

/// <summary>
/// Counts the left button's presses and releases as the window's events deliver them. Raylib keeps
/// only the button's state at the end of each poll, so a click whose press and release arrive in one
/// frame (a touchpad's tap-to-click sends both at once) would never be seen. On Linux the window
/// library's mouse-button callback is wrapped: each event is counted, then handed on to Raylib's own.
/// </summary>
internal static unsafe class WindowClicks
{
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    private static int presses, releases;

    /// <summary>Whether events are counted (false where the window library could not be reached).</summary>
    public static bool Counting { get; private set; }

    /// <summary>Presses and releases of the left button since the last call.</summary>
    public static (int Presses, int Releases) Take()
    {
        var seen = (presses, releases);
        presses = releases = 0;
        return seen;
    }

    /// <summary>Wraps the open window's mouse-button callback; says why not when it cannot.</summary>
    public static string? Hook()
    {
        if (Counting) return null;
        if (!OperatingSystem.IsLinux()) return "clicks are read once a frame on this system";
        try
        {
            var setter = FindSetter();
            if (setter == IntPtr.Zero) return "the window library's mouse-button callback was not found; clicks are read once a frame";
            var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setter;
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return "no window handle; clicks are read once a frame";
            previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)set(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
            Counting = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            return "clicks are read once a frame (" + e.Message + ")";
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == 0)
        {
            if (action == 1) presses++;
            else if (action == 0) releases++;
        }
        if (previous != null) previous(window, button, action, mods);
    }

    // The setter is not exported, but the shipped library keeps its symbol table: its address is the
    // library's load base plus the symbol's value, checked against an exported function first.
    private static IntPtr FindSetter()
    {
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var exported = NativeLibrary.GetExport(lib, "GetWindowHandle");
        if (dladdr(exported, out var info) == 0 || info.Name == IntPtr.Zero) return IntPtr.Zero;
        var path = Marshal.PtrToStringUTF8(info.Name)!;
        var symbols = ElfSymbols(File.ReadAllBytes(path), "GetWindowHandle", "glfwSetMouseButtonCallback");
        if (symbols.Length != 2 || symbols[0] == 0 || symbols[1] == 0) return IntPtr.Zero;
        if (info.Base + (nint)symbols[0] != exported) return IntPtr.Zero;
        return info.Base + (nint)symbols[1];
    }

    /// <summary>The values of the named function symbols in a 64-bit little-endian ELF file (0 where missing).</summary>
    internal static ulong[] ElfSymbols(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new ulong[names.Length];
        var wanted = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n)).ToArray();
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        long sectionTable = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (int s = 0; s < count; s++)
        {
            var header = Section(elf, sectionTable, entrySize, s);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2) continue; // the symbol table
            var table = elf.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..])));
            var strings = Section(elf, sectionTable, entrySize, (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]));
            var text = elf.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..])));
            for (int at = 0; at + 24 <= table.Length; at += 24)
            {
                var sym = table.Slice(at, 24);
                if ((sym[4] & 0xF) != 2) continue; // functions only
                var name = text[(int)BinaryPrimitives.ReadUInt32LittleEndian(sym)..];
                int end = name.IndexOf((byte)0);
                if (end < 0) continue;
                for (int n = 0; n < names.Length; n++)
                    if (found[n] == 0 && name[..end].SequenceEqual(wanted[n]))
                        found[n] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, long table, int entrySize, int i) =>
        elf.Slice(checked((int)(table + (long)i * entrySize)), 64);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr Name, Base, SymbolName, SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}

/// <summary>
/// Turns one frame's button readings into pointer presses and releases: a whole click inside one
/// frame becomes a press now and a release on the next frame, as a click held for one frame would.
/// </summary>
internal sealed class ClickLatch
{
    private bool releaseNext;

    /// <summary>
    /// What to report this frame, in this order: the release of last frame's whole click, a press,
    /// a release. <paramref name="presses"/> and <paramref name="releases"/> count the events since the last frame.
    /// </summary>
    public (bool Release, bool Down, bool Up) Frame(bool pressed, bool released, bool down, int presses, int releases)
    {
        bool held = releaseNext;
        releaseNext = false;
        // pressed and let go again before the frame read the button
        bool whole = !pressed && !released && !down && presses > 0 && releases >= presses;
        if (whole) releaseNext = true;
        return (held, pressed || whole, released);
    }
}
