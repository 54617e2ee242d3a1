/*
 * Turns stored analytics sums into one report object and renders it as text or as PNG charts.
 * BuildAsync makes two store queries, one for summed events and one for players per first-time
 * state, then derives the four lists from them in memory. ToText and Charts read only those lists,
 * so both outputs show the same figures. WriteCharts saves what Charts returns, and Bars draws
 * each plot.
 */
using System.Globalization;
using System.Text;
using Orvanta.Server.Storage;
using Orvanta.Services.Analytics;

namespace Orvanta.Operator;

/// <summary>
/// The operator's analytics report over the last days: the first-time-user funnel, races per day, the progression
/// events by map and the transactions by kind; as text, and as PNG charts when a folder is given.
/// </summary>
public sealed class AnalyticsReport
{
    public sealed record FunnelStep(string State, long Players);
    public sealed record DayRaces(string Day, long Started, long Finished);
    /// <summary>
    /// Started and Finished come from progression events, Runs and MeanSeconds from design events,
    /// so Runs need not equal Finished.
    /// </summary>
    public sealed record MapProgress(string Level, long Started, long Finished, long Runs, double MeanSeconds);
    public sealed record TransactionKind(string Kind, long Count, double Total);

    /// <summary>
    /// Both ends are inclusive UTC days as yyyy-MM-dd text.
    /// </summary>
    public required string FromDay { get; init; }
    public required string ToDay { get; init; }
    public required IReadOnlyList<FunnelStep> Funnel { get; init; }
    public required IReadOnlyList<DayRaces> Races { get; init; }
    public required IReadOnlyList<MapProgress> Maps { get; init; }
    public required IReadOnlyList<TransactionKind> Transactions { get; init; }

    /// <summary>
    /// Keeps day strings and printed figures the same whatever the machine's culture; the day
    /// strings are also compared with stored ones.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The caller passes the time, which is reduced to its UTC date; days counts today as the first
    /// day, so 1 reports today alone and anything lower throws.
    /// </summary>
    public static async Task<AnalyticsReport> BuildAsync(AnalyticsStore store, int days, DateTimeOffset now)
    {
        if (days < 1) throw new ArgumentException("--days is a whole number from 1.");
        var today = now.UtcDateTime.Date;
        // Today is one of the days, hence the minus one: 7 days start six days before today.
        var from = today.AddDays(-(days - 1));
        string fromDay = from.ToString("yyyy-MM-dd", Inv);
        var sums = await store.SumsAsync(fromDay).ConfigureAwait(false);
        var ftue = await store.PlayersByNameAsync(fromDay, "FTUE:").ConfigureAwait(false);

        // Walks the contract's states rather than the query result, which fixes the order and
        // gives a state nobody reached a step with 0 players.
        var funnel = AnalyticsContract.FirstTimeStates
            .Select(s => new FunnelStep(s, ftue.GetValueOrDefault("FTUE:" + s)))
            .ToList();

        // Stepping through the calendar rather than grouping the sums keeps a day without events
        // in the list, with zeros.
        var races = new List<DayRaces>();
        for (var d = from; d <= today; d = d.AddDays(1))
        {
            var day = d.ToString("yyyy-MM-dd", Inv);
            var prog = sums.Where(x => x.Day == day && x.Kind == "progression").ToList();
            races.Add(new DayRaces(day, prog.Where(x => x.Status == "start").Sum(x => x.Count), prog.Where(x => x.Status == "complete").Sum(x => x.Count)));
        }

        // A map is listed if it has either progression events or saved runs. Stripping "Game:"
        // turns "Game:Level_3" into "Level_3", the form progression names use, so Distinct merges
        // the two sources. The order is ordinal: Level_10 comes before Level_2.
        var maps = sums.Where(x => x.Kind == "progression").Select(x => x.Name)
            .Concat(sums.Where(x => x.Kind == "design" && (x.Name.StartsWith("Game:Level_", StringComparison.Ordinal) || x.Name.StartsWith("Game:Tutorial_", StringComparison.Ordinal)))
                .Select(x => x.Name["Game:".Length..]))
            .Distinct().Order(StringComparer.Ordinal)
            .Select(level =>
            {
                var prog = sums.Where(x => x.Kind == "progression" && x.Name == level).ToList();
                var runs = sums.Where(x => x.Kind == "design" && x.Name == "Game:" + level).ToList();
                // The mean is total seconds over total runs, not an average of the sums' own
                // means: 1 run of 30 s and 3 runs totalling 150 s give 180 / 4 = 45 s. With no
                // runs it is 0, which avoids dividing by zero.
                long n = runs.Sum(x => x.Count);
                return new MapProgress(level, prog.Where(x => x.Status == "start").Sum(x => x.Count), prog.Where(x => x.Status == "complete").Sum(x => x.Count),
                    n, n == 0 ? 0 : runs.Sum(x => x.Sum) / n);
            }).ToList();

        // Grouping by the reduced kind folds names that differ only in amount or in later parts
        // into one row, adding up their counts and totals.
        var transactions = sums.Where(x => x.Kind == "design" && x.Name.StartsWith("Transaction:", StringComparison.Ordinal))
            .GroupBy(x => TransactionKindOf(x.Name))
            .Select(g => new TransactionKind(g.Key, g.Sum(x => x.Count), g.Sum(x => x.Sum)))
            .OrderBy(t => t.Kind, StringComparer.Ordinal).ToList();

        return new AnalyticsReport { FromDay = fromDay, ToDay = today.ToString("yyyy-MM-dd", Inv), Funnel = funnel, Races = races, Maps = maps, Transactions = transactions };
    }

    /// <summary>"Transaction:Gold:Skin:Head" is "Gold:Skin", "Transaction:Diamond:Energy_005" is "Diamond:Energy", a store product "IAP:its id".</summary>
    public static string TransactionKindOf(string name)
    {
        var parts = name.Split(':');
        // Too short to hold both a currency and an item: "Transaction:Gold" gives "Gold", and a
        // name without a colon is returned whole.
        if (parts.Length < 3) return parts.Length == 2 ? parts[1] : name;
        // The rest is joined again so that a product id containing colons stays complete.
        if (parts[1] == "IAP") return "IAP:" + string.Join(':', parts[2..]);
        // the amount bought is not a kind of its own: Energy_005 and Energy_010 are both energy
        var what = parts[2];
        // Only an all-digit tail after the last underscore is dropped, so "Energy_005" becomes
        // "Energy" while "Head_Red" stays. An underscore in first place is no cut, as it would
        // leave an empty kind.
        int cut = what.LastIndexOf('_');
        if (cut > 0 && what[(cut + 1)..].All(char.IsAsciiDigit)) what = what[..cut];
        return parts[1] + ":" + what;
    }

    public string ToText()
    {
        var sb = new StringBuilder();
        sb.AppendLine(Inv, $"Analytics from {FromDay} to {ToDay} (UTC days)");
        sb.AppendLine();
        sb.AppendLine("First-time-user funnel (players who reached each state)");
        // Percentages are relative to the largest step, whichever it is: 50 players against a top
        // of 200 print 25.0%. Max throws on an empty list, so the funnel needs at least one step.
        long top = Funnel.Max(f => f.Players);
        foreach (var f in Funnel)
            sb.AppendLine(Inv, $"  {f.State,-18} {f.Players,8:N0}  {(top == 0 ? 0 : 100.0 * f.Players / top),5:F1}%");
        sb.AppendLine();
        sb.AppendLine("Races per day (started / finished)");
        foreach (var r in Races) sb.AppendLine(Inv, $"  {r.Day}  {r.Started,8:N0} {r.Finished,8:N0}");
        sb.AppendLine();
        sb.AppendLine("Progression by map (started, finished, runs saved, mean time)");
        if (Maps.Count == 0) sb.AppendLine("  none");
        foreach (var m in Maps) sb.AppendLine(Inv, $"  {m.Level,-10} {m.Started,8:N0} {m.Finished,8:N0} {m.Runs,8:N0} {m.MeanSeconds,8:F2} s");
        sb.AppendLine();
        sb.AppendLine("Transactions by kind (count, total paid)");
        if (Transactions.Count == 0) sb.AppendLine("  none");
        foreach (var t in Transactions) sb.AppendLine(Inv, $"  {t.Kind,-24} {t.Count,8:N0} {t.Total,12:N0}");
        return sb.ToString();
    }

    /// <summary>Writes funnel.png, races-per-day.png, progression-by-map.png and transactions.png; returns their paths.</summary>
    public IReadOnlyList<string> WriteCharts(string dir)
    {
        // Does nothing when the folder already exists, and creates missing parents.
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (var (file, plot) in Charts())
        {
            var path = Path.Combine(dir, file);
            plot.SavePng(path, 1000, 560);
            written.Add(path);
        }
        return written;
    }

    /// <summary>The report's charts by the file each is written to.</summary>
    public IReadOnlyList<(string File, ScottPlot.Plot Plot)> Charts() =>
    [
        ("funnel.png", Bars("First-time-user funnel", "players", Funnel.Select(f => (f.State, (double)f.Players)).ToList(), horizontal: true)),
        ("races-per-day.png", Bars("Races per day", "races", Races.Select(r => (r.Day[5..], (double)r.Started)).ToList(), second: Races.Select(r => (double)r.Finished).ToList(),
            legend: ("started", "finished"))),
        ("progression-by-map.png", Bars("Progression by map", "races", Maps.Select(m => (m.Level, (double)m.Started)).ToList(), second: Maps.Select(m => (double)m.Finished).ToList(),
            legend: ("started", "finished"))),
        ("transactions.png", Bars("Transactions by kind", "purchases", Transactions.Select(t => (t.Kind, (double)t.Count)).ToList(), horizontal: true)),
    ];

    public const string NoDataText = "No data for these days";

    private static readonly ScottPlot.Color First = ScottPlot.Color.FromHex("#2F80ED");
    private static readonly ScottPlot.Color Second = ScottPlot.Color.FromHex("#F2994A");

    /// <summary>
    /// Draws one or two series of bars. When given, second must have a value for each row, since it
    /// is read by the row's index; only the first series follows the horizontal flag.
    /// </summary>
    private static ScottPlot.Plot Bars(string title, string unit, IReadOnlyList<(string Label, double Value)> rows, bool horizontal = false,
        IReadOnlyList<double>? second = null, (string, string)? legend = null)
    {
        var plot = new ScottPlot.Plot();
        plot.Title(title);
        // nothing counted: say so, rather than draw an empty axis around zero
        if (rows.All(r => r.Value == 0) && (second ?? []).All(v => v == 0))
        {
            // All is true for an empty list, so a chart without rows also ends here, before Max
            // below could throw on an empty sequence.
            plot.HideAxesAndGrid();
            plot.Title(title);
            var none = plot.Add.Annotation(NoDataText, ScottPlot.Alignment.MiddleCenter);
            none.LabelFontSize = 28;
            none.LabelFontColor = ScottPlot.Color.FromHex("#555555");
            none.LabelBackgroundColor = ScottPlot.Colors.Transparent;
            none.LabelBorderColor = ScottPlot.Colors.Transparent;
            none.LabelShadowColor = ScottPlot.Colors.Transparent;
            return plot;
        }
        var bars = new List<ScottPlot.Bar>();
        var ticks = new List<ScottPlot.Tick>();
        // Two series take slots of 3: bars at 0 and 1, a gap at 2, the next pair at 3 and 4.
        double groupWidth = second == null ? 1 : 3;
        for (int i = 0; i < rows.Count; i++)
        {
            double at = i * groupWidth;
            bars.Add(new ScottPlot.Bar { Position = at, Value = rows[i].Value, FillColor = First, Label = rows[i].Value.ToString("N0", Inv), Orientation = horizontal ? ScottPlot.Orientation.Horizontal : ScottPlot.Orientation.Vertical });
            if (second != null)
                bars.Add(new ScottPlot.Bar { Position = at + 1, Value = second[i], FillColor = Second, Label = second[i].ToString("N0", Inv) });
            // The label sits midway between a pair's bars, at 3.5 for the pair at 3 and 4.
            ticks.Add(new ScottPlot.Tick(second == null ? at : at + 0.5, rows[i].Label));
        }
        var plottable = plot.Add.Bars(bars);
        plottable.ValueLabelStyle.FontSize = 14;
        // counts are whole: the value axis ticks whole numbers only, from 0 to a little past the largest
        double max = rows.Select(r => r.Value).Concat(second ?? []).Max();
        var counts = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        if (horizontal)
        {
            plottable.Horizontal = true;
            plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
            plot.Axes.Bottom.TickGenerator = counts;
            plot.Axes.Bottom.Label.Text = unit;
            plot.Axes.Margins(left: 0, right: 0.15, bottom: 0.05, top: 0.05);
            // Row 0 has the lowest position, so the axis is flipped to put the first row at the
            // top.
            plot.Axes.InvertY();
            // The 15% beyond the longest bar leaves room for its value label: a maximum of 200
            // gives an axis to 230.
            plot.Axes.SetLimitsX(0, Math.Max(1, max * 1.15));
        }
        else
        {
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
            plot.Axes.Left.TickGenerator = counts;
            plot.Axes.Left.Label.Text = unit;
            plot.Axes.Margins(bottom: 0, top: 0.22);
            // More headroom than the horizontal case, as value labels stand above the bars and the
            // legend is in the upper left: 200 gives 244.
            plot.Axes.SetLimitsY(0, Math.Max(1, max * 1.22));
        }
        // The pattern matches only when a legend was passed. Both series live in one plottable, so
        // the entries are added by hand with the bars' colours.
        if (legend is var (a, b))
        {
            plot.Legend.ManualItems.Add(new ScottPlot.LegendItem { LabelText = a, FillColor = First });
            plot.Legend.ManualItems.Add(new ScottPlot.LegendItem { LabelText = b, FillColor = Second });
            plot.Legend.Alignment = ScottPlot.Alignment.UpperLeft;
            plot.ShowLegend();
        }
        return plot;
    }
}
