/*
 * Runs the energy page, where either the advert offer or a countdown shows, beside packs priced in
 * diamonds. Build picks between the two from the ads token count, requests the packs once if none
 * are set, and draws their cards. Update ticks only while counting is set and brings the offer
 * back when the time runs out. Watching an advert leads back to Build through the conversion's
 * callback.
 */
using System.Globalization;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Screens;

/// <summary>
/// Energy: an advert turns an ads token into energy (on the server); while no ads token is held a countdown to
/// the next one shows instead. Energy packs are bought with diamonds.
/// </summary>
public sealed class EnergyShopUI : Behaviour
{
    public sealed record EnergyPrice(int DiamondCost, int EnergyObtain);

    public List<EnergyPrice> EnergyPrices = [];
    public GameObject? AdsOffer, CooldownPanel;
    public Text[] AmountLabels = [];
    public Text[] TimeLabels = [];
    public Transform? Entries;
    public Animator? ErrorMsg;
    private bool counting;
    /// <summary>
    /// Set before the request goes out, so a Build during the wait does not ask again.
    /// </summary>
    private bool packsAsked;

    public bool IsCountingDown => counting;

    protected override void OnEnable() => Build();

    /// <summary>Builds the offer and the packs; also the callback of an ads token's conversion.</summary>
    public void Build()
    {
        // As a conversion callback this can arrive after the screen has been destroyed.
        if (!EngineObject.IsAlive(this)) return;
        counting = false;
        if (EnergySystem.AdsToken <= 0)
        {
            Show(false);
            counting = true;
        }
        else Show(true);
        foreach (var label in AmountLabels) label.Value = "+" + ShopKit.N0(EnergySystem.AdsToGameTokenConversionRate);
        if (EnergyPrices.Count == 0 && !packsAsked) AskPacks();
        BuildPacks();
    }

    private void Show(bool offer)
    {
        if (AdsOffer != null) AdsOffer.SetActive(offer);
        if (CooldownPanel != null) CooldownPanel.SetActive(!offer);
    }

    // the packs are the server's: "TokenSettings"."EnergyPacks" of the game store
    private void AskPacks()
    {
        packsAsked = true;
        XtraLifeSystem.Instance?.GamerCache?.GameKeyValueGet("private", StoreKeys.TokenSettings).Done(res =>
        {
            EnergyPrices.Clear();
            foreach (var p in res["result"][StoreKeys.TokenSettings]["EnergyPacks"].AsArray())
                EnergyPrices.Add(new EnergyPrice(p["DiamondCost"], p["EnergyObtain"]));
            // If the page was closed meanwhile, the prices are kept and the next OnEnable draws
            // them.
            if (EngineObject.IsAlive(this) && GameObject.ActiveInHierarchy) BuildPacks();
        });
    }

    private void BuildPacks()
    {
        if (Entries == null) return;
        foreach (var child in Entries.Children.ToArray()) EngineObject.Destroy(child.GameObject);
        // Position 0 is left free: two packs give a count of 3 and take positions 1 and 2.
        int count = EnergyPrices.Count + 1;
        for (int i = 0; i < EnergyPrices.Count; i++)
        {
            var price = EnergyPrices[i];
            // Declared before the card because the press handler captures the variable, while the
            // component can be added only once the card exists.
            PaidEnergyItem? item = null;
            var (card, _, title, amount, buy) = ShopCards.Card(Entries, "Energy" + i, i + 1, count, ShopArt.Energy, () => item?.PurchaseEnergy());
            title.Value = "Energy";
            item = card.GameObject.AddComponent<PaidEnergyItem>();
            (item.EnergyText, item.ErrorMsg) = (amount, ErrorMsg);
            item.CostText = ShopCards.Price(buy, ShopArt.Diamond, "");
            // Energy comes first here, the reverse of the order in EnergyPrice.
            item.Init(price.EnergyObtain, price.DiamondCost);
        }
    }

    protected override void Update()
    {
        if (!counting) return;
        // Without an EnergySystem this comes to about zero, so the countdown ends and the offer
        // shows.
        var left = (EnergySystem.Instance?.adsReplenishTime ?? DeviceClock.Now) - DeviceClock.Now;
        if (left <= TimeSpan.Zero)
        {
            Show(true);
            counting = false;
            return;
        }
        // Seconds are dropped: 65 minutes 40 seconds reads "01h05m", and the last minute "00h00m".
        var text = Cooldown(left);
        foreach (var label in TimeLabels) label.Value = text;
    }

    /// <summary>Hours and minutes left as "01h05m"; negative parts show as 0.</summary>
    public static string Cooldown(TimeSpan left) =>
        Math.Max(0, (int)left.TotalHours).ToString("00", CultureInfo.InvariantCulture) + "h" +
        Math.Max(0, left.Minutes).ToString("00", CultureInfo.InvariantCulture) + "m";

    /// <summary>Bound to the advert offer.</summary>
    public void WatchAdsToGetEnergy()
    {
        EnergySystem.AdsToken = EnergySystem.AdsToken - 1;
        if (EnergySystem.AdsToken <= 0)
        {
            Show(false);
            // Counting stays off here, so the labels remain blank until Build starts the
            // countdown.
            foreach (var label in TimeLabels) label.Value = "";
        }
        // Conversion runs only from the advert's callback; Build then rereads the token count.
        AdvertisementSystem.Instance?.ShowRewardedAds(() => EnergySystem.Instance?.AdsConvertEnergy(Build), null);
    }
}
