namespace Orvanta.Simulation.Race;

/// <summary>
/// A ghost: the same racer as the player's, fed with another player's run record. Each step it takes
/// at most one tap and one projectile death from the front of the record's lists.
/// </summary>
public class AIController : ModelController
{
    /// <summary>Gives the ghost its record; called before the ghost's first frame.</summary>
    public void LoadData(PlayerDataWrapper record)
    {
        playerRecord = record;
    }

    /// <summary>
    /// Whether the record holds a projectile death still to come on clock <paramref name="frame"/> that no
    /// shot has claimed yet: the run's player died of one shot, and a second one touching it in the same
    /// step found it dead already.
    /// </summary>
    public bool TakeProjectileDeathAt(uint frame)
    {
        var deaths = playerRecord?.DeathTimeFrame;
        if (deaths is not { Count: > 0 } || deaths[0] != frame || claimedDeathFrame == frame + 1) return false;
        claimedDeathFrame = frame + 1;
        return true;
    }

    // the claimed death's frame + 1, so that 0 stands for none
    private uint claimedDeathFrame;

    public override void OnStart()
    {
        base.OnStart();
        var r = playerRecord;
        if (r == null) return;
        RaceHost.Presenter?.RacerStarted(this);
        var wanted = r.PowerUp ?? "";
        foreach (var item in RaceHost.Current.PowerUps)
        {
            if ((item.PowerUpName ?? "") != wanted) continue;
            PowerupItem = item;
            break;
        }
    }

    public override void OnFixedUpdate()
    {
        var r = playerRecord;
        if (r != null)
        {
            uint now = GameManager.TimeFrame;
            // greater-or-equal, so an entry the ghost fell behind on fires on the next step
            if (r.InputTimeFrame.Count > 0 && now >= r.InputTimeFrame[0])
            {
                Tap.Press();
                r.InputTimeFrame.RemoveAt(0);
            }
            if (r.DeathTimeFrame.Count > 0 && now >= r.DeathTimeFrame[0])
            {
                Die();
                r.DeathTimeFrame.RemoveAt(0);
            }
        }
        base.OnFixedUpdate();
    }

    public override void OnGameOver()
    {
        bool first = !isGameover;
        base.OnGameOver();
        if (!first || animator == null) return;
        RaceHost.Presenter?.RacerFinished(this);
        animator.Play("victory");
    }
}
