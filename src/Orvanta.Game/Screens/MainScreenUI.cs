using System.Collections;
using System.Globalization;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;

namespace Orvanta.Game.Screens;

/// <summary>
/// The hub's central screen: the player's character on its stage, the next track, PLAY, and the challenge
/// badge. It signs in when nobody is signed in yet, and says so when the game server cannot be reached,
/// with a retry; practice races on the shipped tracks still run then.
/// </summary>
public sealed class MainScreenUI : UIController, IBackHandler
{
    public const string ChallengeYes = "ChallengeAvailableYes", ChallengeNo = "ChallengeAvailableNo";
    public const string HideState = "MainScreenHideUI", ShowState = "MainScreenShowUI";
    public const string ChallengeHide = "ChallengeHideUI", ChallengeShow = "ChallengeShowUI";
    public const string QuestHide = "DailyQuestHideUI", QuestShow = "DailyQuestShowUI", QuestUpdate = "DailyQuestUpdate";

    /// <summary>What the player reads when PLAY is pressed while the game is offline.</summary>
    public const string OfflinePlay = "Offline: ranked races need the game server. Practice still works.";
    public const string NoEnergyText = "Out of energy";
    /// <summary>Seconds between two looks at the challenges while the screen is open.</summary>
    public const float ChallengeRefreshSeconds = 15f;

    public LeaderboardUI? leaderboardUI;
    public Animator? ParentAnimator, ChallengeAnimator, QuestAnimator;
    public GameObject? QuestNotification;
    public UIEnum? GiftScreen, AchievementScreen;
    public ShopUI? Shop;
    public Text? TrackNumberText;
    public MainOverlayUI? MainOverlay;
    public UIEnum? TopPanelOverlay, BottomPanelUI, LoadGameScreenUI;
    public GameObject? MainScreenModel, MainScreenGround;
    public bool hidingUI;

    public Button? PlayButton;
    /// <summary>Under PLAY at 0 energy: why it does not start, and when the next energy comes.</summary>
    public Text? EnergyReason;
    /// <summary>The way to the energy shop; shown at 0 energy once a shop is in the scene.</summary>
    public Button? GetEnergyButton;
    public UIEnum? EnergyShop;
    /// <summary>The offline banner and its line; the banner carries the retry button.</summary>
    public GameObject? OfflineBanner;
    public Text? OfflineText, Status;

    private bool signingIn, entered;
    private float nextChallengeLook;

    private sealed class NoticeSlot { public string? Text; }

    /// <summary>A line the hub shows once when it opens next (a race given up, for one).</summary>
    public static string? Notice
    {
        get => World.Current.Static<NoticeSlot>().Text;
        set => World.Current.Static<NoticeSlot>().Text = value;
    }

    public static bool Online => XtraLifeSystem.Instance?.GamerCache != null;

    public override void OnEnter()
    {
        base.OnEnter();
        Subscribe(false);
        Subscribe(true);
        entered = true;
        if (GiftSystem.RankedUp || GiftSystem.DivisionUp) StartCoroutine(OpenPromotions());
        changeTrackName(MatchSystem.NextMapIndex);
    }

    /// <summary>
    /// The rank-up and division rewards are handed out on the shop's gift tab, once no achievement pop-up is
    /// showing: the two never stand one over the other.
    /// </summary>
    private IEnumerator OpenPromotions()
    {
        while (AchievementSystem.Instance is { OpeningUI: true }) yield return null;
        if (!entered || !(GiftSystem.RankedUp || GiftSystem.DivisionUp)) yield break;
        if (Shop != null) Shop.OpenAt(ShopUI.Tab.Gifts);
        else GiftScreen?.OpenUI();
    }

    public override void OnExit()
    {
        base.OnExit();
        entered = false;
        Subscribe(false);
    }

    public override void OnEnabled() => UISystem.Of(World).AddBackHandler(this);

    public override void OnDisabled()
    {
        Subscribe(false);
        UISystem.Of(World).RemoveBackHandler(this);
    }

    /// <summary>Escape while the interface is hidden to look at the racer brings it back; otherwise it is not this screen's.</summary>
    public bool OnBack()
    {
        if (!hidingUI) return false;
        ShowUI();
        return true;
    }

    private void Subscribe(bool on)
    {
        if (on) MatchSystem.OnGetNextMap += changeTrackName;
        else MatchSystem.OnGetNextMap -= changeTrackName;
    }

    /// <summary>Seconds a notice stays on screen.</summary>
    public const float NoticeSeconds = 8f;
    private float noticeUntil;

    /// <summary>Tells the player something on the notice card for a few seconds.</summary>
    public void Tell(string? line)
    {
        if (Status == null) return;
        Status.Value = line ?? "";
        noticeUntil = Time.Now + NoticeSeconds;
    }

    protected override void Start()
    {
        string? sent = ChallengeNotice.SentTo;
        ChallengeNotice.SentTo = null;
        if (Notice == null && sent != null && MatchSystem.Instance?.MatchType == MatchSystem.MatchTypes.Challenge)
            Notice = "Your challenge was sent to " + sent + ". They have 24 hours to race it.";
        Tell(Notice);
        Notice = null;
        if (Online) Loaded();
        else SignIn();
    }

    /// <summary>Signs in (the retry of the offline banner too); the systems load once it succeeds.</summary>
    public void SignIn()
    {
        var session = XtraLifeSystem.Instance;
        if (signingIn || session == null) return;
        signingIn = true;
        if (OfflineText != null) OfflineText.Value = "Connecting to the game server...";
        session.InitSystem(() =>
        {
            signingIn = false;
            SystemManager.instance?.InitSystems();
            Loaded();
        }, () =>
        {
            signingIn = false;
            ShowOffline(true);
        });
    }

    private void ShowOffline(bool offline)
    {
        OfflineBanner?.SetActive(offline);
        if (offline && OfflineText != null) OfflineText.Value = "You are offline. Practice races still work.";
        if (offline && MainOverlay?.Name is { } name && UserSystem.DisplayName.Length == 0) name.Value = "Offline";
    }

    private void Loaded()
    {
        ShowOffline(false);
        changeTrackName(MatchSystem.NextMapIndex);
        MainOverlay?.Refresh();
        LookForChallenges();
        if (MatchAutoplay.On) StartCoroutine(AutoPlay());
    }

    private IEnumerator AutoPlay()
    {
        yield return new WaitForSeconds(2.5f);
        // a free box held (the third tutorial gives one) is opened first, as a new player would
        if (GiftSystem.FreeGachaAmount > 0 && Shop != null) yield return AutoOpenFreeBox(Shop);
        // the energy comes with the systems' load from the backend, which a busy machine may still be waiting for
        for (float waited = 0; !EnergySystem.CanStartRace && waited < 10f; waited += Time.DeltaTime) yield return null;
        StartGame();
    }

    private static IEnumerator AutoOpenFreeBox(ShopUI shop)
    {
        int held = GiftSystem.FreeGachaAmount;
        shop.OpenAt(ShopUI.Tab.Gifts);
        yield return new WaitForSeconds(1f);
        if (FindObjectOfType<GiftScreenUI>() is not { } gifts) { shop.CloseDialog(); yield break; }
        gifts.WatchAdToOpen();
        // the advert plays to its end, then the server draws the item
        for (float waited = 0; GiftSystem.FreeGachaAmount >= held && waited < 30f; waited += Time.DeltaTime) yield return null;
        yield return new WaitForSeconds(2.5f);
        gifts.Close();
        shop.CloseDialog();
        yield return new WaitForSeconds(0.5f);
    }

    private void LookForChallenges()
    {
        nextChallengeLook = Time.Now + ChallengeRefreshSeconds;
        if (Online) MatchSystem.Instance?.GetChallenges();
    }

    protected override void Update()
    {
        var match = MatchSystem.Instance;
        if (ChallengeAnimator is { IsActiveAndEnabled: true } && !hidingUI)
            ChallengeAnimator.Play(match is { haveChallenge: true } ? ChallengeYes : ChallengeNo);
        // challenges from others show while the hub is open, not only after a restart
        if (Online && entered && Time.Now >= nextChallengeLook) LookForChallenges();
        ShowEnergyReason();
        bool offline = OfflineBanner is { ActiveSelf: true };
        bool reason = EnergyReason?.Transform.Parent?.GameObject.ActiveSelf == true;
        if (Status != null && Status.Value.Length > 0 && Time.Now >= noticeUntil) Status.Value = "";
        Status?.Transform.Parent?.GameObject.SetActive(Status.Value.Length > 0 && !offline && !reason);
    }

    private void ShowEnergyReason()
    {
        bool empty = EnergySystem.Energy <= 0 && Online;
        if (PlayButton != null) PlayButton.Interactable = !empty;
        if (EnergyReason != null)
        {
            var parent = EnergyReason.Transform.Parent!.GameObject;
            parent.SetActive(empty && OfflineBanner is not { ActiveSelf: true });
            if (empty)
            {
                var left = (EnergySystem.Instance?.replenishTime ?? DeviceClock.Now) - DeviceClock.Now;
                EnergyReason.Value = left > TimeSpan.Zero
                    ? NoEnergyText + ": the next one comes in " + MainOverlayUI.RemainingText(left) + "."
                    : NoEnergyText + ": the next one is on its way.";
            }
        }
        GetEnergyButton?.GameObject.SetActive(empty && EnergyShop != null && UIManager.Current?.IsRegistered(EnergyShop) == true);
    }

    /// <summary>PLAY: one energy, then matchmaking; nothing at 0 energy (the reason shows under the button).</summary>
    public void StartGame()
    {
        if (!Online)
        {
            ShowOffline(true);
            if (OfflineText != null) OfflineText.Value = OfflinePlay;
            return;
        }
        // nothing starts while the version screen holds the game
        if (VersionSystem.Instance?.IsBlocking == true || !EnergySystem.SpendForRace()) return;
        TopPanelOverlay?.CloseUI();
        BottomPanelUI?.CloseUI();
        MainScreenModel?.SetActive(false);
        MainScreenGround?.SetActive(false);
        LoadGameScreenUI?.OpenUI();
        Close();
    }

    public void FromChallengeNotification()
    {
        if (leaderboardUI != null) leaderboardUI.FromChallengeNotification = true;
    }

    public void HideUI()
    {
        ParentAnimator?.Play(HideState);
        QuestAnimator?.Play(QuestHide);
        ChallengeAnimator?.Play(ChallengeHide);
        hidingUI = true;
    }

    public void ShowUI()
    {
        ParentAnimator?.Play(ShowState);
        ChallengeAnimator?.Play(ChallengeShow);
        QuestNotification?.SetActive(false);
        QuestAnimator?.Play(QuestShow);
        hidingUI = false;
    }

    /// <summary>Hides the interface to look at the character, or shows it again.</summary>
    public void ToggleUI()
    {
        if (hidingUI) ShowUI(); else HideUI();
    }

    public void changeTrackName(int i)
    {
        if (TrackNumberText != null) TrackNumberText.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
    }

    // ---- the looks of the screen's own animations

    /// <summary>The body sliding away and back when the interface is hidden or shown.</summary>
    public static AnimatorController BodyController()
    {
        var c = new AnimatorController { Name = "MainScreenBody" };
        c.AddState("Shown", null);
        c.AddState(HideState, Slide(HideState, 0, 1));
        c.AddState(ShowState, Slide(ShowState, 1, 0));
        return c;
    }

    private static AnimationClip Slide(string name, float from, float to) => new()
    {
        Name = name, Length = 0.3f,
        Sample = (go, t) =>
        {
            float p = Engine.Tweens.Easing.Evaluate(Engine.Tweens.Ease.InOutCubic, Math.Clamp(t / 0.3f, 0, 1));
            float k = from + (to - from) * p;
            var g = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
            g.Alpha = 1 - k;
            g.BlocksRaycasts = k < 0.5f;
            g.Interactable = k < 0.01f;
            var pos = go.Transform.LocalPosition;
            go.Transform.LocalPosition = new System.Numerics.Vector3(pos.X, 60 * k, pos.Z);
        },
    };

    /// <summary>The challenge badge: still when nothing waits, a pulse when a challenge does; hidden with the interface.</summary>
    public static AnimatorController ChallengeBadgeController()
    {
        var c = new AnimatorController { Name = "ChallengeBadge" };
        c.AddState(ChallengeNo, new AnimationClip { Name = ChallengeNo, Length = 0.01f, Sample = (go, _) => Badge(go, 1, false) });
        c.AddState(ChallengeYes, new AnimationClip
        {
            Name = ChallengeYes, Length = 1f, Loop = true,
            Sample = (go, t) => { Badge(go, 1, true); go.Transform.LocalScale = new System.Numerics.Vector3(1 + 0.08f * MathF.Sin(t * MathF.PI * 2), 1 + 0.08f * MathF.Sin(t * MathF.PI * 2), 1); },
        });
        c.AddState(ChallengeHide, new AnimationClip { Name = ChallengeHide, Length = 0.2f, Sample = (go, t) => Badge(go, 1 - Math.Clamp(t / 0.2f, 0, 1), null) });
        c.AddState(ChallengeShow, new AnimationClip { Name = ChallengeShow, Length = 0.2f, Sample = (go, t) => Badge(go, Math.Clamp(t / 0.2f, 0, 1), null) });
        return c;
    }

    private static void Badge(GameObject go, float alpha, bool? waiting)
    {
        var g = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        g.Alpha = alpha;
        g.BlocksRaycasts = alpha > 0.5f;
        if (waiting is { } w && go.Transform.Find("Badge") is { } dot) dot.GameObject.SetActive(w);
        if (waiting == false) go.Transform.LocalScale = System.Numerics.Vector3.One;
    }
}

/// <summary>Keeps the stage's character dressed in the player's current outfit.</summary>
public sealed class MainScreenCharacter : Behaviour
{
    protected override void Start()
    {
        if (CharacterSystem.Instance is { } c) c.OnCurrentEqUpdate += Equipitem;
        Equipitem();
        GetComponent<ResultModel>()?.PlayIdle();
    }

    protected override void OnDisable()
    {
        if (CharacterSystem.Instance is { } c) c.OnCurrentEqUpdate -= Equipitem;
    }

    public void Equipitem()
    {
        var e = CharacterSystem.Instance?.CurrentEquipment;
        if (e != null) GetComponent<ResultModel>()?.LoadSkin(e.HeadIndex, e.BodyIndex);
    }
}
