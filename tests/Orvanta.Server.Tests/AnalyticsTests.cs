/*
 * Drives analytics from the game's event calls to the operator's report. Events go into an
 * AnalyticsQueue kept in a file, an AnalyticsSender hands them to a signed-in Gamer, and the
 * server's AnalyticsStore keeps them as rows. The client tests wait on game promises through Pump,
 * which is given the World, and await the server's own calls directly; they then read the player's
 * rows back from the store. The report tests bypass the client and add rows to the store
 * themselves, so the expected counts can be worked out by hand. The command test runs the operator
 * program's Main inside the test process against a database file it has just filled.
 */
using Orvanta.Engine.Async;
using Orvanta.Engine.Core;
using Orvanta.Game.Backend;
using Orvanta.Operator;
using Orvanta.Server.Storage;
using Orvanta.Services.Analytics;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Tests;

/// <summary>The analytics queue of the game, the server route that keeps its batches, and the operator's report.</summary>
public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so queue files and charts of
    /// one case are never seen by another, nor by the same theory on the other engine.
    /// </summary>
    private readonly string profile = Directory.CreateTempSubdirectory("orvanta-analytics-").FullName;

    /// <summary>
    /// xUnit calls this after each case. A folder that cannot be deleted because a file is still in
    /// use raises IOException, which is swallowed so that a passed test does not fail on its
    /// cleanup.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(profile, true); } catch (IOException) { }
    }

    public static TheoryData<string> Engines => TestBackend.Engines;

    /// <summary>
    /// The id and secret come from TestBackend.NewPlayer, so the events sent through this Gamer
    /// land under the very account whose rows the test reads back with OfPlayerAsync.
    /// </summary>
    private static Gamer SignIn(World world, Cloud cloud, string id, string secret) => Pump.Result(world, cloud.Login(Cloud.AnonymousNetwork, id, secret));

    /// <summary>
    /// Makes one attempt to send the queue and waits until it is over. A return says nothing about
    /// success, because Sending also falls after a failure; callers look at LastFailure or at the
    /// queue's Count.
    /// </summary>
    private static void Send(World world, AnalyticsSender sender, Gamer gamer)
    {
        sender.Flush(gamer.SendAnalytics);
        Pump.Until(world, () => !sender.Sending);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Queued_events_survive_a_restart_and_reach_the_server_once_even_when_a_batch_is_sent_again(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var (id, secret, _) = await b.NewPlayer();
        // Both worlds below open this path. The second queue is a new object, so the file is what
        // carries the events across the restart.
        var file = Path.Combine(profile, "queue.jsonl");
        using var cloud = new Cloud(new BackendOptions { Server = b.Address });

        // a run of the game raises events and quits before it could send them
        using (var world = new World())
        {
            // No sender is made in this run, so the three events exist nowhere but in the file
            // when the world is disposed.
            var sdk = new AnalyticsSdk(new AnalyticsQueue(file));
            sdk.NewProgressionEvent(ProgressionStatus.Start, "Level_001");
            sdk.NewDesignEvent("Game:Level_001", 41.5f);
            sdk.NewDesignEvent("FTUE:FIRST_GAME_START");
        }
        // a crash in the middle of the next write leaves half a line
        File.AppendAllText(file, "{\"id\":\"cut");
        // Holds the three events with the ids they were given, and the torn line. Writing it back
        // later offers the server ids it has already stored; the fourth event, raised below, is
        // not in it.
        var before = File.ReadAllText(file);

        using (var world = new World())
        {
            var queue = new AnalyticsQueue(file);
            // The half line is not counted as an event, and it does not stop the three whole ones
            // from being read.
            Assert.Equal(3, queue.Count);
            new AnalyticsSdk(queue).NewProgressionEvent(ProgressionStatus.Complete, "Level_001");
            Assert.Equal(4, queue.Count);
            var sender = new AnalyticsSender(queue);
            var gamer = SignIn(world, cloud, id, secret);
            Send(world, sender, gamer);
            Assert.Null(sender.LastFailure);
            Assert.Equal(0, queue.Count);

            // the answer was lost: the same batch goes again, and nothing is counted twice
            File.WriteAllText(file, before);
            Send(world, sender, gamer);
            Assert.Equal(0, queue.Count);
        }

        // events of the same millisecond have no order of their own
        var kept = (await (await b.Server.AnalyticsAsync()).OfPlayerAsync(id)).OrderBy(e => e.Name + e.Status, StringComparer.Ordinal).ToList();
        // Four rows after seven sends: 3 + 1 in the first batch and the same 3 again in the
        // second. A repeat that was stored would lengthen this list.
        Assert.Equal(["FTUE:FIRST_GAME_START", "Game:Level_001", "Level_001complete", "Level_001start"], kept.Select(e => e.Name + e.Status));
        // Index 1 is Game:Level_001 in the order above. The game passes a float and the row holds
        // a double; 41.5 is exact in both, so plain equality works.
        Assert.Equal(41.5, kept[1].Value);
        Assert.All(kept, e => Assert.Equal(DateTime.UtcNow.ToString("yyyy-MM-dd"), e.Day));
    }

    [Fact]
    public async Task Without_a_network_events_wait_and_go_when_the_server_answers()
    {
        var queue = new AnalyticsQueue(Path.Combine(profile, "q.jsonl"));
        // The event is queued before there is a server or a signed-in player, so raising one needs
        // neither.
        new AnalyticsSdk(queue).NewDesignEvent("Challenge:Post");
        var sender = new AnalyticsSender(queue);
        await using var b = await TestBackend.StartAsync();
        var (id, secret, _) = await b.NewPlayer();
        using var world = new World();
        using var cloud = new Cloud(new BackendOptions { Server = b.Address });
        var gamer = SignIn(world, cloud, id, secret);
        // the network is gone: the batch fails as the client sees a lost connection
        sender.Flush(_ => Promise<Bundle>.Rejected(new BackendError(ErrorCode.NetworkError, "The server could not be reached")));
        // The rejected promise stands in for the send function's answer, so nothing reaches the
        // server in this attempt. The wait still ends, because a failure clears Sending too.
        Pump.Until(world, () => !sender.Sending);
        Assert.NotNull(sender.LastFailure);
        // A failed batch stays in the queue. Were it removed when the attempt starts, the event
        // would be lost here.
        Assert.Equal(1, queue.Count);

        Send(world, sender, gamer);
        // A later success clears the failure kept from the attempt before, so LastFailure speaks
        // of the latest attempt.
        Assert.Null(sender.LastFailure);
        Assert.Equal(0, queue.Count);
        Assert.Single(await (await b.Server.AnalyticsAsync()).OfPlayerAsync(id));
    }

    /// <summary>
    /// Here the game's own start-up code wires queue and sender, and the test calls no Flush
    /// itself. It steps the world just past one send interval: SendEvery divided by frames of 0.02
    /// s, plus one frame for the fraction the int cast drops. An interval of 10 s would come to
    /// about 501 frames.
    /// </summary>
    [Fact]
    public async Task The_game_sends_its_start_up_the_players_identifier_and_its_events_while_signed_in()
    {
        await using var b = await TestBackend.StartAsync();
        using var device = new GameDevice(b.Address, Orvanta.Engine.Content.ContentFile.Root());
        var world = device.World;
        Orvanta.Game.Analytics.AnalyticsBoot.Start();
        // Setting the state is what raises the design event FTUE:CREATE_HERO looked for below; the
        // test does not raise it by hand.
        FTUESystem.CurrentState = FTUESystem.STATE.CREATE_HERO;
        // the sender goes every few seconds of game time
        world.StepFrames((int)(Orvanta.Game.Analytics.AnalyticsHub.SendEvery / 0.02f) + 1);
        // Waits for an empty queue and for the end of the send, since the rows are read straight
        // from the store afterwards.
        Pump.Until(world, () => Orvanta.Game.Analytics.AnalyticsHub.Current.Queue.Count == 0 && !Orvanta.Game.Analytics.AnalyticsHub.Current.Sender.Sending, 60);
        var kept = await (await b.Server.AnalyticsAsync()).OfPlayerAsync(device.Id);
        Assert.Contains(kept, e => e.Kind == "startup");
        Assert.Contains(kept, e => e.Kind == "user" && e.Name == device.Id);
        Assert.Contains(kept, e => e.Kind == "design" && e.Name == "FTUE:CREATE_HERO");
    }

    /// <summary>
    /// The bodies break different rules: events is not an array, the kind is unknown, a progression
    /// has no status, a design value is text, and an event has no id.
    /// </summary>
    [Theory]
    [InlineData("{\"events\": 3}")]
    [InlineData("{\"events\": [{\"id\": \"a\", \"kind\": \"sneaky\", \"name\": \"x\"}]}")]
    [InlineData("{\"events\": [{\"id\": \"a\", \"kind\": \"progression\", \"name\": \"Level_001\"}]}")]
    [InlineData("{\"events\": [{\"id\": \"a\", \"kind\": \"design\", \"name\": \"x\", \"value\": \"lots\"}]}")]
    [InlineData("{\"events\": [{\"kind\": \"design\", \"name\": \"x\"}]}")]
    public async Task Bad_batches_are_refused_whole(string body)
    {
        await using var b = await TestBackend.StartAsync();
        var (id, _, token) = await b.NewPlayer();
        // The token is valid, so this 400 is about the body. The next call turns it round: an
        // acceptable empty batch without a token gets 401.
        Assert.Equal(400, (await b.Send(HttpMethod.Post, "/v1/analytics", body, token)).Status);
        Assert.Equal(401, (await b.Send(HttpMethod.Post, "/v1/analytics", "{\"events\": []}")).Status);
        Assert.Empty(await (await b.Server.AnalyticsAsync()).OfPlayerAsync(id));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task The_report_counts_the_funnel_races_maps_and_transactions_of_its_days(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var store = await b.Server.AnalyticsAsync();
        // A fixed clock keeps the day strings and the expected counts below the same whenever the
        // test runs.
        var now = new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
        int n = 0;
        // Builds a row whose day text and milliseconds come from the same instant, so they cannot
        // disagree. The captured counter gives ids e0, e1, e2 and so on; unique ids keep a row
        // from passing for a repeat, which the check on AddAsync's count relies on.
        AnalyticsRow Row(string who, int daysAgo, string kind, string name, string? status = null, double? value = null)
        {
            var at = now.AddDays(-daysAgo);
            return new AnalyticsRow(who, "e" + n++, at.ToString("yyyy-MM-dd"), at.ToUnixTimeMilliseconds(), kind, name, status, value);
        }
        var rows = new List<AnalyticsRow>();
        foreach (var p in new[] { "p1", "p2", "p3" }) rows.Add(Row(p, 1, "design", "FTUE:CREATE_HERO"));
        rows.Add(Row("p1", 1, "design", "FTUE:FIRST_TUT"));
        rows.Add(Row("p1", 0, "design", "FTUE:FIRST_TUT")); // a player counts once per state
        rows.Add(Row("p2", 0, "design", "FTUE:FIRST_TUT"));
        rows.Add(Row("p1", 1, "progression", "Level_001", "start"));
        rows.Add(Row("p1", 1, "progression", "Level_001", "complete"));
        rows.Add(Row("p1", 1, "design", "Game:Level_001", value: 40));
        rows.Add(Row("p2", 0, "progression", "Level_001", "start"));
        rows.Add(Row("p2", 0, "progression", "Level_002", "start"));
        rows.Add(Row("p2", 0, "progression", "Level_002", "complete"));
        rows.Add(Row("p2", 0, "design", "Game:Level_002", value: 50));
        rows.Add(Row("p2", 0, "design", "Game:Level_001", value: 30));
        // The report groups purchases by currency and the first part of the item. Skin:Head and
        // Skin:Body both become Gold:Skin, while Gold_0000001500 and Energy_005 lose what follows
        // the underscore and become Diamond:Gold and Diamond:Energy.
        rows.Add(Row("p1", 0, "design", "Transaction:Gold:Skin:Head", value: 300));
        rows.Add(Row("p2", 0, "design", "Transaction:Gold:Skin:Body", value: 200));
        rows.Add(Row("p2", 0, "design", "Transaction:Diamond:Gold_0000001500", value: 20));
        rows.Add(Row("p2", 0, "design", "Transaction:Diamond:Energy_005", value: 10));
        rows.Add(Row("p3", 9, "progression", "Level_001", "start")); // before the report's days
        rows.Add(Row("p3", 0, "progression", "Tutorial_003", "start"));   // a tutorial is its own progression
        rows.Add(Row("p3", 0, "design", "Game:Tutorial_003", value: 20));
        Assert.Equal(rows.Count, await store.AddAsync(rows, now.ToUnixTimeMilliseconds()));

        var report = await AnalyticsReport.BuildAsync(store, 7, now);
        // The seven days include today: the 24th less six days is the 18th.
        Assert.Equal(("2026-12-18", "2026-12-24"), (report.FromDay, report.ToDay));
        Assert.Equal(3, report.Funnel.Single(f => f.State == "CREATE_HERO").Players);
        // p1 has this event on two days and p2 on one, which makes three rows but two players.
        Assert.Equal(2, report.Funnel.Single(f => f.State == "FIRST_TUT").Players);
        // A state that nobody reached is still listed, with zero; Single would throw if it were
        // left out.
        Assert.Equal(0, report.Funnel.Single(f => f.State == "LOGIN_FB").Players);
        // One entry per day, oldest first, so index 6 is the 24th and index 5 the 23rd.
        Assert.Equal(7, report.Races.Count);
        Assert.Equal((1L, 1L), (report.Races[5].Started, report.Races[5].Finished));
        // Today's starts are p2 on Level_001 and Level_002 and p3 on Tutorial_003; the one finish
        // is p2 on Level_002.
        Assert.Equal((3L, 1L), (report.Races[6].Started, report.Races[6].Finished));
        var level1 = report.Maps.Single(m => m.Level == "Level_001");
        // Starts are p1 and p2, since p3's start nine days ago is out of range. Runs come from the
        // two Game:Level_001 events, not from the starts, and their mean is (40 + 30) / 2 = 35
        // seconds.
        Assert.Equal((2L, 1L, 2L, 35.0), (level1.Started, level1.Finished, level1.Runs, level1.MeanSeconds));
        var tutorial = report.Maps.Single(m => m.Level == "Tutorial_003");
        Assert.Equal((1L, 1L, 20.0), (tutorial.Started, tutorial.Runs, tutorial.MeanSeconds));
        Assert.Equal(["Diamond:Energy", "Diamond:Gold", "Gold:Skin"], report.Transactions.Select(t => t.Kind));
        // Index 2 is Gold:Skin in the order just checked: two purchases, 300 + 200 = 500.
        Assert.Equal((2L, 500.0), (report.Transactions[2].Count, report.Transactions[2].Total));

        var text = report.ToText();
        Assert.Contains("First-time-user funnel", text);
        Assert.Contains("Gold:Skin", text);
        var charts = report.WriteCharts(Path.Combine(profile, "charts"));
        Assert.Equal(4, charts.Count);
        // The size is a rough sign that something was drawn; the path is passed as the message so
        // that a failure names the chart.
        Assert.All(charts, c => Assert.True(new FileInfo(c).Length > 5000, c));
        // counts of one or two: the count axes tick whole numbers only
        foreach (var (file, plot) in report.Charts())
        {
            // ScottPlot works out the ticks while rendering, so the image is made for that effect
            // and its result is dropped.
            plot.GetImage(1000, 560);
            // Funnel and transactions carry their counts along the bottom axis, the other two
            // charts along the left one.
            ScottPlot.IAxis axis = file is "funnel.png" or "transactions.png" ? plot.Axes.Bottom : plot.Axes.Left;
            // Assert.All passes on an empty list, so this first makes sure there is a major tick
            // to check.
            Assert.Contains(axis.TickGenerator.Ticks, t => t.IsMajor);
            Assert.All(axis.TickGenerator.Ticks.Where(t => t.IsMajor), t => Assert.True(t.Position == Math.Round(t.Position) && t.Position >= 0, file + ": " + t.Position));
        }
    }

    [Fact]
    public async Task An_empty_report_says_it_has_no_data_instead_of_drawing_empty_axes()
    {
        await using var b = await TestBackend.StartAsync();
        var report = await AnalyticsReport.BuildAsync(await b.Server.AnalyticsAsync(), 3, DateTimeOffset.UtcNow);
        // The store is new and holds no rows, so each chart must carry the notice and no bar plot.
        Assert.All(report.Charts(), c =>
        {
            Assert.Contains(c.Plot.GetPlottables<ScottPlot.Plottables.Annotation>(), a => a.Text == AnalyticsReport.NoDataText);
            Assert.Empty(c.Plot.GetPlottables<ScottPlot.Plottables.BarPlot>());
        });
    }
}

/// <summary>The operator's analytics command of the server program.</summary>
[Collection("Console")]
public sealed class AnalyticsCommandTests
{
    [Fact]
    public async Task Analytics_report_prints_its_sections_and_writes_its_charts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "orvanta-report-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The same string opens the store here and goes to the command as --db, so the command
        // reads the rows written below.
        var db = "sqlite:" + Path.Combine(dir, "b.db");
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        try
        {
            // The store is disposed before the command starts, so the rows are written and the
            // test's own store is closed by then.
            await using (var store = await AnalyticsStore.OpenAsync(db))
            {
                var now = DateTimeOffset.UtcNow;
                await store.AddAsync([
                    new AnalyticsRow("p1", "a", now.ToString("yyyy-MM-dd"), now.ToUnixTimeMilliseconds(), "progression", "Level_003", "start", null),
                    new AnalyticsRow("p1", "b", now.ToString("yyyy-MM-dd"), now.ToUnixTimeMilliseconds(), "design", "Transaction:Gold:PowerUp:Shield", null, 150),
                ], now.ToUnixTimeMilliseconds());
            }
            using var o = new StringWriter();
            using var e = new StringWriter();
            // The console writers belong to the whole process, so a test running alongside would
            // write into these. Tests of one xUnit collection do not run in parallel with each
            // other, and the finally block puts the old writers back even when an assertion
            // throws.
            Console.SetOut(o);
            Console.SetError(e);
            var charts = Path.Combine(dir, "charts");
            Assert.Equal(0, await Operator.Program.Main(["analytics", "report", "--days", "3", "--out", charts, "--db", db]));
            var text = o.ToString();
            foreach (var section in new[] { "First-time-user funnel", "Races per day", "Progression by map", "Transactions by kind" })
                Assert.Contains(section, text);
            Assert.Contains("Level_003", text);
            // The row is Transaction:Gold:PowerUp:Shield; the report drops the last part, as it
            // does for skins.
            Assert.Contains("Gold:PowerUp", text);
            // The list is compared whole, so an extra file fails as a missing one does. The names
            // are sorted because GetFiles promises no order.
            Assert.Equal(["funnel.png", "progression-by-map.png", "races-per-day.png", "transactions.png"],
                Directory.GetFiles(charts).Select(Path.GetFileName).Order());
            // A report over zero days is refused with exit code 1.
            Assert.Equal(1, await Operator.Program.Main(["analytics", "report", "--days", "0", "--db", db]));
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            // Microsoft.Data.Sqlite keeps pooled connections open after they are disposed. On
            // Windows that would hold the database file and make the delete below fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
