using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Game.Content;
using Orvanta.Game.Race;
using Orvanta.Game.Scenes;
using Orvanta.Simulation.Core;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Race;

/// <summary>A practice race against chosen runs: splits at the checkpoints and the finish, and racing the new best.</summary>
public sealed class ChosenGhostTests
{
    private static World World0()
    {
        var world = new World();
        world.MakeCurrent();
        GameContent.Load(world);
        RaceScenes.Register(world);
        world.Scenes.Register(MatchScenes.MainScene, _ => { });
        return world;
    }

    private static GhostSplits Race(World world, PlayerDataWrapper tapsOf, params PlayerDataWrapper[] chosen)
    {
        PracticeRace.RaceChosenGhosts(world, 0, chosen);
        world.StepFrame();
        // Space in the frame before each step of the run, as a headless race taps
        var taps = tapsOf.InputTimeFrame.ToHashSet();
        for (int i = 0; i < 6000 && !GameManager.IsGameEnded; i++)
        {
            if (GameManager.IsGameStarted && taps.Contains(GameManager.TimeFrame + 1)) world.Input.KeyTap(KeyCode.Space);
            world.StepFrame();
        }
        Assert.True(GameManager.IsGameEnded);
        world.StepFrames(2);
        return EngineObject.FindObjectOfType<GhostSplits>()!;
    }

    [Fact]
    public void Splits_show_at_each_checkpoint_and_the_finish_and_beating_the_run_races_the_new_best()
    {
        using var world = World0();
        var runs = PracticeRace.ReadGhosts(Path.Combine(ContentFile.Root(), "bots", "LEVEL0.json"));
        var fast = runs.MinBy(r => r.TimeEnd)!;
        var slow = runs.MaxBy(r => r.TimeEnd)!;
        Assert.True(slow.TimeEnd - fast.TimeEnd > 1);

        // the same taps as the chosen run: level at every checkpoint it passed, and at the finish; not beaten
        var level = Race(world, fast, fast, slow);
        Assert.True(level.Shown.Count > 5, $"{level.Shown.Count} splits");
        Assert.All(level.Shown, s => Assert.Equal(0f, s));
        Assert.Equal(0f, level.FinishSplit);
        Assert.Equal("+0.00", level.Value!.Value);
        Assert.False(level.Beaten);

        // the slow run chosen: behind it nowhere at the finish; the split is the difference of the times
        var ahead = Race(world, fast, slow, fast);
        var mine = GameManager.instance!.Player!.playerRecord!;
        Assert.Equal(Utilities.Round(mine.TimeEnd - slow.TimeEnd, 2), ahead.FinishSplit);
        Assert.True(ahead.FinishSplit < 0);
        Assert.Equal(GhostSplits.Format(ahead.FinishSplit!.Value), ahead.Value!.Value);
        Assert.StartsWith("-", ahead.Value.Value);
        Assert.True(ahead.Beaten);
        Assert.Contains("new best", ahead.Finish!.Hint!.Value);

        // race again: the player's new run takes the chosen place, the other choice stays
        ahead.Finish.OnTapAfterFinish!();
        world.StepFrames(2);
        var again = EngineObject.FindObjectOfType<GhostSplits>()!;
        Assert.NotSame(ahead, again);
        Assert.Equal(mine.TimeEnd, again.Chosen!.TimeEnd);
        Assert.Equal(mine.InputTimeFrame, again.Chosen.InputTimeFrame);
        var ghosts = GameManager.instance!.allRacers.Skip(1).Select(r => r.playerRecord!.PlayerName).ToList();
        Assert.Equal([mine.PlayerName, fast.PlayerName], ghosts);
    }

    [Theory]
    [InlineData(-0.1f, "-0.10")]
    [InlineData(0.42f, "+0.42")]
    [InlineData(0.004f, "+0.00")]
    [InlineData(-0.004f, "+0.00")]
    public void A_split_reads_as_seconds_ahead_or_behind(float seconds, string shown) => Assert.Equal(shown, GhostSplits.Format(seconds));
}
