/*
 * Builds the linux-x64 package with tools/package.sh, checks its checksum and contents, then
 * launches the unpacked game twice. Start prepares a player-like environment and hands the process
 * to Run, which also runs the build and collects exit code and output. Both launches share one
 * home folder under the temporary directory, so the order matters: the first must crash and leave
 * the report that the second announces on its splash.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Orvanta.Engine.Diagnostics;

namespace Orvanta.Desktop.Tests;

/// <summary>The Linux release package, unpacked on a machine with no .NET SDK and no game data.</summary>
public sealed class PackageWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-package-").FullName;

    public void Dispose()
    {
        // An IOException while deleting is swallowed, so leftover files do not fail the test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding Orvanta.slnx, and throws
    /// once the file system root is passed.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orvanta.slnx"))) return d.FullName;
        throw new InvalidOperationException("Could not find the repository root above " + AppContext.BaseDirectory);
    }

    private static (int Code, string Output) Run(ProcessStartInfo psi, TimeSpan timeout)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; a child that filled an unread pipe would
        // block and look like a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The whole tree is killed because a surviving child could hold the pipes open, and
            // the Result reads below would then wait for it.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{psi.FileName} did not end within {timeout.TotalSeconds} s.\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        // Standard output comes first and standard error after it, so the joined text does not
        // show the order in which lines were written.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The unpacked game started as a player would: the user's own PATH less any .NET, a home and data folder of its own.</summary>
    private (int Code, string Output) Start(string script, params string[] args)
    {
        var psi = new ProcessStartInfo(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // ToList takes a copy of the keys, as the loop removes entries from the dictionary it
        // walks.
        foreach (var key in psi.Environment.Keys.ToList())
            if (key.StartsWith("DOTNET_", StringComparison.Ordinal) || key.StartsWith("ORVANTA_", StringComparison.Ordinal) || key.StartsWith("MSBUILD", StringComparison.Ordinal))
                psi.Environment.Remove(key);
        // A PATH folder is dropped whole if it holds a file named dotnet: with /a:/b and a
        // /b/dotnet, only /a remains.
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Where(d => !File.Exists(Path.Combine(d, "dotnet")));
        psi.Environment["PATH"] = string.Join(':', path);
        // These two settings keep the game's profile inside the test's folder, at the path where
        // the crash report is looked for later.
        psi.Environment["HOME"] = Path.Combine(dir, "home");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "home", ".local", "share");
        Directory.CreateDirectory(psi.Environment["XDG_DATA_HOME"]!);
        return Run(psi, TimeSpan.FromSeconds(90));
    }

    [PackageFact]
    public void The_linux_package_starts_to_the_splash_without_an_sdk_and_a_crash_leaves_a_report_the_next_start_points_to()
    {
        // The platform is known only while running, so this throws the exception that
        // PackageFact's test case reports as a skip.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64)
            throw new SkipTestException("The Linux package is started on a linux-x64 machine only.");
        var dist = Path.Combine(dir, "dist");
        var build = new ProcessStartInfo("bash") { WorkingDirectory = RepositoryRoot() };
        foreach (var a in new[] { "tools/package.sh", "--rid", "linux-x64", "--no-server", "--out", dist }) build.ArgumentList.Add(a);
        var (code, output) = Run(build, TimeSpan.FromMinutes(10));
        // Exit code 4 from the script becomes a skip; any other nonzero code fails the test and
        // shows the build's output.
        if (code == 4) throw new SkipTestException("The package feed serves no .NET runtime pack for linux-x64: " + output);
        Assert.True(code == 0, output);

        var version = BuildInfo.Version;
        var name = $"orvanta-{version}-linux-x64";
        var archive = Path.Combine(dist, name + ".tar.gz");
        var sum = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(archive)));
        // A whole line of SHA256SUMS must match: lowercase hex, two spaces, then the bare file
        // name without a folder.
        Assert.Contains($"{sum}  {name}.tar.gz", File.ReadAllLines(Path.Combine(dist, "SHA256SUMS")));

        var unpacked = Path.Combine(dir, "unpacked");
        Directory.CreateDirectory(unpacked);
        using (var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, unpacked, overwriteFiles: false);
        var game = Path.Combine(unpacked, name);
        // The archive must unpack to a single folder bearing its own name, not spill files into
        // the current one.
        Assert.Equal([name], Directory.GetFileSystemEntries(unpacked).Select(Path.GetFileName));
        foreach (var f in new[] { "LICENSE.txt", "THIRD-PARTY-NOTICES.txt", "libraylib.so", "content/systems.json" })
            Assert.True(File.Exists(Path.Combine(game, f)), f + " is not in the package");
        // the operator's program and the server's own are not the game's
        Assert.DoesNotContain(Directory.GetFiles(game), f => Path.GetFileName(f).StartsWith("Orvanta.Operator", StringComparison.Ordinal)
            || Path.GetFileName(f) is "Orvanta.Server" or "ScottPlot.dll");
        var script = Path.Combine(game, "orvanta.sh");
        // Extraction applies the modes stored in the archive, so this checks that the package
        // itself carries the execute bit.
        Assert.True(File.GetUnixFileMode(script).HasFlag(UnixFileMode.UserExecute), "the start script is not executable");

        // the first run stops on an error: it leaves a report, and says where
        var crashed = Start(script, "--crash-test");
        // Code 3 is the exit expected after the forced crash; 0 would mean that the run ended
        // normally.
        Assert.True(crashed.Code == 3, crashed.Output);
        var profile = Path.Combine(dir, "home", ".local", "share", "orvanta", "profiles", "default");
        // Exactly one report may exist, and its path is then searched for in the output of both
        // launches.
        var report = Assert.Single(Directory.GetFiles(profile, "crash-*.txt"));
        Assert.Contains("a crash report was saved to " + report, crashed.Output);
        var text = File.ReadAllText(report);
        foreach (var part in new[] { "Version: " + version, "Platform: ", $"Orvanta {version} starting", "Game server ready at http://127.0.0.1:",
                     "InvalidOperationException: the program was asked to stop here (--crash-test)" })
            Assert.Contains(part, text);

        // the next start: the splash, with a notice of the report at its top
        var shot = Path.Combine(dir, "splash.png");
        // Runs in the same home as the crash, without --crash-test, and has to end by itself with
        // code 0 within Start's 90 seconds.
        var next = Start(script, "--screenshot", shot, "--after", "1.5");
        Assert.True(next.Code == 0, next.Output);
        Assert.Contains("The last run stopped on an unexpected error; its crash report is at " + report, next.Output);
        Assert.Contains("Screenshot saved", next.Output);
        var png = Png.Read(shot);
        // The pixel positions below hold only for a 1280x720 picture.
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // the notice's dark panel over the sky at the top, the title band's below it
        var notice = png[90, 30];
        var sky = png[20, 30];
        // Both samples lie on row 30: x 90 must be dark and x 20 bright, which tells a panel from
        // a wholly dark screen.
        Assert.True(notice.B < 90 && notice.R < 50, $"no notice panel: {notice}");
        Assert.True(sky.B > 150, $"sky {sky}");
        Assert.True(png[640, 200].B > png[640, 200].R, "no title band");
    }
}
