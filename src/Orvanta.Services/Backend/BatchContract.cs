namespace Orvanta.Services.Backend;

/// <summary>The batches the game runs on its backend, by the name both sides use.</summary>
public static class BatchNames
{
    public const string OnPlayerLogin = "OnPlayerLogin", InitNewPlayer = "InitNewPlayer", GetRankData = "GetRankData",
        StartPlaySession = "StartPlaySession", EndPlaySession = "EndPlaySession",
        StartChallengeRun = "StartChallengeRun", EndChallengeRun = "EndChallengeRun",
        StartDefendingRun = "StartDefendingRun", EndDefendingRun = "EndDefendingRun",
        GetChallenges = "GetChallenges", GetMapEntryCount = "GetMapEntryCount", CopyAccountData = "CopyAccountData",
        CheckConvertedAccts = "CheckConvertedAccts", IndexConvertedAcct = "IndexConvertedAcct",
        ClearConvertedIndex = "ClearConvertedIndex", ClearAllMapData = "ClearAllMapData",
        GetGameTokens = "GetGameTokens", GetAdsTokens = "GetAdsTokens", SetGameTokens = "SetGameTokens",
        ConvertAdsTokenToGameToken = "ConvertAdsTokenToGameToken",
        TakePowerUp = "TakePowerUp", BuyGoldPack = "BuyGoldPack", CompletePurchase = "CompletePurchase",
        RestorePurchases = "RestorePurchases", OpenGift = "OpenGift", SwapGift = "SwapGift",
        Spin = "Spin";
    public const string GetQuestTimeInfo = "GetQuestTimeInfo", SetQuestUpdated = "SetQuestUpdated", ClaimQuest = "ClaimQuest",
        BuyEquipment = "BuyEquipment", ClaimAchievement = "ClaimAchievement";
    public const string DrawStartingOutfit = "DrawStartingOutfit";
    public const string RefreshQuest = "RefreshQuest";
    /// <summary>The free gift boxes held and the paid box's price; the end of a tutorial (its gift, once).</summary>
    public const string GetGifts = "GetGifts", FinishTutorial = "FinishTutorial";
}

/// <summary>Argument and result keys of the shop's batches.</summary>
public static class ShopKeys
{
    /// <summary>"TakePowerUp": the power-up and how it is paid ("gold", "free" or "ads").</summary>
    public const string PowerUp = "powerUp", How = "how";
    public const string HowGold = "gold", HowFree = "free", HowAds = "ads";
    /// <summary>Free uses per power-up, as in the player key "powerup".</summary>
    public const string PowerUpAmounts = "powerup";
    /// <summary>"BuyGoldPack": the pack by its gold.</summary>
    public const string GoldObtain = "goldObtain";
    /// <summary>A store receipt (an object), and the one-time offers an account holds.</summary>
    public const string Receipt = "receipt", Products = "products", Credited = "credited";
    /// <summary>The store's product that removes the adverts.</summary>
    public const string RemoveAdsProduct = "removeads";
    /// <summary>Free gift boxes the server holds.</summary>
    public const string FreeGifts = "gifts";
    /// <summary>A gift's or a swap's drawn outfit item, and the item a swap replaces.</summary>
    public const string Item = "item", Replaces = "replaces", Paid = "paid";
    /// <summary>The spin's drawn prize: its index in "PrizeSettings", unit and quantity.</summary>
    public const string Prize = "prize", Unit = "unit", Qty = "qty";
    /// <summary>"CompletePurchase": the receipt was for a one-time offer the account already held, so nothing was credited.</summary>
    public const string AlreadyOwned = "alreadyOwned";
    /// <summary>A paid box's diamond price (the one shown, sent with "OpenGift"); the tutorial finished (1 to 3).</summary>
    public const string Price = "price", Tutorial = "tutorial";
}

/// <summary>Argument and result keys of the batches, as they travel.</summary>
public static class BatchKeys
{
    /// <summary>A run record (an object; text inside a challenge record).</summary>
    public const string MapData = "mapData";
    /// <summary>The play session a ranked run belongs to.</summary>
    public const string SessionId = "sId";
    public const string Options = "options", ForceSave = "forceSave";
    public const string NewRankData = "newRankData", GoldGain = "goldGain";
    public const string MapId = "mapId", ChallengeId = "challengeId", OpponentId = "opponentId", Coins = "coins";
    /// <summary>A token count: "tokens" held, "remainingTime" milliseconds to the next.</summary>
    public const string Tokens = "tokens", RemainingTime = "remainingTime";
    /// <summary>Game tokens to buy ("SetGameTokens").</summary>
    public const string Delta = "delta";
    /// <summary>Token counts a batch answers besides its own result.</summary>
    public const string GameTokens = "gameTokens", AdsTokens = "adsTokens";
    /// <summary>A balance the server holds after the batch's change.</summary>
    public const string Gold = "gold", PremiumCurrency = "premiumCurrency";
    /// <summary>An outfit item: its slot ("head", "body", "trail", "victory", "run") and its name.</summary>
    public const string Slot = "slot", Item = "item";
    /// <summary>A quest or an achievement tier by its catalogue name.</summary>
    public const string Name = "name";
    public const string QuestUpdated = "questUpdated", TimeToNextQuest = "timeToNextQuest";
    /// <summary>The unlock record a batch answers after an outfit change.</summary>
    public const string Equipments = "equipments";
}

/// <summary>Keys of the player's and the game's key-value stores that the server and the game both read.</summary>
public static class StoreKeys
{
    /// <summary>Player keys: balances the server keeps, and the one-time offers bought.</summary>
    public const string Gold = "gold", PremiumCurrency = "premiumCurrency", OneTimeIAP = "oneTimeIAP";
    /// <summary>Player keys the shop reads: free power-up uses, the remove-ads flag.</summary>
    public const string PowerUp = "powerup", RemoveAds = "removeads";
    /// <summary>Game keys: operator settings.</summary>
    public const string GameSettings = "GameSettings", PrivacyPolicy = "PrivacyPolicy", TokenSettings = "TokenSettings";
}

/// <summary>
/// "DrawStartingOutfit": hero creation's head and body, drawn, granted and worn by the server; "reroll" true takes
/// them back for a new draw while rerolls are left. The answer names the items, the rerolls left, the unlock record
/// ("equipments") and the current choice ("Equipment").
/// </summary>
public static class HeroKeys
{
    public const string Reroll = "reroll", Head = "head", Body = "body", RerollsLeft = "rerollsLeft", Current = "Equipment";
}

/// <summary>What a ranked race's promotion paid, in the "EndPlaySession" answer ("promotion"): nothing when absent.</summary>
public static class PromotionKeys
{
    public const string Promotion = "promotion", Gold = "gold", Diamonds = "diamonds", Gifts = "gifts";
}

/// <summary>The time boards' batches: each player's best verified time per track.</summary>
public static class BoardNames
{
    public const string SubmitTimeTrial = "SubmitTimeTrial", GetTrackBoard = "GetTrackBoard", GetTrackBests = "GetTrackBests",
        GetTrackRun = "GetTrackRun";
}

/// <summary>Argument and result keys of the time boards' batches.</summary>
public static class BoardKeys
{
    public const string Top = "top", Friends = "friends", Around = "around", Me = "me", Tracks = "tracks", World = "world";
    public const string Position = "position", Time = "time", GamerId = "gamer_id", Profile = "profile", DisplayName = "displayName",
        Head = "head", SetAt = "setAt";
    /// <summary>The time-trial answer: whether the run became the player's best, the best kept, the one before.</summary>
    public const string NewBest = "newBest", Best = "best", Previous = "previous";
}
