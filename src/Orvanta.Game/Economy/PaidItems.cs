using System.Collections;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Screens;
using Orvanta.Game.Sound;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Economy;

/// <summary>A pack of a shop bought with diamonds: refused with the error and its sound when they are short, one purchase at a time.</summary>
public abstract class DiamondPack : Behaviour
{
    public Animator? ErrorMsg;
    public int cost;
    public bool isPurchasing;

    /// <summary>Whether a purchase may start now; says why not to the player when the diamonds are short.</summary>
    protected bool StartPurchase()
    {
        if (isPurchasing) return false;
        if (PremiumCurrencySystem.PremiumCurrency < cost)
        {
            ShopKit.Show(ErrorMsg);
            SoundSystem.Play(SoundSystem.Instance?.PurchaseFailed);
            return false;
        }
        isPurchasing = true;
        return true;
    }

    /// <summary>The pack can be pressed again after <paramref name="after"/> seconds.</summary>
    protected IEnumerator Release(float after)
    {
        yield return new WaitForSeconds(after);
        isPurchasing = false;
    }
}

/// <summary>One gold pack of the gold shop, bought with diamonds.</summary>
public sealed class PaidGoldItem : DiamondPack
{
    public readonly record struct PurchaseInfo(int Cost, int GoldEarned);

    public static event Action<PurchaseInfo>? OnGoldPurchased
    {
        add => World.Current.Static<Events>().Bought += value;
        remove => World.Current.Static<Events>().Bought -= value;
    }

    private sealed class Events { public Action<PurchaseInfo>? Bought; }

    public Text? GoldText, CostText;
    public Image? ItemIcon;
    public int goldObtained;
    /// <summary>Seconds after the diamond change before the pack can be pressed again.</summary>
    public const float Delay = 1f;

    public void Init(int g, int c, Sprite? s)
    {
        (goldObtained, cost) = (g, c);
        if (GoldText != null) GoldText.Value = ShopKit.N0(g);
        if (CostText != null) CostText.Value = ShopKit.N0(c);
        if (ItemIcon != null && s != null) ItemIcon.Sprite = s;
        isPurchasing = false;
    }

    public void PurchaseGold()
    {
        if (!StartPurchase()) return;
        World.Static<Events>().Bought?.Invoke(new PurchaseInfo(cost, goldObtained));
        // the server takes the diamonds and gives the gold in one transaction
        var call = XtraLifeSystem.Instance?.RunBatch(BatchWire.BuyGoldPack, new GoldPackArgs(goldObtained));
        if (call == null) { StartCoroutine(Release(Delay)); return; }
        call.Done(res =>
        {
            PremiumCurrencySystem.PremiumCurrency = (int)res.PremiumCurrency;
            GoldSystem.Gold = (int)res.Gold;
            SoundSystem.Play(SoundSystem.Instance?.PurchaseSuccess);
            if (EngineObject.IsAlive(this)) StartCoroutine(Release(Delay));
        }, e =>
        {
            XtraLifeSystem.LogFailure("Could not buy gold: ", e);
            if (e is BackendError b && b.ServerData["balance"].IsNumber) PremiumCurrencySystem.PremiumCurrency = b.ServerData["balance"].AsInt();
            if (EngineObject.IsAlive(this)) StartCoroutine(Release(Delay));
        });
    }

}

/// <summary>One energy pack of the energy shop, bought with diamonds.</summary>
public sealed class PaidEnergyItem : DiamondPack
{
    public readonly record struct PurchaseInfo(int Cost, int EnergyEarned);

    public static event Action<PurchaseInfo>? OnEnergyPurchased
    {
        add => World.Current.Static<Events>().Bought += value;
        remove => World.Current.Static<Events>().Bought -= value;
    }

    private sealed class Events { public Action<PurchaseInfo>? Bought; }

    public Text? EnergyText, CostText;
    public int energyObtained;
    public const float Delay = 2f;

    public void Init(int e, int c)
    {
        (energyObtained, cost) = (e, c);
        if (EnergyText != null) EnergyText.Value = ShopKit.N0(e);
        if (CostText != null) CostText.Value = ShopKit.N0(c);
        isPurchasing = false;
    }

    public void PurchaseEnergy()
    {
        if (!StartPurchase()) return;
        World.Static<Events>().Bought?.Invoke(new PurchaseInfo(cost, energyObtained));
        // "SetGameTokens" takes the pack's diamonds on the server with the tokens, and answers both; the pack
        // sells again only a while after that answer, however slow it comes
        var call = EnergySystem.Instance?.AddEnergy(energyObtained);
        if (call == null) { StartCoroutine(Release(Delay)); return; }
        call.Done(_ => Released(), _ => Released());
    }

    private void Released()
    {
        if (EngineObject.IsAlive(this)) StartCoroutine(Release(Delay));
    }
}
