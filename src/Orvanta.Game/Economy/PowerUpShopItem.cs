using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.Tweens;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Looks;
using Orvanta.Game.Race;
using Orvanta.Game.Screens;
using Orvanta.Game.Sound;
using Orvanta.Services.Backend;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Economy;

/// <summary>The shops' random draws, one source per world (tests seed it).</summary>
public sealed class ShopRandom
{
    public Random Random = new();
    public static Random Of(World world) => world.Static<ShopRandom>().Random;
    public static Random Current => Of(World.Current);
    public static void Seed(int seed) => World.Current.Static<ShopRandom>().Random = new Random(seed);
}

/// <summary>
/// One slot of the pre-race power-up shop: its power-up for gold, for a free use the player holds, or (when the
/// slot may offer it) for a rewarded advert. Taking it equips the player's racer and flies its icon into the
/// player's standing panel, after which the countdown starts.
/// </summary>
public sealed class PowerUpShopItem : Behaviour
{
    public enum ItemCostType { Cost = 0, Available = 1, Ads = 2 }

    /// <summary>Raised with the power-up bought with gold.</summary>
    public static event Action<PowerUpItem>? OnPowerUpPurchased
    {
        add => World.Current.Static<Events>().Purchased += value;
        remove => World.Current.Static<Events>().Purchased -= value;
    }

    private sealed class Events { public Action<PowerUpItem>? Purchased; }

    public CountdownController? CountDownController;
    public Text? GoldText, NameText, AvaliableText, CostText, PowerUpDesc;
    public Image? Icon;
    public GameObject? AdsText, CostGroup;
    public RaceUIController? RaceUI;
    public GameObject? ShopParent;
    public Animator? ErrorMsg;
    public InputBlocker? InputBLocker;
    public ItemCostType costType;
    public PowerUpItem? powerUp;
    // the icon this slot put on the race HUD
    private PowerUpIcon? raceIcon;

    /// <summary>Seconds the icon takes into the standing panel.</summary>
    public const float EquipTime = 1f;
    public const string FreeFormat = "{0} FREE";

    public bool Equipped { get; private set; }

    public void Init(PowerUpItem p, bool watchAdsAvaliable)
    {
        powerUp = p;
        Equipped = false;
        if (NameText != null) NameText.Value = p.PowerUpName;
        if (Icon != null) Icon.Sprite = ShopArt.PowerUp(KindOf(p));
        int free = PowerUpSystem.Instance?.Amount(p.PowerUpName) ?? 0;
        if (free > 0)
        {
            Show(AvaliableText?.GameObject, true);
            if (AvaliableText != null) AvaliableText.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, FreeFormat, free);
            Show(CostGroup, false);
            Show(AdsText, false);
            costType = ItemCostType.Available;
            return;
        }
        Show(AvaliableText?.GameObject, false);
        double roll = ShopRandom.Current.NextDouble() * 100.0;
        float percent = PowerUpSystem.Instance?.ShowAdsPercentage ?? 20f;
        // an advert pays with an ads token on the server: offer it only while one is held
        if (roll < percent && watchAdsAvaliable && EnergySystem.AdsToken > 0)
        {
            Show(CostGroup, false);
            Show(AdsText, true);
            costType = ItemCostType.Ads;
        }
        else
        {
            Show(CostGroup, true);
            if (CostText != null) CostText.Value = ShopKit.N0(p.Price);
            Show(AdsText, false);
            costType = ItemCostType.Cost;
        }
    }

    public static string KindOf(PowerUpItem p) => p switch
    {
        PerfectPowerUp => PowerUpCatalogue.Perfect,
        ShieldPowerUp => PowerUpCatalogue.Shield,
        HaloPowerUp => PowerUpCatalogue.Halo,
        _ => PowerUpCatalogue.Coins,
    };

    private static void Show(GameObject? go, bool on) { if (go != null) go.SetActive(on); }

    public void PurchasePowerup()
    {
        if (powerUp == null || Equipped || (InputBLocker != null && InputBLocker.GameObject.ActiveSelf)) return;
        var p = powerUp;
        var system = PowerUpSystem.Instance;
        switch (costType)
        {
            case ItemCostType.Cost:
                if (GoldSystem.Gold < p.Price)
                {
                    ShopKit.Show(ErrorMsg);
                    SoundSystem.Play(SoundSystem.Instance?.PurchaseFailed);
                    return;
                }
                GoldSystem.Gold = GoldSystem.Gold - p.Price;
                // the server takes the gold in the same change that gives the power-up, then sends its balance
                Take(p, ShopKeys.HowGold);
                if (GoldText != null) GoldText.Value = "You have " + ShopKit.N0(GoldSystem.Gold);
                equipPowerup();
                World.Static<Events>().Purchased?.Invoke(p);
                break;
            case ItemCostType.Ads:
                AdvertisementSystem.Instance?.ShowRewardedAds(() =>
                {
                    Take(p, ShopKeys.HowAds);
                    equipPowerup();
                }, null);
                break;
            case ItemCostType.Available:
                if (system != null) system.PowerUpAmount[p.PowerUpName] = Math.Max(0, system.Amount(p.PowerUpName) - 1);
                Take(p, ShopKeys.HowFree, then: () => system?.SavePowerupToServer());
                equipPowerup();
                break;
        }
    }

    /// <summary>
    /// The server's take of the power-up; if it refuses, the racer races without it (a run carrying a power-up
    /// the server did not give is refused).
    /// </summary>
    private void Take(PowerUpItem p, string how, Action? then = null)
    {
        var system = PowerUpSystem.Instance;
        if (system == null) return;
        system.TakeForRace(p, how).Done(_ => then?.Invoke(), e =>
        {
            XtraLifeSystem.LogFailure("Could not take power-up: ", e);
            if (GameManager.TryGetCurrent(out var gm) && gm.Player != null && gm.Player.PowerupItem == p) gm.Player.EquipPowerUp(null);
            if (raceIcon is { IsDestroyed: false } shown && shown.Item == p) shown.GameObject.SetActive(false);
            if (e is BackendError b && b.ServerData["balance"].IsNumber && how == ShopKeys.HowGold) GoldSystem.Gold = b.ServerData["balance"].AsInt();
        });
    }

    private void equipPowerup()
    {
        if (powerUp == null) return;
        var p = powerUp;
        Equipped = true;
        if (InputBLocker != null) InputBLocker.GameObject.SetActive(true);
        if (GameManager.TryGetCurrent(out var gm) && gm.Player != null) gm.Player.EquipPowerUp(p);
        var icon = Icon;
        var slot = RaceUI != null && RaceUI.RankController.Count > 0 ? RaceUI.RankController[0].PowerupInventory : null;
        if (icon == null)
        {
            Finish(null, slot, p);
            return;
        }
        // the icon leaves its card, so hiding the card's labels never hides it on the way
        var rect = icon.GetComponent<RectTransform>()!;
        var from = rect.ScreenCenter;
        icon.Transform.TweenScale(0.8f, EquipTime);
        Tweens.Value(0f, 1f, EquipTime, t =>
        {
            var to = slot?.GetComponent<RectTransform>()?.ScreenCenter ?? from;
            rect.SetScreenPosition(Vector2.Lerp(from, to, t));
        }, icon).SetEase(Ease.OutCirc).OnComplete(() => Finish(icon, slot, p));
    }

    private void Finish(Image? icon, GameObject? slot, PowerUpItem p)
    {
        CountDownController?.StartCountdown();
        if (PowerUpDesc != null)
        {
            PowerUpDesc.Value = p.Description;
            PowerUpDesc.GameObject.SetActive(true);
        }
        if (icon != null && slot != null)
        {
            icon.Transform.SetParent(slot.Transform, false);
            icon.GetComponent<RectTransform>()!.Stretch();
            icon.Transform.LocalScale = Vector3.One;
            icon.RaycastTarget = false;
            raceIcon = PowerUpIcon.Show(icon.GameObject, p);
        }
        if (ShopParent != null) ShopParent.SetActive(false);
    }
}

/// <summary>
/// The race HUD's icon of the power-up the player carries (the shop places it): it goes when the player's
/// charges are spent.
/// </summary>
public sealed class PowerUpIcon : Behaviour
{
    public PowerUpItem? Item { get; private set; }

    /// <summary>Makes <paramref name="icon"/> the on-screen icon of <paramref name="item"/>.</summary>
    public static PowerUpIcon Show(GameObject icon, PowerUpItem item)
    {
        var shown = icon.GetComponent<PowerUpIcon>() ?? icon.AddComponent<PowerUpIcon>();
        shown.Forget();
        shown.Item = item;
        // the items outlive a race: the icon lets go of its item when it goes
        item.OnExpired += shown.Expired;
        return shown;
    }

    private void Expired() => GameObject.SetActive(false);

    private void Forget()
    {
        if (Item != null) Item.OnExpired -= Expired;
        Item = null;
    }

    protected override void OnDestroy() => Forget();
}
