/*
 * Runs TrackCheck over the tracks, then prints a row per track, the totals and the problems found.
 * The whole check is done before the first row appears, and report.Passed decides both the closing
 * line and the exit code.
 */
using Orvanta.Authoring;

namespace Orvanta.Tools.Verbs;

/// <summary>Proves every shipped track finishable and every bot run sound; prints a table, fails when one is not.</summary>
public sealed class TracksCheck : ICommandVerb
{
    public Command Command { get; } = new Command("tracks check", "Proves every shipped track finishable, that a mistake costs time and never the race, and every bot run sound.")
        .Text("content", "DIR", "the content folder (default the installed one)")
        .Flag("no-bots", "skip the bot runs")
        .Flag("no-recovery", "skip the search for a mistake that costs the race");

    public int Run(ParsedArgs o)
    {
        // The flags switch parts off, so a plain call runs both the bot and the recovery checks.
        var report = TrackCheck.Run(o.Get("content"), bots: !o.Flag("no-bots"), recovery: !o.Flag("no-recovery"));
        Console.WriteLine($"{"track",-20} {"map",-11} {"finish",8} {"taps",5} {"probes",7} {"states",6}  elements");
        foreach (var t in report.Tracks)
        {
            // A track that was not finished has no finish time to show, so its column reads none.
            string time = t.Finishable ? $"{t.TimeEnd:F2} s" : "none";
            Console.WriteLine($"{t.Track,-20} {t.Role,-11} {time,8} {t.Taps,5} {t.Probes,7} {t.RecoveryStates,6}  {t.Elements}");
        }
        Console.WriteLine($"bot runs checked: {report.BotRuns}");
        double secs = report.Wall.TotalSeconds;
        // The tiny floor keeps a wall time of zero from printing infinity or NaN as the rate.
        Console.WriteLine($"simulated races: {report.Simulations} in {secs:F1} s ({report.Simulations / Math.Max(secs, 1e-9):N0} per second)");
        foreach (var p in report.AllProblems()) Console.Error.WriteLine("problem: " + p);
        Console.WriteLine(report.Passed ? "tracks check: passed" : "tracks check: FAILED");
        return report.Passed ? 0 : 1;
    }
}
