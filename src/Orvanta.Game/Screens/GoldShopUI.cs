/*
 * Turns the list of gold packs into purchase cards, clearing and rebuilding them whenever the
 * component is enabled.
 */
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;

namespace Orvanta.Game.Screens;

/// <summary>Gold packs bought with diamonds, built from the shop's offers each time the tab shows.</summary>
public sealed class GoldShopUI : Behaviour
{
    public sealed record GoldPrice(int DiamondCost, int GoldObtain, Sprite ItemIcon);

    public List<GoldPrice> GoldPrices = [];
    public Transform? Entries;
    public Animator? ErrorMsg;

    protected override void OnEnable() => Build();

    public void Build()
    {
        if (Entries == null) return;
        // Iterates over a copy, because destroying a child may change the collection being walked.
        foreach (var child in Entries.Children.ToArray()) EngineObject.Destroy(child.GameObject);
        for (int i = 0; i < GoldPrices.Count; i++)
        {
            var price = GoldPrices[i];
            // Declared before the card because the click handler captures it; the component can
            // only be added once the card exists. Each pass has its own variable, so each card
            // buys its own pack.
            PaidGoldItem? item = null;
            var (card, icon, title, amount, buy) = ShopCards.Card(Entries, "Gold" + i, i, GoldPrices.Count, price.ItemIcon, () => item?.PurchaseGold());
            title.Value = "Gold";
            item = card.GameObject.AddComponent<PaidGoldItem>();
            (item.GoldText, item.ItemIcon, item.ErrorMsg) = (amount, icon, ErrorMsg);
            item.CostText = ShopCards.Price(buy, ShopArt.Diamond, "");
            // Init comes last, when the labels, icon and error message it may use are assigned.
            item.Init(price.GoldObtain, price.DiamondCost, price.ItemIcon);
        }
    }
}
