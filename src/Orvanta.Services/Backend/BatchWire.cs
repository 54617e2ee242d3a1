using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Orvanta.Services.Backend;

/// <summary>
/// One batch as both sides see it: its name, its argument and its answer, each one record read and written by
/// <see cref="BatchJson"/>'s generated code, so the game and the server cannot disagree on a key or a kind.
/// </summary>
public sealed class BatchContract<TArgs, TResult>(string name, JsonTypeInfo<TArgs> args, JsonTypeInfo<TResult> result)
{
    public string Name { get; } = name;
    public JsonTypeInfo<TArgs> ArgsInfo { get; } = args;
    public JsonTypeInfo<TResult> ResultInfo { get; } = result;

    public byte[] WriteArgs(TArgs value) => JsonSerializer.SerializeToUtf8Bytes(value, ArgsInfo);
    public byte[] WriteResult(TResult value) => JsonSerializer.SerializeToUtf8Bytes(value, ResultInfo);

    /// <summary>The argument object; a member of the wrong kind throws <see cref="JsonException"/> naming it.</summary>
    public TArgs ReadArgs(ReadOnlySpan<byte> json) =>
        JsonSerializer.Deserialize(json, ArgsInfo) ?? throw new JsonException("The argument is null, not an object.");

    public TResult ReadResult(ReadOnlySpan<byte> json) =>
        JsonSerializer.Deserialize(json, ResultInfo) ?? throw new JsonException("The answer is null.");
}

/// <summary>The argument of a batch that takes none: the empty object.</summary>
public sealed record NoArgs
{
    public static readonly NoArgs Value = new();
}

/// <summary>
/// A run record as the JSON text its own writer made (<c>PlayerDataWrapper.ToJson</c>): carried inside a batch's
/// argument or answer as it is, never parsed into a tree and written again, and read once by the record's reader.
/// </summary>
[JsonConverter(typeof(RunJsonConverter))]
public sealed record RunJson(string Text)
{
    public override string ToString() => Text;
}

/// <summary>Writes a run record's text in place; reads an object member back as its text. Anything else is refused.</summary>
public sealed class RunJsonConverter : JsonConverter<RunJson>
{
    public override RunJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new BatchArgumentException("must be a run record object.");
        using var doc = JsonDocument.ParseValue(ref reader);
        return new RunJson(doc.RootElement.GetRawText());
    }

    public override void Write(Utf8JsonWriter writer, RunJson value, JsonSerializerOptions options) => writer.WriteRawValue(value.Text);
}

/// <summary>A member of a batch argument that has the right kind but not a usable value; the message ends the field's name.</summary>
public sealed class BatchArgumentException(string message) : JsonException(message);

/// <summary>A play session's tokens: held, and milliseconds to the next.</summary>
public sealed record TokenCount
{
    [JsonPropertyName(BatchKeys.Tokens)] public long Tokens { get; set; }
    [JsonPropertyName(BatchKeys.RemainingTime)] public long RemainingTime { get; set; }
}

/// <summary>A rank, rating and progress within the rank, as the server keeps them (first also in a derived record).</summary>
public record RankData
{
    [JsonPropertyName("rank"), JsonPropertyOrder(-1)] public int Rank { get; set; }
    [JsonPropertyName("mmr"), JsonPropertyOrder(-1)] public int Mmr { get; set; }
    [JsonPropertyName("rankProgress"), JsonPropertyOrder(-1)] public float RankProgress { get; set; }
}

/// <summary>A display name of a profile.</summary>
public sealed record ProfileName([property: JsonPropertyName(BoardKeys.DisplayName)] string DisplayName);

/// <summary>The outfit worn, by catalogue index per slot; a slot never chosen is absent.</summary>
public sealed record WornOutfit
{
    [JsonPropertyName("HeadIndex"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? HeadIndex { get; set; }
    [JsonPropertyName("BodyIndex"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? BodyIndex { get; set; }
    [JsonPropertyName("TrailIndex"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? TrailIndex { get; set; }
    [JsonPropertyName("RunIndex"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? RunIndex { get; set; }
    [JsonPropertyName("VictoryIndex"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? VictoryIndex { get; set; }
}

/// <summary>
/// The unlock record ("equipments"): per slot, the catalogue's items in order, each a one-member object of its name
/// and whether the player owns it.
/// </summary>
public sealed class OutfitRecord : Dictionary<string, List<Dictionary<string, bool>>>
{
    public OutfitRecord() : base(StringComparer.Ordinal) { }

    /// <summary>Whether the record lists <paramref name="item"/> of <paramref name="slot"/> as owned.</summary>
    public bool Owns(string slot, string item) =>
        TryGetValue(slot, out var items) && items.Any(i => i.TryGetValue(item, out var owned) && owned);
}

/// <summary>One of the player's current quests.</summary>
public sealed record QuestSlot
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("Type")] public int Type { get; set; }
    [JsonPropertyName("Quantity")] public int Quantity { get; set; }
    [JsonPropertyName("RewardQty")] public int RewardQty { get; set; }
    [JsonPropertyName("Description")] public string Description { get; set; } = "";
    [JsonPropertyName("Status")] public int Status { get; set; }
    [JsonPropertyName("IsRefreshed")] public bool IsRefreshed { get; set; }
    [JsonPropertyName("RewardTypes")] public int RewardTypes { get; set; }
    [JsonPropertyName("Progress")] public long Progress { get; set; }
}

// ---- arguments

/// <summary>A map by its index ("mapId"); absent reads as null, for the batch to refuse.</summary>
public sealed record MapArgs([property: JsonPropertyName(BatchKeys.MapId)] int? MapId);

/// <summary>A social user identifier ("token").</summary>
public sealed record SocialIdArgs([property: JsonPropertyName("token")] string? Token);

public sealed record CopyAccountArgs(
    [property: JsonPropertyName("otherUserId")] string? OtherUserId,
    [property: JsonPropertyName("token")] string? Token,
    [property: JsonPropertyName("indexAsConverted")] bool IndexAsConverted = false);

public sealed record SubmitOptions([property: JsonPropertyName(BatchKeys.ForceSave)] bool ForceSave);

/// <summary>"EndPlaySession": the run, its coins, and its play session, or a forced save without one.</summary>
public sealed record EndPlayArgs
{
    [JsonPropertyName(BatchKeys.MapData)] public RunJson? MapData { get; set; }
    [JsonPropertyName(BatchKeys.Coins)] public int Coins { get; set; }
    [JsonPropertyName(BatchKeys.SessionId), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? SessionId { get; set; }
    [JsonPropertyName(BatchKeys.Options), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public SubmitOptions? Options { get; set; }
}

/// <summary>A friend's account ("opponentId").</summary>
public sealed record OpponentArgs([property: JsonPropertyName(BatchKeys.OpponentId)] string? OpponentId);

/// <summary>A challenge run against a friend's account.</summary>
public sealed record OpponentRunArgs(
    [property: JsonPropertyName(BatchKeys.OpponentId)] string? OpponentId,
    [property: JsonPropertyName(BatchKeys.MapData)] RunJson? MapData);

/// <summary>A practice run as a time trial.</summary>
public sealed record RunArgs([property: JsonPropertyName(BatchKeys.MapData)] RunJson? MapData);

public sealed record TrackRunArgs(
    [property: JsonPropertyName(BatchKeys.MapId)] int? MapId,
    [property: JsonPropertyName(BoardKeys.GamerId)] string? GamerId);

/// <summary>Game tokens to buy: an energy pack's.</summary>
public sealed record DeltaArgs([property: JsonPropertyName(BatchKeys.Delta)] long? Delta);

/// <summary>A quest or an achievement tier by its catalogue name.</summary>
public sealed record NameArgs([property: JsonPropertyName(BatchKeys.Name)] string? Name);

public sealed record BuyEquipmentArgs(
    [property: JsonPropertyName(BatchKeys.Slot)] string? Slot,
    [property: JsonPropertyName(BatchKeys.Item)] string? Item);

public sealed record RerollArgs([property: JsonPropertyName(HeroKeys.Reroll)] bool Reroll = false);

public sealed record TakePowerUpArgs(
    [property: JsonPropertyName(ShopKeys.PowerUp)] string? PowerUp,
    [property: JsonPropertyName(ShopKeys.How)] string? How);

public sealed record GoldPackArgs([property: JsonPropertyName(ShopKeys.GoldObtain)] int? GoldObtain);

/// <summary>
/// A store receipt as the store signed it: handed back whole and opaque (any JSON), for the server to check its
/// signature and refuse what its store did not sign.
/// </summary>
public sealed record ReceiptArgs([property: JsonPropertyName(ShopKeys.Receipt)] System.Text.Json.Nodes.JsonNode? Receipt);

/// <summary>A gift box: "paid" with diamonds at the "price" shown (absent: not checked), or a free box held.</summary>
public sealed record OpenGiftArgs
{
    [JsonPropertyName(ShopKeys.Paid)] public bool Paid { get; set; }
    [JsonPropertyName(ShopKeys.Price), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? Price { get; set; }
}

public sealed record TutorialArgs([property: JsonPropertyName(ShopKeys.Tutorial)] int? Tutorial);

// ---- answers

public sealed record NewPlayerResult([property: JsonPropertyName("newPlayer")] bool NewPlayer);

public sealed record LoginsResult([property: JsonPropertyName("logins")] long Logins);

public sealed record RankDataResult([property: JsonPropertyName("RankData")] RankData RankData);

public sealed record IndexedResult([property: JsonPropertyName("indexed")] bool Indexed);

/// <summary>"CheckConvertedAccts": whether the social identity's account is indexed as converted, and what it holds.</summary>
public sealed record ConvertedResult
{
    [JsonPropertyName("converted")] public bool Converted { get; set; }
    [JsonPropertyName("displayName"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? DisplayName { get; set; }
    [JsonPropertyName(BatchKeys.Gold), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public long? Gold { get; set; }
    [JsonPropertyName("rankData"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public RankData? RankData { get; set; }
}

public sealed record ProfileResult([property: JsonPropertyName(BoardKeys.Profile)] ProfileName Profile);

public sealed record EntryCountResult([property: JsonPropertyName("entryCnt")] long EntryCnt);

public sealed record ClearedResult([property: JsonPropertyName("cleared")] long Cleared);

/// <summary>"SetGameTokens": the game tokens after the purchase and the diamonds left.</summary>
public sealed record BoughtTokensResult
{
    [JsonPropertyName(BatchKeys.Tokens)] public long Tokens { get; set; }
    [JsonPropertyName(BatchKeys.RemainingTime)] public long RemainingTime { get; set; }
    [JsonPropertyName(BatchKeys.PremiumCurrency)] public long PremiumCurrency { get; set; }
}

public sealed record ConvertedTokensResult(
    [property: JsonPropertyName(BatchKeys.GameTokens)] TokenCount GameTokens,
    [property: JsonPropertyName(BatchKeys.AdsTokens)] TokenCount AdsTokens);

public sealed record QuestTimeResult
{
    [JsonPropertyName(BatchKeys.QuestUpdated)] public bool QuestUpdated { get; set; }
    [JsonPropertyName(BatchKeys.TimeToNextQuest)] public long TimeToNextQuest { get; set; }
    /// <summary>The server's quests, renewed for a new period; always sent, null only in an answer that lacks it.</summary>
    [JsonPropertyName("CurrentQuest")] public List<QuestSlot>? CurrentQuest { get; set; }
}

/// <summary>The empty answer.</summary>
public sealed record NoResult
{
    public static readonly NoResult Value = new();
}

/// <summary>"RefreshQuest": all the quests, and the newly drawn one (absent when the catalogue had no other).</summary>
public sealed record RefreshQuestResult
{
    [JsonPropertyName("CurrentQuest")] public List<QuestSlot> CurrentQuest { get; set; } = [];
    [JsonPropertyName("quest"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public QuestSlot? Quest { get; set; }
}

public sealed record AchievementResult(
    [property: JsonPropertyName("granted")] bool Granted,
    [property: JsonPropertyName(BatchKeys.Equipments)] OutfitRecord Equipments);

/// <summary>"BuyEquipment": the balances after the purchase, whether it was charged, and the unlock record.</summary>
public sealed record EquipmentBoughtResult
{
    [JsonPropertyName(BatchKeys.Gold)] public long Gold { get; set; }
    [JsonPropertyName(BatchKeys.PremiumCurrency)] public long PremiumCurrency { get; set; }
    [JsonPropertyName("charged")] public bool Charged { get; set; }
    [JsonPropertyName(BatchKeys.Equipments)] public OutfitRecord Equipments { get; set; } = new();
}

public sealed record QuestClaimResult
{
    [JsonPropertyName(BatchKeys.Gold)] public long Gold { get; set; }
    [JsonPropertyName(BatchKeys.PremiumCurrency)] public long PremiumCurrency { get; set; }
    [JsonPropertyName("paid")] public bool Paid { get; set; }
}

/// <summary>"DrawStartingOutfit": the drawn items, the rerolls left, what is worn and the unlock record.</summary>
public sealed record StartingOutfitResult
{
    [JsonPropertyName(HeroKeys.Head)] public string Head { get; set; } = "";
    [JsonPropertyName(HeroKeys.Body)] public string Body { get; set; } = "";
    [JsonPropertyName(HeroKeys.RerollsLeft)] public long RerollsLeft { get; set; }
    [JsonPropertyName(HeroKeys.Current)] public WornOutfit Equipment { get; set; } = new();
    [JsonPropertyName(BatchKeys.Equipments)] public OutfitRecord Equipments { get; set; } = new();
}

public sealed record PowerUpTakenResult
{
    [JsonPropertyName(ShopKeys.PowerUp)] public string PowerUp { get; set; } = "";
    [JsonPropertyName(BatchKeys.Gold)] public long Gold { get; set; }
    /// <summary>Free uses per power-up, in catalogue order.</summary>
    [JsonPropertyName(ShopKeys.PowerUpAmounts)] public Dictionary<string, long> PowerUps { get; set; } = new(StringComparer.Ordinal);
}

public sealed record GoldPackResult
{
    [JsonPropertyName(BatchKeys.Gold)] public long Gold { get; set; }
    [JsonPropertyName(BatchKeys.PremiumCurrency)] public long PremiumCurrency { get; set; }
}

/// <summary>"CompletePurchase": whether the receipt credited anything, the balances it moves, and the one-time offers held.</summary>
public sealed record PurchaseResult
{
    [JsonPropertyName(ShopKeys.Credited)] public bool Credited { get; set; }
    [JsonPropertyName(BatchKeys.PremiumCurrency)] public long PremiumCurrency { get; set; }
    [JsonPropertyName(ShopKeys.PowerUpAmounts)] public Dictionary<string, long> PowerUps { get; set; } = new(StringComparer.Ordinal);
    [JsonPropertyName(ShopKeys.AlreadyOwned), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public bool? AlreadyOwned { get; set; }
    [JsonPropertyName(ShopKeys.Products)] public List<string> Products { get; set; } = [];
}

public sealed record ProductsResult([property: JsonPropertyName(ShopKeys.Products)] List<string> Products);

/// <summary>The free gift boxes held and the paid box's price; "FinishTutorial" adds whether it gave one.</summary>
public sealed record GiftsResult
{
    [JsonPropertyName(ShopKeys.FreeGifts)] public long Gifts { get; set; }
    [JsonPropertyName(ShopKeys.Price)] public int Price { get; set; }
    [JsonPropertyName("granted"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public bool? Granted { get; set; }
}

/// <summary>An opened or swapped gift: the item drawn (empty when none was left), balances, price, and what a swap replaced.</summary>
public sealed record GiftOpenedResult
{
    [JsonPropertyName(ShopKeys.Item)] public string Item { get; set; } = "";
    [JsonPropertyName(BatchKeys.PremiumCurrency)] public long PremiumCurrency { get; set; }
    [JsonPropertyName(ShopKeys.FreeGifts)] public long Gifts { get; set; }
    [JsonPropertyName(ShopKeys.Price)] public int Price { get; set; }
    [JsonPropertyName(ShopKeys.Replaces), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Replaces { get; set; }
}

/// <summary>The bonus wheel's draw (-1 and "" when nothing) and the balances after it.</summary>
public sealed record SpinResult
{
    [JsonPropertyName(ShopKeys.Prize)] public int Prize { get; set; }
    [JsonPropertyName(ShopKeys.Unit)] public string Unit { get; set; } = "";
    [JsonPropertyName(ShopKeys.Qty)] public int Qty { get; set; }
    [JsonPropertyName(BatchKeys.GoldGain)] public long GoldGain { get; set; }
    [JsonPropertyName(BatchKeys.Gold)] public long Gold { get; set; }
    [JsonPropertyName(BatchKeys.PremiumCurrency)] public long PremiumCurrency { get; set; }
    [JsonPropertyName(ShopKeys.FreeGifts)] public long Gifts { get; set; }
}

/// <summary>"StartPlaySession": the session, its map, the ghosts' runs and the game tokens left.</summary>
public sealed record PlaySessionResult
{
    [JsonPropertyName(BatchKeys.SessionId)] public string SessionId { get; set; } = "";
    [JsonPropertyName(BatchKeys.MapId)] public int MapId { get; set; }
    [JsonPropertyName("opponentData")] public List<RunJson> OpponentData { get; set; } = [];
    [JsonPropertyName(BatchKeys.GameTokens)] public TokenCount GameTokens { get; set; } = new();
}

/// <summary>The standing after a ranked race, with what the race changed.</summary>
public sealed record NewRankData : RankData
{
    [JsonPropertyName("rankedUp")] public bool RankedUp { get; set; }
    [JsonPropertyName("leagueUp")] public bool LeagueUp { get; set; }
    /// <summary>When the rank was reached, in .NET ticks (absent without a rank-up).</summary>
    [JsonPropertyName("rankUpTS"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public long? RankUpTS { get; set; }
}

/// <summary>What a promotion paid.</summary>
public sealed record PromotionPaid
{
    [JsonPropertyName(PromotionKeys.Gold)] public long Gold { get; set; }
    [JsonPropertyName(PromotionKeys.Diamonds)] public long Diamonds { get; set; }
    [JsonPropertyName(PromotionKeys.Gifts)] public long Gifts { get; set; }
}

public sealed record GamesPlayedCount(
    [property: JsonPropertyName("total")] long Total,
    [property: JsonPropertyName("lastRankUp")] long LastRankUp);

public sealed record BoardRank([property: JsonPropertyName("rank")] long Rank);

/// <summary>"EndPlaySession": the scored run. A promotion adds what it paid; a new league the balances it moved.</summary>
public sealed record RaceScoredResult
{
    /// <summary>Always sent; null only in an answer that lacks it.</summary>
    [JsonPropertyName(BatchKeys.NewRankData)] public NewRankData? NewRankData { get; set; }
    [JsonPropertyName("place")] public int Place { get; set; }
    [JsonPropertyName(BatchKeys.GoldGain)] public long GoldGain { get; set; }
    [JsonPropertyName("coinIncome")] public long CoinIncome { get; set; }
    [JsonPropertyName(BatchKeys.Gold)] public long Gold { get; set; }
    [JsonPropertyName(PromotionKeys.Promotion), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public PromotionPaid? Promotion { get; set; }
    [JsonPropertyName(BatchKeys.PremiumCurrency), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public long? PremiumCurrency { get; set; }
    [JsonPropertyName(ShopKeys.FreeGifts), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public long? Gifts { get; set; }
    [JsonPropertyName("nextMap")] public int NextMap { get; set; }
    [JsonPropertyName("gamesPlayed")] public GamesPlayedCount? GamesPlayed { get; set; }
    [JsonPropertyName("leaderboard")] public BoardRank Leaderboard { get; set; } = new(0);
}

/// <summary>A challenge as the player's list shows it; "mapData" is the challenger's run as text (empty before it).</summary>
public sealed record ChallengeRecord
{
    [JsonPropertyName("challenger")] public string Challenger { get; set; } = "";
    [JsonPropertyName("opponent")] public string Opponent { get; set; } = "";
    [JsonPropertyName(BatchKeys.MapId)] public int MapId { get; set; }
    [JsonPropertyName(BatchKeys.MapData)] public string MapData { get; set; } = "";
    [JsonPropertyName("status")] public int Status { get; set; }
    [JsonPropertyName("ts")] public long Ts { get; set; }
    [JsonPropertyName(BatchKeys.ChallengeId)] public string ChallengeId { get; set; } = "";
}

public sealed record ChallengeStartedResult(
    [property: JsonPropertyName(BatchKeys.MapId)] int MapId,
    [property: JsonPropertyName(BatchKeys.ChallengeId)] string ChallengeId);

public sealed record ChallengeRunResult(
    [property: JsonPropertyName(BatchKeys.ChallengeId)] string ChallengeId,
    [property: JsonPropertyName("status")] int Status);

public sealed record DefendStartedResult(
    [property: JsonPropertyName(BatchKeys.MapData)] RunJson MapData,
    [property: JsonPropertyName(BatchKeys.MapId)] int MapId,
    [property: JsonPropertyName(BatchKeys.ChallengeId)] string ChallengeId);

public sealed record DefendRunResult(
    [property: JsonPropertyName(BatchKeys.ChallengeId)] string ChallengeId,
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("won")] bool Won);

/// <summary>A place on a time board: the player, its time in seconds (two decimals), its head outfit and when it was set.</summary>
public sealed record BoardEntry
{
    [JsonPropertyName(BoardKeys.Position)] public long Position { get; set; }
    [JsonPropertyName(BoardKeys.GamerId)] public string GamerId { get; set; } = "";
    [JsonPropertyName(BoardKeys.Profile)] public ProfileName Profile { get; set; } = new("");
    [JsonPropertyName(BoardKeys.Time)] public double Time { get; set; }
    [JsonPropertyName(BoardKeys.Head)] public int Head { get; set; }
    [JsonPropertyName(BoardKeys.SetAt)] public long SetAt { get; set; }
}

/// <summary>"SubmitTimeTrial": the run's time, whether it became the best, the best kept and the one before (absent on a first).</summary>
public sealed record TimeTrialResult
{
    [JsonPropertyName(BatchKeys.MapId)] public int MapId { get; set; }
    [JsonPropertyName(BoardKeys.Time)] public double Time { get; set; }
    [JsonPropertyName(BoardKeys.NewBest)] public bool NewBest { get; set; }
    [JsonPropertyName(BoardKeys.Best)] public BoardEntry? Best { get; set; }
    [JsonPropertyName(BoardKeys.Previous), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public double? Previous { get; set; }
}

public sealed record TrackBoardResult
{
    [JsonPropertyName(BatchKeys.MapId)] public int MapId { get; set; }
    [JsonPropertyName(BoardKeys.Top)] public List<BoardEntry> Top { get; set; } = [];
    [JsonPropertyName(BoardKeys.Me)] public BoardEntry? Me { get; set; }
    [JsonPropertyName(BoardKeys.Around)] public List<BoardEntry> Around { get; set; } = [];
    [JsonPropertyName(BoardKeys.Friends)] public List<BoardEntry> Friends { get; set; } = [];
}

public sealed record TrackSummary
{
    [JsonPropertyName(BatchKeys.MapId)] public int MapId { get; set; }
    [JsonPropertyName(BoardKeys.Me)] public BoardEntry? Me { get; set; }
    [JsonPropertyName(BoardKeys.World)] public BoardEntry? World { get; set; }
}

public sealed record TrackBestsResult([property: JsonPropertyName(BoardKeys.Tracks)] List<TrackSummary> Tracks);

public sealed record TrackRunResult(
    [property: JsonPropertyName(BatchKeys.MapId)] int MapId,
    [property: JsonPropertyName(BoardKeys.GamerId)] string GamerId,
    [property: JsonPropertyName(BatchKeys.MapData)] RunJson MapData);

/// <summary>
/// The generated readers and writers of every batch record; text as the server writes it (no needless escapes).
/// The records' members have setters, not init, so a member an answer leaves out keeps its default instead of null.
/// </summary>
[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(NoArgs)), JsonSerializable(typeof(NoResult)), JsonSerializable(typeof(RunJson))]
[JsonSerializable(typeof(MapArgs)), JsonSerializable(typeof(SocialIdArgs)), JsonSerializable(typeof(CopyAccountArgs))]
[JsonSerializable(typeof(EndPlayArgs)), JsonSerializable(typeof(OpponentArgs)), JsonSerializable(typeof(OpponentRunArgs))]
[JsonSerializable(typeof(RunArgs)), JsonSerializable(typeof(TrackRunArgs)), JsonSerializable(typeof(DeltaArgs))]
[JsonSerializable(typeof(NameArgs)), JsonSerializable(typeof(BuyEquipmentArgs)), JsonSerializable(typeof(RerollArgs))]
[JsonSerializable(typeof(TakePowerUpArgs)), JsonSerializable(typeof(GoldPackArgs)), JsonSerializable(typeof(ReceiptArgs))]
[JsonSerializable(typeof(OpenGiftArgs)), JsonSerializable(typeof(TutorialArgs))]
[JsonSerializable(typeof(NewPlayerResult)), JsonSerializable(typeof(LoginsResult)), JsonSerializable(typeof(RankDataResult))]
[JsonSerializable(typeof(IndexedResult)), JsonSerializable(typeof(ConvertedResult)), JsonSerializable(typeof(ProfileResult))]
[JsonSerializable(typeof(EntryCountResult)), JsonSerializable(typeof(ClearedResult)), JsonSerializable(typeof(TokenCount))]
[JsonSerializable(typeof(BoughtTokensResult)), JsonSerializable(typeof(ConvertedTokensResult)), JsonSerializable(typeof(QuestTimeResult))]
[JsonSerializable(typeof(RefreshQuestResult)), JsonSerializable(typeof(AchievementResult)), JsonSerializable(typeof(EquipmentBoughtResult))]
[JsonSerializable(typeof(QuestClaimResult)), JsonSerializable(typeof(StartingOutfitResult)), JsonSerializable(typeof(PowerUpTakenResult))]
[JsonSerializable(typeof(GoldPackResult)), JsonSerializable(typeof(PurchaseResult)), JsonSerializable(typeof(ProductsResult))]
[JsonSerializable(typeof(GiftsResult)), JsonSerializable(typeof(GiftOpenedResult)), JsonSerializable(typeof(SpinResult))]
[JsonSerializable(typeof(PlaySessionResult)), JsonSerializable(typeof(RaceScoredResult)), JsonSerializable(typeof(List<ChallengeRecord>))]
[JsonSerializable(typeof(ChallengeStartedResult)), JsonSerializable(typeof(ChallengeRunResult)), JsonSerializable(typeof(DefendStartedResult))]
[JsonSerializable(typeof(DefendRunResult)), JsonSerializable(typeof(TimeTrialResult)), JsonSerializable(typeof(TrackBoardResult))]
[JsonSerializable(typeof(TrackBestsResult)), JsonSerializable(typeof(TrackRunResult)), JsonSerializable(typeof(RankData))]
[JsonSerializable(typeof(WornOutfit)), JsonSerializable(typeof(OutfitRecord)), JsonSerializable(typeof(List<QuestSlot>))]
public sealed partial class BatchJson : JsonSerializerContext
{
    /// <summary>The context every batch record travels by.</summary>
    public static BatchJson Wire { get; } = new(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}

/// <summary>Every batch's contract, by the name both sides use.</summary>
public static class BatchWire
{
    private static BatchJson J => BatchJson.Wire;

    public static readonly BatchContract<NoArgs, NewPlayerResult> InitNewPlayer = new(BatchNames.InitNewPlayer, J.NoArgs, J.NewPlayerResult);
    public static readonly BatchContract<NoArgs, LoginsResult> OnPlayerLogin = new(BatchNames.OnPlayerLogin, J.NoArgs, J.LoginsResult);
    public static readonly BatchContract<NoArgs, RankDataResult> GetRankData = new(BatchNames.GetRankData, J.NoArgs, J.RankDataResult);
    public static readonly BatchContract<NoArgs, PlaySessionResult> StartPlaySession = new(BatchNames.StartPlaySession, J.NoArgs, J.PlaySessionResult);
    public static readonly BatchContract<EndPlayArgs, RaceScoredResult> EndPlaySession = new(BatchNames.EndPlaySession, J.EndPlayArgs, J.RaceScoredResult);
    public static readonly BatchContract<OpponentArgs, ChallengeStartedResult> StartChallengeRun = new(BatchNames.StartChallengeRun, J.OpponentArgs, J.ChallengeStartedResult);
    public static readonly BatchContract<OpponentRunArgs, ChallengeRunResult> EndChallengeRun = new(BatchNames.EndChallengeRun, J.OpponentRunArgs, J.ChallengeRunResult);
    public static readonly BatchContract<OpponentArgs, DefendStartedResult> StartDefendingRun = new(BatchNames.StartDefendingRun, J.OpponentArgs, J.DefendStartedResult);
    public static readonly BatchContract<OpponentRunArgs, DefendRunResult> EndDefendingRun = new(BatchNames.EndDefendingRun, J.OpponentRunArgs, J.DefendRunResult);
    public static readonly BatchContract<NoArgs, List<ChallengeRecord>> GetChallenges = new(BatchNames.GetChallenges, J.NoArgs, J.ListChallengeRecord);
    public static readonly BatchContract<MapArgs, EntryCountResult> GetMapEntryCount = new(BatchNames.GetMapEntryCount, J.MapArgs, J.EntryCountResult);
    public static readonly BatchContract<CopyAccountArgs, ProfileResult> CopyAccountData = new(BatchNames.CopyAccountData, J.CopyAccountArgs, J.ProfileResult);
    public static readonly BatchContract<SocialIdArgs, ConvertedResult> CheckConvertedAccts = new(BatchNames.CheckConvertedAccts, J.SocialIdArgs, J.ConvertedResult);
    public static readonly BatchContract<SocialIdArgs, IndexedResult> IndexConvertedAcct = new(BatchNames.IndexConvertedAcct, J.SocialIdArgs, J.IndexedResult);
    public static readonly BatchContract<NoArgs, ClearedResult> ClearConvertedIndex = new(BatchNames.ClearConvertedIndex, J.NoArgs, J.ClearedResult);
    public static readonly BatchContract<MapArgs, ClearedResult> ClearAllMapData = new(BatchNames.ClearAllMapData, J.MapArgs, J.ClearedResult);
    public static readonly BatchContract<NoArgs, TokenCount> GetGameTokens = new(BatchNames.GetGameTokens, J.NoArgs, J.TokenCount);
    public static readonly BatchContract<NoArgs, TokenCount> GetAdsTokens = new(BatchNames.GetAdsTokens, J.NoArgs, J.TokenCount);
    public static readonly BatchContract<DeltaArgs, BoughtTokensResult> SetGameTokens = new(BatchNames.SetGameTokens, J.DeltaArgs, J.BoughtTokensResult);
    public static readonly BatchContract<NoArgs, ConvertedTokensResult> ConvertAdsTokenToGameToken = new(BatchNames.ConvertAdsTokenToGameToken, J.NoArgs, J.ConvertedTokensResult);
    public static readonly BatchContract<TakePowerUpArgs, PowerUpTakenResult> TakePowerUp = new(BatchNames.TakePowerUp, J.TakePowerUpArgs, J.PowerUpTakenResult);
    public static readonly BatchContract<GoldPackArgs, GoldPackResult> BuyGoldPack = new(BatchNames.BuyGoldPack, J.GoldPackArgs, J.GoldPackResult);
    public static readonly BatchContract<ReceiptArgs, PurchaseResult> CompletePurchase = new(BatchNames.CompletePurchase, J.ReceiptArgs, J.PurchaseResult);
    public static readonly BatchContract<NoArgs, ProductsResult> RestorePurchases = new(BatchNames.RestorePurchases, J.NoArgs, J.ProductsResult);
    public static readonly BatchContract<OpenGiftArgs, GiftOpenedResult> OpenGift = new(BatchNames.OpenGift, J.OpenGiftArgs, J.GiftOpenedResult);
    public static readonly BatchContract<NoArgs, GiftOpenedResult> SwapGift = new(BatchNames.SwapGift, J.NoArgs, J.GiftOpenedResult);
    public static readonly BatchContract<NoArgs, SpinResult> Spin = new(BatchNames.Spin, J.NoArgs, J.SpinResult);
    public static readonly BatchContract<NoArgs, QuestTimeResult> GetQuestTimeInfo = new(BatchNames.GetQuestTimeInfo, J.NoArgs, J.QuestTimeResult);
    public static readonly BatchContract<NoArgs, NoResult> SetQuestUpdated = new(BatchNames.SetQuestUpdated, J.NoArgs, J.NoResult);
    public static readonly BatchContract<NameArgs, QuestClaimResult> ClaimQuest = new(BatchNames.ClaimQuest, J.NameArgs, J.QuestClaimResult);
    public static readonly BatchContract<BuyEquipmentArgs, EquipmentBoughtResult> BuyEquipment = new(BatchNames.BuyEquipment, J.BuyEquipmentArgs, J.EquipmentBoughtResult);
    public static readonly BatchContract<NameArgs, AchievementResult> ClaimAchievement = new(BatchNames.ClaimAchievement, J.NameArgs, J.AchievementResult);
    public static readonly BatchContract<RerollArgs, StartingOutfitResult> DrawStartingOutfit = new(BatchNames.DrawStartingOutfit, J.RerollArgs, J.StartingOutfitResult);
    public static readonly BatchContract<NameArgs, RefreshQuestResult> RefreshQuest = new(BatchNames.RefreshQuest, J.NameArgs, J.RefreshQuestResult);
    public static readonly BatchContract<NoArgs, GiftsResult> GetGifts = new(BatchNames.GetGifts, J.NoArgs, J.GiftsResult);
    public static readonly BatchContract<TutorialArgs, GiftsResult> FinishTutorial = new(BatchNames.FinishTutorial, J.TutorialArgs, J.GiftsResult);
    public static readonly BatchContract<RunArgs, TimeTrialResult> SubmitTimeTrial = new(BoardNames.SubmitTimeTrial, J.RunArgs, J.TimeTrialResult);
    public static readonly BatchContract<MapArgs, TrackBoardResult> GetTrackBoard = new(BoardNames.GetTrackBoard, J.MapArgs, J.TrackBoardResult);
    public static readonly BatchContract<NoArgs, TrackBestsResult> GetTrackBests = new(BoardNames.GetTrackBests, J.NoArgs, J.TrackBestsResult);
    public static readonly BatchContract<TrackRunArgs, TrackRunResult> GetTrackRun = new(BoardNames.GetTrackRun, J.TrackRunArgs, J.TrackRunResult);
}
