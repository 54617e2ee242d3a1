using Orvanta.Engine.Core;
using Orvanta.Game.Race;
using Orvanta.Game.Screens;
using Orvanta.Game.Sound;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Match;

/// <summary>
/// The race the player last finished, kept to be watched again: the map, the player's run and the opponents'
/// runs as they were at the start (the race consumes the records it was given).
/// </summary>
public static class LastRace
{
    private sealed class Slot
    {
        public int Map;
        public PlayerDataWrapper[] Ghosts = [];
        public ReplayRace? Finished;
    }

    private static Slot S => World.Current.Static<Slot>();

    /// <summary>The last finished race of this world, or none.</summary>
    public static ReplayRace? Current => S.Finished;

    /// <summary>At the start: the opponents' records, whole.</summary>
    public static void Started()
    {
        var s = S;
        s.Finished = null;
        if (!GameManager.TryGetCurrent(out var gm) || gm.ForTutorial) return;
        s.Map = RaceHost.Current.MapIndex;
        s.Ghosts = [.. gm.allRacers.Skip(1).Select(r => r.playerRecord).OfType<PlayerDataWrapper>().Select(r => r.Clone())];
    }

    /// <summary>At the finish: the player's run joins them.</summary>
    public static void Ended()
    {
        var s = S;
        if (!GameManager.TryGetCurrent(out var gm) || gm.ForTutorial || gm.Player?.playerRecord is not { } run) return;
        s.Finished = new ReplayRace(s.Map, run.Clone(), s.Ghosts);
    }

    /// <summary>Watches the last race; back goes to the menu.</summary>
    public static bool Watch()
    {
        if (Current is not { } race) return false;
        SoundManager.instance?.StopSFXWithLoop();
        ReplayScreen.Watch(World.Current, race);
        return true;
    }
}
