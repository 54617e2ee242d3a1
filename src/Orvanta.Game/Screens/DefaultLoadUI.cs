using System.Collections;
using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.UI;
using Orvanta.Game.Match;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Screens;

/// <summary>The scene loader: loads its target (for the race, the map and the race scene) behind a screen that survives the change.</summary>
public sealed class DefaultLoadUI : ContentScreen, IBackHandler
{
    public string GoToSceneName = RaceScenes.GameScene;
    /// <summary>The bar that fills with the load's progress.</summary>
    public Image? ProgressBar;

    public override void OnEnabled() => UISystem.Of(World).AddBackHandler(this);
    public override void OnDisabled() => UISystem.Of(World).RemoveBackHandler(this);

    /// <summary>A load under way cannot be stepped back from: Escape does nothing meanwhile.</summary>
    public bool OnBack() => IsShown;

    public override void OnEnter()
    {
        base.OnEnter();
        if (ProgressBar != null) ProgressBar.FillAmount = 0;
        StartCoroutine(GoToSceneName == RaceScenes.GameScene ? RaceLoader() : PlainLoader());
    }

    private GameObject Parent => Transform.Parent?.GameObject ?? GameObject;

    private IEnumerator RaceLoader()
    {
        yield return new WaitForSeconds(0.5f);
        DontDestroyOnLoad(Parent);
        var match = MatchSystem.Instance!;
        // the track goes first so the race scene finds its start; the race scene is added to it in the same frame
        var map = SceneManager.LoadSceneAsync(match.GetMap());
        var race = SceneManager.LoadSceneAsync(GoToSceneName, LoadSceneMode.Additive);
        while (map.Progress < 0.9f || race.Progress < 0.9f)
        {
            Show(Math.Min(map.Progress, race.Progress));
            yield return null;
        }
        while (!map.IsDone || !race.IsDone) yield return null;
        Show(1);
        MatchRace.Attach();
        yield return Finish();
    }

    private IEnumerator PlainLoader()
    {
        yield return new WaitForSeconds(0.5f);
        DontDestroyOnLoad(Parent);
        var op = SceneManager.LoadSceneAsync(GoToSceneName);
        op.AllowSceneActivation = false;
        while (op.Progress < 0.9f)
        {
            Show(op.Progress);
            yield return null;
        }
        op.AllowSceneActivation = true;
        Show(1);
        yield return Finish();
    }

    private void Show(float progress)
    {
        if (ProgressBar != null) ProgressBar.FillAmount = progress / 0.9f;
    }

    private IEnumerator Finish()
    {
        foreach (var child in Parent.Transform.Children.ToList())
            if (child.GameObject != GameObject) child.GameObject.SetActive(false);
        yield return new WaitForSeconds(0.2f);
        Close();
        yield return new WaitForSeconds(0.5f);
        Destroy(Parent);
    }
}
