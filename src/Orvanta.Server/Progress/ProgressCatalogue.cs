/*
 * Turns three JSON files in the "system" folder under a given root into in-memory lookups of
 * outfit items, quests and achievements. Load is the way in, since the constructor is private: it
 * reads each file in turn, copies the values into records and disposes the parsed document before
 * going on. A missing file leaves its catalogue empty, and a missing text or number falls back to
 * "" or 0, so callers may meet blank entries. Item and ItemNamed then search the loaded outfits
 * and return null when nothing matches.
 */
using System.Text.Json;

namespace Orvanta.Server.Progress;

/// <summary>
/// Load parses the file's "EquipTier" text against these member names, case included, so renaming
/// one turns its items into Normal.
/// </summary>
public enum OutfitTier { Normal = 0, Legendary = 1, Achievement = 2, IAP = 3 }

/// <summary>
/// Index is the item's zero-based position within its own slot's array, so items in different slots
/// can share an index.
/// </summary>
public sealed record OutfitItem(string Slot, int Index, string Name, bool IsDefault, int Price, OutfitTier Tier);

/// <summary>A catalogue quest: what it pays, what it counts (a <c>QuestType</c> name) and how far; its wire form as the game reads it.</summary>
public sealed record QuestEntry(string Name, int Reward, bool Diamonds, string Type = "", int Quantity = 0, string Description = "");

public sealed record AchievementEntry(string Name, string Type, int Quantity, string Reward);

/// <summary>
/// The outfit, quest and achievement catalogues as the server prices and checks them: the same files the
/// game ships, so an item's index, price and tier mean the same on both sides.
/// </summary>
public sealed class ProgressCatalogue
{
    /// <summary>The slots as the backend records name them, in the order "equipments" lists them.</summary>
    public static readonly string[] Slots = ["head", "body", "trail", "victory", "run"];
    /// <summary>
    /// Paired with Slots by position: Slots[2] "trail" is filled from the JSON array "Trail". Both
    /// arrays must keep the same length and order.
    /// </summary>
    private static readonly string[] Arrays = ["Head", "Body", "Trail", "Victory", "Run"];

    public IReadOnlyDictionary<string, IReadOnlyList<OutfitItem>> Outfits { get; }
    public IReadOnlyDictionary<string, QuestEntry> Quests { get; }
    /// <summary>The catalogue's quests in file order: the server draws from these.</summary>
    public IReadOnlyList<QuestEntry> QuestList { get; private init; } = [];
    /// <summary>How many quests a player holds at once.</summary>
    public int MaxQuestSlot { get; private init; } = 3;
    public IReadOnlyDictionary<string, AchievementEntry> Achievements { get; }

    private ProgressCatalogue(Dictionary<string, IReadOnlyList<OutfitItem>> outfits, Dictionary<string, QuestEntry> quests,
        Dictionary<string, AchievementEntry> achievements)
    {
        Outfits = outfits;
        Quests = quests;
        Achievements = achievements;
    }

    public static ProgressCatalogue Load(string root)
    {
        var dir = Path.Combine(root, "system");
        var outfits = new Dictionary<string, IReadOnlyList<OutfitItem>>(StringComparer.Ordinal);
        using (var doc = Read(Path.Combine(dir, "CharacterSystem.json")))
        {
            // Without the file or the property this stays a default element of kind Undefined. The
            // Object check below is then needed, because TryGetProperty throws on an element that
            // is not an object.
            var list = doc?.RootElement.TryGetProperty("EquipmentList", out var l) == true ? l : default;
            for (int s = 0; s < Slots.Length; s++)
            {
                // The count before each add becomes the item's Index, so the third array element
                // gets 2; skipping an element here would shift every later index.
                var items = new List<OutfitItem>();
                if (list.ValueKind == JsonValueKind.Object && list.TryGetProperty(Arrays[s], out var array))
                    foreach (var e in array.EnumerateArray())
                        items.Add(new OutfitItem(Slots[s], items.Count, Str(e, "EquipName"), e.TryGetProperty("IsDefault", out var d) && d.ValueKind == JsonValueKind.True,
                            Int(e, "Price"), Enum.TryParse<OutfitTier>(Str(e, "EquipTier"), out var t) ? t : OutfitTier.Normal));
                // Stored even when empty, so each name in Slots is a key of Outfits.
                outfits[Slots[s]] = items;
            }
        }
        var quests = new Dictionary<string, QuestEntry>(StringComparer.Ordinal);
        var order = new List<QuestEntry>();
        int slots = 3;
        using (var doc = Read(Path.Combine(dir, "QuestSystem.json")))
        {
            // Only a positive whole number replaces the default of 3; 0 or -1 leaves it.
            if (doc?.RootElement.TryGetProperty("MaxQuestSlot", out var m) == true && m.TryGetInt32(out var n) && n > 0) slots = n;
            if (doc?.RootElement.TryGetProperty("Quests", out var q) == true)
                foreach (var e in q.EnumerateArray())
                {
                    var entry = new QuestEntry(Str(e, "name"), Int(e, "RewardQty"), Str(e, "RewardTypes") == "Diamond",
                        Str(e, "Type"), Int(e, "Quantity"), Str(e, "Description"));
                    // The first quest of a name wins and later duplicates are dropped from both
                    // collections. A nameless quest can enter the dictionary under "" but never
                    // the list that is drawn from.
                    if (quests.TryAdd(entry.Name, entry) && entry.Name.Length > 0) order.Add(entry);
                }
        }
        // Filled by assignment, so unlike quests the last achievement of a repeated name wins.
        var achievements = new Dictionary<string, AchievementEntry>(StringComparer.Ordinal);
        using (var doc = Read(Path.Combine(dir, "AchievementSystem.json")))
            if (doc?.RootElement.TryGetProperty("Achievements", out var a) == true)
                foreach (var e in a.EnumerateArray())
                    achievements[Str(e, "name")] = new AchievementEntry(Str(e, "name"), Str(e, "Type"), Int(e, "Quantity"), Str(e, "RewardEQName"));
        return new ProgressCatalogue(outfits, quests, achievements)
        {
            QuestList = order,
            MaxQuestSlot = slots,
        };
    }

    /// <summary>
    /// Null stands for a missing file only; malformed JSON throws and ends Load.
    /// </summary>
    private static JsonDocument? Read(string file) => File.Exists(file) ? JsonDocument.Parse(File.ReadAllText(file)) : null;
    private static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
    /// <summary>
    /// A missing property, or a number such as 2.5 that is no 32-bit integer, gives 0. The value
    /// must be a JSON number, as TryGetInt32 throws on other kinds.
    /// </summary>
    private static int Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetInt32(out var i) ? i : 0;

    /// <summary>
    /// An unknown slot gives null, as an unknown name does; both are matched case-sensitively.
    /// </summary>
    public OutfitItem? Item(string slot, string name) =>
        Outfits.TryGetValue(slot, out var items) ? items.FirstOrDefault(i => i.Name == name) : null;

    /// <summary>
    /// Searches across the slots, so when two slots hold the same name only one item comes back;
    /// use Item when the slot is known.
    /// </summary>
    public OutfitItem? ItemNamed(string name) => Outfits.Values.SelectMany(i => i).FirstOrDefault(i => i.Name == name);
}
