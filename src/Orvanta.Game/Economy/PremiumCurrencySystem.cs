using Orvanta.Engine.Async;
using Orvanta.Engine.Core;
using Orvanta.Engine.Storage;
using Orvanta.Game.Backend;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Economy;

/// <summary>
/// Diamonds, mirrored from the player's "premiumCurrency", and the one-time offers already bought ("oneTimeIAP").
/// Every change starts from the server's value; the server keeps the balance and changes it only in its own
/// transactions (purchases, rewards), so a change it cannot account for is refused and its value comes back.
/// </summary>
public sealed class PremiumCurrencySystem : SingletonAsset<PremiumCurrencySystem>
{
    public const string PREMIUM_KEY = StoreKeys.PremiumCurrency;
    public const string ONE_TIME_IAP_KEY = StoreKeys.OneTimeIAP;
    public const string KeyNotFound = "The specified key couldn't be found";

    private sealed class Events
    {
        public Action? OnPremiumCurrencyChanged;
    }

    private static Events E => World.Current.Static<Events>();

    /// <summary>Raised after every write of <see cref="PremiumCurrency"/> and at the end of each server update.</summary>
    public static event Action? OnPremiumCurrencyChanged { add => E.OnPremiumCurrencyChanged += value; remove => E.OnPremiumCurrencyChanged -= value; }

    /// <summary>The player's diamonds (local preference "PremiumCurrency", default 0).</summary>
    public static int PremiumCurrency
    {
        get => PlayerPrefs.GetInt("PremiumCurrency", 0);
        set
        {
            PlayerPrefs.SetInt("PremiumCurrency", value);
            E.OnPremiumCurrencyChanged?.Invoke();
        }
    }

    /// <summary>Names of the one-time offers bought, in purchase order.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public List<string> PurchasedOneTimeIAP { get; } = [];

    private static Gamer? Gamer => XtraLifeSystem.Instance?.GamerCache;

    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        PurchasedOneTimeIAP.Clear();
        getPremiumCurrencyFromServer();
        getOneTimeIAPFromServer();
    }

    /// <summary>Applies <paramref name="amt"/> through the server update; fails with the read's failure, changing nothing.</summary>
    public Promise<bool> ChangeCurrency(int amt)
    {
        var done = new Promise<bool>();
        var gamer = Gamer;
        if (gamer == null)
        {
            done.Reject(new BackendError(ErrorCode.BadArgument, "No player is signed in."));
            return done;
        }
        gamer.KeyValueGet("private", PREMIUM_KEY).Done(res =>
        {
            Apply(res, amt);
            done.Resolve(true);
        }, done.Reject);
        return done;
    }

    /// <summary>The same server update without waiting; a failed read reaches only the global failure handler.</summary>
    public void AddPremiumCurrency(int amt) => Gamer?.KeyValueGet("private", PREMIUM_KEY).Done(res => Apply(res, amt));

    private void Apply(Bundle res, int amt)
    {
        PremiumCurrency = res["result"][PREMIUM_KEY];
        PremiumCurrency = Math.Max(0, PremiumCurrency + amt);
        sendPremiumCurrencyToServer();
        E.OnPremiumCurrencyChanged?.Invoke();
    }

    public void AddOneTimeIAP(string iapName) => sendOneTimeIAPToServer(iapName);

    private void sendOneTimeIAPToServer(string? s)
    {
        if (!string.IsNullOrEmpty(s)) PurchasedOneTimeIAP.Add(s);
        var list = Bundle.CreateArray();
        foreach (var name in PurchasedOneTimeIAP)
        {
            var entry = Bundle.CreateObject();
            entry["purchased"] = name;
            list.Add(entry);
        }
        // writes of the whole list go one after the other, so an older list never lands after a newer one
        var previous = iapWrite;
        var mine = new Promise<bool>();
        iapWrite = mine;
        void Send()
        {
            var call = Gamer?.KeyValueSet("private", ONE_TIME_IAP_KEY, list);
            if (call == null) { mine.Resolve(false); return; }
            call.Done(_ => mine.Resolve(true), e =>
            {
                XtraLifeSystem.LogFailure("Could not set oneTimeIAP: ", e);
                mine.Resolve(false);
            });
        }
        if (previous == null || previous.IsCompleted) Send();
        else previous.Done(_ => Send());
    }

    private Promise<bool>? iapWrite;

    private static void sendPremiumCurrencyToServer()
    {
        Gamer?.KeyValueSet("private", PREMIUM_KEY, PremiumCurrency).Done(null, e =>
        {
            XtraLifeSystem.LogFailure("Could not set premium currency: ", e);
            if (GoldSystem.ServerBalance(e, PREMIUM_KEY) is { } held) PremiumCurrency = held;
        });
    }

    private static void getPremiumCurrencyFromServer()
    {
        Gamer?.KeyValueGet("private", PREMIUM_KEY).Done(res =>
        {
            PremiumCurrency = res["result"][PREMIUM_KEY];
            E.OnPremiumCurrencyChanged?.Invoke();
        }, e =>
        {
            XtraLifeSystem.LogFailure("Could not get premium currency: ", e);
            if (XtraLifeSystem.ServerMessage(e) == KeyNotFound) sendPremiumCurrencyToServer();
        });
    }

    private void getOneTimeIAPFromServer()
    {
        Gamer?.KeyValueGet("private", ONE_TIME_IAP_KEY).Done(res =>
        {
            foreach (var entry in res["result"][ONE_TIME_IAP_KEY].AsArray())
                PurchasedOneTimeIAP.Add(entry["purchased"]);
        }, e =>
        {
            XtraLifeSystem.LogFailure("Could not get oneTimeIAP: ", e);
            if (XtraLifeSystem.ServerMessage(e) == KeyNotFound) sendOneTimeIAPToServer(null);
        });
    }
}
