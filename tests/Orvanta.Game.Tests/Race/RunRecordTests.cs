/*
 * Checks how a run record goes to JSON and back, and what ReadGhost turns away before a replay.
 * The first two tests use ToJson and FromJson: one with a full record, one with most members
 * absent. The other two go through ReadGhost, which takes the text, a name for the error message,
 * a step limit and the step length in seconds, and refuses a bad record with RunRecordException.
 */
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Race;

public sealed class RunRecordTests
{
    [Fact]
    public void The_wire_form_names_every_field_in_declaration_order_and_reads_back_equal()
    {
        var r = new PlayerDataWrapper
        {
            MapId = 3, PlayerName = "Ana", TimeEnd = 24.68f, InputTimeFrame = [5, 2, 9], DeathTimeFrame = [300],
            HeadIndex = 1, BodyIndex = 2, TrailIndex = 3, VictoryIndex = 4, RunIndex = 5, PowerUp = "Halo",
        };
        var json = r.ToJson();
        Assert.Equal("{\"MapId\":3,\"PlayerName\":\"Ana\",\"TimeEnd\":24.68,\"InputTimeFrame\":[5,2,9],\"DeathTimeFrame\":[300]," +
                     "\"HeadIndex\":1,\"BodyIndex\":2,\"TrailIndex\":3,\"VictoryIndex\":4,\"RunIndex\":5,\"PowerUp\":\"Halo\"}", json);
        // Writing the record a second time compares the two lists by their contents, which
        // comparing array references would not do.
        Assert.Equal(json, PlayerDataWrapper.FromJson(json, "test").ToJson());
    }

    [Fact]
    public void A_new_record_has_both_lists_and_absent_members_read_as_defaults()
    {
        var r = PlayerDataWrapper.FromJson("{\"TimeEnd\": 3.5}", "test");
        Assert.Empty(r.InputTimeFrame);
        Assert.Empty(r.DeathTimeFrame);
        Assert.Equal(0, r.MapId);
        Assert.Equal(3.5f, r.TimeEnd);
    }

    /// <summary>
    /// A set TimeEnd narrows the limit: 0.1 s at 0.02 s a step is 5 steps, one more is allowed, so
    /// 7 taps exceed 6. Without TimeEnd the limit passed in, 10, holds and 11 taps are refused.
    /// </summary>
    [Theory]
    [InlineData("this is not json", "not a valid run record")]
    [InlineData("{\"InputTimeFrame\": [1, \"x\"]}", "InputTimeFrame[1]")]
    [InlineData("{\"InputTimeFrame\": [1, -4]}", "InputTimeFrame[1]")]
    [InlineData("{\"DeathTimeFrame\": [2.5]}", "DeathTimeFrame[0]")]
    [InlineData("{\"TimeEnd\": 0.1, \"InputTimeFrame\": [1,2,3,4,5,6,7]}", "more than the 6 steps")]
    [InlineData("{\"InputTimeFrame\": [1,2,3,4,5,6,7,8,9,10,11]}", "more than the 10 steps")]
    [InlineData("{\"TimeEnd\": -1}", "is not a race time")]
    [InlineData("null", "holds null")]
    public void A_record_that_cannot_be_a_ghost_is_refused_naming_the_record(string json, string reason)
    {
        var e = Assert.Throws<RunRecordException>(() => PlayerDataWrapper.ReadGhost(json, "ghost-7.json", 10, 0.02f));
        Assert.Contains("ghost-7.json", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Out_of_order_and_repeated_frames_are_accepted_for_replay()
    {
        var r = PlayerDataWrapper.ReadGhost("{\"TimeEnd\": 1, \"InputTimeFrame\": [10, 10, 5]}", "g", 1000, 0.02f);
        Assert.Equal(new uint[] { 10, 10, 5 }, r.InputTimeFrame);
    }
}
