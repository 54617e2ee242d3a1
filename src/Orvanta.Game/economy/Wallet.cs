using Orvanta.Services;

namespace Orvanta;

/// <summary>The gold and diamond mirrors outfit and reward batches update from the server's answer.</summary>
public static class Wallet
{
    public static int Gold { get => GoldSystem.Gold; set => GoldSystem.Gold = value; }
    public static int Diamonds { get => PremiumCurrencySystem.PremiumCurrency; set => PremiumCurrencySystem.PremiumCurrency = value; }

    /// <summary>Takes "gold" and "premiumCurrency" of a batch result when it carries them.</summary>
    public static void TakeServerBalances(Bundle result)
    {
        if (result.Has(BatchKeys.Gold)) Gold = result[BatchKeys.Gold].AsInt();
        if (result.Has(BatchKeys.PremiumCurrency)) Diamonds = result[BatchKeys.PremiumCurrency].AsInt();
    }
}
