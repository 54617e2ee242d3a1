using Orvanta.Engine;

namespace Orvanta;

/// <summary>Energy. Only the local token count a race spends is here until the energy system is built.</summary>
public sealed class EnergySystem : SingletonAsset<EnergySystem>
{
    /// <summary>Game tokens held (local preference "Energy", default 0); writing it raises nothing.</summary>
    public static int Energy
    {
        get => PlayerPrefs.GetInt("Energy", 0);
        set => PlayerPrefs.SetInt("Energy", value);
    }

    /// <summary>Until energy is loaded from the backend, a profile that never had energy starts full.</summary>
    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        if (!PlayerPrefs.HasKey("Energy")) Energy = MaxEnergy;
    }

    public static int MaxEnergy
    {
        get => PlayerPrefs.GetInt("MaxEnergy", 5);
        set => PlayerPrefs.SetInt("MaxEnergy", value);
    }
}
