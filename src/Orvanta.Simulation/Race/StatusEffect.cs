namespace Orvanta.Simulation.Race;

/// <summary>
/// A timed change to one racer's movement, held in the racer's status slot and advanced by its fixed
/// step. Lengths become frames of the race clock when the effect is made.
/// </summary>
public class StatusEffect
{
    protected ModelController player;
    protected uint startTimeFrame;
    protected uint endTimeFrame;

    public StatusEffect(ModelController player, float length)
    {
        this.player = player;
        Begin(length);
    }

    /// <summary>Starts the effect's time again from now (a racer's kept effect handed out once more).</summary>
    protected void Begin(float length)
    {
        startTimeFrame = GameManager.TimeFrame;
        endTimeFrame = startTimeFrame + RaceClock.Frames(length);
    }

    public ModelController Player => player;

    public void OnEnter() => OnStatusEnter();

    /// <summary>False once the clock has reached the end frame; otherwise advances the effect.</summary>
    public bool OnUpdate()
    {
        if (GameManager.TimeFrame >= endTimeFrame) return false;
        OnStatusUpdate();
        return true;
    }

    public void OnExit() => OnStatusExit();

    protected virtual void OnStatusEnter() { }
    protected virtual void OnStatusUpdate() { }
    protected virtual void OnStatusExit() { }
}

/// <summary>The kinds of effect the track hands out, each kept by a racer for the next time (<see cref="ModelController.Effect"/>).</summary>
internal static class EffectKind
{
    public const int Boost = 0, Jump = 1, Push = 2, Stick = 3, Fall = 4, Count = 5;
}

/// <summary>Base of the stuns: entering one starts the racer's stun cooldown.</summary>
public class Stun(ModelController player, float length) : StatusEffect(player, length)
{
    protected override void OnStatusEnter() => player.GetStun();
}
