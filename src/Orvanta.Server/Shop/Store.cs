using System.Data.Common;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Orvanta.Server.Api;
using Orvanta.Server.Economy;
using Orvanta.Server.Security;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Shop;

/// <summary>
/// The store of our own, standing in for an in-app purchase service. Its selling side ("/store/…") takes a
/// player's order for a product and hands back a receipt signed with the node's store key (HMAC-SHA256); the
/// game then completes the purchase with batch "CompletePurchase", which credits only a receipt whose
/// signature, account and product check out, and each receipt once.
/// </summary>
public sealed class Store
{
    private readonly byte[] key;

    /// <param name="key">The receipt-signing key from the node's settings; without one a random key of this node signs.</param>
    public Store(string? key) : this(string.IsNullOrEmpty(key) ? RandomNumberGenerator.GetBytes(32) : Encoding.UTF8.GetBytes(key)) { }

    private Store(byte[] key)
    {
        this.key = key;
        KeyId = Convert.ToHexStringLower(HMACSHA256.HashData(key, "orvanta store key id"u8)[..6]);
    }

    /// <summary>Names the key without revealing it; receipts carry it so a node tells a receipt of another key from a forged one.</summary>
    public string KeyId { get; }

    /// <summary>Whether a key came from the settings (several nodes share a key only that way).</summary>
    public static bool Configured(string? key) => !string.IsNullOrEmpty(key);

    /// <summary>
    /// The node's store: the configured key, or else the one kept in <see cref="KeyFileOf"/>, made there (readable
    /// only by its owner) by the first node that needs it. <paramref name="note"/> says which, for the node's log.
    /// </summary>
    public static Store Open(ServerOptions options, out string note)
    {
        if (Configured(options.StoreReceiptKey))
        {
            note = "store key: the configured one";
            return new Store(options.StoreReceiptKey);
        }
        var path = KeyFileOf(options);
        bool made = false;
        if (!File.Exists(path))
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Secrets.NewId());
            var file = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) file.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var w = new StreamWriter(temp, Encoding.ASCII, file)) w.Write(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)));
            // the first of several nodes starting at once wins; the others read its key
            try { File.Move(temp, path, overwrite: false); made = true; }
            catch (IOException) when (File.Exists(path)) { File.Delete(temp); }
        }
        else if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        var text = File.ReadAllText(path).Trim();
        if (text.Length < 32) throw new InvalidDataException($"The store key file {path} holds no usable key; remove it to have a new one made.");
        var store = new Store(text);
        note = (made ? "store key: made a new one in " : "store key: read from ") + path
            + " (owner only); nodes sharing this database must share it (--store-key-file or ORVANTA_STORE_KEY)";
        return store;
    }

    /// <summary>Where a node keeps the key it made: beside a SQLite file, else in the working folder.</summary>
    public static string KeyFileOf(ServerOptions options)
    {
        if (options.StoreKeyFile is { Length: > 0 } configured) return configured;
        return options.Database.StartsWith("sqlite:", StringComparison.Ordinal) && options.Database.Length > "sqlite:".Length
            ? options.Database["sqlite:".Length..] + ".store-key"
            : Path.GetFullPath("orvanta-store.key");
    }

    public const string ReceiptsKeyPrefix = "_receipt:";

    /// <summary>The refusal of an order on a node whose sandbox store is off.</summary>
    public const string StoreClosed = "StoreClosed";

    public static string RemoveAdsProduct(ShopContent shop) => shop.Offers.Products.FirstOrDefault(p => p.RemoveAds)?.Id ?? ShopKeys.RemoveAdsProduct;

    /// <summary>A new receipt for <paramref name="accountId"/>'s purchase of <paramref name="productId"/>.</summary>
    public JsonObject Sign(string accountId, string productId, long nowMs)
    {
        var receipt = new JsonObject
        {
            ["id"] = Secrets.NewId(), ["account"] = accountId, ["product"] = productId, ["ms"] = nowMs, ["key"] = KeyId,
        };
        receipt["signature"] = Signature(receipt);
        return receipt;
    }

    private string Signature(JsonNode receipt) => Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(
        $"{(string?)receipt["id"]}\n{(string?)receipt["account"]}\n{(string?)receipt["product"]}\n{receipt["ms"]?.ToJsonString()}")));

    /// <summary>The receipt's identifier and product when it is signed by this store for <paramref name="accountId"/>; refuses it otherwise.</summary>
    public (string Id, StoreProduct Product) Verify(JsonNode? receipt, string accountId, ShopContent shop)
    {
        if (receipt is not JsonObject o || o["id"] is not JsonValue idv || !idv.TryGetValue<string>(out var id) || id.Length is 0 or > 64
            || o["signature"] is not JsonValue sv || !sv.TryGetValue<string>(out var sig) || o["ms"] is not JsonValue mv || !mv.TryGetValue<long>(out _)
            || o["account"] is not JsonValue av || !av.TryGetValue<string>(out _) || o["product"] is not JsonValue pv || !pv.TryGetValue<string>(out _))
            throw Refused("The receipt is not one of this store's.");
        var expected = Encoding.ASCII.GetBytes(Signature(o));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(sig)))
        {
            if (o["key"] is JsonValue kv && kv.TryGetValue<string>(out var other) && other != KeyId && other.Length is > 0 and <= 32 && other.All(char.IsAsciiHexDigitLower))
            {
                var why = $"The receipt was signed with another store key ({other}); this node signs with {KeyId}. Nodes that share a database must share one store key.";
                // told once per key: anyone can send a receipt naming a made-up key, and one line says all a real one would
                bool first;
                lock (mismatchedKeys) first = mismatchedKeys.Count < MaxMismatchedKeys && mismatchedKeys.Add(other);
                if (first) KeyMismatch?.Invoke(why);
                throw Refused(why);
            }
            throw Refused("The receipt's signature does not check out.");
        }
        if ((string?)o["account"] != accountId) throw Refused("The receipt belongs to another account.");
        var product = shop.Offers.Product((string?)o["product"]) ?? throw Refused("The receipt names no product of the store.");
        return (id, product);
    }

    /// <summary>Told when a receipt of another key arrives (the node logs it: its nodes disagree on the key), once per key.</summary>
    public Action<string>? KeyMismatch { get; set; }

    private const int MaxMismatchedKeys = 8;
    private readonly HashSet<string> mismatchedKeys = new(StringComparer.Ordinal);

    private static ApiError Refused(string info) => new(403, "ReceiptRefused", info);

    /// <summary>
    /// Credits a verified receipt once: diamonds, free power-up uses and the product itself (its balance "iap:ID"),
    /// each ledger line naming the receipt. A receipt already credited changes nothing and answers credited false.
    /// </summary>
    public static async Task<PurchaseResult> CreditAsync(Batches.BatchContext c, string receiptId, StoreProduct product)
    {
        var id = c.Player.Id;
        var marker = ReceiptsKeyPrefix + receiptId;
        try
        {
            return await c.Store.TransactAsync(id, async tx =>
            {
                var balances = c.Server.Economy.In(tx);
                if (await tx.PlayerGetAsync(id, marker).ConfigureAwait(false) != null) return await Answer(balances, c, false).ConfigureAwait(false);
                // a one-time offer is held once: decided here, in turn with the account's other completions, as two
                // orders may both have passed the check at the order
                if (product.OneTime && await balances.Balance(id, ShopLedger.Bought(product.Id)).ConfigureAwait(false) > 0)
                {
                    await tx.PlayerSetAsync(id, marker, ((Bundle)product.Id).ToJson()).ConfigureAwait(false);
                    return await Answer(balances, c, false).ConfigureAwait(false) with { AlreadyOwned = true };
                }
                await balances.Add(id, ShopLedger.Bought(product.Id), 1, ShopLedger.StorePurchase, receiptId).ConfigureAwait(false);
                if (product.Diamonds > 0) await balances.Add(id, Currency.Diamonds, product.Diamonds, ShopLedger.StorePurchase, receiptId).ConfigureAwait(false);
                if (product.PowerUps > 0)
                    foreach (var p in c.Server.Shop.PowerUps)
                        await balances.Add(id, ShopLedger.FreeUses(p.Name), product.PowerUps, ShopLedger.StorePurchase, receiptId).ConfigureAwait(false);
                await tx.PlayerSetAsync(id, marker, ((Bundle)product.Id).ToJson()).ConfigureAwait(false);
                return await Answer(balances, c, true).ConfigureAwait(false);
            }).ConfigureAwait(false);
        }
        catch (DbException)
        {
            // another node credited the same receipt at the same moment: the ledger's one line per receipt held
            if (await c.Store.PlayerGetAsync(id, marker).ConfigureAwait(false) == null) throw;
            return await c.Server.Economy.Transact(id, x => Answer(x, c, false)).ConfigureAwait(false);
        }
    }

    private static async Task<PurchaseResult> Answer(EconomyService.Changes balances, Batches.BatchContext c, bool credited) => new()
    {
        Credited = credited,
        PremiumCurrency = await balances.Balance(c.Player.Id, Currency.Diamonds).ConfigureAwait(false),
        PowerUps = await Batches.ShopBalances.PowerUpsAsync(balances, c.Server.Shop, c.Player.Id).ConfigureAwait(false),
    };

    /// <summary>The one-time products the account holds, in catalogue order.</summary>
    public static async Task<List<string>> OneTimeHeldAsync(GameServer s, string accountId)
    {
        var held = new List<string>();
        foreach (var p in s.Shop.Offers.Products)
            if (p.OneTime && await s.Economy.BalanceAsync(accountId, ShopLedger.Bought(p.Id)).ConfigureAwait(false) > 0) held.Add(p.Id);
        return held;
    }

    /// <summary>The store's selling side: the product list, and an order that answers a signed receipt.</summary>
    public static void Map(IEndpointRouteBuilder app, GameServer s)
    {
        app.MapGet("/store/products", async (HttpContext h) =>
        {
            var list = new JsonArray();
            foreach (var p in s.Shop.Offers.Products)
                list.Add(new JsonObject
                {
                    ["id"] = p.Id, ["name"] = p.Name, ["price"] = p.Price, ["description"] = p.Description, ["oneTime"] = p.OneTime, ["diamonds"] = p.Diamonds,
                });
            await Json.Write(h, new JsonObject { ["products"] = list });
        });

        app.MapPost("/store/purchase", async (HttpContext h) =>
        {
            var me = await Routes.Auth(s, h);
            var body = await Json.ReadObject(h);
            var product = s.Shop.Offers.Product(Json.String(body, "product", 64))
                ?? throw new ApiError(404, "NoSuchProduct", "The store sells no such product.");
            if (!s.Options.StoreSandbox)
                throw new ApiError(403, StoreClosed, "This server takes no payments, so the store sells nothing here.");
            if (product.OneTime && (await OneTimeHeldAsync(s, me.Id)).Contains(product.Id))
                throw new ApiError(409, "AlreadyOwned", "This offer is bought once, and this account has it.");
            await Json.Write(h, new JsonObject { ["receipt"] = s.Receipts.Sign(me.Id, product.Id, s.NowMs) });
        });
    }
}
