using Orvanta.Engine;

namespace Orvanta;

/// <summary>Gifts. Only the rank-up marks the main screen reads are here until the gift system is built.</summary>
public sealed class GiftSystem : SingletonAsset<GiftSystem>
{
    private sealed class Marks
    {
        public bool RankedUp;
        public bool DivisionUp;
    }

    /// <summary>The last ranked match moved the player up a league.</summary>
    public static bool RankedUp { get => World.Current.Static<Marks>().RankedUp; set => World.Current.Static<Marks>().RankedUp = value; }
    /// <summary>Free gifts held (local preference "FreeGacha").</summary>
    public static int FreeGachaAmount { get => PlayerPrefs.GetInt("FreeGacha", 0); set => PlayerPrefs.SetInt("FreeGacha", value); }

    /// <summary>The last ranked match moved the player up a division within its league.</summary>
    public static bool DivisionUp { get => World.Current.Static<Marks>().DivisionUp; set => World.Current.Static<Marks>().DivisionUp = value; }
}
