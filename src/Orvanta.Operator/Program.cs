/*
 * Runs the analytics report from the command line: Main passes the arguments to the command set,
 * whose handler opens the database, builds the report, prints it and optionally writes charts.
 */
using Orvanta.CommandLine;

namespace Orvanta.Operator;

/// <summary>The operator's tools that the game does not carry: the analytics report and its charts.</summary>
public static class Program
{
    public static CommandSet Commands() => new CommandSet("orvanta-operator", "The operator's reports on a backend's database (sqlite:orvanta.db unless --db).")
        .Add(new Command("analytics report", "Funnel, races, maps and transactions of the last N days; PNG charts in DIR when given.")
                .Integer("days", "N", "days counted back from today (default 7)")
                .Text("out", "DIR", "write the charts into this folder")
                .Text("db", "sqlite:PATH|postgres:CONNECTION", "the database (default sqlite:orvanta.db)"),
            async o =>
            {
                // Held open until the handler ends, then disposed even if the report throws.
                await using var s = await Server.Program.Open(o).ConfigureAwait(false);
                var report = await AnalyticsReport.BuildAsync(await s.AnalyticsAsync().ConfigureAwait(false), o.Int("days", 7), s.Clock.GetUtcNow()).ConfigureAwait(false);
                Console.Write(report.ToText());
                // The text is already printed by now, so a failure while writing charts does not
                // lose it.
                if (o.Get("out") is { } outDir)
                    foreach (var chart in report.WriteCharts(outDir)) Console.WriteLine("chart: " + chart);
                return 0;
            });

    public static async Task<int> Main(string[] args)
    {
        try
        {
            return await Commands().RunAsync(args).ConfigureAwait(false);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or Server.Api.ApiError)
        {
            // The four listed exception types become one line on stderr and exit code 1, such as
            // BuildAsync's refusal of days below 1; other types propagate.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
