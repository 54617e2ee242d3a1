using System.Text.Json.Serialization;
using Orvanta.Engine;

namespace Orvanta;

/// <summary>The outfit indices currently chosen, one per slot.</summary>
public sealed class CurrentEquipmentIndex
{
    public int HeadIndex { get; set; }
    public int BodyIndex { get; set; }
    public int TrailIndex { get; set; }
    public int VictoryIndex { get; set; }
    public int RunIndex { get; set; }
}

/// <summary>One outfit entry; its looks arrive with the outfit catalogue.</summary>
public class Equipment
{
    public string Name = "";
}

/// <summary>The outfit catalogue by slot.</summary>
public sealed class EquipmentAssets
{
    public Equipment[] Head = [];
    public Equipment[] Body = [];
    public Equipment[] Trail = [];
    public Equipment[] Victory = [];
    public Equipment[] Run = [];
}

/// <summary>Outfits: the catalogue and the player's current choice. The catalogue is empty until outfits are built.</summary>
public sealed class CharacterSystem : SingletonAsset<CharacterSystem>
{
    [JsonIgnore] public EquipmentAssets EquipmentList = new();
    [JsonIgnore] public CurrentEquipmentIndex CurrentEquipment = new();
}
