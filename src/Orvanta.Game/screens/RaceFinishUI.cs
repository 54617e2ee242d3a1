using System.Globalization;
using Orvanta.Engine;
using Orvanta.Engine.Audio;
using Orvanta.Engine.UI;

namespace Orvanta;

/// <summary>
/// The finish screen: opened through the scene's screen manager when the player reaches the goal, it
/// shows the player's place and time, then how to race again.
/// </summary>
public sealed class RaceFinishUI : UIController
{
    public Text? Title, Detail, Hint;
    public RaceUIController? Standings;
    /// <summary>Called when the player taps after the finish (the practice race starts again); none: the tap does nothing.</summary>
    public Action? OnTapAfterFinish;
    private float shownAt = -1;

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
        if (Title != null) Title.Value = "FINISH!";
        if (Detail != null)
            Detail.Value = Ordinal(place) + " place   " + RaceClock.Seconds(GameManager.TimeFrame).ToString("F2", CultureInfo.InvariantCulture) + " s";
        if (Hint != null) Hint.Value = OnTapAfterFinish != null ? "Click or press Space to race again" : "";
        shownAt = Time.Now;
    }

    protected override void Update()
    {
        // a short pause first, so the tap that finished the race does not also restart it
        if (shownAt < 0 || OnTapAfterFinish == null || Time.Now - shownAt < 1f) return;
        if (Input.TapDown)
        {
            shownAt = -1;
            OnTapAfterFinish();
        }
    }

    public static string Ordinal(int n) => n + ((n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });
}
