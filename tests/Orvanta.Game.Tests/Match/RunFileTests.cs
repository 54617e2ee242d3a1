/*
 * Exports a finished run to the profile's runs folder and reads files back as ghosts for one
 * track, checking the reason given for each refusal. Each test gets its own temporary directory,
 * which holds both the world's profile and the files written by File, and Dispose removes it after
 * the world.
 */
using Orvanta.Engine.Core;
using Orvanta.Game.Match;
using Orvanta.Game.Race;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Match;

/// <summary>Run files in the game: saved from the replay, read back as ghosts for one track only.</summary>
public sealed class RunFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-runs-").FullName;
    private readonly World world;

    public RunFileTests()
    {
        world = new World(new WorldOptions { ProfileDirectory = Path.Combine(dir, "profile") });
        world.MakeCurrent();
    }

    public void Dispose()
    {
        world.Dispose();
        // A file still in use must not fail a test that has passed, so an IOException leaves the
        // directory behind.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string File(string name, string text)
    {
        var path = Path.Combine(dir, name);
        // The full name is needed because this helper, itself called File, hides the class.
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    private static readonly PlayerDataWrapper Run = new()
    {
        MapId = 3, PlayerName = "../../Zola 33", TimeEnd = 41.26f, InputTimeFrame = [10, 74, 150], DeathTimeFrame = [300], HeadIndex = 2, PowerUp = "",
    };

    [Fact]
    public void A_saved_run_stays_in_the_runs_folder_and_reads_back_as_the_same_ghost()
    {
        var path = RunFiles.Export(Run);
        var folder = Path.Combine(world.ProfileDirectory!, RunFiles.Folder);
        Assert.Equal(folder, Path.GetDirectoryName(path));
        // Each of the six characters in "../../" and the space become an underscore, as does the
        // decimal point of 41.26, so a player's name cannot lead out of the folder.
        Assert.Equal("track3-______Zola_33-41_26.json", Path.GetFileName(path));
        // saving again never overwrites
        Assert.NotEqual(path, RunFiles.Export(Run));
        var back = Assert.Single(RunFiles.ReadFor(Path.GetFileName(path), 3));
        // Comparing the JSON covers all serialised fields at once, taps and deaths included.
        Assert.Equal(Run.ToJson(), back.ToJson());
        // the --ghost form reads it too
        Assert.Equal(Run.ToJson(), Assert.Single(PracticeRace.ReadGhosts(path)).ToJson());
    }

    [Theory]
    [InlineData("other-track", """{"MapId":4,"PlayerName":"x","TimeEnd":30.5,"InputTimeFrame":[1]}""", "is a run of track 5, not of track 4")]
    [InlineData("not-json", "this is no run", "is not a run file")]
    [InlineData("wrong-type", """{"MapId":"three","TimeEnd":30.5}""", "is not a run file")]
    [InlineData("unfinished", """{"MapId":3,"PlayerName":"x","InputTimeFrame":[1,2]}""", "is not a finished run")]
    [InlineData("empty-bots", """{"map":3,"runs":[]}""", "holds no run")]
    [InlineData("bots-mixed", """{"map":3,"runs":[{"MapId":3,"TimeEnd":20},{"MapId":2,"TimeEnd":20}]}""", "is a run of track 3, not of track 4")]
    public void A_file_that_is_no_run_for_the_track_is_refused_with_the_reason(string name, string text, string reason)
    {
        // Messages count tracks from one, so MapId 4 reads as track 5 and the wanted 3 as track 4.
        // In the mixed bots file the first run fits, but the second refuses the whole file.
        var e = Assert.Throws<RunRecordException>(() => RunFiles.ReadFor(File(name + ".json", text), 3));
        Assert.Contains(reason, e.Message);
        Assert.StartsWith(name + ".json", e.Message);
    }

    [Fact]
    public void A_missing_file_says_so()
    {
        var e = Assert.Throws<RunRecordException>(() => RunFiles.ReadFor(Path.Combine(dir, "nowhere.json"), 3));
        Assert.Contains("There is no file", e.Message);
    }
}
