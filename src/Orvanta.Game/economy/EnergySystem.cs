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

    /// <summary>
    /// Until energy is loaded from the backend: a profile that never had energy starts full, and spent
    /// energy comes back one token per refresh interval while below the maximum.
    /// </summary>
    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        if (!PlayerPrefs.HasKey("Energy")) Energy = MaxEnergy;
        Refill(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    public static int RefreshIntervalTime
    {
        get => PlayerPrefs.GetInt("RefreshIntervalTime", 30);
        set => PlayerPrefs.SetInt("RefreshIntervalTime", value);
    }

    private const string RefillKey = "EnergyRefillFrom";

    /// <summary>Adds the tokens refilled since the last count (seconds since 1970); the clock starts when energy drops below the maximum.</summary>
    public static void Refill(long nowSeconds)
    {
        long interval = Math.Max(1, RefreshIntervalTime) * 60L;
        if (Energy >= MaxEnergy)
        {
            PlayerPrefs.DeleteKey(RefillKey);
            return;
        }
        if (!long.TryParse(PlayerPrefs.GetString(RefillKey, ""), out var from) || from > nowSeconds)
        {
            PlayerPrefs.SetString(RefillKey, nowSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        long tokens = (nowSeconds - from) / interval;
        if (tokens <= 0) return;
        Energy = (int)Math.Min(MaxEnergy, Energy + tokens);
        PlayerPrefs.SetString(RefillKey, (from + tokens * interval).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Energy >= MaxEnergy) PlayerPrefs.DeleteKey(RefillKey);
    }

    public static int MaxEnergy
    {
        get => PlayerPrefs.GetInt("MaxEnergy", 5);
        set => PlayerPrefs.SetInt("MaxEnergy", value);
    }
}
