using Orvanta.Engine;

namespace Orvanta;

/// <summary>Gold. For now only the coins picked up in the current race, kept in the local preference store.</summary>
public sealed class GoldSystem : SingletonAsset<GoldSystem>
{
    public const string GOLDEARNED_KEY = "GOLDEARNED";

    /// <summary>Clears the race's coin count, which every initialisation of the systems does.</summary>
    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        CoinEarnedInGame = 0;
    }

    /// <summary>Coins picked up in the current race.</summary>
    public static int CoinEarnedInGame
    {
        get => PlayerPrefs.GetInt(GOLDEARNED_KEY, 0);
        set => PlayerPrefs.SetInt(GOLDEARNED_KEY, value);
    }
}
