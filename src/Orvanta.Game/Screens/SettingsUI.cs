using System.Collections;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Routines;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;
using Orvanta.Game.Match;
using Orvanta.Game.Sound;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Screens;

/// <summary>
/// The hub's settings, in sections: sound (music and effects switches), controls (the tap keys), display
/// (window, size, frame cap, vsync, quality), accessibility (UI scale, reduce motion) and account (the name
/// change, the privacy policy, and the advert purchase buttons). Every choice is stored at once.
/// </summary>
public sealed class SettingsUI : UIController
{
    public const int MaxNameLength = NameRules.MaxLength;

    /// <summary>The privacy policy address used when the server gives none.</summary>
    public string PrivacyPolicySite = "/privacy";
    public Button? BGM_ON, BGM_OFF, SFX_ON, SFX_OFF;
    public GameObject? ChangeNameScreen, ExceedError, EnterError;
    /// <summary>The server's refusal of a name, in its words.</summary>
    public Text? RefusedError;
    /// <summary>A name is on its way to the server: a second press waits for its answer.</summary>
    private bool sendingName;
    public InputField? NameToChange;
    public Button? RemoveadsButton, RestoreadsButton;
    /// <summary>Shows the address when no browser could open it.</summary>
    public Text? PolicyText;
    public string nameToChange = "";

    public override void OnEnter()
    {
        base.OnEnter();
        ShowSwitches();
        CancelKeyChange();
        ShowSection(CurrentSection);
        ShowChoices();
        // the advert purchase buttons need the store, which comes with the shops
        bool store = StoreReady;
        RemoveadsButton?.GameObject.SetActive(store && !AdsRemoved);
        RestoreadsButton?.GameObject.SetActive(store && !AdsRemoved);
        PolicyText?.GameObject.SetActive(false);
    }

    public override void OnExit()
    {
        // a key change still waiting ends with the screen
        CancelKeyChange();
        base.OnExit();
    }

    /// <summary>Whether the store offers the advert removal (its products have loaded).</summary>
    public static bool StoreReady => StoreSystem.Instance?.Product(StoreSystem.RemoveAdsProduct) != null;
    public static bool AdsRemoved => AdvertisementSystem.PurchasedAds;

    /// <summary>The store's purchase sheet the remove-ads button opens.</summary>
    public PurchaseSheet? Sheet;

    public void RemoveAds()
    {
        if (StoreSystem.Instance?.Product(StoreSystem.RemoveAdsProduct) is { } product) Sheet?.Show(product);
    }

    /// <summary>Asks the store for the one-time offers the account holds; a held advert removal hides both buttons.</summary>
    public void RestoreAds() => StoreSystem.Instance?.RestorePurchases().Done(_ => { if (AdsRemoved && EngineObject.IsAlive(this)) HideAdsButton(); }, _ => { });

    private void ShowSwitches()
    {
        var sound = SoundSystem.Instance;
        bool bgm = sound?.IsBgmOn ?? false, sfx = sound?.IsSfxOn ?? false;
        BGM_ON?.GameObject.SetActive(bgm);
        BGM_OFF?.GameObject.SetActive(!bgm);
        SFX_ON?.GameObject.SetActive(sfx);
        SFX_OFF?.GameObject.SetActive(!sfx);
    }

    /// <summary>Music on or off: the master volume between 1 and 0, stored at once.</summary>
    public void ToggleBGM()
    {
        SoundSystem.Instance?.ToggleBGM();
        ShowSwitches();
    }

    public void ToggleSFX()
    {
        SoundSystem.Instance?.ToggleSFX();
        ShowSwitches();
    }

    public void OpenChangeName()
    {
        ChangeNameScreen?.GetComponent<KitDialog>()?.Open();
        HideNameErrors();
        NameToChange?.SetTextWithoutNotify("");
        nameToChange = "";
        NameToChange?.Focus();
    }

    public void AssignName(string name) => nameToChange = name;

    private void HideNameErrors()
    {
        ExceedError?.SetActive(false);
        EnterError?.SetActive(false);
        RefusedError?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Checks the name as hero creation does, and sends it; the bar shows it once the server has taken it. A
    /// refusal is said in the panel, which stays open for another try.
    /// </summary>
    public void ConfirmName()
    {
        if (sendingName) return;
        HideNameErrors();
        switch (NameRules.Check(nameToChange, out var name))
        {
            case NameRules.Verdict.Empty: EnterError?.SetActive(true); return;
            case NameRules.Verdict.TooLong: ExceedError?.SetActive(true); return;
        }
        // the session keeps the name it sends; a refused one gives way to the name held before
        var previous = UserSystem.DisplayName;
        var call = XtraLifeSystem.Instance?.SetDisplayName(name);
        if (call == null) { Renamed(name); return; }
        sendingName = true;
        call.Done(_ =>
        {
            sendingName = false;
            Renamed(name);
        }, e =>
        {
            sendingName = false;
            UserSystem.DisplayName = previous;
            XtraLifeSystem.LogFailure("Could not set display name: ", e);
            if (!EngineObject.IsAlive(this) || RefusedError == null) return;
            var info = (e as BackendError)?.Information;
            RefusedError.Value = string.IsNullOrEmpty(info) ? NameNotSavedText : info;
            RefusedError.GameObject.SetActive(true);
        });
    }

    public const string NameNotSavedText = "Your name could not be saved. Try again later.";

    private void Renamed(string name)
    {
        UserSystem.DisplayName = name;
        UserSystem.Instance?.UpdateName(name);
        if (EngineObject.IsAlive(this)) CancelChangeName();
    }

    public void CancelChangeName()
    {
        ChangeNameScreen?.GetComponent<KitDialog>()?.Close();
    }

    /// <summary>The server's privacy policy address, or the built-in one; shown as text when no browser opens it.</summary>
    public string PolicyAddress
    {
        get
        {
            var server = ServerSettingsSystem.Instance?.PrivacyPolicySite;
            var address = string.IsNullOrEmpty(server) ? PrivacyPolicySite : server;
            // an address without a site ("/privacy") is a page of the game's own backend
            if (Uri.TryCreate(address, UriKind.Absolute, out var full) && full.Scheme is "http" or "https") return address;
            return BackendConfig.Current.ServerUrl is { } backend && Uri.TryCreate(backend, address, out var page) ? page.AbsoluteUri : address;
        }
    }

    /// <summary>Opens the policy in the browser, and shows its address too: with no browser on the machine the player can still read it.</summary>
    public void OpenPolicySite()
    {
        var address = PolicyAddress;
        bool opened = Application.OpenURL(address);
        if (PolicyText == null) return;
        PolicyText.Value = (opened ? "Opening " : NoBrowserText) + address;
        PolicyText.GameObject.SetActive(true);
    }

    public const string NoBrowserText = "No browser could be opened. Read it at ";

    public void HideAdsButton() => StartCoroutine(HideAds());

    private IEnumerator HideAds()
    {
        yield return new WaitForSeconds(1f);
        RemoveadsButton?.GameObject.SetActive(false);
        RestoreadsButton?.GameObject.SetActive(false);
    }

    // ---- sections

    public static readonly string[] SectionNames = ["SOUND", "CONTROLS", "DISPLAY", "ACCESSIBILITY", "ACCOUNT"];
    public const int SoundSection = 0, ControlsSection = 1, DisplaySection = 2, AccessibilitySection = 3, AccountSection = 4;
    public GameObject[] Sections = [];
    public Button[] Tabs = [];
    public int CurrentSection { get; private set; }

    public void ShowSection(int index)
    {
        if (Sections.Length == 0) return;
        CurrentSection = Math.Clamp(index, 0, Sections.Length - 1);
        for (int i = 0; i < Sections.Length; i++) Sections[i].SetActive(i == CurrentSection);
        for (int i = 0; i < Tabs.Length; i++) UiKit.Tint(Tabs[i], i == CurrentSection ? UiKit.ButtonColor : UiKit.LockedColor);
        if (CurrentSection != ControlsSection) CancelKeyChange();
    }

    // ---- controls: the tap keys

    /// <summary>The bound key's name in each place, and the place's change button.</summary>
    public Text?[] TapKeyText = new Text?[TapKeys.MaxKeys];
    public Button? ClearKeyButton;
    /// <summary>Says that the next key pressed becomes the binding.</summary>
    public Text? KeyPrompt;
    public const string KeyPromptText = "Press the key to tap with. Escape cancels.";
    /// <summary>Shown in place of the key while the next one is awaited.</summary>
    public const string ListeningText = "PRESS A KEY";
    /// <summary>The place waiting for its key, or -1.</summary>
    public int ListeningSlot => capture is { Listening: true } ? capture.Slot : -1;
    private TapKeyCapture? capture;

    /// <summary>Waits for the next key pressed to bind it in place <paramref name="slot"/>.</summary>
    public void ChangeTapKey(int slot)
    {
        capture ??= GameObject.GetComponent<TapKeyCapture>() ?? GameObject.AddComponent<TapKeyCapture>();
        capture.Listen(slot, ShowKeys);
        ShowKeys();
    }

    public void CancelKeyChange()
    {
        if (capture is { Listening: true }) UISystem.Current.Focus(null);
        ShowKeys();
    }

    public void ClearSecondKey()
    {
        CancelKeyChange();
        TapKeys.Unbind(1);
        ShowKeys();
    }

    public void ResetTapKeys()
    {
        CancelKeyChange();
        TapKeys.Reset();
        ShowKeys();
    }

    private void ShowKeys()
    {
        var keys = TapKeys.Current;
        int listening = ListeningSlot;
        for (int i = 0; i < TapKeyText.Length; i++)
            if (TapKeyText[i] is { } t) t.Value = i == listening ? ListeningText : i < keys.Count ? TapKeys.Name(keys[i]) : "NONE";
        ClearKeyButton?.GameObject.SetActive(keys.Count > 1);
        KeyPrompt?.GameObject.SetActive(listening >= 0);
    }

    // ---- display and accessibility

    public Text? WindowModeText, WindowSizeText, FrameCapText, VSyncText, QualityText, UiScaleText, UiScaleNote, ReduceMotionText;
    private (int W, int H) shownScreen;

    public void ToggleFullscreen()
    {
        DisplayPrefs.Fullscreen = !DisplayPrefs.Fullscreen;
        ShowChoices();
    }

    /// <summary>The next (or previous) window size of those that fit the monitor.</summary>
    public void StepWindowSize(int step)
    {
        var sizes = DisplayPrefs.SizesFor(DisplayInfo.Current.Monitor);
        var now = DisplayPrefs.WindowSize ?? DisplayInfo.Current.Window ?? (Screen.Width, Screen.Height);
        int at = sizes.IndexOf(now);
        // from a size not in the list (a dragged window), the first step goes to the nearest offered one
        if (at < 0)
        {
            at = 0;
            for (int i = 1; i < sizes.Count; i++)
                if (Math.Abs(sizes[i].W * sizes[i].H - now.W * now.H) < Math.Abs(sizes[at].W * sizes[at].H - now.W * now.H)) at = i;
            step = 0;
        }
        DisplayPrefs.WindowSize = sizes[Math.Clamp(at + step, 0, sizes.Count - 1)];
        ShowChoices();
    }

    public void StepFrameCap(int step)
    {
        var caps = DisplayPrefs.FrameCaps;
        DisplayPrefs.FrameCap = caps[Wrap(Array.IndexOf(caps, DisplayPrefs.FrameCap) + step, caps.Length)];
        ShowChoices();
    }

    public void ToggleVSync()
    {
        DisplayPrefs.VSync = !DisplayPrefs.VSync;
        ShowChoices();
    }

    public void StepQuality(int step)
    {
        LookPrefs.Quality = (LookQuality)Math.Clamp((int)LookPrefs.Quality + step, (int)LookQuality.Low, (int)LookQuality.High);
        ShowChoices();
    }

    public void StepUiScale(int step)
    {
        DisplayPrefs.UiScale += step * DisplayPrefs.UiScaleStep;
        ShowChoices();
    }

    public void ToggleReduceMotion()
    {
        LookPrefs.ReduceMotion = !LookPrefs.ReduceMotion;
        ShowChoices();
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    /// <summary>The note under the UI scale: what applies when the window has no room for the chosen scale.</summary>
    public static string UiScaleNoteFor(int chosen, int applied) =>
        applied >= chosen ? "" : $"This window has room for {applied} %; a larger window shows {chosen} %.";

    private void ShowChoices()
    {
        if (WindowModeText != null) WindowModeText.Value = DisplayPrefs.Fullscreen ? "FULL SCREEN" : "WINDOW";
        if (WindowSizeText != null)
            WindowSizeText.Value = DisplayPrefs.SizeName(DisplayPrefs.WindowSize ?? DisplayInfo.Current.Window ?? (Screen.Width, Screen.Height));
        if (FrameCapText != null) FrameCapText.Value = DisplayPrefs.FrameCapName(DisplayPrefs.FrameCap);
        if (VSyncText != null) VSyncText.Value = DisplayPrefs.VSync ? "ON" : "OFF";
        if (QualityText != null) QualityText.Value = LookPrefs.Quality.ToString().ToUpperInvariant();
        if (ReduceMotionText != null) ReduceMotionText.Value = LookPrefs.ReduceMotion ? "ON" : "OFF";
        int chosen = DisplayPrefs.UiScale;
        shownScreen = (Screen.Width, Screen.Height);
        int applied = ScreenFit.AppliedPercent(new System.Numerics.Vector2(shownScreen.W, shownScreen.H), chosen);
        if (UiScaleText != null) UiScaleText.Value = chosen + " %";
        if (UiScaleNote != null)
        {
            UiScaleNote.Value = UiScaleNoteFor(chosen, applied);
            UiScaleNote.GameObject.SetActive(UiScaleNote.Value.Length > 0);
        }
    }

    protected override void Update()
    {
        // the window may change size under the screen (a drag, or the size chosen here)
        if (shownScreen != (Screen.Width, Screen.Height)) ShowChoices();
    }
}

/// <summary>Holds the keyboard while the settings wait for a new tap key: the next key pressed is bound, Escape or a click elsewhere cancels.</summary>
public sealed class TapKeyCapture : Behaviour, IKeyboardFocus
{
    public int Slot { get; private set; }
    public bool Listening { get; private set; }
    private Action? changed;
    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();

    public void Listen(int slot, Action onChange)
    {
        Slot = Math.Clamp(slot, 0, TapKeys.MaxKeys - 1);
        changed = onChange;
        Listening = true;
        UISystem.Current.Focus(null);
        UISystem.Current.Focus(this);
        Listening = true;
    }

    public void OnFocus() { }

    public void OnBlur()
    {
        Listening = false;
        changed?.Invoke();
    }

    public void OnKeyboard(InputState input, IClipboard clipboard)
    {
        if (!Listening) return;
        foreach (var k in AllKeys)
        {
            if (!input.GetKeyDown(k) || !TapKeys.CanBind(k)) continue;
            TapKeys.Bind(Slot, k);
            UISystem.Current.Focus(null);
            return;
        }
    }

    protected override void OnDisable()
    {
        if (Listening) UISystem.Current.Focus(null);
    }
}

/// <summary>
/// Left and right on a focused choice's button: the previous or the next value, applied and stored as its buttons
/// do (a choice of two flips either way). Up and down still move the focus.
/// </summary>
public sealed class ChoiceKeys : Behaviour, INavigable
{
    /// <summary>Steps the choice: -1 for the previous value, 1 for the next.</summary>
    public Action<int>? Step;
    /// <summary>The button shown in this one's place once the value has changed (an ON that gives way to an OFF).</summary>
    public Selectable? Partner;

    public bool OnNavigate(NavDirection direction)
    {
        if (Step == null || direction is not (NavDirection.Left or NavDirection.Right)) return false;
        Step(direction == NavDirection.Left ? -1 : 1);
        // the focus stays on the choice when its button swapped for another
        if (!GameObject.ActiveInHierarchy && Partner is { IsActiveAndEnabled: true }) UISystem.Of(World).Select(Partner);
        return true;
    }
}
