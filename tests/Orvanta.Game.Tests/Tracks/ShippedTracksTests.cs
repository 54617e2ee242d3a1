/*
 * Runs TrackCheck once and holds its report to minimum counts, then takes a bot run file to disk
 * and back. The first test does no racing itself: TrackCheck.Run yields the report, and
 * AllProblems supplies the failure text. The second works in a temporary directory that the
 * finally block removes even when an assertion fails.
 */
using Orvanta.Authoring;
using Orvanta.Engine.Content;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Tracks;

public class ShippedTracksTests
{
    [Fact]
    public void Every_shipped_track_is_finishable_and_every_bot_run_replays_to_its_finish()
    {
        var report = TrackCheck.Run();

        Assert.True(report.Passed, string.Join("\n", report.AllProblems()));
        // A report that left tracks out fails on this count, whatever Passed says.
        Assert.Equal(TrackCheck.RankedTracks + TrackCheck.TutorialTracks, report.Tracks.Count);
        Assert.True(report.BotRuns >= TrackCheck.RankedTracks * TrackCheck.MinBotRuns);
        // every track was searched for a mistake that costs the race (a break is one of the problems above)
        Assert.All(report.Tracks, t => Assert.True(t.RecoveryStates > 0, t.Track));
    }

    [Fact]
    public void A_bot_file_reads_back_as_written_and_a_bad_run_names_the_file_and_the_run()
    {
        var dir = Directory.CreateTempSubdirectory("bots");
        try
        {
            var file = new BotRunFile
            {
                Map = 4,
                Runs = { new PlayerDataWrapper { MapId = 4, PlayerName = "Nova", TimeEnd = 51.34f, InputTimeFrame = [10, 11, 90], HeadIndex = 7, PowerUp = "" } },
            };
            var path = Path.Combine(dir.FullName, "LEVEL4.json");
            File.WriteAllText(path, file.ToJson());
            var back = BotRunFile.Read(path);
            Assert.Equal(4, back.Map);
            Assert.Equal(file.Runs[0].ToJson(), Assert.Single(back.Runs).ToJson());

            // Run 0 has only a MapId and is not the one blamed; run 1 has text where TimeEnd takes
            // a number, so the message must say runs[1], counted from zero.
            File.WriteAllText(path, """{ "map": 4, "runs": [ { "MapId": 4 }, { "TimeEnd": "fast" } ] }""");
            var e = Assert.Throws<ContentException>(() => BotRunFile.Read(path));
            Assert.Contains(path, e.Message);
            Assert.Contains("runs[1]", e.Message);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
