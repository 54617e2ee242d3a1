using Orvanta.Engine.Core;

namespace Orvanta.Simulation.Race;

/// <summary>
/// Starts the race from the frame loop once <see cref="ReadyToStart"/> is set, the way the countdown
/// does when it reaches "go". Used by headless races, which have no countdown to watch.
/// </summary>
public sealed class RaceStarter : Behaviour
{
    public bool ReadyToStart;

    protected override void Update()
    {
        if (!ReadyToStart) return;
        if (!GameManager.IsGameStarted && GameManager.TryGetCurrent(out var gm)) gm.StartGame();
        // started: nothing left to watch for, every frame of the race
        if (GameManager.IsGameStarted) Enabled = false;
    }
}
