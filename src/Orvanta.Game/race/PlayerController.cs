using Orvanta.Engine;

namespace Orvanta;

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
        Dress();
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
        if (GameManager.IsGameStarted && Input.TapDown) IsMouseClicked = true;
    }

    public override void OnFixedUpdate()
    {
        if (IsMouseClicked && GameManager.IsGameStarted && !GameManager.IsGameEnded)
            playerRecord?.InputTimeFrame.Add(GameManager.TimeFrame);
        base.OnFixedUpdate();
    }

    public override void OnDeath()
    {
        E.PlayerDead?.Invoke();
        OnPlayerDied?.Raise();
        SoundSystem.Play(SoundSystem.Instance?.Death);
        AddAchievement(AchievementType.Die);
        AddQuest(QuestType.Q_Die);
    }

    public override void OnRespawn()
    {
        base.OnRespawn();
        E.PlayerRespawned?.Invoke();
        OnPlayerRespawned?.Raise();
        SoundSystem.Play(SoundSystem.Instance?.Respawn);
    }

    public override void OnGameOver()
    {
        bool first = !isGameover;
        base.OnGameOver();
        if (!first) return;
        savePlayerData();
        PlayVictory(CharacterSystem.Instance?.CurrentEquipment.VictoryIndex ?? 0);
    }

    public override void Boost() => OnPlayerBoosted?.Raise();

    public override void Jump()
    {
        OnPlayerJumped?.Raise();
        AddAchievement(AchievementType.Jump);
        AddQuest(QuestType.Q_Jump);
        SoundSystem.Play(SoundSystem.Instance?.SingleJump);
    }

    public override void DoubleJump() => SoundSystem.Play(SoundSystem.Instance?.DoubleJump);

    public override void GetStun()
    {
        base.GetStun();
        AddAchievement(AchievementType.Stunned);
        AddQuest(QuestType.Q_Stunned);
    }

    public override void OnFeverStart()
    {
        base.OnFeverStart();
        SoundManager.instance?.SetPitch(SoundType.BGM, 1.6f);
        AddQuest(QuestType.Q_ActivateFever);
    }

    public override void OnFeverEnd()
    {
        base.OnFeverEnd();
        // the race ending calls this too; only touch the music when a sound manager is already there
        if (FindObjectOfType<SoundManager>() != null) SoundManager.instance?.SetPitch(SoundType.BGM, 1f);
    }

    public override void OnProjectileHit() => AddQuest(QuestType.Q_GetShotByCannon);

    /// <summary>Builds the final run record and publishes it.</summary>
    protected void savePlayerData()
    {
        var eq = CharacterSystem.Instance?.CurrentEquipment ?? new CurrentEquipmentIndex();
        var old = playerRecord ?? new PlayerDataWrapper();
        var record = new PlayerDataWrapper
        {
            MapId = MatchSystem.Instance?.MapIndex ?? 0,
            PlayerName = UserSystem.DisplayName,
            TimeEnd = RaceClock.Seconds(GameManager.TimeFrame),
            InputTimeFrame = old.InputTimeFrame,
            DeathTimeFrame = old.DeathTimeFrame,
            HeadIndex = eq.HeadIndex,
            BodyIndex = eq.BodyIndex,
            TrailIndex = eq.TrailIndex,
            VictoryIndex = eq.VictoryIndex,
            RunIndex = eq.RunIndex,
            PowerUp = savedPowerUpForAI?.PowerUpName ?? "",
        };
        playerRecord = record;
        E.OnPlayerDataSaved?.Invoke(record);
    }

    /// <summary>Wears the current outfit; indices past the catalogue are worn as 0.</summary>
    private void Dress()
    {
        var cs = CharacterSystem.Instance;
        if (cs == null) return;
        var eq = cs.CurrentEquipment;
        RacerLooks.Wear(this, cs.EquipmentList, eq.HeadIndex, eq.BodyIndex, eq.RunIndex);
        RacerLooks.WearTrail(this, EquipmentAssets.Pick(cs.EquipmentList.Trail, eq.TrailIndex));
    }

    private void PlayVictory(int index)
    {
        if (animator == null) return;
        var list = CharacterSystem.Instance?.EquipmentList.Victory ?? [];
        if (index >= list.Length) index = 0;
        if (list.Length > 0) RacerLooks.OverrideClip(this, "victory", list[index]);
        animator.Play("victory");
    }

    private static void AddQuest(QuestType type)
    {
        var q = QuestSystem.Instance;
        if (q != null) q.SetQuestQTY(type, q.GetQuestQTY(type) + 1);
    }

    private static void AddAchievement(AchievementType type) =>
        AchievementSystem.SetAchievementQty(type, AchievementSystem.GetAchievementQty(type) + 1);
}
