using System.Collections;
using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Scenes;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using Orvanta.Game.Sound;

namespace Orvanta.Game.Screens;

/// <summary>"ChallengeResult": the two runs of a challenge in finishing order; play again or go back.</summary>
public sealed class ChallengeResultManager : ResultRows
{
    public GameObject?[] ResultImages = [];
    /// <summary>Shown, with the server's reason, when the answer was refused.</summary>
    public Engine.UI.Text? RefusedText;
    public UIEnum? LoadScreen;
    public float AutoBackAfter;

    protected override void Start()
    {
        var mine = ResultComparer.MineOf(MatchSystem.Instance?.PlayerData);
        var sorted = ResultComparer.Sorted(MatchSystem.Instance?.PlayerData, mine);
        playerIndex = ShowRows(sorted, mine, winners: 1);
        // an answer the server refused decided nothing: its reason instead of a verdict, and no win counted
        if (MatchSystem.Instance?.RefusedMsg is { } refused)
        {
            if (RefusedText != null) MatchScenes.ShowRefusal(RefusedText, refused);
        }
        else
        {
            if (playerIndex == 0) Progress.AddQuest(QuestType.Q_WonChallenge, 1);
            if (playerIndex >= 0 && playerIndex < ResultImages.Length) ResultImages[playerIndex]?.SetActive(true);
        }
        if (AutoBackAfter > 0) StartCoroutine(AutoBack());
    }

    private IEnumerator AutoBack()
    {
        yield return new WaitForSeconds(AutoBackAfter);
        Back();
    }

    public void PlayAgain() => StartCoroutine(Again());

    private IEnumerator Again()
    {
        SoundManager.instance?.StopSFXWithLoop();
        var match = MatchSystem.Instance!;
        match.PlayerData = null;
        match.MatchType = MatchSystem.MatchTypes.Challenge;
        yield return match.StartFindMatch();
        LoadScreen?.OpenUI();
    }

    public void Back()
    {
        SoundManager.instance?.StopSFXWithLoop();
        SceneManager.LoadScene(MatchScenes.MainScene);
    }

    protected override void ToMenu() => Back();
}
