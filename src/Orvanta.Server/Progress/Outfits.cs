using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Orvanta.Server.Api;
using Orvanta.Server.Batches;
using Orvanta.Server.Storage;
using Orvanta.Services.Backend;
using Orvanta.Simulation.Race;

namespace Orvanta.Server.Progress;

/// <summary>
/// Which outfit items each player owns, kept by the server: one server-kept player key per item owned
/// (so two grants at once never overwrite each other), default items owned by everyone. The player's
/// "equipments" record is answered from it; a player's write of that record grants nothing (hero creation's
/// outfit is drawn by <see cref="HeroOutfit"/>); every run kept is dressed only in items its runner owns.
/// </summary>
public static class Outfits
{
    public const string RecordKey = "equipments";
    private const string OwnedPrefix = "_outfit:";

    private static readonly ConditionalWeakTable<GameServer, ProgressCatalogue> catalogues = [];

    public static ProgressCatalogue Catalogue(GameServer s) =>
        catalogues.GetValue(s, server => ProgressCatalogue.Load(server.Options.ContentRoot ?? Orvanta.Engine.Content.ContentFile.Root()));

    /// <summary>The names of the non-default items the player owns.</summary>
    public static async Task<HashSet<string>> OwnedAsync(IStore store, string accountId) =>
        OwnedIn(await store.PlayerListAsync(accountId).ConfigureAwait(false));

    public static bool Owns(HashSet<string> owned, OutfitItem item) => item.IsDefault || owned.Contains(item.Name);

    public static Task GrantAsync(IStore store, string accountId, OutfitItem item) =>
        store.PlayerSetAsync(accountId, OwnedKey(item), "true");

    /// <summary>The server-kept player key that says <paramref name="item"/> is owned.</summary>
    public static string OwnedKey(OutfitItem item) => OwnedPrefix + item.Name;

    /// <summary>Grants inside a change under way (a purchase's, with its charge).</summary>
    public static Task GrantAsync(IStoreTransaction tx, string accountId, OutfitItem item) =>
        tx.PlayerSetAsync(accountId, OwnedPrefix + item.Name, "true");

    public static async Task<bool> OwnsAsync(IStoreTransaction tx, string accountId, OutfitItem item) =>
        item.IsDefault || await tx.PlayerGetAsync(accountId, OwnedPrefix + item.Name).ConfigureAwait(false) != null;

    /// <summary>The "equipments" record: per slot, each item's owned flag in catalogue order.</summary>
    public static async Task<OutfitRecord> RecordAsync(GameServer s, string accountId) =>
        Record(Catalogue(s), await OwnedAsync(s.Store, accountId).ConfigureAwait(false));

    /// <summary>The "equipments" record as a change under way sees it.</summary>
    public static async Task<OutfitRecord> RecordAsync(IStoreTransaction tx, ProgressCatalogue catalogue, string accountId)
    {
        var owned = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, _) in await tx.PlayerListAsync(accountId).ConfigureAwait(false))
            if (key.StartsWith(OwnedPrefix, StringComparison.Ordinal)) owned.Add(key[OwnedPrefix.Length..]);
        return Record(catalogue, owned);
    }

    private static OutfitRecord Record(ProgressCatalogue catalogue, HashSet<string> owned)
    {
        var record = new OutfitRecord();
        foreach (var slot in ProgressCatalogue.Slots)
            record[slot] = catalogue.Outfits[slot].Select(item => new Dictionary<string, bool>(StringComparer.Ordinal) { [item.Name] = Owns(owned, item) }).ToList();
        return record;
    }

    /// <summary>The record as the player store's key "equipments" reads.</summary>
    public static JsonNode ToNode(OutfitRecord record) => System.Text.Json.JsonSerializer.SerializeToNode(record, BatchJson.Wire.OutfitRecord)!;

    /// <summary>
    /// A player's write of "equipments". Locks and flags already held change nothing; an unlock of an item not
    /// owned is refused: items are bought, won or given by the game's own batches (hero creation's outfit too).
    /// </summary>
    public static async Task WriteAsync(GameServer s, string accountId, JsonNode? value)
    {
        var catalogue = Catalogue(s);
        var owned = await OwnedAsync(s.Store, accountId).ConfigureAwait(false);
        if (value is JsonObject record)
            foreach (var slot in ProgressCatalogue.Slots)
                if (record[slot] is JsonArray items)
                    foreach (var element in items)
                        if (element is JsonObject o && o.Count > 0 && o.First() is var (name, flag)
                            && flag is JsonValue v && v.TryGetValue<bool>(out var on) && on
                            && catalogue.Item(slot, name) is { } item && !Owns(owned, item))
                            throw new ApiError(403, "OutfitKeptByServer",
                                $"The server keeps \"{RecordKey}\"; \"{item.Name}\" is not owned: items are bought, won or given by the game's own batches.");
    }

    /// <summary>Dresses a run to be kept only in items its runner owns: any other index becomes the slot's first owned item.</summary>
    public static async Task DressAsync(BatchContext c, PlayerDataWrapper run) =>
        Dress(c, run, await OwnedAsync(c.Store, c.Player.Id).ConfigureAwait(false));

    /// <summary>The items owned by the player whose stored values are <paramref name="values"/>.</summary>
    public static HashSet<string> OwnedIn(IEnumerable<(string Key, string Json)> values)
    {
        var owned = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, _) in values)
            if (key.StartsWith(OwnedPrefix, StringComparison.Ordinal)) owned.Add(key[OwnedPrefix.Length..]);
        return owned;
    }

    /// <summary><see cref="DressAsync"/> with the player's owned items already read.</summary>
    public static void Dress(BatchContext c, PlayerDataWrapper run, HashSet<string> owned)
    {
        var catalogue = Catalogue(c.Server);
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
