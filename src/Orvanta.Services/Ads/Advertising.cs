using Orvanta.Engine.Core;

namespace Orvanta.Services.Ads;

/// <summary>How an advert ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>What the advertising service tells its listeners, on the main thread.</summary>
public interface IAdvertListener
{
    void OnPlacementReady(string placementId);
    void OnAdvertError(string message);
    void OnAdvertStarted(string placementId);
    void OnAdvertFinished(string placementId, ShowResult result);
}

/// <summary>Shows an advert on screen and reports how it ended; the game draws its own house adverts.</summary>
public interface IAdvertPresenter
{
    void Show(string placementId, Action<ShowResult> ended);
    void ShowBanner(bool shown);
}

/// <summary>
/// The advertising service of our own: placements shown by a presenter the game supplies, with the listener
/// notifications an advertising service sends. One per world.
/// </summary>
public sealed class Advertising
{
    public static Advertising Of(World world) => world.Static<Advertising>();
    public static Advertising Current => Of(World.Current);

    private readonly List<IAdvertListener> listeners = [];

    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }
    public bool IsInitialized { get; private set; }
    public IAdvertPresenter? Presenter { get; set; }
    public bool IsShowing { get; private set; }
    public bool BannerShown { get; private set; }
    /// <summary>Whether a banner has been loaded (a presenter is there to show one).</summary>
    public bool BannerLoaded => IsInitialized && Presenter != null;

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        IsInitialized = true;
        foreach (var l in listeners.ToArray()) l.OnPlacementReady(AdPlacements.Rewarded);
    }

    public void AddListener(IAdvertListener l) => listeners.Add(l);
    public void RemoveListener(IAdvertListener l) => listeners.Remove(l);
    public int ListenerCount => listeners.Count;

    public bool IsReady(string placementId) => IsInitialized && Presenter != null && !IsShowing;

    public void Show(string placementId)
    {
        if (!IsReady(placementId))
        {
            foreach (var l in listeners.ToArray()) l.OnAdvertError("No advert is ready for placement " + placementId);
            foreach (var l in listeners.ToArray()) l.OnAdvertFinished(placementId, ShowResult.Failed);
            return;
        }
        IsShowing = true;
        foreach (var l in listeners.ToArray()) l.OnAdvertStarted(placementId);
        Presenter!.Show(placementId, result =>
        {
            IsShowing = false;
            foreach (var l in listeners.ToArray()) l.OnAdvertFinished(placementId, result);
        });
    }

    public void ShowBanner(bool shown)
    {
        BannerShown = shown;
        Presenter?.ShowBanner(shown);
    }
}

/// <summary>The placements the game shows.</summary>
public static class AdPlacements
{
    public const string Interstitial = "video", Rewarded = "rewardedVideo", Banner = "banner";
}
