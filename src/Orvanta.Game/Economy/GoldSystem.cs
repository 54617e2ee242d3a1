using Orvanta.Engine.Core;
using Orvanta.Engine.Storage;
using Orvanta.Game.Backend;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Economy;

public delegate void OnGoldDataChanged();

/// <summary>
/// Gold: the value the screens show, kept in the local preferences and mirrored to the player's "gold". The
/// server keeps the balance: it credits race gold itself, refuses a written value that differs from its own
/// and answers with its value, which this system then takes.
/// </summary>
public sealed class GoldSystem : SingletonAsset<GoldSystem>
{
    public const string GOLD_KEY = StoreKeys.Gold;
    public const string GOLDEARNED_KEY = "GOLDEARNED";

    private sealed class Events
    {
        public OnGoldDataChanged? OnGoldChanged;
    }

    private static Events E => World.Current.Static<Events>();

    /// <summary>Raised after every write of <see cref="Gold"/>.</summary>
    public static event OnGoldDataChanged? OnGoldChanged { add => E.OnGoldChanged += value; remove => E.OnGoldChanged -= value; }

    /// <summary>The player's gold (local preference "gold", default 0); every write raises <see cref="OnGoldChanged"/>.</summary>
    public static int Gold
    {
        get => PlayerPrefs.GetInt(GOLD_KEY, 0);
        set
        {
            PlayerPrefs.SetInt(GOLD_KEY, value);
            E.OnGoldChanged?.Invoke();
        }
    }

    /// <summary>Coins picked up in the current race (local preference "GOLDEARNED"); writing it raises nothing.</summary>
    public static int CoinEarnedInGame
    {
        get => PlayerPrefs.GetInt(GOLDEARNED_KEY, 0);
        set => PlayerPrefs.SetInt(GOLDEARNED_KEY, value);
    }

    /// <summary>Loads gold and clears the race's coin count, which every initialisation of the systems does.</summary>
    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        getGoldFromServer();
        CoinEarnedInGame = 0;
    }

    private static Gamer? Gamer => XtraLifeSystem.Instance?.GamerCache;

    private static void getGoldFromServer()
    {
        Gamer?.KeyValueGet("private", GOLD_KEY).Done(
            res => Gold = res["result"][GOLD_KEY],
            e => XtraLifeSystem.LogFailure("Could not get gold: ", e));
    }

    /// <summary>Writes the local gold to "gold" without waiting; a refused write brings back the server's value.</summary>
    public void SendGoldToServer()
    {
        Gamer?.KeyValueSet("private", GOLD_KEY, Gold).Done(null, e =>
        {
            XtraLifeSystem.LogFailure("Could not set gold: ", e);
            if (ServerBalance(e, GOLD_KEY) is { } held) Gold = held;
        });
    }

    public void AddGoldToServer(int amt)
    {
        Gold = Gold + amt;
        SendGoldToServer();
    }

    /// <summary>The balance a refused balance write carries ("result" → key), if it carries one.</summary>
    internal static int? ServerBalance(Exception e, string key) =>
        e is BackendError b && b.ServerData["result"][key] is { IsNumber: true } v ? v.AsInt() : null;
}
