using System.Collections;
using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Scenes;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;

namespace Orvanta.Game.Screens;

/// <summary>The result loader: submits the run while the result scene loads behind it.</summary>
public sealed class LoadResultUI : ContentScreen
{
    public override void OnEnter()
    {
        base.OnEnter();
        StartCoroutine(Load());
    }

    public static string ResultSceneOf(MatchSystem.MatchTypes type) => type switch
    {
        MatchSystem.MatchTypes.Match => MatchScenes.ResultScene,
        MatchSystem.MatchTypes.Defend => MatchScenes.ChallengeResult,
        _ => MatchScenes.MainScene,
    };

    private GameObject Parent => Transform.Parent?.GameObject ?? GameObject;

    private IEnumerator Load()
    {
        yield return new WaitForSeconds(0.5f);
        DontDestroyOnLoad(Parent);
        var match = MatchSystem.Instance!;
        // a practice run would ask for an interstitial advert here; there is no advertising system yet
        var op = SceneManager.LoadSceneAsync(ResultSceneOf(match.MatchType));
        op.AllowSceneActivation = false;
        yield return match.EndMatch();
        while (op.Progress < 0.9f) yield return null;
        op.AllowSceneActivation = true;
        Close();
        yield return new WaitForSeconds(0.5f);
        Destroy(Parent);
    }
}
