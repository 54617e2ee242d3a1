/*
 * Runs one full-screen advert at a time and reports its outcome through a callback, with a banner
 * that is switched separately. Ensure builds the widgets and registers the overlay as presenter,
 * after which Show fills the panel and stores the callback. From then on Update drives the advert
 * by summing frame times. An interstitial goes straight to End, while a rewarded advert goes
 * through Say, which holds a short notice on screen before Update calls End. The stored callback
 * doubles as the state: while it is set an advert is open, and End clears it.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;
using Orvanta.Game.Match;
using Orvanta.Services.Ads;
using Orvanta.Simulation.Race;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Screens;

/// <summary>
/// The game's own house adverts, drawn over every scene: an interstitial the player closes after a short
/// countdown, a rewarded advert that counts as watched only when it runs to its end (closing it early says that
/// nothing is earned), and a banner strip at the bottom. It is the advertising service's presenter.
/// </summary>
public sealed class AdvertOverlay : Behaviour, IAdvertPresenter
{
    /// <summary>
    /// Compared with summed Time.DeltaTime. The notice time is added to the advert's own, so a
    /// rewarded advert watched through calls back after about 5 + 1.6 = 6.6 seconds.
    /// </summary>
    public const float InterstitialLock = 3f, RewardedLength = 5f, NoticeTime = 1.6f;
    public const string EarlyText = "Closed early: no reward.";
    public const string EarnedText = "Reward earned!";

    public GameObject? Panel, Banner, CloseButton;
    public Text? Headline, Body, Countdown, Notice, CloseLabel;
    public Image? Picture, Progress, Backdrop;

    private string placement = "";
    /// <summary>
    /// Non-null exactly while an advert is open; IsShowing, Update and CloseAdvert all test it.
    /// </summary>
    private Action<ShowResult>? ended;
    /// <summary>
    /// shownFor stands still while a notice is up; noticeLeft above zero is what marks that phase.
    /// </summary>
    private float shownFor, noticeLeft;
    /// <summary>
    /// Has meaning only while noticeLeft is above zero: Say stores it and Update hands it to End.
    /// </summary>
    private ShowResult pendingResult;
    public bool IsShowing => ended != null;
    public string Placement => placement;

    /// <summary>The overlay of this world, made once and kept across scenes.</summary>
    public static AdvertOverlay Ensure()
    {
        var existing = FindObjectOfType<AdvertOverlay>();
        if (existing != null) return existing;
        var overlay = Build();
        DontDestroyOnLoad(overlay.GameObject);
        // Registration happens here and not in Build, so an overlay made by calling Build directly
        // neither receives adverts nor outlives its scene.
        Advertising.Current.Presenter = overlay;
        return overlay;
    }

    public void Show(string placementId, Action<ShowResult> done)
    {
        placement = placementId;
        ended = done;
        // Both timers restart because the same overlay is reused, and leftover time would unlock
        // or finish the new advert early.
        shownFor = 0;
        noticeLeft = 0;
        var (headline, body, picture, colour) = HouseAdvert(ShopRandom.Current);
        if (Headline != null) Headline.Value = headline;
        if (Body != null) Body.Value = body;
        if (Picture != null) Picture.Sprite = picture;
        if (Backdrop != null) Backdrop.Color = colour;
        if (Notice != null) Notice.Value = "";
        if (Progress != null) Progress.FillAmount = 0;
        // A rewarded advert can be closed from the first frame, at the cost of the reward; for an
        // interstitial Update reveals the button once the lock has run out.
        if (CloseButton != null) CloseButton.SetActive(placementId == AdPlacements.Rewarded);
        if (CloseLabel != null) CloseLabel.Value = "CLOSE";
        Panel?.SetActive(true);
        // Pauses only when a game has started and not yet ended, so an advert over a menu or a
        // result leaves the game unpaused.
        GameManager.IsPaused = GameManager.IsGameStarted && !GameManager.IsGameEnded;
    }

    public void ShowBanner(bool shown) => Banner?.SetActive(shown);

    protected override void Update()
    {
        if (ended == null) return;
        float dt = Time.DeltaTime;
        if (noticeLeft > 0)
        {
            noticeLeft -= dt;
            if (noticeLeft <= 0) End(pendingResult);
            // Returning here keeps the rewarded branch from running during the notice; it would
            // call Say again each frame, reset noticeLeft and never reach End.
            return;
        }
        shownFor += dt;
        if (placement == AdPlacements.Rewarded)
        {
            if (Progress != null) Progress.FillAmount = Math.Min(1f, shownFor / RewardedLength);
            // Rounds up so the count begins at 5: after 1.2 seconds, 3.8 shows as 4. The floor of
            // 1 avoids showing 0 on the finishing frame, just before Say blanks the text.
            if (Countdown != null) Countdown.Value = "Reward in " + Math.Max(1, (int)MathF.Ceiling(RewardedLength - shownFor));
            if (shownFor >= RewardedLength) Say(EarnedText, ShowResult.Finished);
        }
        else
        {
            bool closable = shownFor >= InterstitialLock;
            if (Countdown != null) Countdown.Value = closable ? "" : "Close in " + (int)MathF.Ceiling(InterstitialLock - shownFor);
            if (Progress != null) Progress.FillAmount = Math.Min(1f, shownFor / InterstitialLock);
            // Comparing with ActiveSelf first means SetActive is called on a change and not on
            // every frame.
            if (CloseButton != null && CloseButton.ActiveSelf != closable) CloseButton.SetActive(closable);
            // unattended runs close it as soon as it can be closed
            if (closable && MatchAutoplay.On) End(ShowResult.Finished);
        }
    }

    /// <summary>The close button: an interstitial ends; a rewarded advert closed before its end earns nothing.</summary>
    public void CloseAdvert()
    {
        // Presses during a notice are ignored, so a reward already earned cannot be overwritten
        // with Skipped.
        if (ended == null || noticeLeft > 0) return;
        if (placement == AdPlacements.Rewarded) Say(EarlyText, ShowResult.Skipped);
        else if (shownFor >= InterstitialLock) End(ShowResult.Finished);
    }

    /// <summary>
    /// Does not end the advert: it starts the notice phase, and the callback waits until Update has
    /// counted noticeLeft down.
    /// </summary>
    private void Say(string text, ShowResult result)
    {
        if (Notice != null) Notice.Value = text;
        if (Countdown != null) Countdown.Value = "";
        if (CloseButton != null) CloseButton.SetActive(false);
        pendingResult = result;
        noticeLeft = NoticeTime;
    }

    private void End(ShowResult result)
    {
        // The callback is taken out and the state cleared before it is invoked, so a callback that
        // calls Show at once opens a fresh advert that this method does not then wipe.
        var done = ended;
        ended = null;
        noticeLeft = 0;
        Panel?.SetActive(false);
        GameManager.IsPaused = false;
        done?.Invoke(result);
    }

    /// <summary>One of the game's own adverts: a track to race or an outfit to wear.</summary>
    private static (string Headline, string Body, Sprite Picture, Vector4 Colour) HouseAdvert(Random random)
    {
        var outfits = CharacterSystem.Instance?.EquipmentList;
        // Default items are left out, as are trails, dances and running styles. A missing or empty
        // list gives no items, and the advert is then about a track.
        var items = outfits == null ? [] : outfits.Head.Concat(outfits.Body).Where(e => !e.IsDefault).ToArray();
        if (items.Length > 0 && random.Next(2) == 0)
        {
            var e = items[random.Next(items.Length)];
            return ("NEW LOOK: " + GiftScreenUI.Pretty(e.EquipName).ToUpperInvariant(), "Find it in the dressing room, or win it from a gift box.",
                e.UnlockPic ?? ShopArt.Gift, new Vector4(0.35f, 0.15f, 0.45f, 1f));
        }
        int tracks = RaceScenes.MapCount(World.Current);
        // Track numbers start at 1 while the rank icons are looked up from 0, so track 3 uses icon
        // 2. With no maps it falls back to track 1 and icon 0.
        int track = tracks > 0 ? random.Next(tracks) + 1 : 1;
        return ("TRACK " + track + " AWAITS", "Climb the ranks to open it, and race the ghosts of the best players.",
            HudArt.RankIcon(Math.Max(0, track - 1)), new Vector4(0.12f, 0.3f, 0.5f, 1f));
    }

    public static AdvertOverlay Build()
    {
        var canvas = Canvas("AdvertCanvas", 90);
        // The component sits on the canvas, above both panel and banner, so hiding either one
        // leaves the overlay itself active.
        var overlay = canvas.AddComponent<AdvertOverlay>();
        var panel = Widget("Advert", canvas.Transform).Stretch();
        ShopKit.Shade(panel.Transform, 0.85f);
        overlay.Panel = panel.GameObject;
        var card = Panel("Card", panel.Transform, PanelColor, 26);
        card.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 520));
        FitBlock(card.Rect, new Vector2(24, 24));
        overlay.Backdrop = Panel("Backdrop", card.Transform, new Vector4(0.12f, 0.3f, 0.5f, 1f), 20);
        // The insets leave room for the card's other rows: the tag ends at 16 + 28 = 44, above the
        // 56 at the top, and the progress bar reaches 84 + 12 = 96 from the bottom, inside the
        // 110.
        overlay.Backdrop.Rect.Stretch(16, 56, 16, 110);
        var tag = Label("Tag", card.Transform, "ADVERT", 18, TextAnchor.MiddleLeft);
        tag.Rect.Place(new Vector2(0, 0), new Vector2(24, 16), new Vector2(200, 28));
        tag.Color = HintColor;
        overlay.Countdown = Label("Countdown", card.Transform, "", 22, TextAnchor.MiddleRight);
        overlay.Countdown.Rect.Place(new Vector2(1, 0), new Vector2(-180, 16), new Vector2(300, 28), new Vector2(1, 0));
        overlay.Countdown.Color = HintColor;
        overlay.Picture = ShopKit.Icon("Picture", overlay.Backdrop.Transform, ShopArt.Gift, new Vector2(0.5f, 0), new Vector2(0, 24), 170, new Vector2(0.5f, 0));
        overlay.Headline = Label("Headline", overlay.Backdrop.Transform, "", 40);
        // Stacked below the picture, which ends at 24 + 170 = 194; this line ends at 204 + 52 =
        // 256 and the body starts at 262. Resizing one means moving those after it.
        overlay.Headline.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 204), new Vector2(760, 52), new Vector2(0.5f, 0));
        overlay.Headline.GradientEnabled = true;
        overlay.Body = Label("Body", overlay.Backdrop.Transform, "", 22);
        overlay.Body.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 262), new Vector2(740, 60), new Vector2(0.5f, 0));
        var back = Panel("ProgressBack", card.Transform, new Vector4(0.2f, 0.22f, 0.3f, 1f), 6);
        back.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(760, 12), new Vector2(0.5f, 1));
        overlay.Progress = Panel("Progress", back.Transform, new Vector4(1f, 0.62f, 0.15f, 1f), 6);
        overlay.Progress.Rect.Stretch();
        // Show and Update move the bar through FillAmount, which relies on this filled, horizontal
        // setup.
        overlay.Progress.Type = ImageType.Filled;
        overlay.Progress.FillMethod = FillMethod.Horizontal;
        overlay.Notice = Label("Notice", card.Transform, "", 30);
        overlay.Notice.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(520, 56), new Vector2(0.5f, 1));
        overlay.Notice.Color = UiKit.GoldColor;
        var close = Button("Close", card.Transform, "CLOSE", CancelColor, overlay.CloseAdvert, 24);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-24, -20), new Vector2(160, 54), new Vector2(1, 1));
        overlay.CloseButton = close.GameObject;
        overlay.CloseLabel = close.GetComponentInChildren<Text>();
        panel.GameObject.SetActive(false);

        var banner = Panel("Banner", canvas.Transform, new Vector4(0.1f, 0.12f, 0.24f, 0.96f), 10);
        banner.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(728, 64), new Vector2(0.5f, 1));
        // Banner, icon and text all give up raycasts, so the strip does not take presses meant for
        // the screen beneath it.
        banner.RaycastTarget = false;
        ShopKit.Icon("Icon", banner.Transform, ShopArt.Gift, new Vector2(0, 0.5f), new Vector2(12, 0), 48, new Vector2(0, 0.5f)).RaycastTarget = false;
        var text = Label("Text", banner.Transform, "ORVANTA  ·  New outfits in the dressing room  ·  Gift boxes in the shop", 20, TextAnchor.MiddleLeft);
        text.Rect.Stretch(74, 0, 12, 0);
        text.RaycastTarget = false;
        overlay.Banner = banner.GameObject;
        banner.GameObject.SetActive(false);
        return overlay;
    }
}
