using System.Text.Json.Serialization;
using Orvanta.Engine.Async;
using Orvanta.Engine.Core;
using Orvanta.Engine.Storage;
using Orvanta.Game.Backend;
using Orvanta.Game.Screens;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Economy;

/// <summary>One product of the store as the game shows it.</summary>
public sealed record StoreProductInfo(string Id, string Name, string Price, string Description, bool OneTime, int Diamonds = 0);

/// <summary>
/// The store's purchases: an order to the store of our own answers a signed receipt, which the server checks and
/// credits once (batch "CompletePurchase"). A receipt not yet completed (the connection dropped) is kept and
/// completed again at the next load; the server credits it only once. Announces the purchase-completed and
/// purchase-failed notifications the shops rely on.
/// </summary>
public sealed class StoreSystem : SingletonAsset<StoreSystem>
{
    public const string PendingReceiptKey = "PendingReceipt";

    private sealed class Events
    {
        public Action<StoreProductInfo>? Completed;
        public Action<StoreProductInfo, string>? Failed;
        public Action? ProductsLoaded;
    }

    /// <summary>The product list arrived from the store.</summary>
    public static event Action? OnProductsLoaded { add => E.ProductsLoaded += value; remove => E.ProductsLoaded -= value; }

    private static Events E => World.Current.Static<Events>();

    /// <summary>A purchase is credited.</summary>
    public static event Action<StoreProductInfo>? OnPurchaseCompleted { add => E.Completed += value; remove => E.Completed -= value; }
    /// <summary>A purchase did not go through, with the reason for the player.</summary>
    public static event Action<StoreProductInfo, string>? OnPurchaseFailed { add => E.Failed += value; remove => E.Failed -= value; }

    /// <summary>The products, in the store's order, once loaded.</summary>
    [JsonIgnore] public List<StoreProductInfo> Products = [];
    [JsonIgnore] public bool IsPurchasing { get; private set; }

    private static Gamer? Gamer => XtraLifeSystem.Instance?.GamerCache;

    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        Gamer?.StoreProducts().Done(res =>
        {
            Products.Clear();
            foreach (var p in res["products"].AsArray())
                Products.Add(new StoreProductInfo(p["id"], p["name"], p["price"], p["description"], p["oneTime"].AsBool(), p["diamonds"]));
            E.ProductsLoaded?.Invoke();
        }, e => XtraLifeSystem.LogFailure("Could not get store products: ", e));
        var pending = PlayerPrefs.GetString(PendingReceiptKey, "");
        if (pending.Length > 0) Complete(null, Bundle.FromJson(pending));
    }

    public StoreProductInfo? Product(string id) => Products.FirstOrDefault(p => p.Id == id);

    /// <summary>Buys <paramref name="product"/>: orders it, then completes the receipt on the server.</summary>
    public Promise<bool> Purchase(StoreProductInfo product)
    {
        var done = new Promise<bool>();
        var gamer = Gamer;
        if (gamer == null || IsPurchasing)
        {
            Fail(product, gamer == null ? "Not connected to the game server." : "Another purchase is in progress.", done);
            return done;
        }
        IsPurchasing = true;
        gamer.StoreOrder(product.Id).Done(res =>
        {
            var receipt = res["receipt"];
            // kept until the server has credited it, so a dropped connection never loses a paid purchase
            PlayerPrefs.SetString(PendingReceiptKey, receipt.ToJson());
            Complete(product, receipt, done);
        }, e =>
        {
            IsPurchasing = false;
            Fail(product, FailureFor(e), done);
        });
        return done;
    }

    private void Complete(StoreProductInfo? product, Bundle receipt, Promise<bool>? done = null)
    {
        // the receipt goes back as the store signed it
        var args = new ReceiptArgs(receipt.Node?.DeepClone());
        var call = Gamer?.RunBatch(BatchWire.CompletePurchase, args);
        if (call == null)
        {
            // signed out between the order and its completion: the receipt stays pending for the next load, and
            // the buyer is told, or the sheet would wait on a promise nobody resolves
            IsPurchasing = false;
            if (product != null) Fail(product, "The purchase will be completed when the game reconnects.", done);
            return;
        }
        call.Done(res =>
        {
            IsPurchasing = false;
            PlayerPrefs.DeleteKey(PendingReceiptKey);
            Credit(res);
            var info = product ?? Product(receipt["product"]) ?? new StoreProductInfo(receipt["product"], receipt["product"], "", "", false);
            E.Completed?.Invoke(info);
            done?.Resolve(true);
        }, e =>
        {
            IsPurchasing = false;
            XtraLifeSystem.LogFailure("Could not complete purchase: ", e);
            // a refused receipt will never be credited; a network failure is tried again at the next load
            bool retry = e is BackendError { ErrorCode: ErrorCode.NetworkError };
            if (!retry) PlayerPrefs.DeleteKey(PendingReceiptKey);
            if (product != null) Fail(product, retry ? "The purchase will be completed when the game reconnects." : FailureFor(e), done);
        });
    }

    /// <summary>Takes what the server credited: diamonds, free power-up uses, the one-time offers held.</summary>
    private static void Credit(PurchaseResult res)
    {
        PremiumCurrencySystem.PremiumCurrency = (int)res.PremiumCurrency;
        PowerUpSystem.Instance?.Take(res.PowerUps);
        TakeHeld(res.Products);
    }

    /// <summary>The one-time offers the server holds: the removal of adverts, and each offer marked bought.</summary>
    private static void TakeHeld(List<string> products)
    {
        var currency = PremiumCurrencySystem.Instance;
        foreach (var id in products)
        {
            if (id == RemoveAdsProduct && !AdvertisementSystem.PurchasedAds) AdvertisementSystem.Instance?.OnPurchaseRemoveAds();
            if (currency != null && !currency.PurchasedOneTimeIAP.Contains(id)) DiamondShopUI.AddIAPPurchased(id);
        }
    }

    public const string RemoveAdsProduct = ShopKeys.RemoveAdsProduct;

    /// <summary>"Restore purchases": the one-time offers the server holds for this account come back on this device.</summary>
    public Promise<List<string>> RestorePurchases()
    {
        var done = new Promise<List<string>>();
        var call = Gamer?.RunBatch(BatchWire.RestorePurchases, NoArgs.Value);
        if (call == null) { done.Reject(new BackendError(ErrorCode.NetworkError, "Not connected to the game server.")); return done; }
        call.Done(res =>
        {
            TakeHeld(res.Products);
            done.Resolve([.. res.Products]);
        }, e =>
        {
            XtraLifeSystem.LogFailure("Could not restore purchases: ", e);
            done.Reject(e);
        });
        return done;
    }

    private static string FailureFor(Exception e) => e is BackendError b && b.ServerMessage is { Length: > 0 } m
        ? m switch
        {
            "AlreadyOwned" => "You already own this offer.",
            "NoSuchProduct" => "This product is not sold any more.",
            "StoreClosed" => "Purchases are not available on this server. Nothing was charged.",
            _ => XtraLifeSystem.FailureText(e),
        }
        : "The store could not be reached. Nothing was charged.";

    private static void Fail(StoreProductInfo product, string why, Promise<bool>? done)
    {
        E.Failed?.Invoke(product, why);
        done?.Resolve(false);
    }
}
