using System.Numerics;
using Orvanta.Game.Tests.Track;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Race;

public class SteadyPlayGarbageTests
{
    [Fact]
    public void A_race_in_steady_play_allocates_nothing_with_coins_jumps_and_a_ghost()
    {
        // coins all along the lane, taken through the warm-up and the measured stretch alike; the player jumps
        // every second and a ghost replays the same taps, so pick-ups, removals, jumps, the HUD and the looks all run
        var coins = Enumerable.Range(0, 30).Select(i => new TileEntry
        {
            Kind = "coin", Position = new Vector3(0, 1, 3 + i * 2.5f), Size = new Vector3(0.8f, 0.8f, 0.8f), WaitDurationAfterCollide = 0.5f,
        }).ToArray();
        uint[] taps = [.. Enumerable.Range(1, 12).Select(i => (uint)(i * 50))];
        using var rig = new RaceRig(TrackKit.Lane(90, tiles: coins), taps, RaceRig.Record(taps));
        rig.StepTo(150); // the countdown, the first pick-ups and jumps: everything shows up once
        int coinsBefore = rig.All<Coin>().Count;

        // the race's own allocations show in every window of 100 steps (each takes coins and jumps); the runtime's
        // (a method recompiled as it warms up, on a busy machine) in one at most
        var windows = new List<long>();
        for (int w = 0; w < 3 && (windows.Count == 0 || windows[^1] != 0); w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Step(100);
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(rig.In(() => GameManager.IsGameStarted && !GameManager.IsGameEnded));
        Assert.True(coinsBefore - rig.All<Coin>().Count >= 2 * windows.Count, "the measured stretch collects coins");
        Assert.Equal(0, windows[^1]);
    }

    [Fact]
    public void A_race_nobody_watches_allocates_nothing_on_the_all_elements_track_while_shots_fly_and_go()
    {
        uint[] solution = [124, 294, 340, 360, 384, 420, 432, 635];
        var run = HeadlessRace.Run(new HeadlessRaceOptions { Track = "elements", Taps = solution, MaxFrames = 2000 }).Player.Record!;
        var ghosts = Enumerable.Range(0, 4).Select(_ => (PlayerDataWrapper?)run.Clone()).ToArray();
        using var race = new HeadlessRace(new HeadlessRaceOptions { Track = "elements", Taps = solution, Ghosts = ghosts, MaxFrames = 2000 });
        race.Start();
        // past every kind of effect, turn and shot once (the finish, at 871, builds the records handed back)
        while (Clock(race) < 640) race.Frame();

        var windows = new List<long>();
        int shotsCameAndWent = 0;
        for (int w = 0; w < 3 && (windows.Count == 0 || windows[^1] != 0); w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
            {
                int count = race.Manager.allMovableObstacles.Count;
                race.Frame();
                if (race.Manager.allMovableObstacles.Count != count) shotsCameAndWent++;
            }
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.False(race.IsOver);
        Assert.True(shotsCameAndWent >= 2 * windows.Count, $"shots fired or ended {shotsCameAndWent} times");
        Assert.Equal(0, windows[^1]);
    }

    private static uint Clock(HeadlessRace race)
    {
        using var scope = race.World.Enter();
        return GameManager.TimeFrame;
    }
}
