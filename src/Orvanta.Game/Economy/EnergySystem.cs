using System.Collections;
using Orvanta.Engine.Async;
using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Storage;
using Orvanta.Game.Backend;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Economy;

/// <summary>The device clock the energy countdowns read; tests of a world set their own.</summary>
public static class DeviceClock
{
    private sealed class State
    {
        public Func<DateTime>? Now;
    }

    /// <summary>Local date and time now.</summary>
    public static DateTime Now => World.Current.Static<State>().Now?.Invoke() ?? DateTime.Now;

    /// <summary>Replaces the clock of the current world (null: the device's own).</summary>
    public static void Set(Func<DateTime>? now) => World.Current.Static<State>().Now = now;
}

/// <summary>
/// Energy: game tokens (one per ranked race) and ads tokens, mirrored from the server, which owns both counts
/// and their refill clocks. Between loads the mirror drifts by the local spend and refill rules; each load
/// replaces it with the server's values.
/// </summary>
public sealed class EnergySystem : SingletonAsset<EnergySystem>
{
    public const string TokenSettingsKey = StoreKeys.TokenSettings;

    private sealed class Events
    {
        public Action? OnEnergyChange;
    }

    private static Events E => World.Current.Static<Events>();

    /// <summary>Raised after game tokens were loaded or changed from the server; writing <see cref="Energy"/> raises nothing.</summary>
    public static event Action? OnEnergyChange { add => E.OnEnergyChange += value; remove => E.OnEnergyChange -= value; }

    public static int Energy { get => PlayerPrefs.GetInt("Energy", 0); set => PlayerPrefs.SetInt("Energy", value); }
    public static int MaxEnergy { get => PlayerPrefs.GetInt("MaxEnergy", 5); set => PlayerPrefs.SetInt("MaxEnergy", value); }
    /// <summary>Minutes per refilled token.</summary>
    public static int RefreshIntervalTime { get => PlayerPrefs.GetInt("RefreshIntervalTime", 30); set => PlayerPrefs.SetInt("RefreshIntervalTime", value); }
    public static int AdsToken { get => PlayerPrefs.GetInt("AdsToken", 0); set => PlayerPrefs.SetInt("AdsToken", value); }
    public static int AdsToGameTokenConversionRate
    {
        get => PlayerPrefs.GetInt("AdsToGameTokenConversionRate", 0);
        set => PlayerPrefs.SetInt("AdsToGameTokenConversionRate", value);
    }

    /// <summary>When the next game token arrives, on the device clock (not stored).</summary>
    [System.Text.Json.Serialization.JsonIgnore] public DateTime replenishTime = DeviceClockOrNow();
    /// <summary>When the next ads token arrives, on the device clock (not stored).</summary>
    [System.Text.Json.Serialization.JsonIgnore] public DateTime adsReplenishTime = DeviceClockOrNow();

    private static DateTime DeviceClockOrNow() => World.CurrentOrNull != null ? DeviceClock.Now : DateTime.Now;

    private static XtraLifeSystem? Session => XtraLifeSystem.Instance;

    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        getEnergyFromServer();
    }

    /// <summary>Takes the token settings, then the game and the ads tokens, from the server.</summary>
    public void getEnergyFromServer()
    {
        // no failure continuation: a failed settings read goes to the global handler and nothing else loads
        Session?.GamerCache?.GameKeyValueGet("private", TokenSettingsKey).Done(res =>
        {
            var s = res["result"][TokenSettingsKey];
            MaxEnergy = s["MaxGameTokens"];
            RefreshIntervalTime = s["GameTokenRefresh"];
            AdsToGameTokenConversionRate = s["AdsToGameTokenConversionRate"];
            Session?.RunBatch(BatchWire.GetGameTokens)?.Done(TakeGameTokens, e => XtraLifeSystem.LogFailure("Could not get current energy: ", e));
            LoadAdsTokens(null);
        });
    }

    private void TakeGameTokens(TokenCount res)
    {
        Energy = (int)res.Tokens;
        replenishTime = DeviceClock.Now.AddMilliseconds(res.RemainingTime);
        E.OnEnergyChange?.Invoke();
    }

    private void LoadAdsTokens(Action? then)
    {
        Session?.RunBatch(BatchWire.GetAdsTokens)?.Done(res =>
        {
            AdsToken = (int)res.Tokens;
            adsReplenishTime = DeviceClock.Now.AddMilliseconds(res.RemainingTime);
            then?.Invoke();
        }, e => XtraLifeSystem.LogFailure("Could not get current energy: ", e));
    }

    /// <summary>
    /// The paid side of an energy pack: the server takes the pack's diamonds and adds the tokens in one
    /// transaction. Bought energy may pass <see cref="MaxEnergy"/>. No failure continuation.
    /// </summary>
    /// <summary>Buys <paramref name="amt"/> energy on the server (it takes the pack's diamonds); the answer, or none without a session.</summary>
    public Promise<BoughtTokensResult>? AddEnergy(int amt)
    {
        var call = Session?.RunBatch(BatchWire.SetGameTokens, new DeltaArgs(amt));
        call?.Done(res =>
        {
            // the server's counts
            Energy = (int)res.Tokens;
            replenishTime = DeviceClock.Now.AddMilliseconds(res.RemainingTime);
            PremiumCurrencySystem.PremiumCurrency = (int)res.PremiumCurrency;
            E.OnEnergyChange?.Invoke();
        }, e =>
        {
            XtraLifeSystem.LogFailure("Could not buy energy: ", e);
            if (e is BackendError b && b.ServerData["balance"].IsNumber) PremiumCurrencySystem.PremiumCurrency = b.ServerData["balance"].AsInt();
        });
        return call;
    }

    /// <summary>Turns one ads token into game tokens on the server, refreshes the ads tokens, then calls <paramref name="callback"/>.</summary>
    public void AdsConvertEnergy(Action? callback)
    {
        Session?.RunBatch(BatchWire.ConvertAdsTokenToGameToken)?.Done(res =>
        {
            Energy = (int)res.GameTokens.Tokens;
            E.OnEnergyChange?.Invoke();
            LoadAdsTokens(callback);
        });
    }

    /// <summary>The count a ranked start answered ("gameTokens"), taken as the server's.</summary>
    public void TakeServerTokens(TokenCount gameTokens) => TakeGameTokens(gameTokens);

    // ---- the local rules the main overlay drives between loads

    /// <summary>A race may start only with energy left.</summary>
    public static bool CanStartRace => Energy > 0;

    /// <summary>Takes the race's token from the local count; false (and nothing taken) at 0.</summary>
    public static bool SpendForRace()
    {
        if (!CanStartRace) return false;
        Energy = Energy - 1;
        return true;
    }

    /// <summary>
    /// The refill countdown: while below the maximum, one token per <see cref="RefreshIntervalTime"/> minutes of
    /// game time, calling <paramref name="changed"/> after each; it ends at the maximum.
    /// </summary>
    public static IEnumerator LocalRefill(Action? changed)
    {
        while (Energy < MaxEnergy)
        {
            yield return new WaitForSeconds(RefreshIntervalTime * 60f);
            Energy = Energy + 1;
            changed?.Invoke();
        }
    }

    /// <summary>
    /// The out-of-energy countdown: every frame while the device clock is before <see cref="replenishTime"/> and no
    /// energy is left, <paramref name="show"/> gets the time left; then an energy of exactly 0 becomes 1.
    /// </summary>
    public IEnumerator OutOfEnergyCountdown(Action<TimeSpan>? show, Action? changed)
    {
        while (DeviceClock.Now < replenishTime && Energy <= 0)
        {
            show?.Invoke(replenishTime - DeviceClock.Now);
            yield return null;
        }
        if (Energy == 0) Energy = 1;
        changed?.Invoke();
    }
}
