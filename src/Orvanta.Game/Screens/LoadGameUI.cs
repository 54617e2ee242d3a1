/*
 * Runs the wait before a ranked race as one coroutine started on entry. It shows the player, waits
 * for the match search, then either stops at the error box or reveals the opponents, closes this
 * screen and opens the next UI. Back presses are handled only between enabling and disabling.
 */
using System.Collections;
using System.Globalization;
using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.UI;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;

namespace Orvanta.Game.Screens;

/// <summary>The matchmaking screen of a ranked match: the player, then the opponents one by one, then the race loader.</summary>
public sealed class LoadGameUI : ContentScreen, IBackHandler
{
    public UIEnum? DefaultLoadUIScreen;
    public GameObject? ErrorBox;
    public Text? ErrorText;
    public Text? TrackNumberText;
    /// <summary>The drawn title: the track's number without the quote marks of <see cref="TrackNumberText"/>.</summary>
    public Text? TrackTitle;
    public FindPlayerController[] Controller = [];

    public override void OnEnter()
    {
        base.OnEnter();
        // The map index counts from zero, so index 0 reads 'TRACK 1'.
        if (TrackNumberText != null)
            TrackNumberText.Value = "'TRACK " + (MatchSystem.NextMapIndex + 1).ToString(CultureInfo.InvariantCulture) + "'";
        // Derived from the quoted text, so without that label the title is empty.
        if (TrackTitle != null) TrackTitle.Value = TrackNumberText?.Value.Trim('\'') ?? "";
        ErrorBox?.SetActive(false);
        StartCoroutine(FindMatch());
    }

    private IEnumerator FindMatch()
    {
        yield return new WaitForSeconds(0.5f);
        if (Controller.Length > 0) Controller[0].SetPlayerInfo(UserSystem.DisplayName, Outfits.Current());
        var match = MatchSystem.Instance!;
        match.MatchType = MatchSystem.MatchTypes.Match;
        yield return match.StartFindMatch();
        if (!string.IsNullOrEmpty(match.ErrorMsg))
        {
            if (ErrorText != null) ErrorText.Value = match.ErrorMsg;
            ErrorBox?.SetActive(true);
            yield break;
        }
        var found = match.PlayerData ?? [];
        for (int i = 0; i < found.Length; i++)
        {
            yield return new WaitForSeconds(0.1f);
            // Slot 0 holds the player, so opponent i takes slot i + 1: with four slots, a fourth
            // opponent (i = 3) is not shown. A null entry leaves its slot untouched but still
            // costs the 0.1 second wait.
            if (found[i] is { } r && i + 1 < Controller.Length)
                Controller[i + 1].SetPlayerInfo(r.PlayerName ?? "", Outfits.Of(r));
        }
        yield return new WaitForSeconds(2f);
        Close();
        DefaultLoadUIScreen?.OpenUI();
    }

    public void BackToMainScene() => SceneManager.LoadScene(MatchScenes.MainScene);

    public override void OnEnabled() => UISystem.Of(World).AddBackHandler(this);
    public override void OnDisabled() => UISystem.Of(World).RemoveBackHandler(this);

    /// <summary>Escape while matchmaking: back to the menu.</summary>
    public bool OnBack()
    {
        if (!IsShown) return false;
        // Stops a pending search from opening the next UI while the menu loads.
        StopAllCoroutines();
        BackToMainScene();
        return true;
    }
}
