/*
 * Connects a race to the game's systems: the race reads and writes its map, records and power-ups
 * through the properties, and reports what happens through OnMoment, which turns each moment into
 * sounds, counters and tutorial steps. The class has no fields of its own; state lives in the
 * systems, looked up again on each call. RaceStarted has to come before the first coin and before
 * RaceEnded, because it zeroes the coin count and stores the opponents' runs that the finish
 * completes.
 */
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Sound;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Match;

/// <summary>
/// The game around a race: the match system's map and records, the player's name and outfit, and
/// the quests, achievements, sounds, music and tutorial steps the racer's moments count toward.
/// </summary>
public sealed class GameRaceHost : IRaceHost
{
    /// <summary>
    /// Without a match system this reads as map 0 and a write is dropped, so a value set here is
    /// not certain to read back.
    /// </summary>
    public int MapIndex
    {
        get => MatchSystem.Instance?.MapIndex ?? 0;
        set { if (MatchSystem.Instance is { } m) m.MapIndex = value; }
    }

    public PlayerDataWrapper?[]? PlayerData
    {
        get => MatchSystem.Instance?.PlayerData;
        set { if (MatchSystem.Instance is { } m) m.PlayerData = value; }
    }

    public string PlayerName => UserSystem.DisplayName;

    public IReadOnlyList<PowerUpItem> PowerUps => PowerUpSystem.Instance?.AllPowerUpItem ?? [];

    /// <summary>
    /// Replaces the list that PowerUps returns; with no power-up system the items are dropped and
    /// PowerUps stays empty.
    /// </summary>
    public void PowerUpsBuilt(PowerUpItem[] items)
    {
        if (PowerUpSystem.Instance is { } system) system.AllPowerUpItem = items;
    }

    /// <summary>
    /// Overwrites the five outfit indices in the caller's record; with no equipment to read, they
    /// take the defaults of a new CurrentEquipmentIndex.
    /// </summary>
    public void WriteOutfit(PlayerDataWrapper record)
    {
        var eq = CharacterSystem.Instance?.CurrentEquipment ?? new CurrentEquipmentIndex();
        record.HeadIndex = eq.HeadIndex;
        record.BodyIndex = eq.BodyIndex;
        record.TrailIndex = eq.TrailIndex;
        record.VictoryIndex = eq.VictoryIndex;
        record.RunIndex = eq.RunIndex;
    }

    /// <summary>
    /// The meaning of amount depends on the moment: coins gained for CoinCollected, a tier for
    /// Launched and Boosted, and unused by the other cases.
    /// </summary>
    public void OnMoment(RaceMoment moment, int amount)
    {
        var sounds = SoundSystem.Instance;
        switch (moment)
        {
            case RaceMoment.Died:
                SoundSystem.Play(sounds?.Death);
                AddAchievement(AchievementType.Die, 1);
                AddQuest(QuestType.Q_Die, 1);
                break;
            case RaceMoment.Respawned: SoundSystem.Play(sounds?.Respawn); break;
            case RaceMoment.Jumped:
                AddAchievement(AchievementType.Jump, 1);
                AddQuest(QuestType.Q_Jump, 1);
                SoundSystem.Play(sounds?.SingleJump);
                break;
            case RaceMoment.DoubleJumped: SoundSystem.Play(sounds?.DoubleJump); break;
            case RaceMoment.Stunned:
                AddAchievement(AchievementType.Stunned, 1);
                AddQuest(QuestType.Q_Stunned, 1);
                break;
            case RaceMoment.FeverStarted:
                // The raised pitch lasts until FeverEnded sets it back to 1.
                SoundManager.instance?.SetPitch(SoundType.BGM, 1.6f);
                AddQuest(QuestType.Q_ActivateFever, 1);
                break;
            case RaceMoment.FeverEnded:
                // the race ending calls this too; only touch the music when a sound manager is already there
                if (Orvanta.Engine.Core.EngineObject.FindObjectOfType<SoundManager>() != null) SoundManager.instance?.SetPitch(SoundType.BGM, 1f);
                break;
            case RaceMoment.ShotByCannon: AddQuest(QuestType.Q_GetShotByCannon, 1); break;
            case RaceMoment.CoinCollected:
                AddAchievement(AchievementType.CollectCoins, amount);
                AddQuest(QuestType.Q_CollectTotalCoins, amount);
                // Added before the UI is told, since the UI takes the race's running total and not
                // the gain: 10 coins and a pickup of 3 show 13.
                GoldSystem.CoinEarnedInGame += amount;
                if (GameManager.TryGetCurrent(out var gm)) gm.RaceUI?.OnGoldReceived(GoldSystem.CoinEarnedInGame);
                SoundSystem.Play(sounds?.CoinPickUp);
                break;
            case RaceMoment.Launched: SoundSystem.Play(SoundSystem.Tier(sounds?.JumpTiers ?? [], amount)); break;
            case RaceMoment.Boosted:
                SoundSystem.Play(SoundSystem.Tier(sounds?.BoostTiers ?? [], amount));
                // Lower is better here: 0 counts as perfect, 1 as great, 2 as good. Any other tier
                // gives null, so the sound plays but no quest advances.
                QuestType? quest = amount switch { 0 => QuestType.Q_BoostPerfect, 1 => QuestType.Q_BoostGreat, 2 => QuestType.Q_BoostGood, _ => null };
                if (quest is { } q) AddQuest(q, 1);
                break;
            case RaceMoment.Pushed:
            case RaceMoment.Hit: SoundSystem.Play(sounds?.Hit); break;
            case RaceMoment.Paused: SoundSystem.Play(sounds?.PauseTile); break;
            case RaceMoment.ProjectileShot: SoundSystem.Play(sounds?.ProjectileShot); break;
            case RaceMoment.ProjectileDestroyed: SoundSystem.Play(sounds?.ProjectileDestroyed); break;
            case RaceMoment.ReachedGoal: SoundSystem.Play(sounds?.GoalTile); break;
            case RaceMoment.RaceStarted:
                // every race counts its own coins: a race again from a result screen does not initialise the systems
                GoldSystem.CoinEarnedInGame = 0;
                WarmCounters();
                if (GameManager.TryGetCurrent(out var race)) race.RaceUI?.OnGoldReceived(0);
                // Copies the opponents' records now, while they are still whole, and clears the
                // previous replay.
                LastRace.Started();
                // Compares by the enum's order, so a player already past THIRD_TUT, or one with a
                // linked account, keeps the current state.
                if (FTUESystem.CurrentState <= FTUESystem.STATE.THIRD_TUT && !XtraLifeSystem.LinkedToFb)
                    FTUESystem.CurrentState = FTUESystem.STATE.FIRST_GAME_START;
                break;
            case RaceMoment.RaceEnded:
                // Joins the player's run to the opponents stored by Started, so the player's
                // record must exist by now or no replay is kept.
                LastRace.Ended();
                if (FTUESystem.CurrentState <= FTUESystem.STATE.FIRST_GAME_START && !XtraLifeSystem.LinkedToFb)
                    FTUESystem.CurrentState = FTUESystem.STATE.FIRST_GAME_END;
                break;
        }
    }

    // what the first jump or coin would otherwise make in the race: the quest system's slot and the key names
    private static void WarmCounters()
    {
        // The values are discarded; the reads themselves do the work, so removing them as unused
        // would move that cost into the race.
        _ = QuestSystem.Instance;
        _ = EnumKeys<QuestType>.Of(default);
        _ = EnumKeys<AchievementType>.Of(default);
    }

    /// <summary>
    /// Reads the stored count and writes back the sum, so 40 and an amount of 3 store 43; without a
    /// quest system nothing is counted.
    /// </summary>
    private static void AddQuest(QuestType type, int amount)
    {
        var q = QuestSystem.Instance;
        if (q != null) q.SetQuestQTY(type, q.GetQuestQTY(type) + amount);
    }

    private static void AddAchievement(AchievementType type, int amount) =>
        AchievementSystem.SetAchievementQty(type, AchievementSystem.GetAchievementQty(type) + amount);
}
