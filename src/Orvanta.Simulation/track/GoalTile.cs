using System.Collections;
using Orvanta.Engine;

namespace Orvanta;

/// <summary>The finish: a ghost entering it stops; the player's racer entering it ends the race.</summary>
public class GoalTile : TrapBase
{
    /// <summary>The goal camera's object, switched on at the player's finish; optional.</summary>
    public GameObject? cam;
    public GameObject? celebrationVFX;
    /// <summary>Seconds from the player's finish to leaving the race.</summary>
    public float timeToResult = 2f;

    public override void OnPlayerEntered(ModelController racer)
    {
        base.OnPlayerEntered(racer);
        if (racer is AIController)
        {
            racer.OnGameOver();
            return;
        }
        // a track loaded without a race (a preview, a tool) has no race to end
        if (!GameManager.TryGetCurrent(out var gm) || GameManager.IsGameEnded) return;
        gm.GameOver();
        if (cam != null) cam.SetActive(true);
        if (celebrationVFX != null) celebrationVFX.SetActive(true);
        RaceHost.Moment(RaceMoment.ReachedGoal);
        StartCoroutine(ToResults(gm));
    }

    private IEnumerator ToResults(GameManager gm)
    {
        yield return new WaitForSeconds(timeToResult);
        if (EngineObject.IsAlive(gm)) gm.ProceedToResultScreen();
    }
}
