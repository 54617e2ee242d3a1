using System.Collections;
using Orvanta.Engine;
using Orvanta.Services;
using Orvanta.Engine.UI;

namespace Orvanta;

/// <summary>The hub's settings: music and effects switches, the name change, the privacy policy, and the advert purchase buttons.</summary>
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
        // the advert purchase buttons need the store, which comes with the shops
        bool store = StoreReady;
        RemoveadsButton?.GameObject.SetActive(store && !AdsRemoved);
        RestoreadsButton?.GameObject.SetActive(store && !AdsRemoved);
        PolicyText?.GameObject.SetActive(false);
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
}

