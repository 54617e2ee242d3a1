using System.Numerics;
using System.Text.Json.Serialization;
using Orvanta.Engine.Async;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Storage;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Looks;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Economy;

/// <summary>The five outfit slots, one bit each.</summary>
[Flags]
public enum EquipType { Head = 1, Body = 2, Trail = 4, Victory = 8, Run = 16 }

/// <summary>
/// The outfit indices currently chosen, one per slot, kept in the local preference store so the choice
/// survives restarts.
/// </summary>
public sealed class CurrentEquipmentIndex
{
    public const string CURRENT_HEAD_KEY = "CURRENT_HEAD_KEY";
    public const string CURRENT_BODY_KEY = "CURRENT_BODY_KEY";
    public const string CURRENT_TRAIL_KEY = "CURRENT_TRAIL_KEY";
    public const string CURRENT_VICTORY_KEY = "CURRENT_VICTORY_KEY";
    public const string CURRENT_RUN_KEY = "CURRENT_RUN_KEY";

    public int HeadIndex { get => PlayerPrefs.GetInt(CURRENT_HEAD_KEY); set => PlayerPrefs.SetInt(CURRENT_HEAD_KEY, value); }
    public int BodyIndex { get => PlayerPrefs.GetInt(CURRENT_BODY_KEY); set => PlayerPrefs.SetInt(CURRENT_BODY_KEY, value); }
    public int TrailIndex { get => PlayerPrefs.GetInt(CURRENT_TRAIL_KEY); set => PlayerPrefs.SetInt(CURRENT_TRAIL_KEY, value); }
    public int VictoryIndex { get => PlayerPrefs.GetInt(CURRENT_VICTORY_KEY); set => PlayerPrefs.SetInt(CURRENT_VICTORY_KEY, value); }
    public int RunIndex { get => PlayerPrefs.GetInt(CURRENT_RUN_KEY); set => PlayerPrefs.SetInt(CURRENT_RUN_KEY, value); }
}

/// <summary>An outfit passed around as plain numbers (player cards of the loading screen).</summary>
public sealed record EquipmentData(int HeadIndex, int BodyIndex, int TrailIndex, int VictoryIndex, int RunIndex);

/// <summary>
/// One catalogue item. Besides its shop data it carries its look: for heads and bodies the name of the
/// model part it switches on (<see cref="MeshName"/>), a style and colours; for trails the ribbon's
/// colours and size; for run and victory animations a style and speed the clip is made from.
/// </summary>
public class Equipment
{
    public enum Tier { Normal = 0, Legendary = 1, Achievement = 2, IAP = 3 }

    public string EquipName = "";
    public bool IsDefault;
    public int Price;
    public Tier EquipTier;

    /// <summary>Head and body: the racer model's part of this name is switched on.</summary>
    public string MeshName = "";
    /// <summary>The shape family of the look (head: hat or ears; body: pattern; animations: movement).</summary>
    public string Style = "";
    /// <summary>Main colour, RGB in 0..1.</summary>
    public Vector3 Color = Vector3.One;
    /// <summary>Second colour, RGB in 0..1 (trims, limbs, a trail's fading end).</summary>
    public Vector3 Accent = new(0.2f, 0.2f, 0.25f);
    /// <summary>Trails: ribbon width; animations: playback speed.</summary>
    public float Size = 1f;

    [JsonIgnore] private Material? material;
    [JsonIgnore] private Sprite? unlockPic, lockPic;

    /// <summary>The material the item's model part wears.</summary>
    [JsonIgnore] public Material SharedMaterial => material ??= new Material { Name = EquipName, BaseColor = new Vector4(Color, 1f) };
    /// <summary>Icon once unlocked (drawn by the looks code when first asked for).</summary>
    [JsonIgnore] public Sprite? UnlockPic { get => unlockPic ??= OutfitLooks.Icon(this, locked: false); set => unlockPic = value; }
    [JsonIgnore] public Sprite? LockPic { get => lockPic ??= OutfitLooks.Icon(this, locked: true); set => lockPic = value; }

    /// <summary>True for default items and items whose flag in the preference store is 1.</summary>
    [JsonIgnore] public bool IsUnlocked => IsDefault || PlayerPrefs.GetInt(EquipName) == 1;
    public void Unlock() => PlayerPrefs.SetInt(EquipName, 1);
    public void Lock() => PlayerPrefs.SetInt(EquipName, 0);
}

/// <summary>The outfit catalogue by slot; an item's position in its array is its index in run records.</summary>
public sealed class EquipmentAssets
{
    public Equipment[] Head = [];
    public Equipment[] Body = [];
    public Equipment[] Trail = [];
    public Equipment[] Victory = [];
    public Equipment[] Run = [];

    /// <summary>The item at <paramref name="index"/>, or item 0 when the index is outside the list; null for an empty list.</summary>
    public static Equipment? Pick(Equipment[] list, int index) =>
        list.Length == 0 ? null : list[index < 0 || index >= list.Length ? 0 : index];
}

/// <summary>Outfits: the catalogue (from the game data) and the player's current choice.</summary>
public sealed class CharacterSystem : SingletonAsset<CharacterSystem>
{
    public EquipmentAssets EquipmentList = new();
    [JsonIgnore] public CurrentEquipmentIndex CurrentEquipment = new();
    [JsonIgnore] public Action? OnCurrentEqUpdate;

    /// <summary>The current choice as plain numbers.</summary>
    public EquipmentData CurrentData()
    {
        var c = CurrentEquipment;
        return new EquipmentData(c.HeadIndex, c.BodyIndex, c.TrailIndex, c.VictoryIndex, c.RunIndex);
    }

    /// <summary>
    /// A random locked item for a gift, other than the one named <paramref name="exception"/>: only
    /// <see cref="Equipment.Tier.Normal"/> and <see cref="Equipment.Tier.Legendary"/> items are drawn, never
    /// achievement or bought ones. Null when there is none.
    /// </summary>
    public Equipment? RandomLockedEQ(string? exception, Random? random = null)
    {
        var list = EquipmentList;
        var candidates = new List<Equipment>();
        foreach (var slot in new[] { list.Head, list.Body, list.Run, list.Victory, list.Trail })
            foreach (var item in slot)
                if (!item.IsUnlocked && item.EquipTier is (Equipment.Tier.Normal or Equipment.Tier.Legendary) && item.EquipName != exception)
                    candidates.Add(item);
        if (candidates.Count == 0) return null;
        return candidates[(random ?? Random.Shared).Next(candidates.Count)];
    }

    /// <summary>Writes "equipments": per slot, every item's unlock flag in catalogue order.</summary>
    public void SendEquipmentToServer()
    {
        var gamer = XtraLifeSystem.Instance?.GamerCache;
        if (gamer == null) return;
        var value = Bundle.CreateObject();
        var list = EquipmentList;
        foreach (var (name, slot) in new[] { ("head", list.Head), ("body", list.Body), ("trail", list.Trail), ("victory", list.Victory), ("run", list.Run) })
        {
            var items = Bundle.CreateArray();
            foreach (var item in slot)
            {
                var flag = Bundle.CreateObject();
                flag[item.EquipName] = item.IsUnlocked;
                items.Add(flag);
            }
            value[name] = items;
        }
        gamer.KeyValueSet("private", "equipments", value).Done(
            _ => Debug.Log("Saved Equipments successful"),
            e => XtraLifeSystem.LogFailure("Could not save equipments: ", e));
    }

    /// <summary>Writes "Equipment": the current choice.</summary>
    public void SendCurrentEQToServer()
    {
        var gamer = XtraLifeSystem.Instance?.GamerCache;
        if (gamer == null) return;
        var c = CurrentEquipment;
        var value = Bundle.CreateObject();
        value["HeadIndex"] = c.HeadIndex;
        value["BodyIndex"] = c.BodyIndex;
        value["TrailIndex"] = c.TrailIndex;
        value["RunIndex"] = c.RunIndex;
        value["VictoryIndex"] = c.VictoryIndex;
        gamer.KeyValueSet("private", "Equipment", value).Done(
            _ => Debug.Log("Saved Current Equipments successful"),
            e => XtraLifeSystem.LogFailure("Could not save current equipments: ", e));
    }

    /// <summary>Slot names of the backend records, in the order "equipments" lists them.</summary>
    public static readonly (EquipType Slot, string Key)[] SlotKeys =
        [(EquipType.Head, "head"), (EquipType.Body, "body"), (EquipType.Trail, "trail"), (EquipType.Victory, "victory"), (EquipType.Run, "run")];

    /// <summary>The catalogue array of a slot; empty for anything but one slot.</summary>
    public Equipment[] Slot(EquipType slot) => slot switch
    {
        EquipType.Head => EquipmentList.Head,
        EquipType.Body => EquipmentList.Body,
        EquipType.Trail => EquipmentList.Trail,
        EquipType.Victory => EquipmentList.Victory,
        EquipType.Run => EquipmentList.Run,
        _ => [],
    };

    public int CurrentIndex(EquipType slot) => slot switch
    {
        EquipType.Head => CurrentEquipment.HeadIndex,
        EquipType.Body => CurrentEquipment.BodyIndex,
        EquipType.Trail => CurrentEquipment.TrailIndex,
        EquipType.Victory => CurrentEquipment.VictoryIndex,
        EquipType.Run => CurrentEquipment.RunIndex,
        _ => 0,
    };

    public void SetCurrentIndex(EquipType slot, int index)
    {
        switch (slot)
        {
            case EquipType.Head: CurrentEquipment.HeadIndex = index; break;
            case EquipType.Body: CurrentEquipment.BodyIndex = index; break;
            case EquipType.Trail: CurrentEquipment.TrailIndex = index; break;
            case EquipType.Victory: CurrentEquipment.VictoryIndex = index; break;
            case EquipType.Run: CurrentEquipment.RunIndex = index; break;
        }
    }

    private static readonly (EquipType Slot, string Member)[] ChoiceMembers =
        [(EquipType.Head, "HeadIndex"), (EquipType.Body, "BodyIndex"), (EquipType.Trail, "TrailIndex"), (EquipType.Run, "RunIndex"), (EquipType.Victory, "VictoryIndex")];

    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        getEquipmentsFromServer();
    }

    // both reads start together; whichever answers second sees the flags the first one stored
    private void getEquipmentsFromServer()
    {
        var gamer = XtraLifeSystem.Instance?.GamerCache;
        if (gamer == null) return;
        gamer.KeyValueGet("private", "equipments").Done(
            res => ApplyUnlocks(res["result"]["equipments"]),
            e => XtraLifeSystem.LogFailure("Could not get equipments: ", e));
        gamer.KeyValueGet("private", "Equipment").Done(
            res => ApplyChoice(res["result"]["Equipment"]),
            e => XtraLifeSystem.LogFailure("Could not get current equipments: ", e));
    }

    /// <summary>Takes over the unlock flags of an "equipments" record; items it does not name keep theirs.</summary>
    public void ApplyUnlocks(Bundle record)
    {
        foreach (var (slot, key) in SlotKeys)
        {
            var items = Slot(slot);
            foreach (var element in record[key].AsArray())
            {
                var name = element.Keys.FirstOrDefault();
                if (name == null) continue;
                var item = Array.Find(items, e => e.EquipName == name);
                if (item == null) continue;
                var flag = element[name];
                if (flag.IsBool && flag.AsBool()) item.Unlock(); else item.Lock();
            }
        }
    }

    /// <summary>The unlock record as a batch answers it.</summary>
    public void ApplyUnlocks(OutfitRecord record)
    {
        foreach (var (slot, key) in SlotKeys)
        {
            if (!record.TryGetValue(key, out var elements)) continue;
            var items = Slot(slot);
            foreach (var element in elements)
                foreach (var (name, owned) in element.Take(1))
                {
                    var item = Array.Find(items, e => e.EquipName == name);
                    if (item == null) continue;
                    if (owned) item.Unlock(); else item.Lock();
                }
        }
    }

    /// <summary>The worn outfit as a batch answers it; a slot it leaves out reads as index 0.</summary>
    public void ApplyChoice(WornOutfit worn)
    {
        SetCurrentIndex(EquipType.Head, getEQ(Slot(EquipType.Head), worn.HeadIndex ?? 0));
        SetCurrentIndex(EquipType.Body, getEQ(Slot(EquipType.Body), worn.BodyIndex ?? 0));
        SetCurrentIndex(EquipType.Trail, getEQ(Slot(EquipType.Trail), worn.TrailIndex ?? 0));
        SetCurrentIndex(EquipType.Run, getEQ(Slot(EquipType.Run), worn.RunIndex ?? 0));
        SetCurrentIndex(EquipType.Victory, getEQ(Slot(EquipType.Victory), worn.VictoryIndex ?? 0));
        OnCurrentEqUpdate?.Invoke();
    }

    /// <summary>Takes over an "Equipment" record, each index checked against the unlock flags held now.</summary>
    public void ApplyChoice(Bundle record)
    {
        foreach (var (slot, member) in ChoiceMembers)
            SetCurrentIndex(slot, getEQ(Slot(slot), record[member].AsInt()));
        OnCurrentEqUpdate?.Invoke();
    }

    /// <summary>
    /// A stored index if its item is unlocked, else the first unlocked position (0 when none is). An index
    /// outside the catalogue counts as a locked item, so a bad record never leaves the racer undressable.
    /// </summary>
    public static int getEQ(Equipment[] items, int index)
    {
        if (index >= 0 && index < items.Length && items[index].IsUnlocked) return index;
        int first = Array.FindIndex(items, e => e.IsUnlocked);
        return first < 0 ? 0 : first;
    }

    /// <summary>Makes the item called <paramref name="name"/> current in its slot, whatever its lock state.</summary>
    public void SetAsSelectedEQ(string? name)
    {
        if (name == null) return;
        foreach (var (slot, _) in ChoiceMembers)
        {
            int at = Array.FindLastIndex(Slot(slot), e => e.EquipName == name);
            if (at >= 0) SetCurrentIndex(slot, at);
        }
    }

    public bool IsAllEqUnlocked() => SlotKeys.All(s => Slot(s.Slot).All(e => e.IsUnlocked));

    public EquipType? SlotOf(Equipment item) =>
        SlotKeys.Where(s => Array.IndexOf(Slot(s.Slot), item) >= 0).Select(s => (EquipType?)s.Slot).FirstOrDefault();

    /// <summary>The item called <paramref name="name"/> in any slot.</summary>
    public Equipment? Find(string name) =>
        SlotKeys.Select(s => Array.Find(Slot(s.Slot), e => e.EquipName == name)).FirstOrDefault(e => e != null);

    /// <summary>
    /// Buys item <paramref name="index"/> of <paramref name="slot"/> on the server, which prices it from its own
    /// catalogue and charges it once; on success the item is unlocked here and the balances take the server's values.
    /// </summary>
    public Promise<EquipmentBoughtResult> BuyEquipment(EquipType slot, int index)
    {
        var session = XtraLifeSystem.Instance;
        var items = Slot(slot);
        if (session?.GamerCache == null || index < 0 || index >= items.Length)
            return Promise<EquipmentBoughtResult>.Rejected(new InvalidOperationException("The purchase needs a signed-in player and a catalogue item."));
        var args = new BuyEquipmentArgs(SlotKeys.First(s => s.Slot == slot).Key, items[index].EquipName);
        return session.RunBatch(BatchWire.BuyEquipment, args)!.Then(res =>
        {
            items[index].Unlock();
            Wallet.TakeServerBalances(res.Gold, res.PremiumCurrency);
            return res;
        });
    }
}
