using Orvanta.Engine.Core;
using Orvanta.Simulation.Track;

namespace Orvanta.Simulation.Race;

/// <summary>Something the player's racer did that the game around the race counts, sounds or shows.</summary>
public enum RaceMoment
{
    Died, Respawned, Jumped, DoubleJumped, Stunned, FeverStarted, FeverEnded, ShotByCannon,
    /// <summary>A coin was collected; the amount is the coins it paid.</summary>
    CoinCollected,
    /// <summary>A direction tile boosted the player; the amount is the tier's index, best first.</summary>
    Boosted,
    /// <summary>A jump or direction tile's tier was earned (the tier's own feedback shows).</summary>
    TierEarned,
    /// <summary>A jump tile launched the player; the amount is the tier's index, best first.</summary>
    Launched,
    Pushed, Paused, Hit, ProjectileShot, ProjectileDestroyed, ReachedGoal,
    RaceStarted, RaceEnded,
}

/// <summary>Something a track element did that only the eye sees; told to the presenter with the element's marker.</summary>
public enum ElementMoment
{
    /// <summary>The player's racer reached the goal: the goal camera and the celebration go on.</summary>
    Finished,
    /// <summary>A jump or direction tile gave the player a tier; the amount is the tier's index.</summary>
    TierEarned,
    /// <summary>A stick or pause tile holds the player's racer.</summary>
    Holding,
    /// <summary>A stick or pause tile let the player's racer go.</summary>
    Released,
    /// <summary>A cannon fired its shot.</summary>
    Fired,
    /// <summary>A shot hit the player's racer: it is gone from the player's sight (it flies on, unseen, for the ghosts).</summary>
    Vanished,
    /// <summary>A shot the player still saw ended its flight.</summary>
    Burst,
}

/// <summary>
/// What the race needs from the game around it and tells it. The game installs its own; a world
/// without one (the server's run check, the tools) races with <see cref="RaceHost"/>'s plain one.
/// </summary>
public interface IRaceHost
{
    /// <summary>The map the player's run is recorded on.</summary>
    int MapIndex { get; set; }
    /// <summary>The opponents' records going in; every racer's record at the finish, player first.</summary>
    PlayerDataWrapper?[]? PlayerData { get; set; }
    /// <summary>The name written into the player's run record.</summary>
    string PlayerName { get; }
    /// <summary>The power-up items a ghost's record names.</summary>
    IReadOnlyList<PowerUpItem> PowerUps { get; }
    /// <summary>Writes the player's outfit indices into the finished record.</summary>
    void WriteOutfit(PlayerDataWrapper record);
    /// <summary>The power-up items of the world were built from the catalogue.</summary>
    void PowerUpsBuilt(PowerUpItem[] items);
    /// <summary>The player's racer (or the race, for the start and end) went through a moment.</summary>
    void OnMoment(RaceMoment moment, int amount);
}

/// <summary>
/// Dresses what the race built for someone to watch: looks of elements and racers from their markers,
/// the camera and the HUD. Only a world that is drawn has one; the simulation never waits on it.
/// </summary>
public interface IRacePresenter
{
    /// <summary>A track was built; each element carries its <see cref="TrackElement"/> marker.</summary>
    void TrackBuilt(GameObject root, TrackFile track);
    /// <summary>An element was built while racing (a cannon's shot).</summary>
    void ElementBuilt(GameObject element);
    /// <summary>A racer object was built from its template (its bare figure is there).</summary>
    void RacerBuilt(ModelController racer);
    /// <summary>A racer is about to run: the player's wears the current outfit, a ghost its record's.</summary>
    void RacerStarted(ModelController racer);
    /// <summary>A racer finished: it celebrates with the victory of its outfit.</summary>
    void RacerFinished(ModelController racer);
    /// <summary>The race scene was built: the camera and HUD go here.</summary>
    void RaceBuilt(GameManager manager, PlayerController player, PlayerStats stats);
    /// <summary>An element went through a moment only the eye sees (a tile recoloured, a cannon's flash, the goal camera).</summary>
    void Told(TrackElement element, ElementMoment moment, int amount);
    /// <summary>An effect object was shown again while it was still on: its effects start over.</summary>
    void EffectRestarted(GameObject effect);
}

/// <summary>The host and presenter of the current world's races.</summary>
public sealed class RaceHost : IRaceHost
{
    private sealed class Slot
    {
        public IRaceHost? Host;
        public IRacePresenter? Presenter;
    }

    private static Slot S => World.Current.Static<Slot>();

    /// <summary>The current world's host (a plain one until the game installs its own).</summary>
    public static IRaceHost Current { get => S.Host ??= new RaceHost(); set => S.Host = value; }

    /// <summary>The current world's presenter, or null when nobody watches.</summary>
    public static IRacePresenter? Presenter { get => S.Presenter; set => S.Presenter = value; }

    /// <summary>
    /// Whether someone watches the current world's race. A race nobody watches (the server's run check, the
    /// tools) skips what only the eye uses: posing figures, spinning coins, the standings' distances.
    /// </summary>
    public static bool Watched => S.Presenter != null;

    public static void Moment(RaceMoment moment, int amount = 1) => Current.OnMoment(moment, amount);

    private PowerUpItem[] powerUps = [];

    public int MapIndex { get; set; }
    public PlayerDataWrapper?[]? PlayerData { get; set; }
    public string PlayerName { get; set; } = "";
    public IReadOnlyList<PowerUpItem> PowerUps => powerUps;
    public void WriteOutfit(PlayerDataWrapper record) { }
    public void PowerUpsBuilt(PowerUpItem[] items) => powerUps = items;
    public void OnMoment(RaceMoment moment, int amount) { }
}

/// <summary>The HUD's standings, told of the racers and the coins as the race goes.</summary>
public interface IRaceStandings
{
    void Init(ModelController[] racers);
    void OnGoldReceived(int coins);
}

/// <summary>What leaves the race for the results (the game's loading screen).</summary>
public interface IResultsOpener
{
    void Open();
}
