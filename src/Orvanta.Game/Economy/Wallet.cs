using Orvanta.Services.Backend;

namespace Orvanta.Game.Economy;

/// <summary>The gold and diamond mirrors outfit and reward batches update from the server's answer.</summary>
public static class Wallet
{
    public static int Gold { get => GoldSystem.Gold; set => GoldSystem.Gold = value; }
    public static int Diamonds { get => PremiumCurrencySystem.PremiumCurrency; set => PremiumCurrencySystem.PremiumCurrency = value; }

    /// <summary>Takes "gold" and "premiumCurrency" of a batch result when it carries them.</summary>
    /// <summary>The balances a batch answered.</summary>
    public static void TakeServerBalances(long gold, long diamonds)
    {
        Gold = (int)Math.Clamp(gold, int.MinValue, int.MaxValue);
        Diamonds = (int)Math.Clamp(diamonds, int.MinValue, int.MaxValue);
    }

    public static void TakeServerBalances(Bundle result)
    {
        if (result.Has(BatchKeys.Gold)) Gold = result[BatchKeys.Gold].AsInt();
        if (result.Has(BatchKeys.PremiumCurrency)) Diamonds = result[BatchKeys.PremiumCurrency].AsInt();
    }
}
