using Orvanta.Engine.Core;
using Orvanta.Simulation.Core;
using Orvanta.Simulation.Track;

namespace Orvanta.Simulation.Race;

/// <summary>
/// Owns the race: the race clock, the racers in stepping order (the player first, then one ghost per
/// opponent record), the start, the finish and the hand-over of every racer's record.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    // class-level race state: one race per world at a time; reset when a race scene loads
    internal sealed class RaceState
    {
        public uint TimeFrame;
        public bool IsGameStarted;
        public bool IsGameEnded;
        public int CoinsCollected;
        public Action? OnGameStart;
        public Action? OnGameEnd;
        public GameManager? Current;
    }

    private static RaceState S => World.Current.Static<RaceState>();

    /// <summary>The current world's race state, for a caller that reads several of its figures at once.</summary>
    internal static RaceState State => S;

    /// <summary>
    /// While the obstacles step: the race state the manager steps them with, the one <see cref="TimeFrame"/> reads,
    /// so an obstacle reads the clock without finding the state again (a dozen obstacles read it every step).
    /// </summary>
    internal RaceState? Stepping { get; private set; }

    /// <summary>Fixed steps completed since the race started; frozen at the finish.</summary>
    public static uint TimeFrame => S.TimeFrame;
    public static bool IsGameStarted => S.IsGameStarted;
    public static bool IsGameEnded => S.IsGameEnded;
    /// <summary>Coins the player's racer collected in this race, multiplier included.</summary>
    public static int CoinsCollected => S.CoinsCollected;

    public static void AddCoins(int amount) => S.CoinsCollected += amount;

    /// <summary>The race stands still (the pause panel is open): no fixed step runs, so neither the clock nor any racer moves.</summary>
    public static bool IsPaused
    {
        get => World.Current.FixedStepsPaused;
        set => World.Current.FixedStepsPaused = value;
    }

    public static event Action? OnGameStart { add => S.OnGameStart += value; remove => S.OnGameStart -= value; }
    public static event Action? OnGameEnd { add => S.OnGameEnd += value; remove => S.OnGameEnd -= value; }

    /// <summary>Clears the race state; the race scene does this as it loads.</summary>
    public static void ResetRaceState()
    {
        var old = S;
        var s = World.Current.ResetStatic<RaceState>();
        // the class-level events' listeners (trackers kept across scenes) outlive one race
        s.OnGameStart = old.OnGameStart;
        s.OnGameEnd = old.OnGameEnd;
    }

    /// <summary>The race manager of the current world without creating one.</summary>
    public static bool TryGetCurrent(out GameManager manager)
    {
        manager = S.Current!;
        return IsAlive(manager);
    }

    public bool ForTutorial;
    /// <summary>The ghost racer template: an <see cref="AIController"/> with its mover and model.</summary>
    public Prefab? GhostTemplate;
    public PlayerController? Player;
    public IRaceStandings? RaceUI;
    public IResultsOpener? LoadingUI;
    public readonly List<ObstacleController> allMovableObstacles = [];
    public readonly List<ModelController> allRacers = [];

    protected override void Awake()
    {
        base.Awake();
        if (!IsDestroyed) S.Current = this;
    }

    protected override void OnEnable()
    {
        allRacers.Clear();
        if (Player != null) allRacers.Add(Player);
        var records = RaceHost.Current.PlayerData;
        if (records != null && !ForTutorial && Player != null && GhostTemplate != null)
        {
            var at = Player.Transform.Position;
            var facing = Player.Transform.Rotation;
            foreach (var record in records)
            {
                if (record == null) continue;
                var go = GhostTemplate.Instantiate(at, facing);
                var ghost = go.GetComponent<AIController>()
                    ?? throw new InvalidOperationException($"The ghost template {GhostTemplate.Name} has no AIController.");
                ghost.LoadData(record);
                allRacers.Add(ghost);
            }
        }
        foreach (var r in allRacers)
        {
            r.Tap.Block(TapBlock.Hold);
            r.MovingSpeed = 0;
            r.Gravity = 0;
        }
        RaceUI?.Init(allRacers.ToArray());
        var s = S;
        s.TimeFrame = 0;
        s.IsGameEnded = false;
        s.IsGameStarted = false;
    }

    protected override void FixedUpdate()
    {
        var s = S;
        if (!s.IsGameStarted || s.IsGameEnded) return;
        var racers = allRacers;
        for (int i = 0; i < racers.Count; i++) racers[i].OnFixedUpdate();
        var obstacles = allMovableObstacles;
        Stepping = s;
        try
        {
            for (int i = 0; i < obstacles.Count; i++)
            {
                var o = obstacles[i];
                o.OnFixedUpdate();
                // an obstacle may remove itself while stepping
                if (i < obstacles.Count && !ReferenceEquals(obstacles[i], o)) i--;
            }
        }
        finally { Stepping = null; }
        s.TimeFrame++;
    }

    /// <summary>Starts the race: releases every racer and raises <see cref="OnGameStart"/>.</summary>
    public void StartGame()
    {
        var s = S;
        // a countdown that ends under the pause panel starts the race once the panel is closed
        if (s.IsGameStarted || IsPaused) return;
        s.IsGameStarted = true;
        foreach (var r in allRacers)
        {
            r.MovingSpeed = r.BaseSpeed;
            r.Gravity = r.BaseGravity;
            r.PlayAnimation("run");
            r.Tap.Unblock(TapBlock.Hold);
            r.OnRaceStart();
        }
        s.OnGameStart?.Invoke();
        RaceHost.Moment(RaceMoment.RaceStarted);
    }

    /// <summary>Ends the race when the player's racer reaches the goal.</summary>
    public void GameOver()
    {
        var s = S;
        if (s.IsGameEnded) return;
        s.IsGameEnded = true;
        foreach (var r in allRacers)
            if (r is AIController) r.GameObject.SetActive(false);
        s.OnGameEnd?.Invoke();
        if (!ForTutorial)
        {
            var records = new PlayerDataWrapper?[allRacers.Count];
            for (int i = 0; i < allRacers.Count; i++) records[i] = allRacers[i].playerRecord;
            RaceHost.Current.PlayerData = records;
        }
        RaceHost.Moment(RaceMoment.RaceEnded);
    }

    /// <summary>Leaves the race for the results.</summary>
    public void ProceedToResultScreen() => LoadingUI?.Open();
}
