using Orvanta.Engine;

namespace Orvanta;

/// <summary>Gold. Only the per-race coin counter is here until the gold system is built.</summary>
public sealed class GoldSystem : SingletonAsset<GoldSystem>
{
    public const string CoinEarnedKey = "GOLDEARNED";

    /// <summary>Coins picked up in the current race; cleared whenever the system initialises.</summary>
    public static int CoinEarnedInGame
    {
        get => PlayerPrefs.GetInt(CoinEarnedKey);
        set => PlayerPrefs.SetInt(CoinEarnedKey, value);
    }

    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        CoinEarnedInGame = 0;
    }
}
