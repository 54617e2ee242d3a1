/*
 * Lays out a card per store product and marks the one-time offers already bought. OnEnable
 * subscribes to the store's events and builds at once, which catches up on changes missed while
 * disabled. Build works in two passes: it replaces the old cards with new ones named by product
 * id, then looks those names up among the recorded purchases, so the names must stay equal to the
 * ids.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;

namespace Orvanta.Game.Screens;

/// <summary>
/// Diamonds and one-time offers for real money, through the store: each entry (named by its product) opens the
/// purchase sheet; an offer already bought shows as owned and cannot be pressed.
/// </summary>
public sealed class DiamondShopUI : Behaviour
{
    public PurchaseSheet? Sheet;
    public Transform? Entries;
    public Text? Empty;

    protected override void OnEnable()
    {
        StoreSystem.OnProductsLoaded += Build;
        StoreSystem.OnPurchaseCompleted += Rebuild;
        Build();
    }

    protected override void OnDisable()
    {
        StoreSystem.OnProductsLoaded -= Build;
        StoreSystem.OnPurchaseCompleted -= Rebuild;
    }

    /// <summary>
    /// The event's product is ignored because Build rereads the whole purchase list; an offer turns
    /// owned only if it is recorded there by then.
    /// </summary>
    private void Rebuild(StoreProductInfo _) => Build();

    public void Build()
    {
        if (Entries == null) return;
        foreach (var child in Entries.Children.ToArray()) EngineObject.Destroy(child.GameObject);
        var products = StoreSystem.Instance?.Products ?? [];
        if (Empty != null) Empty.GameObject.SetActive(products.Count == 0);
        for (int i = 0; i < products.Count; i++)
        {
            var p = products[i];
            var (card, _, title, amount, buy) = ShopCards.Card(Entries, p.Id, i, products.Count, IconOf(p), () => Sheet?.Show(p));
            title.Value = p.Name;
            // A one-time offer leaves this blank even if it contains diamonds, and relies on its
            // description instead.
            amount.Value = p.Diamonds > 0 && !p.OneTime ? ShopKit.N0(p.Diamonds) : "";
            var desc = UiKit.Label("Description", card.Transform, p.OneTime ? p.Description : "diamonds", 18);
            desc.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, p.OneTime ? 166 : 204), new Vector2(ShopCards.WidthFor(products.Count) - 20, p.OneTime ? 66 : 26), new Vector2(0.5f, 0));
            desc.Color = UiKit.HintColor;
            ShopCards.Price(buy, null, p.Price);
            var swap = card.GameObject.AddComponent<SwitchToUnInteractable>();
            // Only stores the owned picture; it appears when DisableInteractable runs below.
            swap.ImagesToSwitch = [new SwitchImage(buy.GetComponent<Image>()!, ShopArt.Owned)];
        }
        var bought = PremiumCurrencySystem.Instance?.PurchasedOneTimeIAP ?? [];
        foreach (var child in Entries.Children)
        {
            if (!bought.Contains(child.GameObject.Name)) continue;
            var button = child.GameObject.GetComponentInChildren<Button>();
            if (button != null)
            {
                // Blocks the press; the picture swap below changes looks only.
                button.Interactable = false;
                if (button.GetComponentInChildren<Text>() is { } label) label.Value = "OWNED";
            }
            child.GameObject.GetComponent<SwitchToUnInteractable>()?.DisableInteractable();
        }
    }

    /// <summary>
    /// The advert product is tested first, so it keeps its own icon even when it is one-time.
    /// </summary>
    private static Sprite IconOf(StoreProductInfo p) =>
        p.Id == StoreSystem.RemoveAdsProduct ? ShopArt.AdvertMark : p.OneTime ? ShopArt.Gift : ShopArt.Diamond;

    /// <summary>Records a bought one-time offer by its entry's name (its product).</summary>
    public static void AddIAPPurchased(string entry) => PremiumCurrencySystem.Instance?.AddOneTimeIAP(entry);
}
