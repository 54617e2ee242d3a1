using System.Collections;
using System.Globalization;
using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Sound;

namespace Orvanta.Game.Screens;

/// <summary>The daily quests: one row each, and the countdown to the renewal of the claimed ones.</summary>
public sealed class QuestScreenUI : ContentScreen, IBackHandler
{
    public Prefab? QuestTemplate;
    public RectTransform? QuestContent;
    public Text? Timer;
    public bool refreshed;
    /// <summary>The device clock; tests set their own.</summary>
    public Func<DateTime> Now = () => QuestSystem.Instance?.Now() ?? DateTime.Now;

    public override void OnEnter()
    {
        base.OnEnter();
        UISystem.Of(World).AddBackHandler(this);
        initQuestScreen();
    }

    public override void OnExit()
    {
        base.OnExit();
        UISystem.Of(World).RemoveBackHandler(this);
    }

    public bool OnBack() => CloseOnBack();

    private int claiming;
    private bool rebuildAfterClaim;

    /// <summary>A row's claim is under way: a renewal waits for it rather than destroying its row.</summary>
    public void BeginClaim() => claiming++;

    public void EndClaim()
    {
        if (--claiming > 0 || !rebuildAfterClaim) return;
        rebuildAfterClaim = false;
        initQuestScreen();
    }

    public void initQuestScreen()
    {
        if (QuestContent == null || QuestTemplate == null) return;
        if (claiming > 0)
        {
            rebuildAfterClaim = true;
            return;
        }
        foreach (var child in QuestContent.Transform.Children.ToList())
            if (child.GameObject.ActiveSelf) Destroy(child.GameObject);
        var system = QuestSystem.Instance;
        int index = 0;
        foreach (var quest in system?.QuestList ?? [])
        {
            var go = QuestTemplate.Instantiate(QuestContent.Transform);
            go.SetActive(true);
            go.GetComponent<RectTransform>()?.Place(new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0, index++ * 118), new System.Numerics.Vector2(900, 106), new System.Numerics.Vector2(0.5f, 0));
            var row = go.GetComponent<QuestTemplate>()!;
            row.Screen = this;
            row.InstantiateQuest(quest);
        }
        refreshed = false;
    }

    protected override void Update()
    {
        if (!IsShown || QuestSystem.Instance is not { } system) return;
        var left = system.RefreshTime - Now();
        int h = Math.Max(0, (int)left.TotalHours), m = Math.Max(0, left.Minutes);
        if (Timer != null)
            Timer.Value = "Claimed quest will refresh in " + h.ToString("00", CultureInfo.InvariantCulture) + "h" + m.ToString("00", CultureInfo.InvariantCulture) + "m";
        if (left.TotalSeconds < 0 && !refreshed)
        {
            refreshed = true;
            system.GetQuestTimeInfo(initQuestScreen);
        }
    }
}

/// <summary>One quest row: text with progress, reward, and the button of its state.</summary>
public sealed class QuestTemplate : Behaviour
{
    public Text? Desc, RewardTxt, RewardAmountTxt;
    public Image? CoinImg;
    public Button? RefreshBtn, ClaimBtn;
    public GameObject? ClaimedBtn;
    public Image? RewardTypeImage;
    public Sprite? GoldSprite, DiamondSprite;
    public GameObject? InputBlocker;
    public Image? ProgressBar;
    public RewardCountUp? CountUp;
    public QuestScreenUI? Screen;
    public Quest? quest;

    public void InstantiateQuest(Quest givenQuest)
    {
        quest = givenQuest;
        var system = QuestSystem.Instance;
        int p = Math.Min(system?.GetQuestQTY(quest.Type) ?? 0, quest.Quantity);
        if (Desc != null) Desc.Value = quest.Text(p);
        if (RewardAmountTxt != null) RewardAmountTxt.Value = quest.RewardQty.ToString("N0", CultureInfo.InvariantCulture);
        if (ProgressBar != null) ProgressBar.FillAmount = quest.Quantity <= 0 ? 1 : (float)p / quest.Quantity;
        var currency = quest.RewardTypes == RewardType.Diamond ? DiamondSprite : GoldSprite;
        CoinImg?.GameObject.SetActive(false);
        RewardTxt?.GameObject.SetActive(false);
        RefreshBtn?.GameObject.SetActive(false);
        ClaimBtn?.GameObject.SetActive(false);
        ClaimedBtn?.SetActive(false);
        if (p < quest.Quantity)
        {
            if (CoinImg != null)
            {
                CoinImg.Sprite = currency;
                CoinImg.GameObject.SetActive(true);
            }
            if (RewardTxt != null)
            {
                RewardTxt.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", quest.RewardQty);
                RewardTxt.GameObject.SetActive(true);
            }
            if (RefreshBtn != null)
            {
                RefreshBtn.GameObject.SetActive(true);
                RefreshBtn.Interactable = !quest.IsRefreshed;
            }
        }
        else if (quest.Status == QuestStatus.Collected) ClaimedBtn?.SetActive(true);
        else
        {
            ClaimBtn?.GameObject.SetActive(true);
            if (RewardTypeImage != null) RewardTypeImage.Sprite = currency;
        }
    }

    public void ClaimReward() => StartCoroutine(Claim());

    /// <summary>
    /// Blocks input, has the server pay the reward (once per quest and period, at its catalogue's amount),
    /// counts it up, and marks the quest claimed. A refused claim leaves the quest claimable.
    /// </summary>
    private IEnumerator Claim()
    {
        if (quest == null) yield break;
        Screen?.BeginClaim();
        InputBlocker?.SetActive(true);
        var pending = QuestSystem.Instance?.ClaimOnServer(quest);
        bool done = false, paid = false;
        Orvanta.Services.Backend.QuestClaimResult? answer = null;
        pending?.Done(res => { answer = res; paid = true; done = true; }, e =>
        {
            XtraLifeSystem.LogFailure("Could not claim quest: ", e);
            done = true;
        });
        if (pending == null) done = true;
        yield return new WaitUntil(() => done);
        // "paid": false means an earlier claim of this day was paid already: nothing to count up, but claimed
        if (paid && answer is { Paid: true })
        {
            bool diamonds = quest.RewardTypes == RewardType.Diamond;
            // the top bar's count-up: icons fly from the claim button to its counter
            var bar = FindObjectOfType<MainOverlayUI>();
            if (bar != null && bar.GameObject.ActiveInHierarchy)
            {
                if (CountUp != null) StartCoroutine(CountUp.Run(diamonds ? DiamondSprite : GoldSprite, quest.RewardQty));
                var at = ClaimBtn?.GetComponent<RectTransform>()?.ScreenCenter ?? System.Numerics.Vector2.Zero;
                var from = new System.Numerics.Vector3(at.X, at.Y, 0);
                yield return diamonds ? bar.UpdateDiamond(quest.RewardQty, from) : bar.UpdateGold(quest.RewardQty, from);
            }
            else if (CountUp != null) yield return CountUp.Run(diamonds ? DiamondSprite : GoldSprite, quest.RewardQty);
            SoundSystem.Play(SoundSystem.Instance?.UI_Reward);
        }
        if (answer != null) Wallet.TakeServerBalances(answer.Gold, answer.PremiumCurrency);
        InputBlocker?.SetActive(false);
        if (paid)
        {
            QuestSystem.Instance?.SetQuestStatus(quest.name, QuestStatus.Collected);
            ClaimedBtn?.SetActive(true);
            ClaimBtn?.GameObject.SetActive(false);
        }
        Screen?.EndClaim();
    }

    /// <summary>
    /// Plays a rewarded advert; only once it has been watched to the end is the quest rerolled (by the server),
    /// and the row then shows the new quest. A skipped or failed advert, or a refused reroll, leaves the row as it is.
    /// </summary>
    public void RefreshQuest()
    {
        if (quest == null || quest.IsRefreshed || AdvertisementSystem.Instance is not { } ads) return;
        var shown = quest;
        ads.ShowRewardedAds(() => QuestSystem.Instance?.RefreshQuest(shown, replacement =>
        {
            if (replacement != null && EngineObject.IsAlive(this) && quest == shown) InstantiateQuest(replacement);
        }), null);
    }
}

/// <summary>
/// The reward's count-up over the quest list: the currency icon and "+N" counting from 0 in half a second,
/// held for a second, then gone.
/// </summary>
public sealed class RewardCountUp : Behaviour
{
    public GameObject? Box;
    public Image? Icon;
    public Text? Amount;
    public const float CountSeconds = 0.5f, HoldSeconds = 1f;

    public IEnumerator Run(Sprite? currency, int amount)
    {
        if (Icon != null) Icon.Sprite = currency;
        Box?.SetActive(true);
        double start = Time.NowAsDouble;
        for (double t = 0; t < CountSeconds; t = Time.NowAsDouble - start)
        {
            if (Amount != null) Amount.Value = "+" + ((int)(amount * t / CountSeconds)).ToString("N0", CultureInfo.InvariantCulture);
            yield return null;
        }
        if (Amount != null) Amount.Value = "+" + amount.ToString("N0", CultureInfo.InvariantCulture);
        yield return new WaitForSeconds(HoldSeconds);
        Box?.SetActive(false);
    }
}

/// <summary>Shows its notice while any current quest can be claimed.</summary>
public sealed class QuestNotice : Behaviour
{
    public GameObject? Notice;

    protected override void Update()
    {
        bool on = QuestSystem.Instance?.AnyClaimable ?? false;
        if (Notice != null && Notice.ActiveSelf != on) Notice.SetActive(on);
    }
}
