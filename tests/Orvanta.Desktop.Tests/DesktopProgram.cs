using System.Diagnostics;

namespace Orvanta.Desktop.Tests;

/// <summary>Starts the built desktop program in a process of its own, with its data in a temporary folder.</summary>
public static class DesktopProgram
{
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string ProgramPath()
    {
        // the test binaries live in tests/Orvanta.Desktop.Tests/bin/<Configuration>/<tfm>/
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        string tfm = here.Name, configuration = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Orvanta.slnx"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("Could not find the repository root above " + AppContext.BaseDirectory);
        var dll = Path.Combine(root.FullName, "src", "Orvanta.Desktop", "bin", configuration, tfm, "Orvanta.Desktop.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The desktop program is not built: " + dll);
        return dll;
    }

    public sealed record Result(int ExitCode, string Output);

    /// <summary>A copy of the game's content whose track index lists the given tracks as maps 0, 1, …</summary>
    public static string ContentWithMaps(string folder, params string[] maps)
    {
        Orvanta.Engine.Content.ContentFile.CopyTo(folder);
        var list = string.Join(", ", maps.Select(m => "\"" + m + "\""));
        File.WriteAllText(Path.Combine(folder, "tracks", "index.json"), "{ \"maps\": [" + list + "] }");
        return folder;
    }


    public static Result Run(string dataHome, TimeSpan timeout, params string[] args) => Run(dataHome, timeout, null, args);

    /// <summary>Runs with extra environment variables (a content folder of the test's own, say).</summary>
    /// <summary>Starts the program with its output redirected, for a test that reads it as it comes.</summary>
    public static Process Start(string dataHome, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ORVANTA_DATA_HOME"] = dataHome;
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Runs one launch that plays <paramref name="steps"/> (the --script format, a step a line) and quits after
    /// the last. The script file lies beside the data folder, so a relative screenshot name is saved there too.
    /// </summary>
    public static Result RunScript(string dataHome, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, string steps, params string[] args)
    {
        var script = Path.GetFullPath(dataHome).TrimEnd(Path.DirectorySeparatorChar) + "-" + Guid.NewGuid().ToString("N")[..8] + ".script";
        Directory.CreateDirectory(Path.GetDirectoryName(script)!);
        File.WriteAllText(script, steps);
        return Run(dataHome, timeout, environment, [.. args, "--script", script]);
    }

    /// <summary>
    /// The warnings of a run's output, but for the one a machine without a sound device always gives (the
    /// window tests' displays have none).
    /// </summary>
    public static List<string> Warnings(string output) =>
        [.. output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("[warn]", StringComparison.Ordinal) && !l.Contains("No sound device could be opened", StringComparison.Ordinal))];

    public static Result Run(string dataHome, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using var p = Start(dataHome, environment, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"The program did not end within {timeout.TotalSeconds} s.\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>A test that needs a display: skipped without one, except under CI where it must run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopProgram.HasDisplay && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "No display: set DISPLAY or run under Xvfb (tools/run-tests.sh starts one).";
    }
}
