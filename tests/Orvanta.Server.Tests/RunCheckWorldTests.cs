using System.Text.Json.Nodes;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Server.Api;
using Orvanta.Server.Match;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Server.Tests;

/// <summary>
/// The run check races in a prepared world per map and thread, started again between checks. Its verdict must
/// be the one a world built for that check alone gives, for every shipped bot run and for tampered ones,
/// whatever the prepared world raced before.
/// </summary>
public sealed class RunCheckWorldTests
{
    private static readonly MatchContent Content = MatchContent.Load(ContentFile.Root());

    private static List<PlayerDataWrapper> BotRuns(int map)
    {
        var path = Path.Combine(Content.Root, GhostPool.BotFolder, RaceScenes.LevelPrefix + map + ".json");
        if (!File.Exists(path)) return [];
        return JsonNode.Parse(File.ReadAllText(path))!["runs"]!.AsArray()
            .Select(r => { var w = PlayerDataWrapper.FromJson(r!.ToJsonString(), path); w.MapId = map; return w; })
            .ToList();
    }

    /// <summary>Ways a client could lie about a run; each must get the same verdict in either world.</summary>
    private static IEnumerable<(string Why, PlayerDataWrapper Run)> Tampered(PlayerDataWrapper run)
    {
        PlayerDataWrapper With(Action<PlayerDataWrapper> change) { var c = run.Clone(); change(c); return c; }
        yield return ("a frame faster", With(r => r.TimeEnd -= World.DefaultFixedDeltaTime));
        yield return ("a frame slower", With(r => r.TimeEnd += World.DefaultFixedDeltaTime));
        yield return ("first tap dropped", With(r => { if (r.InputTimeFrame.Count > 0) r.InputTimeFrame.RemoveAt(0); }));
        yield return ("taps a frame late", With(r => r.InputTimeFrame = r.InputTimeFrame.Select(f => f + 1).ToList()));
        yield return ("with a shield", With(r => r.PowerUp = PowerUpCatalogue.Shield));
        yield return ("with coins", With(r => r.PowerUp = PowerUpCatalogue.Coins));
        yield return ("unknown power-up", With(r => r.PowerUp = "Jetpack of Lies"));
        yield return ("another map", With(r => r.MapId += 1));
    }

    private static string Verdict(PlayerDataWrapper run, int map, bool fresh)
    {
        try
        {
            var c = RunCheck.Check(run, map, Content, "check", fresh);
            return $"kept {c.Record.ToJson()} coins {c.Coins} frame {c.FinishFrame}";
        }
        catch (ApiError e)
        {
            return $"refused {e.Status} {e.Info}";
        }
    }

    [Fact]
    public void Every_shipped_bot_run_and_its_tampered_forms_get_the_same_verdict_in_a_prepared_world()
    {
        var maps = Enumerable.Range(0, Content.Maps.Count).Where(m => BotRuns(m).Count > 0).ToList();
        Assert.NotEmpty(maps);
        var differences = new System.Collections.Concurrent.ConcurrentBag<string>();
        int accepted = 0, refused = 0;
        // a few threads, each racing every map in turn, so a prepared world always follows other races in it
        Parallel.For(0, 4, new ParallelOptions { MaxDegreeOfParallelism = 4 }, part =>
        {
            foreach (var map in maps)
            {
                var runs = BotRuns(map);
                for (int i = part; i < runs.Count; i += 4)
                {
                    var cases = new List<(string, PlayerDataWrapper)> { ("shipped", runs[i]) };
                    // the tampered forms of a few runs per map: enough to cover every refusal on every track
                    if (i < 8) cases.AddRange(Tampered(runs[i]));
                    foreach (var (why, run) in cases)
                    {
                        var prepared = Verdict(run, map, fresh: false);
                        var fresh = Verdict(run, map, fresh: true);
                        if (prepared != fresh) differences.Add($"map {map} run {i} ({why}):\n  prepared {prepared}\n  fresh    {fresh}");
                        if (why == "shipped" && !prepared.StartsWith("kept", StringComparison.Ordinal))
                            differences.Add($"map {map} run {i}: a shipped bot run is refused: {prepared}");
                        Interlocked.Increment(ref prepared.StartsWith("kept", StringComparison.Ordinal) ? ref accepted : ref refused);
                    }
                }
            }
        });
        Assert.True(differences.IsEmpty, string.Join("\n", differences.Take(10)));
        Assert.True(accepted >= maps.Count * 20 && refused > 0, $"{accepted} accepted, {refused} refused");
    }

    [Fact]
    public void A_thread_keeps_the_worlds_of_the_maps_it_checked_last_and_checks_the_others_in_new_ones()
    {
        int maps = Math.Min(Content.Maps.Count, MatchContent.PreparedPerThread + 2);
        Assert.True(maps > MatchContent.PreparedPerThread, "the shipped content has too few maps for this test");
        var run = BotRuns(maps - 1).First();
        // on a thread of its own, whose worlds no other test has touched
        Exception? failed = null;
        var thread = new Thread(() => { try { Body(); } catch (Exception e) { failed = e; } });
        thread.Start();
        thread.Join();
        Assert.Null(failed);

        void Body()
        {
            var first = Enumerable.Range(0, maps).Select(Content.PreparedWorld).ToList();
            Assert.Same(first[maps - 1], Content.PreparedWorld(maps - 1));
            Assert.Equal(Verdict(run, maps - 1, fresh: true), Verdict(run, maps - 1, fresh: false));
            // the maps checked longest ago were let go; the kept ones are still the same worlds
            Assert.NotSame(first[0], Content.PreparedWorld(0));
            Assert.Same(first[maps - 2], Content.PreparedWorld(maps - 2));
            var bot0 = BotRuns(0).First();
            Assert.Equal(Verdict(bot0, 0, fresh: true), Verdict(bot0, 0, fresh: false));
        }
    }

    [Fact]
    public void A_check_after_the_first_in_a_prepared_world_allocates_little_more_than_its_track_and_races_as_a_fresh_one()
    {
        var run = BotRuns(0).First();
        long least = long.MaxValue;
        string prepared = "", fresh = "";
        // on a thread of its own, whose prepared world no other test races in meanwhile
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try
            {
                for (int i = 0; i < 3; i++) RunCheck.Check(run, 0, Content, "check");
                // up to three tries: a collection or a first call's stub may land in one
                for (int i = 0; i < 3 && least > MostBytes; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    var c = RunCheck.Check(run, 0, Content, "check");
                    least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
                    prepared = $"kept {c.Record.ToJson()} coins {c.Coins} frame {c.FinishFrame}";
                }
                fresh = Verdict(run, 0, fresh: true);
            }
            catch (Exception e) { failed = e; }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failed);
        Assert.Equal(fresh, prepared);
        // the track's objects are still built for every check (about 129 KiB on map 0): no more garbage than that
        Assert.True(least <= MostBytes, $"a check allocated {least / 1024.0:F1} KiB");
    }

    private const long MostBytes = 140 * 1024;
}
