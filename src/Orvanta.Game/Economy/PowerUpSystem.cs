using System.Text.Json.Serialization;
using Orvanta.Engine.Async;
using Orvanta.Engine.Core;
using Orvanta.Game.Backend;
using Orvanta.Services.Backend;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Economy;

/// <summary>
/// The power-up catalogue and the free uses the player holds of each. The server keeps the uses: the shop spends
/// one through the server's "TakePowerUp" (which also pays a gold or advert power-up), and the mirror takes the
/// server's amounts whenever it answers them.
/// </summary>
public sealed class PowerUpSystem : SingletonAsset<PowerUpSystem>
{
    public const string POWERUP_KEY = StoreKeys.PowerUp;

    [JsonIgnore] public PowerUpItem[] AllPowerUpItem = [];
    /// <summary>Chance, in percent, that a shop slot offers its power-up for an advert instead of for gold.</summary>
    public float ShowAdsPercentage = 20;
    /// <summary>Free uses held per power-up name.</summary>
    [JsonIgnore] public Dictionary<string, int> PowerUpAmount = new(StringComparer.Ordinal);

    private static Gamer? Gamer => XtraLifeSystem.Instance?.GamerCache;

    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        if (AllPowerUpItem.Length == 0) PowerUpCatalogue.Shared(World.Current);
        PowerUpAmount.Clear();
        foreach (var p in AllPowerUpItem) PowerUpAmount[p.PowerUpName] = 0;
        getPowerupFromServer();
    }

    /// <summary>Free uses of a power-up (0 when unknown).</summary>
    public int Amount(string name) => PowerUpAmount.TryGetValue(name, out var n) ? n : 0;

    private void getPowerupFromServer()
    {
        Gamer?.KeyValueGet("private", POWERUP_KEY).Done(res => Take(res["result"][POWERUP_KEY]), e =>
        {
            XtraLifeSystem.LogFailure("Could not get powerup: ", e);
            if (XtraLifeSystem.ServerMessage(e) == PremiumCurrencySystem.KeyNotFound) SavePowerupToServer();
        });
    }

    /// <summary>Takes the amounts of a "powerup" record; a member missing or empty reads 0.</summary>
    public void Take(Bundle record)
    {
        foreach (var p in AllPowerUpItem) PowerUpAmount[p.PowerUpName] = record[p.PowerUpName].AsInt();
    }

    /// <summary>Free uses per power-up as a batch answers them; one it leaves out reads as none.</summary>
    public void Take(IReadOnlyDictionary<string, long> amounts)
    {
        foreach (var p in AllPowerUpItem)
            PowerUpAmount[p.PowerUpName] = (int)Math.Clamp(amounts.GetValueOrDefault(p.PowerUpName), int.MinValue, int.MaxValue);
    }

    /// <summary>The "powerup" record: one integer per catalogue power-up, in catalogue order.</summary>
    public Bundle Record()
    {
        var o = Bundle.CreateObject();
        foreach (var p in AllPowerUpItem) o[p.PowerUpName] = Amount(p.PowerUpName);
        return o;
    }

    public void SavePowerupToServer()
    {
        Gamer?.KeyValueSet("private", POWERUP_KEY, Record()).Done(null, e =>
        {
            XtraLifeSystem.LogFailure("Could not set powerup: ", e);
            // refused: the server holds other amounts, which it sends back
            if (e is BackendError b && b.ServerData["result"][POWERUP_KEY] is { IsEmpty: false } held) Take(held);
        });
    }

    /// <summary>
    /// Asks the server for <paramref name="item"/> for the coming race, paid as <paramref name="how"/> ("gold", "free",
    /// "ads"); on its answer the gold and the free uses take the server's values.
    /// </summary>
    public Promise<PowerUpTakenResult> TakeForRace(PowerUpItem item, string how)
    {
        var gamer = Gamer;
        if (gamer == null)
            return Promise<PowerUpTakenResult>.Rejected(new BackendError(ErrorCode.BadArgument, "No player is signed in."));
        return gamer.RunBatch(BatchWire.TakePowerUp, new TakePowerUpArgs(item.PowerUpName, how)).Then(res =>
        {
            GoldSystem.Gold = (int)Math.Clamp(res.Gold, int.MinValue, int.MaxValue);
            Take(res.PowerUps);
            return res;
        });
    }
}
