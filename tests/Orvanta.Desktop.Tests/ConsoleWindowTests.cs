/*
 * Launches the built desktop program as an operator and checks the developer console by its output
 * and a screenshot. The server's own command first creates the account in the SQLite file under
 * the data folder that the launch will use, so it must finish before the program starts. The
 * printed id and secret then become the profile's credentials file, which is how the launch signs
 * in. All of it lives in one temporary folder per test instance, removed on disposal.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Orvanta.Desktop.Tests;

/// <summary>The developer console in the window, signed in with an operator account made by the server's operator command.</summary>
public sealed class ConsoleWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-console-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Swaps the project folder and the file name in the desktop program's path, so the server
    /// comes from the same configuration and framework: src/Orvanta.Desktop/bin/Debug/… becomes
    /// src/Orvanta.Server/bin/Debug/….
    /// </summary>
    private static string ServerProgram() =>
        DesktopProgram.ProgramPath().Replace(Path.Combine("Orvanta.Desktop", "bin"), Path.Combine("Orvanta.Server", "bin"))
            .Replace("Orvanta.Desktop.dll", "Orvanta.Server.dll");

    private (string Id, string Secret) CreateOperator(string db)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ServerProgram(), "operator", "create", "Ops", "--db", db }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Drained before the wait, because a child that fills its output pipe blocks until someone
        // reads it.
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "operator create did not end");
        Assert.True(p.ExitCode == 0, output + p.StandardError.ReadToEnd());
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        // Single fails unless exactly one line carries each prefix; 4 and 8 are the lengths of
        // "id: " and "secret: ".
        return (lines.Single(l => l.StartsWith("id: ", StringComparison.Ordinal))[4..], lines.Single(l => l.StartsWith("secret: ", StringComparison.Ordinal))[8..]);
    }

    [WindowFact]
    public void An_operator_profile_opens_the_console_connected_with_its_map_tools()
    {
        var data = Path.Combine(dir, "data");
        var (id, secret) = CreateOperator("sqlite:" + Path.Combine(data, "backend", "backend.db"));
        var profile = Path.Combine(data, "profiles", "ops");
        Directory.CreateDirectory(profile);
        var credentials = Path.Combine(profile, "credentials.json");
        File.WriteAllText(credentials, JsonSerializer.Serialize(new Dictionary<string, string> { ["GamerID"] = id, ["GamerSecret"] = secret }));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(credentials, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        var run = DesktopProgram.RunScript(data, TimeSpan.FromSeconds(90), null, """
            wait-for "Login Success"
            wait-text "Status: Connected To XtraLife"
            wait 1
            shot console.png
            """, "--profile", "ops", "--scene", "SuperUserScene", "--verbose");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Login Success", run.Output);
        Assert.Empty(DesktopProgram.Warnings(run.Output));
        var png = Png.Read(Path.Combine(dir, "console.png"));

        // "Status: Connected To XtraLife" in green at the top right
        int green = 0;
        // Scans 276 by 20 pixels and counts the clearly green ones, so the check does not hang on
        // where a single letter stroke falls.
        for (int y = 30; y < 50; y++)
            for (int x = 960; x < 1236; x++)
                if (png[x, y] is var c && c.G > 180 && c.G > c.R + 60 && c.G > c.B + 60) green++;
        Assert.True(green > 40, $"no green status text ({green} pixels)");
        // the operator's map tools: the blue and red buttons of the left column
        var show = png[234, 256];
        Assert.True(show.B > 200 && show.B > show.R + 80, $"the show button is {show}");
        foreach (var y in new[] { 314, 484, 592 })
        {
            var clear = png[80, y];
            Assert.True(clear.R > 180 && clear.R > clear.G + 80, $"a clear button at y {y} is {clear}");
        }
    }
}
