using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Race;

/// <summary>The fever gauge: fills towards the player's charge, and empties over the fever once it starts.</summary>
public sealed class FeverUI : Behaviour
{
    public Image? FeverBar;
    public PlayerStats? PlayerStats;
    public ModelController? Player;

    protected override void Update()
    {
        if (FeverBar == null || Player == null) return;
        if (Player.IsFever)
        {
            float dt = Time.FixedDeltaTime;
            float frames = MathF.Truncate((PlayerStats?.FeverTime ?? Player.FeverTime) / dt);
            // the end frame is ahead of the clock during the fever; a late frame reads as empty, not as a huge number
            float left = (float)((long)Player.CurrentFeverEndTime - GameManager.TimeFrame);
            FeverBar.FillAmount = frames > 0 ? left / frames : 0f;
            return;
        }
        int max = PlayerStats?.FeverMaxCharge ?? Player.FeverMaxCharge;
        float target = max > 0 ? (float)Player.CurrentFeverCharge / max : 0f;
        FeverBar.FillAmount += (target - FeverBar.FillAmount) * 0.1f;
    }
}
