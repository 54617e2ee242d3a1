using System.Globalization;
using System.Numerics;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;

namespace Orvanta.Game.Analytics;

/// <summary>The event identifiers the game reports, built exactly as the analytics reports expect them.</summary>
public static class AnalyticsIds
{
    private static string D3(int v) => v.ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>The map number of the reports: the match system's map index plus one.</summary>
    public static int MapNumber(int mapIndex) => mapIndex + 1;

    public static string Level(int mapNumber) => "Level_" + D3(mapNumber);
    public static string GameLevel(int mapNumber) => "Game:" + Level(mapNumber);

    /// <summary>A tutorial race is a progression of its own (1 to 3), never a map's: its times stay out of map 1's.</summary>
    public static string Tutorial(int tutorialNumber) => "Tutorial_" + D3(tutorialNumber);
    public static string GameTutorial(int tutorialNumber) => "Game:" + Tutorial(tutorialNumber);

    /// <summary>Slots in the order the race start reports them.</summary>
    public static readonly EquipType[] InGameSlotOrder = [EquipType.Head, EquipType.Body, EquipType.Run, EquipType.Trail, EquipType.Victory];

    public static string SkinInGame(EquipType slot, string equipName) => $"Skin:InGame:{slot}:{equipName}";
    public static string SkinPurchased(EquipType slot, string equipName) => $"Skin:Purchased:{slot}:{equipName}";

    /// <summary>"Transaction:Gold:Skin:Head" and the like; null for the tier that is never bought.</summary>
    public static string? SkinTransaction(Equipment.Tier tier, EquipType slot) => tier switch
    {
        Equipment.Tier.Normal or Equipment.Tier.Legendary => $"Transaction:Gold:Skin:{slot}",
        Equipment.Tier.IAP => $"Transaction:Diamond:Skin:{slot}",
        _ => null,
    };

    public static string PowerUpTransaction(string powerUpName) => "Transaction:Gold:PowerUp:" + powerUpName;
    public const string OpenSkin = "Transaction:Diamond:OpenSkin";
    public static string EnergyTransaction(int energy) => "Transaction:Diamond:Energy_" + D3(energy);
    public static string GoldTransaction(long gold) => "Transaction:Diamond:Gold_" + gold.ToString("D10", CultureInfo.InvariantCulture);
    public static string StoreTransaction(string productId) => "Transaction:IAP:" + productId;

    /// <summary>The key of one trap: map number without padding, the trap object's name and its position in the device's number format.</summary>
    public static string TrapKey(int mapNumber, string trapName, Vector3 position, CultureInfo? numbers = null)
    {
        var c = numbers ?? CultureInfo.CurrentCulture;
        return $"TrapTrigger:Level_{mapNumber.ToString(CultureInfo.InvariantCulture)}:{trapName}:x-{position.X.ToString(c)}_y-{position.Y.ToString(c)}_z-{position.Z.ToString(c)}";
    }

    public static string Ftue(FTUESystem.STATE state) => "FTUE:" + state;

    public const string ChallengePost = "Challenge:Post";
    public const string ChallengeAccept = "Challenge:Accept";

    public const string GamesPlayed = "Player:GamesPlayed";
    public const string Division = "Player:Division";
    public static string DivisionReached(int rank) => "Player:Division:" + D3(rank);
    public static string GamesPlayedOverall(int rank) => $"Player:GamesPlayed:Division:{D3(rank)}:Overall";
    public static string GamesPlayedDelta(int rank) => $"Player:GamesPlayed:Division:{D3(rank)}:Delta";
    public static string TimeToRank(int rank) => "Player:TimeToRank:Division:" + D3(rank);
}
