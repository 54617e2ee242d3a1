using System.Collections;
using Orvanta.Engine;
using Orvanta.Services;
using Orvanta.Engine.UI;

namespace Orvanta;

/// <summary>The hub's settings: music and effects switches, the name change, the privacy policy, and the advert purchase buttons.</summary>
public sealed class SettingsUI : UIController
{
    public const int MaxNameLength = 15;

    /// <summary>The privacy policy address used when the server gives none.</summary>
    public string PrivacyPolicySite = "/privacy";
    public Button? BGM_ON, BGM_OFF, SFX_ON, SFX_OFF;
    public GameObject? ChangeNameScreen, ExceedError, EnterError;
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
        ExceedError?.SetActive(false);
        EnterError?.SetActive(false);
        NameToChange?.SetTextWithoutNotify("");
        nameToChange = "";
        NameToChange?.Focus();
    }

    public void AssignName(string name) => nameToChange = name;

    public void ConfirmName()
    {
        ExceedError?.SetActive(false);
        EnterError?.SetActive(false);
        if (string.IsNullOrEmpty(nameToChange)) { EnterError?.SetActive(true); return; }
        if (nameToChange.Length > MaxNameLength) { ExceedError?.SetActive(true); return; }
        XtraLifeSystem.Instance?.SetDisplayName(nameToChange).Done(null, e => XtraLifeSystem.LogFailure("Could not set display name: ", e));
        UserSystem.DisplayName = nameToChange;
        UserSystem.Instance?.UpdateName(nameToChange);
        CancelChangeName();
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
        PolicyText.Value = (opened ? "Opening " : "Read it at ") + address;
        PolicyText.GameObject.SetActive(true);
    }

    public void HideAdsButton() => StartCoroutine(HideAds());

    private IEnumerator HideAds()
    {
        yield return new WaitForSeconds(1f);
        RemoveadsButton?.GameObject.SetActive(false);
        RestoreadsButton?.GameObject.SetActive(false);
    }
}

