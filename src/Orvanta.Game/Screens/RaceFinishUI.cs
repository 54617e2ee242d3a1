using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.UI;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Race;
using Orvanta.Game.Scenes;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Screens;

/// <summary>
/// The finish screen: opened through the scene's screen manager when the player reaches the goal, it
/// shows the player's place, time and best on the track. After a practice race it stays, with Race
/// again (or Space) and Menu.
/// </summary>
public sealed class RaceFinishUI : UIController
{
    public Text? Title, Detail, Best, Hint;
    /// <summary>The time trial's answer after a practice race ("New best 23.41 s — 12th", or why it did not count).</summary>
    public Text? Trial;
    public RaceUIController? Standings;
    /// <summary>The practice race's buttons, shown when there is a race again.</summary>
    public GameObject? Buttons;
    /// <summary>The HUD's group, which lets the pointer through during the race; the buttons need it caught.</summary>
    public CanvasGroup? HudGroup;
    /// <summary>Races the practice again (its button, or a tap after the finish); none: not a practice race.</summary>
    public Action? OnTapAfterFinish;
    private float shownAt = -1;
    /// <summary>The interstitial advert has counted this finished practice race.</summary>
    private bool counted;

    public override void OnEnabled() => GameManager.OnGameEnd += OpenAtFinish;
    public override void OnDisabled() => GameManager.OnGameEnd -= OpenAtFinish;

    private void OpenAtFinish()
    {
        if (screenName != null) screenName.OpenUI();
        else Open();
    }

    public override void OnEnter()
    {
        base.OnEnter();
        int place = 1;
        if (Standings != null)
            for (int i = 0; i < Standings.RankController.Count; i++)
                if (Standings.RankController[i].Model is PlayerController) place = Standings.currentPos[i] + 1;
        float time = RaceClock.Seconds(GameManager.TimeFrame);
        if (Title != null) Title.Value = "FINISH!";
        if (Detail != null)
            Detail.Value = Ordinal(place) + " place   " + time.ToString("F2", CultureInfo.InvariantCulture) + " s";
        // a tutorial's track is not a map of the game: its time is nobody's best on map 0
        bool tutorial = GameManager.TryGetCurrent(out var gm) && gm.ForTutorial;
        var before = tutorial ? null : BestTimes.Record(MatchSystem.Instance?.MapIndex ?? 0, time);
        if (Best != null)
            Best.Value = before == null ? "" : time < before
                ? "New best! Before: " + before.Value.ToString("F2", CultureInfo.InvariantCulture) + " s"
                : "Your best: " + before.Value.ToString("F2", CultureInfo.InvariantCulture) + " s";
        Buttons?.SetActive(OnTapAfterFinish != null);
        // without the practice buttons the panel is only as tall as its lines
        if (GetComponent<RectTransform>() is { } rect) rect.SizeDelta = new Vector2(rect.SizeDelta.X, OnTapAfterFinish != null ? 282 : 160);
        if (HudGroup != null && OnTapAfterFinish != null) HudGroup.BlocksRaycasts = true;
        if (Hint != null)
        {
            if (OnTapAfterFinish != null) DeviceHint.On(Hint, "or tap to race again");
            else DeviceHint.On(Hint, "", "", "");
        }
        shownAt = Time.Now;
        counted = false;
    }

    /// <summary>A practice race counts towards the interstitial advert once, whether the player races again or goes to the menu.</summary>
    private void CountPracticeRace()
    {
        if (counted) return;
        counted = true;
        if (MatchSystem.Instance?.MatchType == MatchSystem.MatchTypes.Practice && !(GameManager.TryGetCurrent(out var gm) && gm.ForTutorial))
            AdvertisementSystem.Instance?.ShowInterstitialAds();
    }

    protected override void Update()
    {
        // a short pause first, so the tap that finished the race does not also restart it
        if (shownAt < 0 || OnTapAfterFinish == null || Time.Now - shownAt < 1f) return;
        if (Input.TapDown) RaceAgain();
    }

    public void ShowTrial(string line)
    {
        if (Trial != null) Trial.Value = line;
    }

    public void RaceAgain()
    {
        if (shownAt < 0 || OnTapAfterFinish == null) return;
        shownAt = -1;
        CountPracticeRace();
        OnTapAfterFinish();
    }

    public void ToMenu()
    {
        shownAt = -1;
        CountPracticeRace();
        SceneManager.LoadScene(MatchScenes.MainScene);
    }

    public static string Ordinal(int n) => n + ((n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });
}
