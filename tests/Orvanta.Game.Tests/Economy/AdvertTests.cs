/*
 * Checks when interstitial, rewarded and banner adverts appear and which callbacks their endings
 * trigger. Setup initialises the advertisement system on a holder object and installs a Recorder
 * that notes each placement and ends the advert inside the same call. The tests then call the
 * system's Show methods and read the recorder straight away. The count of races played is shared
 * between the advert kinds, so the order of calls within a test matters. The cooldown test only
 * formats a time.
 */
using Orvanta.Engine.Core;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Economy;
using Orvanta.Game.Screens;
using Orvanta.Services.Ads;

namespace Orvanta.Game.Tests.Economy;

/// <summary>When adverts show, and what their ends call.</summary>
public sealed class AdvertTests
{
    /// <summary>
    /// Next decides how the following adverts end, and Banner keeps the last state asked for, so a
    /// test can change the first and read the second between calls.
    /// </summary>
    private sealed class Recorder : IAdvertPresenter
    {
        public readonly List<string> Shown = [];
        public ShowResult Next = ShowResult.Finished;
        public bool Banner;
        public void Show(string placementId, Action<ShowResult> ended) { Shown.Add(placementId); ended(Next); }
        public void ShowBanner(bool shown) => Banner = shown;
    }

    /// <summary>
    /// The caller disposes the returned world. A value of 0 for interstitialEvery stands for
    /// settings that have not been loaded.
    /// </summary>
    private static (World World, AdvertisementSystem Ads, Recorder Sdk) Setup(int interstitialEvery)
    {
        var world = new World();
        world.MakeCurrent();
        GameContent.Load(world);
        var holder = new GameObject("systems").AddComponent<SystemManager>();
        var ads = AdvertisementSystem.Instance!;
        ads.InitSystem(holder);
        var rec = new Recorder();
        Advertising.Current.Presenter = rec;
        ServerSettingsSystem.Instance!.AdsInterstitialCount = interstitialEvery;
        return (world, ads, rec);
    }

    /// <summary>
    /// With a value of 3 the calls count 1, 2, show, and start over, giving adverts on the third
    /// and sixth race. After the purchase none appears, though the fourth call is already past the
    /// interval.
    /// </summary>
    [Theory]
    [InlineData(3, false, new[] { false, false, true, false, false, true })]
    [InlineData(0, false, new[] { true, true, true })]        // settings not loaded: every race
    [InlineData(3, true, new[] { false, false, false, false })]  // removed by purchase
    public void The_interstitial_comes_every_few_races_unless_adverts_are_removed(int every, bool removed, bool[] shows)
    {
        var (world, ads, rec) = Setup(every);
        using var _ = world;
        AdvertisementSystem.PurchasedAds = removed;
        foreach (var expected in shows)
        {
            // Comparing the count before and after ties each advert to its own race, not just to a
            // total at the end.
            int before = rec.Shown.Count;
            ads.ShowInterstitialAds();
            Assert.Equal(expected, rec.Shown.Count > before);
        }
        Assert.All(rec.Shown, p => Assert.Equal(AdPlacements.Interstitial, p));
    }

    [Fact]
    public void A_rewarded_advert_resets_the_count_and_only_a_finished_one_rewards_while_removed_adverts_keep_rewarded_ones()
    {
        var (world, ads, rec) = Setup(3);
        using var _ = world;
        // Two races are counted, so the next would bring the interstitial unless the rewarded
        // advert resets the count.
        ads.ShowInterstitialAds();
        ads.ShowInterstitialAds();
        var calls = new List<string>();
        // Only the result matters in these pairs; the text is discarded.
        foreach (var (result, _) in new[] { (ShowResult.Skipped, ""), (ShowResult.Failed, ""), (ShowResult.Finished, "") })
        {
            rec.Next = result;
            ads.ShowRewardedAds(() => calls.Add("done"), () => calls.Add("error"));
        }
        // Three adverts give two entries: a skipped one calls neither callback, a failed one calls
        // the error and a finished one the reward.
        Assert.Equal(["error", "done"], calls);
        Assert.Equal(0, AdvertisementSystem.NumberOfGamePlayed);
        // the interstitial now waits three more races
        rec.Shown.Clear();
        // Three calls and one advert show that the count restarted from zero and not from the two
        // earlier races.
        for (int i = 0; i < 3; i++) ads.ShowInterstitialAds();
        Assert.Equal([AdPlacements.Interstitial], rec.Shown);

        ads.OnPurchaseRemoveAds();
        ads.ShowBanner();
        // Leaves time for a banner that might appear late, so the check does not pass just because
        // it ran too early.
        world.StepFrames(60);
        Assert.False(rec.Banner);
        rec.Shown.Clear();
        // The purchase removes only adverts that interrupt; those a player asks for still show and
        // pay out. The error callback may be null.
        ads.ShowRewardedAds(() => calls.Add("after"), null);
        Assert.Equal([AdPlacements.Rewarded], rec.Shown);
        Assert.Equal("after", calls[^1]);
        // the listener is registered once however often the systems start
        ads.InitSystem(SystemManager.instance!);
        Assert.Equal(1, Advertising.Current.ListenerCount);
    }

    /// <summary>
    /// Minutes are cut, not rounded, so half a minute reads 00h00m. A time already past reads as
    /// zero, and hours run beyond 24 without turning into days.
    /// </summary>
    [Theory]
    [InlineData(65, "01h05m")]
    [InlineData(0.5, "00h00m")]
    [InlineData(-3, "00h00m")]
    [InlineData(26 * 60 + 59, "26h59m")]
    public void The_ads_cooldown_reads_hours_and_minutes(double minutes, string text) =>
        Assert.Equal(text, EnergyShopUI.Cooldown(TimeSpan.FromMinutes(minutes)));
}
