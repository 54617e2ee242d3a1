namespace Orvanta.Server.Tests;

/// <summary>
/// A batch argument whose member is missing or of the wrong kind is refused as a bad argument, by the member's
/// name, before the batch runs: nothing is read as 0, as false or as a number it is not, and nothing is stored.
/// </summary>
public sealed class BatchArgumentTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public BatchArgumentTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    private const string WrongKind = "holds a value of the wrong kind.";

    public static TheoryData<string, string, string> Refused => new()
    {
        // batch, argument, the refusal's info
        // a pack named by no number was a 403 "No such gold pack", as if the shop lacked pack 0
        { "BuyGoldPack", "{}", "Field 'goldObtain' must be the gold of a pack (a whole number)." },
        { "BuyGoldPack", """{"goldObtain":"1500"}""", "Field 'goldObtain' " + WrongKind },
        // no name was a 403 for the quest "" the player did not hold
        { "RefreshQuest", "{}", "'name' must name one of the player's quests." },
        // a fraction was read as track 1
        { "GetTrackBoard", """{"mapId":1.5}""", "Field 'mapId' " + WrongKind },
        { "GetTrackBoard", "{}", "Field 'mapId' must be a track number." },
        // text was read as the number it spells, and the tutorial's gift granted
        { "FinishTutorial", """{"tutorial":"3"}""", "Field 'tutorial' " + WrongKind },
        // text was read as true and the outfit drawn again
        { "DrawStartingOutfit", """{"reroll":"true"}""", "Field 'reroll' " + WrongKind },
        { "OpenGift", """{"paid":1}""", "Field 'paid' " + WrongKind },
        { "EndPlaySession", """{"mapData":"a run as text","sId":"s"}""", "Field 'mapData' must be a run record object." },
        { "EndPlaySession", """{"mapData":{"MapId":0},"sId":5}""", "Field 'sId' " + WrongKind },
        { "EndPlaySession", """{"mapData":{"MapId":0},"options":{"forceSave":"yes"}}""", "Field 'options.forceSave' " + WrongKind },
        { "EndPlaySession", """{"mapData":{"MapId":0}}""", "Give 'sId' of the play session, or 'options': { 'forceSave': true }." },
        { "SubmitTimeTrial", """{"mapData":{"MapId":"zero"}}""", "run record mapData: not a valid run record at $.MapId: The JSON value could not be converted to System.Int32." },
        { "SetGameTokens", """{"delta":2.5}""", "Field 'delta' " + WrongKind },
        { "SetGameTokens", """{"delta":0}""", "Field 'delta' must be a whole number of game tokens above 0." },
        { "TakePowerUp", """{"powerUp":"Coins","how":7}""", "Field 'how' " + WrongKind },
        { "CopyAccountData", """{"otherUserId":"a","token":"u","indexAsConverted":"yes"}""", "Field 'indexAsConverted' " + WrongKind },
        { "GetTrackRun", """{"mapId":0,"gamer_id":5}""", "Field 'gamer_id' " + WrongKind },
        { "ClaimQuest", """{"name":["Jumper"]}""", "Field 'name' " + WrongKind },
        { "StartChallengeRun", "{}", "Field 'opponentId' must be an account identifier (text)." },
        { "GetGifts", "[1]", "A batch argument must be a JSON object." },
    };

    [Theory, MemberData(nameof(Refused))]
    public async Task A_malformed_argument_is_a_bad_argument_that_changes_nothing(string batch, string args, string info)
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (id, _, token) = await b.NewPlayer();
        var before = await b.Server.Store.PlayerListAsync(id);

        var (status, body) = await b.Send(HttpMethod.Post, "/v1/batches/" + batch, args, token);

        Assert.True(status == 400, $"{batch} {args}: {status} {body?.ToJsonString()}");
        Assert.Equal(("BadArgument", "BadArgument", info), ((string?)body!["code"], (string?)body["message"], (string?)body["info"]));
        Assert.Equal(before, await b.Server.Store.PlayerListAsync(id));
        foreach (var currency in new[] { "gold", "diamonds", "gifts" }) Assert.Equal(0, await b.Server.Economy.BalanceAsync(id, currency));
    }

    [Fact]
    public async Task Members_a_batch_does_not_take_are_let_be_and_an_operator_batch_reads_its_map_by_kind()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (_, _, token) = await b.NewPlayer();
        var (_, op) = await b.NewOperator();

        var (s1, gifts) = await b.Send(HttpMethod.Post, "/v1/batches/GetGifts", """{"extra":{"deep":[1]}}""", token);
        Assert.Equal(200, s1);
        Assert.Equal(0, (int)gifts!["result"]!["gifts"]!);
        var (s2, count) = await b.Send(HttpMethod.Post, "/v1/batches/GetMapEntryCount", null, op);
        Assert.Equal((400, "Field 'mapId' must be a whole number from 0."), (s2, (string?)count!["info"]));
        var (s3, wrong) = await b.Send(HttpMethod.Post, "/v1/batches/ClearAllMapData", """{"mapId":true}""", op);
        Assert.Equal((400, "Field 'mapId' " + WrongKind), (s3, (string?)wrong!["info"]));
        var (s4, cleared) = await b.Send(HttpMethod.Post, "/v1/batches/ClearAllMapData", """{"mapId":1}""", op);
        Assert.Equal(200, s4);
        Assert.Equal(0, (int)cleared!["result"]!["cleared"]!);
    }
}
