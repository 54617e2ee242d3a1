using Orvanta.Engine;

namespace Orvanta;

/// <summary>
/// Starts the race from the frame loop once <see cref="ReadyToStart"/> is set, the way the countdown
/// does when it reaches "go". Used by headless races, which have no countdown to watch.
/// </summary>
public sealed class RaceStarter : Behaviour
{
    public bool ReadyToStart;

    protected override void Update()
    {
        if (!ReadyToStart || GameManager.IsGameStarted) return;
        if (GameManager.TryGetCurrent(out var gm)) gm.StartGame();
    }
}
