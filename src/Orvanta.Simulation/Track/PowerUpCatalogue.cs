using System.Text.Json.Serialization;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Simulation.Race;

namespace Orvanta.Simulation.Track;

/// <summary>The power-up kinds as stored in content/race/PowerUps.json.</summary>
public sealed class PowerUpCatalogueFile
{
    [JsonPropertyName("items")] public List<PowerUpEntry> Items = [];
}

public sealed class PowerUpEntry
{
    /// <summary>"Perfect", "Shield", "Halo" or "Coins".</summary>
    [JsonPropertyName("kind")] public string Kind = "";
    /// <summary>The name stored in run records and the inventory.</summary>
    [JsonPropertyName("name")] public string Name = "";
    [JsonPropertyName("price")] public int Price;
    [JsonPropertyName("description")] public string Description = "";
    /// <summary>Charges (Perfect, Shield, Halo) or the coin multiplier (Coins).</summary>
    [JsonPropertyName("amount")] public int Amount;
}

/// <summary>
/// Builds the power-up item objects of a world from the catalogue, once, and hands them to the
/// power-up system. The objects persist across scene loads, as the system does.
/// </summary>
public static class PowerUpCatalogue
{
    public const string ContentPath = "race/PowerUps.json";
    public const string Perfect = "Perfect", Shield = "Shield", Halo = "Halo", Coins = "Coins";

    private sealed class Built { public PowerUpItem[]? Items; }

    public static PowerUpItem[] Shared(World world, string? contentRoot = null)
    {
        var built = world.Static<Built>();
        if (built.Items is { } ready && ready.All(EngineObject.IsAlive)) return ready;
        var path = Path.Combine(contentRoot ?? ContentFile.Root(), ContentPath);
        var file = ReadOnce(world, path);
        var items = Build(world, file, path);
        built.Items = items;
        RaceHost.Current.PowerUpsBuilt(items);
        return items;
    }

    // the file is an asset of the world: a world that starts again builds its items without reading it again
    private static PowerUpCatalogueFile ReadOnce(World world, string path)
    {
        if (world.Assets.Load<PowerUpCatalogueFile>(ContentPath) is { } read) return read;
        var file = File.Exists(path) ? ContentFile.Read<PowerUpCatalogueFile>(path) : new PowerUpCatalogueFile();
        world.Assets.Add(ContentPath, file);
        return file;
    }

    public static PowerUpItem[] Build(World world, PowerUpCatalogueFile file, string source)
    {
        using var scope = world.Enter();
        var root = new GameObject("PowerUps");
        EngineObject.DontDestroyOnLoad(root);
        var items = new PowerUpItem[file.Items.Count];
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < items.Length; i++)
        {
            var entry = file.Items[i];
            if (string.IsNullOrEmpty(entry.Name) || !names.Add(entry.Name))
                throw new ContentException($"{source}: field $.items[{i}].name: every power-up needs a name of its own");
            if (entry.Amount < 0) throw new ContentException($"{source}: field $.items[{i}].amount: must be 0 or more");
            var go = new GameObject(entry.Name);
            go.Transform.SetParent(root.Transform, false);
            PowerUpItem item = entry.Kind switch
            {
                Perfect => go.AddComponent<PerfectPowerUp>().With(p => p.PerfectTimes = entry.Amount),
                Shield => go.AddComponent<ShieldPowerUp>().With(p => p.ShieldLife = entry.Amount),
                Halo => go.AddComponent<HaloPowerUp>().With(p => p.RespawnLife = entry.Amount),
                Coins => go.AddComponent<CoinsPowerUp>().With(p => p.CoinMultiplier = entry.Amount),
                _ => throw new ContentException($"{source}: field $.items[{i}].kind: unknown power-up kind '{entry.Kind}' (known: {Perfect}, {Shield}, {Halo}, {Coins})"),
            };
            item.PowerUpName = entry.Name;
            item.Price = entry.Price;
            item.Description = entry.Description;
            items[i] = item;
        }
        return items;
    }

    /// <summary>The item of a name, or null.</summary>
    public static PowerUpItem? Find(IEnumerable<PowerUpItem> items, string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var item in items) if (item.PowerUpName == name) return item;
        return null;
    }

    private static T With<T>(this T item, Action<T> set) { set(item); return item; }
}
