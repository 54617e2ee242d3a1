using System.Collections;
using System.Text.Json.Serialization;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Storage;
using Orvanta.Game.Backend;
using Orvanta.Game.Screens;
using Orvanta.Services.Ads;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Economy;

/// <summary>
/// Adverts: an interstitial after every few races, rewarded adverts the player chooses to watch, and a banner.
/// Buying the removal stops interstitials and banners; rewarded adverts stay. Rewards themselves are granted by
/// the server (an ads token turned into energy, a power-up paid with one), never by the advert's end alone.
/// </summary>
public sealed class AdvertisementSystem : SingletonAsset<AdvertisementSystem>, IAdvertListener
{
    public const string interstitialPlacementID = AdPlacements.Interstitial;
    public const string rewardVideoPlacementID = AdPlacements.Rewarded;
    public const string bannerPlacementID = AdPlacements.Banner;
    public const string REMOVEADS_KEY = StoreKeys.RemoveAds;

    public string gameId = "orvanta-house";
    public bool testMode = true;

    [JsonIgnore] public Action? OnVideoCompleted, OnVideoError;
    [JsonIgnore] public Coroutine? bannerRoutine;

    /// <summary>Adverts removed by purchase (local preference "ADS_PURCHASE").</summary>
    public static bool PurchasedAds { get => PlayerPrefs.GetInt("ADS_PURCHASE", 0) == 1; set => PlayerPrefs.SetInt("ADS_PURCHASE", value ? 1 : 0); }

    /// <summary>Races since the last interstitial or rewarded advert.</summary>
    public static int NumberOfGamePlayed { get => PlayerPrefs.GetInt("NumberOfGamePlayed", 0); set => PlayerPrefs.SetInt("NumberOfGamePlayed", value); }

    private SystemManager? Holder => EngineObject.IsAlive(manager) ? manager : null;
    private static Gamer? Gamer => XtraLifeSystem.Instance?.GamerCache;
    private static Advertising Sdk => Advertising.Current;

    public override void InitSystem(SystemManager manager)
    {
        base.InitSystem(manager);
        // the stored flag, for the record: no fault either way, so a debug line
        Debug.Log("Removed ads: " + (PurchasedAds ? "True" : "False"));
        getPurchaseRecord();
        Sdk.RemoveListener(this);
        Sdk.AddListener(this);
        AdvertOverlay.Ensure();
        Sdk.Initialize(gameId, testMode);
    }

    public void ShowInterstitialAds()
    {
        NumberOfGamePlayed = NumberOfGamePlayed + 1;
        int every = ServerSettingsSystem.Instance?.AdsInterstitialCount ?? 0;
        if (NumberOfGamePlayed < every || PurchasedAds) return;
        NumberOfGamePlayed = 0;
        Sdk.Show(interstitialPlacementID);
    }

    public void ShowRewardedAds(Action? onCompleted, Action? onError)
    {
        NumberOfGamePlayed = 0;
        OnVideoCompleted = onCompleted;
        OnVideoError = onError;
        Sdk.Show(rewardVideoPlacementID);
    }

    public void OnPurchaseRemoveAds()
    {
        PurchasedAds = true;
        savePurchaseRecord();
        HideBanner();
        Debug.LogWarning("Remove ads have been purchased");
    }

    public void ShowBanner()
    {
        if (PurchasedAds) return;
        var holder = Holder;
        if (holder == null) return;
        if (bannerRoutine != null) holder.StopCoroutine(bannerRoutine);
        bannerRoutine = holder.StartCoroutine(WaitForBanner());
    }

    private IEnumerator WaitForBanner()
    {
        while (!(Sdk.IsReady(bannerPlacementID) || Sdk.BannerLoaded)) yield return new WaitForSeconds(0.5f);
        Sdk.ShowBanner(true);
        bannerRoutine = null;
    }

    public void HideBanner()
    {
        if (bannerRoutine != null) { Holder?.StopCoroutine(bannerRoutine); bannerRoutine = null; }
        if (!PurchasedAds || Sdk.BannerShown) Sdk.ShowBanner(false);
    }

    // ---- the service's notifications

    public void OnPlacementReady(string placementId) { }
    public void OnAdvertError(string message) { }
    public void OnAdvertStarted(string placementId) { }

    public void OnAdvertFinished(string placementId, ShowResult result)
    {
        if (placementId != rewardVideoPlacementID) return;
        if (result == ShowResult.Finished) OnVideoCompleted?.Invoke();
        else if (result == ShowResult.Failed) OnVideoError?.Invoke();
    }

    // ---- the purchase record

    private void getPurchaseRecord()
    {
        Gamer?.KeyValueGet("private", REMOVEADS_KEY).Done(res =>
        {
            // a device that bought the removal keeps it, whatever the backend says
            if (!PurchasedAds) PurchasedAds = res["result"][REMOVEADS_KEY].AsBool();
        }, e =>
        {
            XtraLifeSystem.LogFailure("Could not get remove ads: ", e);
            if (XtraLifeSystem.ServerMessage(e) == PremiumCurrencySystem.KeyNotFound) savePurchaseRecord();
        });
    }

    private void savePurchaseRecord() =>
        Gamer?.KeyValueSet("private", REMOVEADS_KEY, PurchasedAds).Done(null, e => XtraLifeSystem.LogFailure("Could not set remove ads: ", e));
}
