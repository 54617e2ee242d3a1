using System.Text.Json.Serialization;
using Orvanta.Engine;

namespace Orvanta;

/// <summary>The power-up catalogue and inventory; the catalogue is empty until power-ups are built.</summary>
public sealed class PowerUpSystem : SingletonAsset<PowerUpSystem>
{
    [JsonIgnore] public PowerUpItem[] AllPowerUpItem = [];
}
