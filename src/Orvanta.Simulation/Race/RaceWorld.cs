using Orvanta.Engine.Core;
using Orvanta.Simulation.Track;

namespace Orvanta.Simulation.Race;

/// <summary>
/// A world made ready to race one track again and again: the track, the tuning and the power-up catalogue are
/// read once, and every race in it starts the world again (<see cref="World.Restart"/>), so it runs exactly as
/// in a new world without building one. One thread owns it, like any world.
/// </summary>
public sealed class RaceWorld : IDisposable
{
    private bool inUse;

    public RaceWorld(TrackFile track, int mapIndex, string contentRoot)
    {
        MapIndex = mapIndex;
        ContentRoot = contentRoot;
        Scene = RaceScenes.LevelPrefix + mapIndex;
        World = new World();
        using var scope = World.Enter();
        RaceScenes.RegisterTrack(World, Scene, track);
        RaceScenes.RegisterGameScene(World, contentRoot);
        PlayerStats.Shared(World, contentRoot);
        PowerUpCatalogue.Shared(World, contentRoot);
    }

    public World World { get; }
    public int MapIndex { get; }
    public string ContentRoot { get; }
    /// <summary>The track's scene name.</summary>
    public string Scene { get; }
    /// <summary>Whether a race runs in it now.</summary>
    public bool InUse => inUse;

    internal World Begin()
    {
        if (inUse) throw new InvalidOperationException("A race already runs in this world.");
        inUse = true;
        World.Restart();
        return World;
    }

    internal void End()
    {
        // let go of the race's objects now: a kept world holds only its content while it waits
        inUse = false;
        World.Restart();
    }

    public void Dispose() => World.Dispose();
}
