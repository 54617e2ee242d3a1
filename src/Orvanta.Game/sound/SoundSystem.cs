using System.Text.Json.Serialization;
using Orvanta.Engine;

namespace Orvanta;

/// <summary>Which audio source a control acts on.</summary>
public enum SoundType { BGM_ONCE = 0, BGM = 1, SFX = 2, SFX_LOOP = 3 }

/// <summary>A named sound asset; the kinds play their clips.</summary>
public class SoundSO : ScriptableObject
{
    public virtual void PlaySound(bool playSfxLoop) { }
}

/// <summary>The game's named sounds (silent until the sound catalogue is built).</summary>
public sealed class SoundSystem : SingletonAsset<SoundSystem>
{
    [JsonIgnore] public SoundSO? SingleJump, DoubleJump, Death, Respawn, GoalTile, Hit, CoinPickUp, PauseTile, ProjectileShot, ProjectileDestroyed;
    [JsonIgnore] public SoundSO? Ready, Set, Go;
    [JsonIgnore] public SoundSO? PurchaseSuccess, PurchaseFailed, UnlockPopUp, UI_Reward;
    [JsonIgnore] public SoundSO? GachaRoll;

    /// <summary>Plays a named sound once; absent sounds are skipped.</summary>
    public static void Play(SoundSO? sound) => sound?.PlaySound(false);
}
