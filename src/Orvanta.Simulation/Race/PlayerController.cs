using Orvanta.Engine.Core;
using Orvanta.Simulation.Core;

namespace Orvanta.Simulation.Race;

/// <summary>
/// The local player's racer: screen taps become the tap flag, the steps that begin with a tap pending
/// are recorded as race-clock frames, and at the finish the run is packed into a run record.
/// </summary>
public class PlayerController : ModelController
{
    private sealed class Events
    {
        public Action? PlayerDead, PlayerRespawned;
        public Action<PlayerDataWrapper>? OnPlayerDataSaved;
    }

    private static Events E => World.Current.Static<Events>();

    public static event Action? PlayerDead { add => E.PlayerDead += value; remove => E.PlayerDead -= value; }
    public static event Action? PlayerRespawned { add => E.PlayerRespawned += value; remove => E.PlayerRespawned -= value; }
    public static event Action<PlayerDataWrapper>? OnPlayerDataSaved { add => E.OnPlayerDataSaved += value; remove => E.OnPlayerDataSaved -= value; }

    public GameEvent? OnPlayerDied, OnPlayerRespawned, OnPlayerJumped, OnPlayerBoosted;

    public override void OnStart()
    {
        base.OnStart();
        RaceHost.Presenter?.RacerStarted(this);
        // room for a long race's taps up front, so recording does not allocate while the race runs
        playerRecord = new PlayerDataWrapper { TimeEnd = 0, InputTimeFrame = new List<uint>(512) };
    }

    public override void OnRaceStart()
    {
        base.OnRaceStart();
        // the working record names the power-up too, so a run written out before the finish replays with it
        if (playerRecord != null) playerRecord.PowerUp = savedPowerUpForAI?.PowerUpName ?? "";
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (GameManager.IsGameStarted && Input.TapDown) Tap.Press();
    }

    public override void OnFixedUpdate()
    {
        if (Tap.Pending && GameManager.IsGameStarted && !GameManager.IsGameEnded)
            playerRecord?.InputTimeFrame.Add(GameManager.TimeFrame);
        base.OnFixedUpdate();
    }

    public override void OnDeath()
    {
        E.PlayerDead?.Invoke();
        OnPlayerDied?.Raise();
        RaceHost.Moment(RaceMoment.Died);
    }

    public override void OnRespawn()
    {
        base.OnRespawn();
        E.PlayerRespawned?.Invoke();
        OnPlayerRespawned?.Raise();
        RaceHost.Moment(RaceMoment.Respawned);
    }

    public override void OnGameOver()
    {
        bool first = !isGameover;
        base.OnGameOver();
        if (!first) return;
        savePlayerData();
        if (animator == null) return;
        RaceHost.Presenter?.RacerFinished(this);
        animator.Play("victory");
    }

    public override void Boost() => OnPlayerBoosted?.Raise();

    public override void Jump()
    {
        OnPlayerJumped?.Raise();
        RaceHost.Moment(RaceMoment.Jumped);
    }

    public override void DoubleJump() => RaceHost.Moment(RaceMoment.DoubleJumped);

    public override void GetStun()
    {
        base.GetStun();
        RaceHost.Moment(RaceMoment.Stunned);
    }

    public override void OnFeverStart()
    {
        base.OnFeverStart();
        RaceHost.Moment(RaceMoment.FeverStarted);
    }

    public override void OnFeverEnd()
    {
        base.OnFeverEnd();
        RaceHost.Moment(RaceMoment.FeverEnded);
    }

    public override void OnProjectileHit() => RaceHost.Moment(RaceMoment.ShotByCannon);

    /// <summary>Builds the final run record and publishes it.</summary>
    protected void savePlayerData()
    {
        var host = RaceHost.Current;
        var old = playerRecord ?? new PlayerDataWrapper();
        var record = new PlayerDataWrapper
        {
            MapId = host.MapIndex,
            PlayerName = host.PlayerName,
            TimeEnd = RaceClock.Seconds(GameManager.TimeFrame),
            InputTimeFrame = old.InputTimeFrame,
            DeathTimeFrame = old.DeathTimeFrame,
            PowerUp = savedPowerUpForAI?.PowerUpName ?? "",
        };
        host.WriteOutfit(record);
        playerRecord = record;
        E.OnPlayerDataSaved?.Invoke(record);
    }
}
