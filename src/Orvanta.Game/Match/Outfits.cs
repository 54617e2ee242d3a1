using Orvanta.Game.Economy;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Match;

/// <summary>Outfit indices of a run record and of the player's current outfit.</summary>
public static class Outfits
{
    public static EquipmentData Of(PlayerDataWrapper r) => new(r.HeadIndex, r.BodyIndex, r.TrailIndex, r.VictoryIndex, r.RunIndex);

    public static EquipmentData Current() => CharacterSystem.Instance?.CurrentData() ?? new(0, 0, 0, 0, 0);
}
