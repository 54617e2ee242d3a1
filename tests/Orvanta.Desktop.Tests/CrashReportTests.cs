/*
 * Checks how a crash is written to a folder and announced at the next start. CrashReport.Write
 * puts the recent log lines and the error into a text file, returns its path and leaves a note
 * beside it. CrashReport.TakePending later reads that note, removes it and returns the report's
 * path, or null if the note names no report there.
 */
using Orvanta.Engine.Diagnostics;

namespace Orvanta.Desktop.Tests;

public sealed class CrashReportTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-crash-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_report_holds_the_version_the_platform_the_last_log_lines_and_the_error_and_the_next_start_is_told_of_it_once()
    {
        var recent = new RecentLog(capacity: 5);
        var log = new Logger(recent);
        for (int i = 1; i <= 8; i++) log.Debug("line " + i);
        var crash = new CrashReport(dir, recent);
        Exception error;
        // Thrown and caught, not just constructed, because only a thrown exception has the stack
        // trace in which this method's name is looked for below.
        try { throw new InvalidOperationException("outer", new FormatException("inner cause")); }
        catch (InvalidOperationException e) { error = e; }

        var path = crash.Write(error, new DateTime(2027, 1, 4, 3, 5, 9, DateTimeKind.Utc));
        Assert.Equal(Path.Combine(dir, "crash-20270104-030509.txt"), path);
        var text = File.ReadAllText(path!);
        Assert.StartsWith("Orvanta crash report\n", text.ReplaceLineEndings("\n"));
        Assert.Contains("Version: " + BuildInfo.Version + Environment.NewLine, text);
        Assert.Contains("Platform: " + BuildInfo.Platform, text);
        // the last lines only, in order
        Assert.DoesNotContain("line 3", text);
        // (?s) lets the dot cross line breaks, so one pattern proves both presence and order.
        Assert.Matches("(?s)line 4.*line 5.*line 6.*line 7.*line 8", text);
        Assert.Contains("System.InvalidOperationException: outer", text);
        Assert.Contains("System.FormatException: inner cause", text);
        Assert.Contains(nameof(A_report_holds_the_version_the_platform_the_last_log_lines_and_the_error_and_the_next_start_is_told_of_it_once), text);

        // a second error on the way down writes nothing more
        Assert.Null(crash.Write(new InvalidOperationException("again"), DateTime.UtcNow));
        Assert.Single(Directory.GetFiles(dir, "crash-*.txt"));

        // The first call uses up the note, so the second finds nothing.
        Assert.Equal(path, CrashReport.TakePending(dir));
        Assert.Null(CrashReport.TakePending(dir));
    }

    [Fact]
    public void Two_crashes_in_one_second_keep_both_reports()
    {
        var at = new DateTime(2027, 1, 4, 3, 5, 9, DateTimeKind.Utc);
        // Each report needs its own CrashReport, since one instance writes only once. The equal
        // times would give equal file names, so the second must pick another.
        var first = new CrashReport(dir, new RecentLog()).Write(new InvalidOperationException("one"), at);
        var second = new CrashReport(dir, new RecentLog()).Write(new InvalidOperationException("two"), at);
        Assert.NotEqual(first, second);
        Assert.Contains("two", File.ReadAllText(second!));
        Assert.Contains("one", File.ReadAllText(first!));
        // the note names the latest
        Assert.Equal(second, CrashReport.TakePending(dir));
    }

    /// <summary>
    /// The notes include a path that climbs out of the folder, an absolute path and a plain name
    /// with no file behind it. Each must give null and still be deleted, or it would come up again
    /// at every start.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("crash-missing.txt")]
    [InlineData("")]
    public void A_note_that_names_no_report_of_the_profile_is_dropped(string note)
    {
        File.WriteAllText(Path.Combine(dir, CrashReport.PendingFile), note);
        Assert.Null(CrashReport.TakePending(dir));
        Assert.False(File.Exists(Path.Combine(dir, CrashReport.PendingFile)));
    }
}
