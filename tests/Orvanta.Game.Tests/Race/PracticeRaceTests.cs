/*
 * Plays whole practice races on a short track, from loading to racing again or leaving, and also
 * checks the tap hint and the reading of ghost files. A race is loaded, the world is stepped until
 * a static GameManager flag changes, and then the panel or hint is read. Racing again replaces the
 * scene's objects, so the manager and the finish panel must be fetched anew for each race. Static
 * counters and event channels outlive that change, and the tests use this to count races and
 * listeners.
 */
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Race;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Race;

public class PracticeRaceTests
{
    [Fact]
    public void A_practice_race_counts_down_runs_finishes_on_screen_and_races_again_on_a_tap()
    {
        // a short track with known taps as map 0
        using var world = RaceRig.PracticeWorld();
        var ghost = new PlayerDataWrapper { PlayerName = "Mira", InputTimeFrame = [168, 355], HeadIndex = 2 };
        // The last argument holds the player's own taps, so the race finishes with no input from
        // the test.
        PracticeRace.Load(world, 0, [ghost], [168, 355]);
        Assert.Equal(MatchSystem.MatchTypes.Practice, MatchSystem.Instance!.MatchType);
        var first = GameManager.instance!;
        Assert.Equal(2, first.allRacers.Count);

        Assert.True(world.StepUntil(() => GameManager.IsGameEnded, 2000));
        // 585 steps of 0.02 s are 11.70 s, the time that the second race's panel shows as the
        // best.
        Assert.Equal(585u, GameManager.TimeFrame);
        var finish = EngineObject.FindObjectOfType<RaceFinishUI>()!;
        world.StepFrames(20);
        Assert.Equal("FINISH!", finish.Title!.Value);
        Assert.StartsWith("1st place", finish.Detail!.Value);
        Assert.Equal("", finish.Best!.Value); // never raced here before
        Assert.True(finish.Buttons!.ActiveInHierarchy);
        Assert.Equal(1f, finish.GetComponent<CanvasGroup>()!.Alpha); // opened through its "Open" animation
        // the ghost's record was copied: the caller's lists are untouched
        Assert.Equal([168u, 355u], ghost.InputTimeFrame);

        // a tap right away is ignored; after a second it starts the race again from the countdown
        world.Input.Tap();
        world.StepFrames(2);
        Assert.True(GameManager.IsGameEnded);
        // The ignored tap came 20 frames, or 0.4 s, after the finish. The next comes after 20 + 2
        // + 60 = 82 frames, or 1.64 s, past the one-second limit.
        world.StepFrames(60);
        world.Input.Tap();
        world.StepFrames(3);
        Assert.False(GameManager.IsGameStarted);
        var second = GameManager.instance!;
        Assert.NotSame(first, second);
        // the event channels outlive the scene; only the new race camera listens to them
        var died = ((PlayerController)second.allRacers[0]).OnPlayerDied!;
        Assert.Same(((PlayerController)first.allRacers[0]).OnPlayerDied, died);
        // Both races share one channel object, so a camera of the first race that stayed
        // subscribed would make this two.
        Assert.Single(died.eventListeners);
        Assert.Equal(2, second.allRacers.Count);
        Assert.True(world.StepUntil(() => GameManager.IsGameEnded, 2000));
        // The test gives no taps for the second race; the same finishing step shows that the
        // player's taps were carried over whole.
        Assert.Equal(585u, GameManager.TimeFrame);
        // the panel stays with its buttons, and now knows the best time on the track
        world.StepFrames(20);
        finish = EngineObject.FindObjectOfType<RaceFinishUI>()!;
        Assert.True(finish.Buttons!.ActiveInHierarchy);
        Assert.Equal("Your best: 11.70 s", finish.Best!.Value);
    }

    [Fact]
    public void Each_finished_practice_race_counts_once_towards_the_interstitial_whether_raced_again_or_left()
    {
        using var world = RaceRig.PracticeWorld();
        // Well above the two races run here, so that reaching the limit plays no part in the
        // count.
        ServerSettingsSystem.Instance!.AdsInterstitialCount = 10;
        PracticeRace.Load(world, 0, [], [168, 355]);
        Assert.True(world.StepUntil(() => GameManager.IsGameEnded, 2000));
        world.StepFrames(20);
        var finish = EngineObject.FindObjectOfType<RaceFinishUI>()!;
        finish.RaceAgain();
        // Pressed twice with no frame between, while the old panel still exists: the race must
        // count once.
        finish.RaceAgain();
        Assert.Equal(1, AdvertisementSystem.NumberOfGamePlayed);
        // Lets the new race in first. Otherwise the finished race's IsGameEnded would still be
        // true and the wait below would return at once.
        world.StepFrames(2);
        Assert.True(world.StepUntil(() => GameManager.IsGameEnded, 2000));
        world.StepFrames(20);
        // Leaving is the other way out of a finished race, and takes the count from 1 to 2.
        EngineObject.FindObjectOfType<RaceFinishUI>()!.ToMenu();
        Assert.Equal(2, AdvertisementSystem.NumberOfGamePlayed);
    }

    [Fact]
    public void A_racer_that_gets_nowhere_for_three_seconds_is_shown_the_tap_hint_until_it_moves_on()
    {
        using var world = RaceRig.PracticeWorld();
        PracticeRace.Load(world, 0, []);
        var hint = EngineObject.FindObjectOfType<TapHint>()!;
        Assert.True(world.StepUntil(() => GameManager.IsGameStarted, 400));
        // no taps: the racer runs to the first step and stops against it
        Assert.True(world.StepUntil(() => hint.IsShown, 1500));
        uint shownAt = GameManager.TimeFrame;
        // Three seconds are 150 steps of 0.02 s, so even a racer stuck from the first step could
        // not get the hint before clock 150.
        Assert.InRange(shownAt, 150u, 1500u);
        Assert.False(GameManager.IsGameEnded);
        // a jump gets it going again and the hint goes
        world.Input.Tap();
        Assert.True(world.StepUntil(() => !hint.IsShown, 60));
    }

    [Fact]
    public void Ghost_files_hold_one_run_or_a_bot_file_of_runs()
    {
        using var world = new World();
        using var s = world.Enter();
        // A directory of its own for each run, deleted in the finally block even when an assert
        // fails.
        var dir = Directory.CreateTempSubdirectory("orvanta-ghosts-").FullName;
        try
        {
            var one = Path.Combine(dir, "one.json");
            File.WriteAllText(one, new PlayerDataWrapper { PlayerName = "a", InputTimeFrame = [5] }.ToJson());
            var bots = Path.Combine(dir, "LEVEL0.json");
            // The second shape of file: an object whose runs array holds the records, returned in
            // file order. A file with a bare record gives a list of one.
            File.WriteAllText(bots, "{ \"map\": 0, \"runs\": [" + new PlayerDataWrapper { PlayerName = "b" }.ToJson() + "," + new PlayerDataWrapper { PlayerName = "c" }.ToJson() + "] }");
            Assert.Equal(["a"], PracticeRace.ReadGhosts(one).Select(g => g.PlayerName));
            Assert.Equal(["b", "c"], PracticeRace.ReadGhosts(bots).Select(g => g.PlayerName));
            var bad = Path.Combine(dir, "bad.json");
            // Valid JSON, but runs is a number and not an array. This and a missing file must
            // surface as the same exception type, so that a caller can catch just one.
            File.WriteAllText(bad, "{ \"runs\": 3 }");
            Assert.Throws<RunRecordException>(() => PracticeRace.ReadGhosts(bad));
            Assert.Throws<RunRecordException>(() => PracticeRace.ReadGhosts(Path.Combine(dir, "missing.json")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
