using System.Diagnostics;

namespace Orvanta.Tools.Verbs;

/// <summary>
/// Drawing speed in the real window: runs the desktop program's render benchmark (the tools stay free of
/// the window library) and passes its figures through.
/// </summary>
public sealed class BenchRender : IVerb
{
    public string Name => "bench render";
    public string Usage => "bench render [--seconds S] [--size WxH]";

    public int Run(string[] args)
    {
        var o = new Options(args);
        double seconds = o.Double("seconds", 10);
        string size = o.Get("size") ?? "1280x720";
        var program = FindDesktopProgram()
            ?? throw new UsageException("The desktop program is not built: run 'dotnet build src/Orvanta.Desktop -c Release' first.");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        psi.ArgumentList.Add(program);
        foreach (var a in new[] { "--bench", "render", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", size })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start the desktop program.");
        p.WaitForExit();
        return p.ExitCode;
    }

    private static string? FindDesktopProgram()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Orvanta.slnx"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                var dll = Path.Combine(dir.FullName, "src", "Orvanta.Desktop", "bin", config, "net10.0", "Orvanta.Desktop.dll");
                if (File.Exists(dll)) return dll;
            }
            return null;
        }
        return null;
    }
}
