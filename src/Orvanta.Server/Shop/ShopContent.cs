using Orvanta.Engine.Content;
using Orvanta.Simulation.Track;

namespace Orvanta.Server.Shop;

/// <summary>One gold pack sold for diamonds.</summary>
public sealed class GoldPack
{
    public int DiamondCost;
    public int GoldObtain;
    /// <summary>Which of the shop's pile pictures the pack shows (0 small … 2 large).</summary>
    public int Icon;
}

/// <summary>One product of the store: what it costs in money and what a verified purchase of it credits.</summary>
public sealed class StoreProduct
{
    public string Id = "";
    public string Name = "";
    /// <summary>The price as the store shows it.</summary>
    public string Price = "";
    public string Description = "";
    /// <summary>Bought once per account; restored by "Restore purchases".</summary>
    public bool OneTime;
    public int Diamonds;
    /// <summary>Free uses of every power-up the purchase grants.</summary>
    public int PowerUps;
    public bool RemoveAds;
}

/// <summary>content/shop/Shop.json: the shop's offers, which the game shows and the server prices.</summary>
public sealed class ShopFile
{
    public const string ContentPath = "shop/Shop.json";

    public int GachaDiamondPrice = 30;
    public float ShowAdsPercentage = 20;
    public List<GoldPack> GoldPacks = [];
    public List<StoreProduct> Products = [];

    public static ShopFile Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, ContentPath);
        return File.Exists(path) ? ContentFile.Read<ShopFile>(path) : new ShopFile();
    }

    public StoreProduct? Product(string? id) => Products.FirstOrDefault(p => p.Id == id);
}

/// <summary>What the shop batches read of the content: the offers and the power-up catalogue with its gold prices.</summary>
public sealed class ShopContent
{
    public ShopFile Offers { get; }
    /// <summary>Power-ups by name, in catalogue order.</summary>
    public IReadOnlyList<PowerUpEntry> PowerUps { get; }

    public ShopContent(string contentRoot)
    {
        Offers = ShopFile.Load(contentRoot);
        var path = Path.Combine(contentRoot, PowerUpCatalogue.ContentPath);
        PowerUps = File.Exists(path) ? ContentFile.Read<PowerUpCatalogueFile>(path).Items : [];
    }

    public PowerUpEntry? PowerUp(string? name) => PowerUps.FirstOrDefault(p => p.Name == name);
}

/// <summary>Ledger names of the shop's balances and the reasons they change.</summary>
public static class ShopLedger
{
    /// <summary>Free uses of a power-up are a balance of their own.</summary>
    public static string FreeUses(string powerUp) => "powerup:" + powerUp;
    /// <summary>Store products bought, one balance per product (a one-time offer holds 1).</summary>
    public static string Bought(string productId) => "iap:" + productId;

    public const string PowerUp = "power-up", GoldPack = "gold pack", StorePurchase = "store purchase",
        Gift = "gift", Spin = "spin", Advert = "advert", Promotion = "promotion";
    /// <summary>A power-up taken and never raced, given back as a free use when another is taken.</summary>
    public const string PowerUpReturned = "power-up returned";
    /// <summary>The third tutorial's free gift box, granted once per account.</summary>
    public const string Tutorial = "tutorial";
}
