using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orvanta.Desktop.Tests;

/// <summary>
/// Clicks as a touchpad's tap-to-click sends them, press and release at once, through the X server
/// into the real window: each must reach the screen under the pointer. The clicks move the display's one
/// pointer, so the program gets an X display of its own where Xvfb is installed, and the other window
/// tests run beside it undisturbed.
/// </summary>
public sealed class ClickWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-clicks-").FullName;
    private Process? xvfb;

    public void Dispose()
    {
        if (xvfb != null)
        {
            try { xvfb.Kill(); xvfb.WaitForExit(); } catch (InvalidOperationException) { }
            xvfb.Dispose();
        }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A display of this test's own (Xvfb picks a free number and writes it out), or the shared one without Xvfb.</summary>
    private string OwnDisplay()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        try { xvfb = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { xvfb = null; }
        if (xvfb == null) return Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLine();
        Assert.True(int.TryParse(number, out _), "Xvfb gave no display number");
        return ":" + number;
    }

    [WindowFact]
    public void A_click_whose_press_and_release_arrive_together_presses_the_button()
    {
        var shot = Path.Combine(dir, "hero.png");
        // the program takes its picture once CREATE has answered, then quits
        var script = Path.Combine(dir, "clicks.script");
        File.WriteAllText(script, "timeout 60\nwait-for Boot: opening CreateHeroScene\nwait-for Hero creation: no name given\nwait 0.5\nshot hero.png\n");
        var display = OwnDisplay();
        using var program = DesktopProgram.Start(Path.Combine(dir, "data"), new Dictionary<string, string> { ["DISPLAY"] = display },
            "--profile", "clicks", "--verbose", "--script", script);
        var output = new System.Text.StringBuilder();
        var heroOpen = new ManualResetEventSlim();
        program.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("Boot: opening CreateHeroScene", StringComparison.Ordinal)) heroOpen.Set();
        };
        program.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        try
        {
            Assert.True(heroOpen.Wait(TimeSpan.FromSeconds(90)), "hero creation did not open:\n" + output); // a bound for a loaded machine, not a pace
            using var x = new FakeInput(display);
            // an empty name: CREATE answers with the line asking for one (clicks before the panel has opened go unheard)
            while (!program.HasExited)
            {
                // this program's own window: others of the same name may come and go on a shared display
                if (x.Find("Orvanta", program.Id) is { } window) x.Click(window, 328, 560);
                Thread.Sleep(300);
            }
        }
        finally
        {
            if (!program.WaitForExit(TimeSpan.FromSeconds(60))) program.Kill(entireProcessTree: true);
            program.WaitForExit();
        }
        Assert.True(program.ExitCode == 0, output.ToString());

        // the red line under the name field
        var png = Png.Read(shot);
        bool asked = false;
        for (int xp = 170; xp < 490 && !asked; xp++)
            for (int yp = 305; yp < 330 && !asked; yp++)
                asked = png[xp, yp] is var c && c.R > 180 && c.G < 150 && c.B < 150;
        Assert.True(asked, "CREATE did not answer the click");
        Assert.Contains("clicks are read from the window's events", output.ToString());
    }

    /// <summary>Pointer events made up in the X server, as a device would send them.</summary>
    private sealed unsafe class FakeInput : IDisposable
    {
        private readonly IntPtr display;

        public FakeInput(string name)
        {
            display = XOpenDisplay(name);
            if (display == IntPtr.Zero) throw new InvalidOperationException("could not open the X display");
            // a window that closes while it is looked at must not end the test process
            XSetErrorHandler(&IgnoreError);
        }

        /// <summary>
        /// Xlib calls this through a plain C function pointer, so there is no delegate to keep
        /// alive. Once the error is ignored, the failed call reports failure by its return value,
        /// which the search checks.
        /// </summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
        private static int IgnoreError(IntPtr display, IntPtr error) => 0;

        public void Dispose() => XCloseDisplay(display);

        /// <summary>The window of that title and process under the root, searched two levels deep.</summary>
        public IntPtr? Find(string title, int pid)
        {
            // With onlyIfExists set, an unknown atom comes back as zero; Pid then answers -1 and
            // no window matches.
            var pidAtom = XInternAtom(display, "_NET_WM_PID", true);
            // Depth-first: depth 2 covers the root, its children and their children, which reaches
            // a window that a window manager has wrapped in a frame.
            IntPtr? Search(IntPtr w, int depth)
            {
                if (XFetchName(display, w, out var name) != 0 && name != IntPtr.Zero)
                {
                    // The text is copied into a managed string before Xlib's buffer is freed.
                    var text = Marshal.PtrToStringUTF8(name);
                    XFree(name);
                    if (text == title && Pid(w, pidAtom) == pid) return w;
                }
                if (depth == 0 || XQueryTree(display, w, out _, out _, out var children, out var count) == 0) return null;
                try
                {
                    // Window ids are stored as C longs, pointer-sized on 64-bit Linux, hence the
                    // IntPtr.Size step.
                    for (int i = 0; i < count; i++)
                        if (Search(Marshal.ReadIntPtr(children, i * IntPtr.Size), depth - 1) is { } found) return found;
                    return null;
                }
                finally { if (children != IntPtr.Zero) XFree(children); }
            }
            return Search(XDefaultRootWindow(display), 2);
        }

        private long Pid(IntPtr window, IntPtr atom)
        {
            // Zero means success here, the reverse of XFetchName. Failure or a missing property
            // gives -1, which equals no process id.
            if (atom == IntPtr.Zero || XGetWindowProperty(display, window, atom, 0, 1, false, (IntPtr)6, out _, out _, out var items, out _, out var data) != 0
                || data == IntPtr.Zero) return -1;
            // Xlib hands 32-bit property items back as C longs, so one item fills eight bytes on
            // 64-bit Linux.
            try { return items == 0 ? -1 : Marshal.ReadInt64(data); }
            finally { XFree(data); }
        }

        /// <summary>Press and release at a point of the window, sent together.</summary>
        public void Click(IntPtr window, int x, int y)
        {
            // Fake motion takes root coordinates, so the point is translated on every click and
            // follows a window that has moved.
            XTranslateCoordinates(display, window, XDefaultRootWindow(display), x, y, out var rx, out var ry, out _);
            XTestFakeMotionEvent(display, -1, rx, ry, 0);
            XTestFakeButtonEvent(display, 1, true, 0);
            XTestFakeButtonEvent(display, 1, false, 0);
            // Xlib buffers requests; flushing here sends the motion, press and release out
            // together.
            XFlush(display);
        }

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
        [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport("libX11.so.6")]
        private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete, IntPtr type,
            out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")]
        private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out int count);
        [DllImport("libX11.so.6")]
        private static extern bool XTranslateCoordinates(IntPtr display, IntPtr from, IntPtr to, int x, int y, out int toX, out int toY, out IntPtr child);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
    }
}
