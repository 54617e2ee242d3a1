/*
 * Checks track files from reading to racing. Broken JSON is written to a temporary folder and must
 * be refused with the path and the faulty entry in the message; the shipped tracks must be read
 * through the index. Two tracks are then raced headless with fixed taps to an exact finish frame,
 * so a change in physics, timing or track layout shows up here as a different number.
 */
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Game.Content;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Race;

public sealed class TrackFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own folder, which Dispose
    /// removes with its contents.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-track-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// A valid goal tile for the cases that break something else: without it the missing goal would
    /// be a second fault in the same file.
    /// </summary>
    private const string Goal = "{\"kind\": \"goal\", \"position\": [0, 1, 9], \"size\": [4, 2, 2]}";

    [Theory]
    [InlineData("{\"name\": \"t\", \"tiles\": [{\"kind\": \"lava\"}]}", "$.tiles[0].kind")]
    [InlineData("{\"name\": \"t\", \"tiles\": []}", "no goal tile")]
    [InlineData("{\"name\": \"t\", \"blocks\": [{\"size\": [1, 1, 1], \"yaw\": 45}], \"tiles\": [" + Goal + "]}", "$.blocks[0].yaw")]
    [InlineData("{\"name\": \"t\", \"blocks\": [{\"size\": [1, 0, 1]}], \"tiles\": [" + Goal + "]}", "$.blocks[0].size")]
    [InlineData("{\"name\": \"t\", \"colour\": \"red\", \"tiles\": [" + Goal + "]}", "colour")]
    [InlineData("{\"name\": \"t\", \"start\": {\"position\": [0, 0]}, \"tiles\": [" + Goal + "]}", "$.start.position")]
    public void A_bad_track_file_is_refused_naming_the_file_and_the_entry(string json, string mention)
    {
        var path = Path.Combine(dir, "bad.json");
        File.WriteAllText(path, json);
        var e = Assert.Throws<ContentException>(() => TrackFile.Read(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(mention, e.Message);
    }

    [Fact]
    public void Every_shipped_track_reads_and_the_index_maps_levels_to_them()
    {
        var root = ContentFile.Root();
        var index = TrackIndex.Read(root);
        // The order counts too: position i in the index has to hold LEVEL followed by i, from 0 to
        // 19.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "LEVEL" + i), index.Maps);
        using var world = new World();
        RaceScenes.Register(world, root);
        for (int i = 0; i < index.Maps.Length; i++)
        {
            Assert.True(world.Scenes.IsRegistered("LEVEL" + i));
            TrackFile.Read(TrackBuilder.PathOf(root, index.Maps[i]));
        }
    }

    [Theory]
    [InlineData("meadow", new uint[] { 168, 355 }, 585u)]
    [InlineData("canyon", new uint[] { 233, 502, 584, 601 }, 692u)]
    public void The_test_tracks_can_be_finished(string track, uint[] taps, uint finish)
    {
        var r = HeadlessRace.Run(new HeadlessRaceOptions { Prepare = GameContent.Load, Track = track, Taps = taps, MaxFrames = 2000 });
        Assert.True(r.Finished);
        Assert.Equal(finish, r.FinishFrame);
    }

    [Fact]
    public void Without_taps_a_racer_is_stopped_by_the_first_wall()
    {
        // With its two taps this track is finished at frame 585, so 600 frames would be enough to
        // get through; the last traced position shows where the racer stands instead.
        var r = HeadlessRace.Run(new HeadlessRaceOptions { Prepare = GameContent.Load, Track = "meadow", MaxFrames = 600, Trace = true });
        Assert.False(r.Finished);
        Assert.Equal(29.1f, r.Trace![^1].Positions[0].Z, 3);
    }
}
