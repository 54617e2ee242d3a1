using Orvanta.Engine;

namespace Orvanta;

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

/// <summary>Base of the stuns: entering one starts the racer's stun cooldown.</summary>
public class Stun(ModelController player, float length) : StatusEffect(player, length)
{
    protected override void OnStatusEnter() => player.GetStun();
}
