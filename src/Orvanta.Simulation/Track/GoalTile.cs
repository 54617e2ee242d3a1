using System.Collections;
using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;
using Orvanta.Simulation.Race;

namespace Orvanta.Simulation.Track;

/// <summary>The finish: a ghost entering it stops; the player's racer entering it ends the race.</summary>
public class GoalTile : TrapBase
{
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
        // the goal camera and the celebration are the presenter's
        TrackElement.Tell(this, ElementMoment.Finished);
        RaceHost.Moment(RaceMoment.ReachedGoal);
        StartCoroutine(ToResults(gm));
    }

    private IEnumerator ToResults(GameManager gm)
    {
        yield return new WaitForSeconds(timeToResult);
        if (EngineObject.IsAlive(gm)) gm.ProceedToResultScreen();
    }
}
