/*
 * Pins the exact JSON text that the BatchWire contracts exchange. Arg and Res each turn a
 * contract, a typed value and its expected text into a Case holding two delegates, one that writes
 * the value and one that reads text and writes it again. Cases collects these rows, and the theory
 * runs both delegates of a row against its expected text. Shared fixtures come in pairs, a typed
 * value beside its JSON, and the two halves must be changed together. A separate fact checks that
 * a run's text passes through a contract untouched.
 */
using System.Text.Json.Nodes;
using System.Text.Json;
using System.Text;
using Orvanta.Services.Backend;

namespace Orvanta.Services.Tests;

/// <summary>
/// Each batch's typed argument and answer against the JSON the wire carried before the records existed (the
/// dictionaries' output, answers as the server wrote them): written to the same text, and read back to it.
/// </summary>
public sealed class BatchWireTests
{
    /// <summary>One record and its wire text; <see cref="Write"/> writes the record, <see cref="Reread"/> reads text and writes it again.</summary>
    public sealed record Case(string Name, string Json, Func<string> Write, Func<string, string> Reread)
    {
        /// <summary>
        /// A record's generated ToString would print every member, the full JSON and both delegates
        /// included. Returning only Name keeps the row's label short wherever the test runner
        /// prints the argument.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Contracts write and read UTF-8 bytes, while expectations are strings; this and Bytes convert
    /// between them so that mismatches show as readable text.
    /// </summary>
    private static string Text(byte[] b) => Encoding.UTF8.GetString(b);
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Builds a row for the request side. Nothing is serialized here: both lambdas run only when
    /// the test calls them, so a contract that throws fails its own row and not the building of the
    /// table. The second lambda goes bytes, record, bytes, and never touches value, so it tests the
    /// reader on its own input. The whole JSON goes into the name, which tells apart rows of one
    /// contract, such as the two for OpenGift.
    /// </summary>
    private static Case Arg<TA, TR>(BatchContract<TA, TR> b, TA value, string json) =>
        new(b.Name + " argument " + json, json, () => Text(b.WriteArgs(value)), j => Text(b.WriteArgs(b.ReadArgs(Bytes(j)))));

    /// <summary>
    /// The same as Arg for the response side, through WriteResult and ReadResult. Answers can be
    /// long, so the name takes at most the first 60 characters. Math.Min is needed because a range
    /// past the end of a string throws: for "{}" the slice is json[..2].
    /// </summary>
    private static Case Res<TA, TR>(BatchContract<TA, TR> b, TR value, string json) =>
        new(b.Name + " answer " + json[..Math.Min(60, json.Length)], json, () => Text(b.WriteResult(value)), j => Text(b.WriteResult(b.ReadResult(Bytes(j)))));

    /// <summary>
    /// The one run text used both as the RunJson value and, pasted in, as part of the expected
    /// JSON, so an edit here changes both sides at once. Most rows embed it as a raw object.
    /// GetChallenges instead carries it as a JSON string, and its expectation escapes only the
    /// double quotes; a backslash added to this text would need escaping there too.
    /// </summary>
    private const string Run = """{"MapId":0,"PlayerName":"me","TimeEnd":11.88,"InputTimeFrame":[185,372],"DeathTimeFrame":[],"HeadIndex":0,"BodyIndex":0,"TrailIndex":0,"VictoryIndex":0,"RunIndex":0,"PowerUp":""}""";

    /// <summary>
    /// Typed half of the leaderboard fixture. This one instance is shared by several rows, and
    /// GetTrackBoard uses it for Top, Me, Around and Friends together, so it must not be modified.
    /// Head is 0 and still has to appear in the text.
    /// </summary>
    private static readonly BoardEntry Entry = new()
    {
        Position = 1, GamerId = "96a9de57b7ee48a710b9f927", Profile = new ProfileName("Guest 96a9de"), Time = 11.88, Head = 0, SetAt = 1799038991100,
    };

    /// <summary>
    /// Must list the members in the order the serializer emits them, since the comparison is on
    /// text. The naming is mixed on the wire, "gamer_id" beside "displayName" and "setAt", so no
    /// single naming rule yields these keys.
    /// </summary>
    private const string EntryJson = """{"position":1,"gamer_id":"96a9de57b7ee48a710b9f927","profile":{"displayName":"Guest 96a9de"},"time":11.88,"head":0,"setAt":1799038991100}""";

    /// <summary>
    /// Builds a new record on each call, so rows do not share an instance. Each slot holds a list
    /// of one-key maps and not one map; "head" has two entries, which makes the order within a list
    /// part of what is checked, and both true and false values occur.
    /// </summary>
    private static OutfitRecord Outfits() => new()
    {
        ["head"] = [new() { ["Head_Sunny"] = true }, new() { ["Head_Kitty"] = false }],
        ["body"] = [new() { ["Body_Tee"] = true }],
    };

    /// <summary>
    /// Slots and items stand in the order Outfits adds them, "head" before "body" and "Head_Sunny"
    /// before "Head_Kitty"; reordering one side alone breaks the rows that embed this text.
    /// </summary>
    private const string OutfitsJson = """{"head":[{"Head_Sunny":true},{"Head_Kitty":false}],"body":[{"Body_Tee":true}]}""";

    /// <summary>
    /// Typed half of the quest fixture, shared by the GetQuestTimeInfo and RefreshQuest rows.
    /// Status, IsRefreshed and Progress hold zero or false on purpose of the expected text, which
    /// requires them to be written and not skipped as defaults.
    /// </summary>
    private static readonly QuestSlot Climber = new()
    {
        Name = "Climber", Type = 21, Quantity = 30, RewardQty = 2, Description = "Gain {0}/30 rating", Status = 0, IsRefreshed = false, RewardTypes = 1, Progress = 0,
    };

    /// <summary>
    /// Only "name" is lower case; the other keys keep their capital. The {0} in the description is
    /// literal text: this string is not interpolated, and pasting it into an interpolated one does
    /// not format it again.
    /// </summary>
    private const string ClimberJson = """{"name":"Climber","Type":21,"Quantity":30,"RewardQty":2,"Description":"Gain {0}/30 rating","Status":0,"IsRefreshed":false,"RewardTypes":1,"Progress":0}""";

    /// <summary>
    /// In the $$$ strings three braces open or close a hole and fewer are literal, so in {{{Run}}}}
    /// the last brace closes the JSON object. The rows also fix how unset members look, and this
    /// differs by member: "options", "price", "replaces" and "promotion" vanish, "me" and "world"
    /// are written as null, SwapGift's "gifts" is written as 0, and a board's lists as []. Floats
    /// must keep their short form: 0.55f is expected as 0.55, not as the longer digits it has once
    /// widened to double. A new optional member needs a row with it and one without.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        // arguments as the game's dictionaries wrote them; no argument is the empty object
        Arg(BatchWire.GetRankData, NoArgs.Value, "{}"),
        Arg(BatchWire.EndPlaySession, new EndPlayArgs { MapData = new RunJson(Run), Coins = 3, SessionId = "e14ff636d67313b4f3c008b9" },
            $$$"""{"mapData":{{{Run}}},"coins":3,"sId":"e14ff636d67313b4f3c008b9"}"""),
        Arg(BatchWire.EndPlaySession, new EndPlayArgs { MapData = new RunJson(Run), Coins = 0, Options = new SubmitOptions(true) },
            $$$"""{"mapData":{{{Run}}},"coins":0,"options":{"forceSave":true}}"""),
        Arg(BatchWire.EndChallengeRun, new OpponentRunArgs("f1", new RunJson(Run)), $$$"""{"opponentId":"f1","mapData":{{{Run}}}}"""),
        Arg(BatchWire.StartDefendingRun, new OpponentArgs("f1"), """{"opponentId":"f1"}"""),
        Arg(BatchWire.SubmitTimeTrial, new RunArgs(new RunJson(Run)), $$$"""{"mapData":{{{Run}}}}"""),
        Arg(BatchWire.GetTrackRun, new TrackRunArgs(0, "g1"), """{"mapId":0,"gamer_id":"g1"}"""),
        Arg(BatchWire.GetTrackBoard, new MapArgs(2), """{"mapId":2}"""),
        Arg(BatchWire.CopyAccountData, new CopyAccountArgs("a1", "u1", true), """{"otherUserId":"a1","token":"u1","indexAsConverted":true}"""),
        Arg(BatchWire.CheckConvertedAccts, new SocialIdArgs("u1"), """{"token":"u1"}"""),
        Arg(BatchWire.SetGameTokens, new DeltaArgs(5), """{"delta":5}"""),
        Arg(BatchWire.TakePowerUp, new TakePowerUpArgs("Coins", "gold"), """{"powerUp":"Coins","how":"gold"}"""),
        Arg(BatchWire.BuyGoldPack, new GoldPackArgs(1500), """{"goldObtain":1500}"""),
        Arg(BatchWire.OpenGift, new OpenGiftArgs { Paid = true, Price = 30 }, """{"paid":true,"price":30}"""),
        Arg(BatchWire.OpenGift, new OpenGiftArgs { Paid = false }, """{"paid":false}"""),
        Arg(BatchWire.FinishTutorial, new TutorialArgs(3), """{"tutorial":3}"""),
        Arg(BatchWire.ClaimQuest, new NameArgs("Jumper"), """{"name":"Jumper"}"""),
        Arg(BatchWire.BuyEquipment, new BuyEquipmentArgs("head", "Head_Cap"), """{"slot":"head","item":"Head_Cap"}"""),
        Arg(BatchWire.DrawStartingOutfit, new RerollArgs(true), """{"reroll":true}"""),
        Arg(BatchWire.CompletePurchase, new ReceiptArgs(JsonNode.Parse("""{"id":"r1","account":"a1","product":"p","ms":5,"key":"k","signature":"s"}""")),
            """{"receipt":{"id":"r1","account":"a1","product":"p","ms":5,"key":"k","signature":"s"}}"""),

        // answers as the server wrote them
        Res(BatchWire.InitNewPlayer, new NewPlayerResult(true), """{"newPlayer":true}"""),
        Res(BatchWire.OnPlayerLogin, new LoginsResult(1), """{"logins":1}"""),
        Res(BatchWire.GetRankData, new RankDataResult(new RankData { Rank = 0, Mmr = 1000, RankProgress = 0 }), """{"RankData":{"rank":0,"mmr":1000,"rankProgress":0}}"""),
        Res(BatchWire.GetGameTokens, new TokenCount { Tokens = 5, RemainingTime = 0 }, """{"tokens":5,"remainingTime":0}"""),
        Res(BatchWire.SetGameTokens, new BoughtTokensResult { Tokens = 10, RemainingTime = 0, PremiumCurrency = 2 }, """{"tokens":10,"remainingTime":0,"premiumCurrency":2}"""),
        Res(BatchWire.ConvertAdsTokenToGameToken, new ConvertedTokensResult(new TokenCount { Tokens = 6 }, new TokenCount { Tokens = 2, RemainingTime = 7200000 }),
            """{"gameTokens":{"tokens":6,"remainingTime":0},"adsTokens":{"tokens":2,"remainingTime":7200000}}"""),
        Res(BatchWire.GetQuestTimeInfo, new QuestTimeResult { QuestUpdated = false, TimeToNextQuest = 68268900, CurrentQuest = [Climber] },
            $$$"""{"questUpdated":false,"timeToNextQuest":68268900,"CurrentQuest":[{{{ClimberJson}}}]}"""),
        Res(BatchWire.SetQuestUpdated, NoResult.Value, "{}"),
        Res(BatchWire.RefreshQuest, new RefreshQuestResult { CurrentQuest = [Climber], Quest = Climber }, $$$"""{"CurrentQuest":[{{{ClimberJson}}}],"quest":{{{ClimberJson}}}}"""),
        Res(BatchWire.RefreshQuest, new RefreshQuestResult { CurrentQuest = [] }, """{"CurrentQuest":[]}"""),
        Res(BatchWire.GetGifts, new GiftsResult { Gifts = 0, Price = 30 }, """{"gifts":0,"price":30}"""),
        Res(BatchWire.FinishTutorial, new GiftsResult { Gifts = 1, Price = 30, Granted = true }, """{"gifts":1,"price":30,"granted":true}"""),
        Res(BatchWire.OpenGift, new GiftOpenedResult { Item = "Head_Kitty", PremiumCurrency = 0, Gifts = 0, Price = 30 }, """{"item":"Head_Kitty","premiumCurrency":0,"gifts":0,"price":30}"""),
        Res(BatchWire.SwapGift, new GiftOpenedResult { Item = "Head_Bunny", Price = 30, Replaces = "Head_Kitty" },
            """{"item":"Head_Bunny","premiumCurrency":0,"gifts":0,"price":30,"replaces":"Head_Kitty"}"""),
        Res(BatchWire.DrawStartingOutfit, new StartingOutfitResult
            {
                Head = "Head_Dapper", Body = "Body_Striped", RerollsLeft = 3,
                Equipment = new WornOutfit { HeadIndex = 5, BodyIndex = 1, TrailIndex = 0, RunIndex = 0, VictoryIndex = 0 }, Equipments = Outfits(),
            },
            $$$"""{"head":"Head_Dapper","body":"Body_Striped","rerollsLeft":3,"Equipment":{"HeadIndex":5,"BodyIndex":1,"TrailIndex":0,"RunIndex":0,"VictoryIndex":0},"equipments":{{{OutfitsJson}}}}"""),
        // a worn outfit never written is the empty object
        Res(BatchWire.DrawStartingOutfit, new StartingOutfitResult { Head = "h", Body = "b", Equipments = Outfits() },
            $$$"""{"head":"h","body":"b","rerollsLeft":0,"Equipment":{},"equipments":{{{OutfitsJson}}}}"""),
        Res(BatchWire.BuyEquipment, new EquipmentBoughtResult { Gold = 40, PremiumCurrency = 0, Charged = true, Equipments = Outfits() },
            $$$"""{"gold":40,"premiumCurrency":0,"charged":true,"equipments":{{{OutfitsJson}}}}"""),
        Res(BatchWire.ClaimAchievement, new AchievementResult(true, Outfits()), $$$"""{"granted":true,"equipments":{{{OutfitsJson}}}}"""),
        Res(BatchWire.ClaimQuest, new QuestClaimResult { Gold = 60, PremiumCurrency = 0, Paid = true }, """{"gold":60,"premiumCurrency":0,"paid":true}"""),
        Res(BatchWire.TakePowerUp, new PowerUpTakenResult { PowerUp = "Coins", Gold = 10, PowerUps = new() { ["Coins"] = 0, ["Shield"] = 2 } },
            """{"powerUp":"Coins","gold":10,"powerup":{"Coins":0,"Shield":2}}"""),
        Res(BatchWire.BuyGoldPack, new GoldPackResult { Gold = 1500, PremiumCurrency = 5 }, """{"gold":1500,"premiumCurrency":5}"""),
        Res(BatchWire.CompletePurchase, new PurchaseResult { Credited = false, PremiumCurrency = 100, PowerUps = new() { ["Coins"] = 1 }, AlreadyOwned = true, Products = ["removeads"] },
            """{"credited":false,"premiumCurrency":100,"powerup":{"Coins":1},"alreadyOwned":true,"products":["removeads"]}"""),
        Res(BatchWire.RestorePurchases, new ProductsResult([]), """{"products":[]}"""),
        Res(BatchWire.Spin, new SpinResult { Prize = 2, Unit = "gold", Qty = 500, GoldGain = 60, Gold = 560, PremiumCurrency = 0, Gifts = 0 },
            """{"prize":2,"unit":"gold","qty":500,"goldGain":60,"gold":560,"premiumCurrency":0,"gifts":0}"""),
        Res(BatchWire.StartPlaySession, new PlaySessionResult { SessionId = "s1", MapId = 0, OpponentData = [new RunJson(Run)], GameTokens = new TokenCount { Tokens = 5 } },
            $$$"""{"sId":"s1","mapId":0,"opponentData":[{{{Run}}}],"gameTokens":{"tokens":5,"remainingTime":0}}"""),
        Res(BatchWire.EndPlaySession, new RaceScoredResult
            {
                NewRankData = new NewRankData { Rank = 0, Mmr = 1055, RankProgress = 0.55f, RankedUp = false, LeagueUp = false },
                Place = 0, GoldGain = 60, CoinIncome = 0, Gold = 60, NextMap = 0, GamesPlayed = new GamesPlayedCount(1, 0), Leaderboard = new BoardRank(1),
            },
            """{"newRankData":{"rank":0,"mmr":1055,"rankProgress":0.55,"rankedUp":false,"leagueUp":false},"place":0,"goldGain":60,"coinIncome":0,"gold":60,"nextMap":0,"gamesPlayed":{"total":1,"lastRankUp":0},"leaderboard":{"rank":1}}"""),
        // a promotion into a new league: what it paid, and the balances it moved
        Res(BatchWire.EndPlaySession, new RaceScoredResult
            {
                NewRankData = new NewRankData { Rank = 4, Mmr = 1400, RankProgress = 0.1f, RankedUp = true, LeagueUp = true, RankUpTS = 639000000000000000 },
                Place = 0, GoldGain = 60, CoinIncome = 2, Gold = 900, Promotion = new PromotionPaid { Gold = 0, Diamonds = 4, Gifts = 1 }, PremiumCurrency = 4, Gifts = 1,
                NextMap = 1, GamesPlayed = new GamesPlayedCount(9, 0), Leaderboard = new BoardRank(3),
            },
            """{"newRankData":{"rank":4,"mmr":1400,"rankProgress":0.1,"rankedUp":true,"leagueUp":true,"rankUpTS":639000000000000000},"place":0,"goldGain":60,"coinIncome":2,"gold":900,"promotion":{"gold":0,"diamonds":4,"gifts":1},"premiumCurrency":4,"gifts":1,"nextMap":1,"gamesPlayed":{"total":9,"lastRankUp":0},"leaderboard":{"rank":3}}"""),
        Res(BatchWire.GetChallenges, [new ChallengeRecord { Challenger = "a", Opponent = "b", MapId = 1, MapData = Run, Status = 3, Ts = 1798000000123, ChallengeId = "c1" }],
            $$$"""[{"challenger":"a","opponent":"b","mapId":1,"mapData":"{{{Run.Replace("\"", "\\\"", StringComparison.Ordinal)}}}","status":3,"ts":1798000000123,"challengeId":"c1"}]"""),
        Res(BatchWire.StartChallengeRun, new ChallengeStartedResult(1, "c1"), """{"mapId":1,"challengeId":"c1"}"""),
        Res(BatchWire.EndChallengeRun, new ChallengeRunResult("c1", 3), """{"challengeId":"c1","status":3}"""),
        Res(BatchWire.StartDefendingRun, new DefendStartedResult(new RunJson(Run), 1, "c1"), $$$"""{"mapData":{{{Run}}},"mapId":1,"challengeId":"c1"}"""),
        Res(BatchWire.EndDefendingRun, new DefendRunResult("c1", 4, true), """{"challengeId":"c1","status":4,"won":true}"""),
        Res(BatchWire.GetMapEntryCount, new EntryCountResult(4), """{"entryCnt":4}"""),
        Res(BatchWire.ClearConvertedIndex, new ClearedResult(0), """{"cleared":0}"""),
        Res(BatchWire.IndexConvertedAcct, new IndexedResult(true), """{"indexed":true}"""),
        Res(BatchWire.CheckConvertedAccts, new ConvertedResult { Converted = false }, """{"converted":false}"""),
        Res(BatchWire.CheckConvertedAccts, new ConvertedResult { Converted = true, DisplayName = "Ann", Gold = 120, RankData = new RankData { Rank = 2, Mmr = 1100, RankProgress = 0.25f } },
            """{"converted":true,"displayName":"Ann","gold":120,"rankData":{"rank":2,"mmr":1100,"rankProgress":0.25}}"""),
        Res(BatchWire.CopyAccountData, new ProfileResult(new ProfileName("Ann")), """{"profile":{"displayName":"Ann"}}"""),
        Res(BatchWire.GetTrackBests, new TrackBestsResult([new TrackSummary { MapId = 0 }, new TrackSummary { MapId = 1, Me = Entry, World = Entry }]),
            $$$"""{"tracks":[{"mapId":0,"me":null,"world":null},{"mapId":1,"me":{{{EntryJson}}},"world":{{{EntryJson}}}}]}"""),
        Res(BatchWire.GetTrackBoard, new TrackBoardResult { MapId = 0 }, """{"mapId":0,"top":[],"me":null,"around":[],"friends":[]}"""),
        Res(BatchWire.GetTrackBoard, new TrackBoardResult { MapId = 0, Top = [Entry], Me = Entry, Around = [Entry], Friends = [Entry] },
            $$$"""{"mapId":0,"top":[{{{EntryJson}}}],"me":{{{EntryJson}}},"around":[{{{EntryJson}}}],"friends":[{{{EntryJson}}}]}"""),
        // "previous" is absent on a first time, "best" is there as null or an entry
        Res(BatchWire.SubmitTimeTrial, new TimeTrialResult { MapId = 0, Time = 13.82, NewBest = false, Best = Entry, Previous = 11.88 },
            $$$"""{"mapId":0,"time":13.82,"newBest":false,"best":{{{EntryJson}}},"previous":11.88}"""),
        Res(BatchWire.SubmitTimeTrial, new TimeTrialResult { MapId = 0, Time = 11.88, NewBest = true, Best = Entry }, $$$"""{"mapId":0,"time":11.88,"newBest":true,"best":{{{EntryJson}}}}"""),
        Res(BatchWire.GetTrackRun, new TrackRunResult(0, "g1", new RunJson(Run)), $$$"""{"mapId":0,"gamer_id":"g1","mapData":{{{Run}}}}"""),
    };

    /// <summary>
    /// xUnit takes the rows from the static property by name and calls the method once for each, so
    /// a mismatch fails that row and leaves the others to run.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void A_batch_record_is_the_wire_text_it_replaces(Case c)
    {
        // An ordinal comparison of whole strings: member order, spacing, number format and the
        // choice between null and absent all count. {"price":30,"paid":true} would fail although
        // it is equal as JSON.
        Assert.Equal(c.Json, c.Write());
        // Starts from the expected text, not from the output above, and is reached only if that
        // output matched. A key the reader did not recognise would come back missing or at its
        // default: if "mmr":1400 were not read, the rewritten text would no longer say 1400.
        // Comparing text also avoids relying on record equality, which compares list members by
        // reference.
        Assert.Equal(c.Json, c.Reread(c.Json));
    }

    [Fact]
    public void A_run_record_travels_as_the_text_its_writer_made()
    {
        // spacing and escapes no tree would keep: the text is carried, not parsed and written again
        const string odd = "{ \"MapId\" : 3, \"PlayerName\" : \"\\u00e9\" }";
        // RunArgs is the smallest wrapper for this, with mapData as its one member in the expected
        // text, so everything around the run is known exactly.
        var args = Text(BatchWire.SubmitTimeTrial.WriteArgs(new RunArgs(new RunJson(odd))));
        // The expectation is built by joining strings, so the wrapper adds its key and braces and
        // leaves each inner space and escape as it was.
        Assert.Equal("{\"mapData\":" + odd + "}", args);
        Assert.Equal(odd, BatchWire.SubmitTimeTrial.ReadArgs(Bytes(args)).MapData!.Text);
    }
}
