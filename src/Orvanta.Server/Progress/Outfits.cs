using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Orvanta.Server.Api;
using Orvanta.Server.Batches;
using Orvanta.Server.Storage;

namespace Orvanta.Server.Progress;

/// <summary>
/// Which outfit items each player owns, kept by the server: one server-kept player key per item owned
/// (so two grants at once never overwrite each other), default items owned by everyone. The player's
/// "equipments" record is answered from it; a player's write of that record can grant nothing but the
/// starting outfit of hero creation; every run kept is dressed only in items its runner owns.
/// </summary>
public static class Outfits
{
    public const string RecordKey = "equipments";
    private const string OwnedPrefix = "_outfit:";
    /// <summary>Set once the starting outfit of hero creation has been taken.</summary>
    private const string StartKey = "_outfitStart";

    private static readonly ConditionalWeakTable<GameServer, ProgressCatalogue> catalogues = [];

    public static ProgressCatalogue Catalogue(GameServer s) =>
        catalogues.GetValue(s, server => ProgressCatalogue.Load(server.Options.ContentRoot ?? Orvanta.Engine.ContentFile.Root()));

    /// <summary>The names of the non-default items the player owns.</summary>
    public static async Task<HashSet<string>> OwnedAsync(IStore store, string accountId)
    {
        var owned = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, _) in await store.PlayerListAsync(accountId).ConfigureAwait(false))
            if (key.StartsWith(OwnedPrefix, StringComparison.Ordinal)) owned.Add(key[OwnedPrefix.Length..]);
        return owned;
    }

    public static bool Owns(HashSet<string> owned, OutfitItem item) => item.IsDefault || owned.Contains(item.Name);

    public static Task GrantAsync(IStore store, string accountId, OutfitItem item) =>
        store.PlayerSetAsync(accountId, OwnedPrefix + item.Name, "true");

    /// <summary>Grants inside a change under way (a purchase's, with its charge).</summary>
    public static Task GrantAsync(IStoreTransaction tx, string accountId, OutfitItem item) =>
        tx.PlayerSetAsync(accountId, OwnedPrefix + item.Name, "true");

    public static async Task<bool> OwnsAsync(IStoreTransaction tx, string accountId, OutfitItem item) =>
        item.IsDefault || await tx.PlayerGetAsync(accountId, OwnedPrefix + item.Name).ConfigureAwait(false) != null;

    /// <summary>The "equipments" record: per slot, each item's owned flag in catalogue order.</summary>
    public static async Task<JsonObject> RecordAsync(GameServer s, string accountId)
    {
        var owned = await OwnedAsync(s.Store, accountId).ConfigureAwait(false);
        var record = new JsonObject();
        foreach (var slot in ProgressCatalogue.Slots)
        {
            var items = new JsonArray();
            foreach (var item in Catalogue(s).Outfits[slot]) items.Add(new JsonObject { [item.Name] = Owns(owned, item) });
            record[slot] = items;
        }
        return record;
    }

    /// <summary>
    /// A player's write of "equipments". Locks and flags already held change nothing. Unlocks of items not
    /// owned are refused, except hero creation's starting outfit, at most one head and one body of the normal
    /// or legendary tier with one legendary piece at most: granted once, and drawn again (the reroll) while the
    /// player owns nothing but it: a write that releases starting items and claims others in their place gives
    /// the released ones back.
    /// </summary>
    public static async Task WriteAsync(GameServer s, string accountId, JsonNode? value)
    {
        var catalogue = Catalogue(s);
        var claimed = new List<OutfitItem>();
        var released = new HashSet<string>(StringComparer.Ordinal);
        var owned = await OwnedAsync(s.Store, accountId).ConfigureAwait(false);
        if (value is JsonObject record)
            foreach (var slot in ProgressCatalogue.Slots)
                if (record[slot] is JsonArray items)
                    foreach (var element in items)
                        if (element is JsonObject o && o.Count > 0 && o.First() is var (name, flag)
                            && flag is JsonValue v && v.TryGetValue<bool>(out var on) && catalogue.Item(slot, name) is { } item)
                        {
                            if (!on) released.Add(item.Name);
                            else if (!Owns(owned, item)) claimed.Add(item);
                        }
        if (claimed.Count == 0) return;
        bool granted = await s.Store.TransactAsync(accountId, async tx =>
        {
            // read again inside the change: two writes at once grant one starting outfit between them
            var now = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (key, _) in await tx.PlayerListAsync(accountId).ConfigureAwait(false))
                if (key.StartsWith(OwnedPrefix, StringComparison.Ordinal)) now.Add(key[OwnedPrefix.Length..]);
            var claims = claimed.Where(i => !Owns(now, i)).ToList();
            if (claims.Count == 0) return true;
            var stored = await tx.PlayerGetAsync(accountId, StartKey).ConfigureAwait(false);
            var before = StartItems(stored);
            // a starting outfit is drawn again only while it is all the player owns
            if (stored != null && (before == null || !now.SetEquals(before))) return false;
            var keep = (before ?? []).Where(n => !released.Contains(n)).ToList();
            var start = keep.Select(n => ProgressCatalogue.Slots.Select(slot => catalogue.Item(slot, n)).FirstOrDefault(i => i != null)).OfType<OutfitItem>().Concat(claims).ToList();
            if (!IsStartingOutfit(start)) return false;
            foreach (var name in before ?? [])
                if (!keep.Contains(name)) await tx.PlayerTakeAsync(accountId, OwnedPrefix + name, "true").ConfigureAwait(false);
            foreach (var item in claims) await GrantAsync(tx, accountId, item).ConfigureAwait(false);
            await tx.PlayerSetAsync(accountId, StartKey, new JsonArray([.. start.Select(i => (JsonNode)i.Name)]).ToJsonString()).ConfigureAwait(false);
            return true;
        }).ConfigureAwait(false);
        if (granted) return;
        throw new ApiError(403, "OutfitKeptByServer",
            $"The server keeps \"{RecordKey}\"; \"{claimed[0].Name}\" is not owned: items are bought, won or given by the game's own batches.");
    }

    private static bool IsStartingOutfit(List<OutfitItem> items) =>
        items.Count(i => i.Slot == "head") <= 1 && items.Count(i => i.Slot == "body") <= 1
        && items.All(i => i.Slot is "head" or "body" && i.Tier is OutfitTier.Normal or OutfitTier.Legendary)
        && items.Count(i => i.Tier == OutfitTier.Legendary) <= 1;

    /// <summary>The starting outfit's item names as stored; null when it was taken before they were kept ("true").</summary>
    private static List<string>? StartItems(string? stored)
    {
        if (stored == null) return [];
        try
        {
            return JsonNode.Parse(stored) is JsonArray names ? [.. names.Select(n => (string?)n).OfType<string>()] : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>Dresses a run to be kept only in items its runner owns: any other index becomes the slot's first owned item.</summary>
    public static async Task DressAsync(BatchContext c, PlayerDataWrapper run)
    {
        var catalogue = Catalogue(c.Server);
        var owned = await OwnedAsync(c.Store, c.Player.Id).ConfigureAwait(false);
        int Fit(string slot, int index)
        {
            var items = catalogue.Outfits[slot];
            if (index >= 0 && index < items.Count && Owns(owned, items[index])) return index;
            int first = items.ToList().FindIndex(i => Owns(owned, i));
            return Math.Max(0, first);
        }
        run.HeadIndex = Fit("head", run.HeadIndex);
        run.BodyIndex = Fit("body", run.BodyIndex);
        run.TrailIndex = Fit("trail", run.TrailIndex);
        run.VictoryIndex = Fit("victory", run.VictoryIndex);
        run.RunIndex = Fit("run", run.RunIndex);
    }
}
