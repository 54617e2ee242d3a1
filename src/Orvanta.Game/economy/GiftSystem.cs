using Orvanta.Engine;

namespace Orvanta;

/// <summary>
/// Gift boxes: free boxes held, the diamond price of a paid box, and the promotions waiting for their reward
/// panels. The state lives on the device (local preferences).
/// </summary>
public sealed class GiftSystem : SingletonAsset<GiftSystem>
{
    /// <summary>Diamonds for one paid box.</summary>
    public int GachaDiamondPrice = 30;

    /// <summary>Free boxes held (local preference "FreeGacha").</summary>
    public static int FreeGachaAmount { get => PlayerPrefs.GetInt("FreeGacha", 0); set => PlayerPrefs.SetInt("FreeGacha", value); }

    /// <summary>A league promotion waits for its reward (local preference "RankedUp").</summary>
    public static bool RankedUp { get => PlayerPrefs.GetInt("RankedUp", 0) == 1; set => PlayerPrefs.SetInt("RankedUp", value ? 1 : 0); }

    /// <summary>A division promotion waits for its reward (local preference "DivisionUp").</summary>
    public static bool DivisionUp { get => PlayerPrefs.GetInt("DivisionUp", 0) == 1; set => PlayerPrefs.SetInt("DivisionUp", value ? 1 : 0); }

    /// <summary>The diamonds the waiting league promotion paid on the server (local preference "RankedUpReward"; -1 when not known).</summary>
    public static int RankedUpDiamonds { get => PlayerPrefs.GetInt("RankedUpReward", -1); set => PlayerPrefs.SetInt("RankedUpReward", value); }

    /// <summary>The gold the waiting division promotion paid on the server (local preference "DivisionUpReward"; -1 when not known).</summary>
    public static int DivisionUpGold { get => PlayerPrefs.GetInt("DivisionUpReward", -1); set => PlayerPrefs.SetInt("DivisionUpReward", value); }

    /// <summary>Adds to the free boxes, kept within 0 … 999.</summary>
    public static void AddFreeGacha(int n) => FreeGachaAmount = Math.Clamp(FreeGachaAmount + n, 0, 999);
}
