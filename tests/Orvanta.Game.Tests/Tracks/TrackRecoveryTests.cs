using System.Numerics;
using Orvanta.Authoring;
using Orvanta.Engine.Content;
using Orvanta.Game.Content;
using Orvanta.Game.Race;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Tracks;

/// <summary>A mistake costs time, never the race: the search for a way on from a mistaken run, and the tutorial that needed it.</summary>
public class TrackRecoveryTests
{
    /// <summary>Floor to a goal at z 60, a tap tile at z 20–22 and a low wall <paramref name="gap"/> units after it.</summary>
    private static TrackFile TileBeforeWall(string kind, float gap) => new()
    {
        Name = kind + gap,
        Blocks =
        {
            new BlockEntry { Position = new Vector3(0, -0.5f, 30), Size = new Vector3(4, 1, 64) },
            new BlockEntry { Position = new Vector3(0, 0.35f, 22 + gap + 0.5f), Size = new Vector3(4, 0.7f, 1) },
        },
        Tiles =
        {
            new TileEntry { Kind = "checkpoint", Position = new Vector3(0, 1, 0), Size = new Vector3(4, 2, 1) },
            new TileEntry { Kind = kind, Position = new Vector3(0, 1, 21), Size = new Vector3(4, 2, 2) },
            new TileEntry { Kind = TrackBuilder.GoalKind, Position = new Vector3(0, 1, 58), Size = new Vector3(4, 2, 2) },
        },
    };

    [Theory]
    [InlineData("stick", 0.5f, true)]
    [InlineData("pause", 0.5f, true)]
    [InlineData("stick", 1.5f, false)]
    [InlineData("pause", 1.5f, false)]
    public void A_tap_tile_that_reaches_under_a_racer_at_the_wall_is_found_as_a_trap(string kind, float gap, bool trap)
    {
        var track = TrackSource.Of(TileBeforeWall(kind, gap));
        var solved = TrackSolver.Solve(track, new SolveOptions { MaxFrames = 1500 });
        Assert.True(solved.Solved, solved.Failure);

        var report = TrackRecovery.Check(track, solved.Taps);

        Assert.True(report.States > 0);
        if (!trap)
        {
            Assert.Null(report.FirstBreak);
            return;
        }
        var b = Assert.IsType<RecoveryBreak>(report.FirstBreak);
        // the racer stands at the wall, still over the tile's far end
        Assert.InRange(b.Position.Z, 22 - 0.4f, 22 + gap);
        Assert.Contains("no taps get it on", b.ToString());
        // the state really is one: its taps race to where the report says
        Assert.Equal(b.Position, TrackRecovery.PositionAt(track, b.State));
    }

    // a hold puts the racer back on the tile's middle, so tapping faster than it takes to run off the tile keeps
    // it there by design; a player who taps slower (or waits once) gets on
    [Theory]
    [InlineData(13)]
    [InlineData(29)]
    [InlineData(60)]
    public void Tutorial_2_after_a_missed_jump_before_its_sticky_tile_goes_on_with_steady_tapping(int every)
    {
        var root = ContentFile.Root();
        var tutorial = TutorialsFile.Read(root).Tutorials[1];
        var track = TrackFile.Read(TrackBuilder.PathOf(root, tutorial.Track));
        var stick = track.Tiles.Single(t => t.Kind == "stick").Position.Z;
        var pause = track.Tiles.Single(t => t.Kind == "pause").Position.Z;
        // the taps of the autoplay up to the jump over the sticky tile, which is missed: the racer runs onto the tile
        uint missed = tutorial.AutoplayTaps.First(f => f > 600);
        var taps = tutorial.AutoplayTaps.Where(f => f < missed).ToList();
        uint onTile = FirstFrame(track, taps, z => z > stick - 1 + 0.4f, missed + 200)!.Value;
        // then a tap every few frames, the first on the tile
        for (uint f = onTile + 1; f < onTile + 1500; f += (uint)every) taps.Add(f);

        Assert.True(FirstFrame(track, taps, z => z > stick + 5, onTile + 1500) != null, "the racer never got past the sticky tile's wall");
        Assert.True(FirstFrame(track, taps, z => z > pause + 5, onTile + 1500) != null, "the racer never got past the pause tile's wall");
    }

    /// <summary>The first race frame on which the player's racer is where <paramref name="at"/> says (by its z), or null.</summary>
    private static uint? FirstFrame(TrackFile track, IReadOnlyCollection<uint> taps, Func<float, bool> at, uint frames)
    {
        using var race = new HeadlessRace(new HeadlessRaceOptions { Prepare = GameContent.Load, TrackData = track, Taps = taps, MaxFrames = frames });
        race.Start();
        while (!race.IsOver)
        {
            race.Frame();
            using var s = race.World.Enter();
            if (GameManager.IsGameStarted && at(race.Racers[0].Transform.Position.Z)) return GameManager.TimeFrame;
        }
        return null;
    }
}
