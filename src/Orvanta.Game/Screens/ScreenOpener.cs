using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Scenes;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Race;
using Orvanta.Game.Scenes;
using Orvanta.Services.Ads;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Screens;

/// <summary>
/// Opens a screen of the menu by name once its scene runs (the program's <c>--open</c>): "shop", "shop:TAB",
/// "sheet:PRODUCT", "advert:PLACEMENT", "bonus" (the wheel), "board:N" (map N's time board). Used to look at a screen without clicking to it.
/// </summary>
public sealed class ScreenOpener : Behaviour
{
    private sealed class Request { public string? What; }

    public static string? Pending { get => World.Current.Static<Request>().What; set => World.Current.Static<Request>().What = value; }

    /// <summary>The screens this opener opens, by what comes before the ':'; every other name is a menu screen's.</summary>
    public static class Kind
    {
        public const string Shop = "shop", Sheet = "sheet", Advert = "advert", Bonus = "bonus", Board = "board", Watch = "watch", Race = "race";
    }

    public static readonly IReadOnlyList<string> Kinds = [Kind.Shop, Kind.Sheet, Kind.Advert, Kind.Bonus, Kind.Board, Kind.Watch, Kind.Race];

    /// <summary>Whether <paramref name="name"/> is one of this opener's screens ("shop:gold", "watch:FILE", ...).</summary>
    public static bool Opens(string name) => Kinds.Contains(name.Split(':')[0]);

    public ShopUI? Shop;
    public PurchaseSheet? Sheet;
    /// <summary>"board:N": the time board of map N (the map index, as <c>--map N</c> takes it).</summary>
    public TrackBoardUI? TrackBoard;
    private float waited;

    protected override void Update()
    {
        var what = Pending;
        if (string.IsNullOrEmpty(what)) return;
        waited += Time.DeltaTime;
        // the store's products and the systems' loads answer within the first moments
        if (waited < 0.8f) return;
        var (kind, arg) = what.IndexOf(':') is int i and >= 0 ? (what[..i], what[(i + 1)..]) : (what, "");
        switch (kind)
        {
            case Kind.Shop when Shop != null:
                Shop.OpenAt(Enum.TryParse<ShopUI.Tab>(arg, true, out var tab) ? tab : ShopUI.Tab.Diamonds);
                break;
            case Kind.Sheet when Sheet != null:
                if (StoreSystem.Instance?.Product(arg) is not { } product) return;
                Shop?.OpenAt(ShopUI.Tab.Diamonds);
                Sheet.Show(product);
                break;
            case Kind.Bonus:
                if ((ServerSettingsSystem.Instance?.Rewards.Count ?? 0) == 0 && waited < 5f) return;
                Pending = null;
                SceneManager.LoadScene(BonusSceneBuilder.Name);
                return;
            case Kind.Board when TrackBoard != null:
                if (!int.TryParse(arg, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int track)
                    || track >= (RankSystem.Instance?.AllRankAssets.Length ?? 0))
                {
                    Debug.LogWarning($"--open board:{arg}: there is no map {arg}.");
                    break;
                }
                TrackBoard.Show(track);
                break;
            case Kind.Race:
                Pending = null;
                RaceFile(arg);
                return;
            case Kind.Watch:
                Pending = null;
                WatchFile(arg);
                return;
            case Kind.Advert:
                if (arg == AdPlacements.Banner) AdvertisementSystem.Instance?.ShowBanner();
                else if (arg == AdPlacements.Interstitial) Advertising.Current.Show(AdPlacements.Interstitial);
                else AdvertisementSystem.Instance?.ShowRewardedAds(null, null);
                break;
        }
        Pending = null;
    }

    // the runs of a file as chosen ghosts on their track
    private void RaceFile(string path)
    {
        try
        {
            var runs = PracticeRace.ReadGhosts(path);
            if (runs.Count == 0) throw new RunRecordException($"run file {path}: holds no run");
            PracticeRace.RaceChosenGhosts(World, runs[0].MapId, runs);
        }
        catch (Exception e) when (e is RunRecordException or ArgumentException)
        {
            Debug.LogError("Could not race the run file: " + e.Message);
        }
    }

    // a run file: one run alone, or a bot file's first run against the ones after it; "FILE@S" plays to S
    // seconds and stops there, "FILE@~S" drags the timeline to the end, the start and then S
    private void WatchFile(string what)
    {
        var path = what;
        float? at = null;
        bool scrub = false;
        int mark = what.LastIndexOf('@');
        if (mark > 0)
        {
            var moment = what[(mark + 1)..];
            scrub = moment.StartsWith('~');
            if (float.TryParse(scrub ? moment[1..] : moment, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s >= 0)
                (path, at) = (what[..mark], s);
        }
        try
        {
            var runs = PracticeRace.ReadGhosts(path);
            if (runs.Count == 0) throw new RunRecordException($"run file {path}: holds no run");
            // the buttons to press are the replay's: the menu's driver goes with the menu
            var presses = FindObjectOfType<ScreenDriver>() is { } driver ? driver.TakePresses() : [];
            ReplayScreen.Watch(World, new ReplayRace(runs[0].MapId, runs[0], [.. runs.Skip(1).Take(RaceHud.ShownRows - 1)]),
                opened: screen =>
                {
                    foreach (var p in presses) screen.Presses.Enqueue(p);
                    if (at is not { } seconds) return;
                    uint frame = RaceClock.Frames(seconds + Time.FixedDeltaTime / 2);
                    if (scrub) screen.ScrubThrough(uint.MaxValue, 0, frame);
                    else screen.PauseAt = frame;
                });
        }
        catch (Exception e) when (e is RunRecordException or ArgumentException)
        {
            Debug.LogError("Could not watch the run: " + e.Message);
        }
    }
}
