using System.Reflection;
using System.Text.Json.Serialization;
using System.Text.Json;
using Orvanta.Game.Backend;

namespace Orvanta.Game.Sound;

/// <summary>One named sound of the catalogue: music when it has a <see cref="PlayBackType"/>, an effect otherwise.</summary>
public sealed class SoundEntry
{
    public string[] Clips = [];
    public float Volume = 1f;
    public SoundPlayBackType? PlayBackType;
    public string? PlayOnceAudio;
    public float TransitionTime;
}

/// <summary>
/// The game's named sounds and the music and effects switches of the settings screen. The catalogue file names
/// each sound's clips from <see cref="SoundBank"/>; the assets are built as it is read.
/// </summary>
public sealed class SoundSystem : SingletonAsset<SoundSystem>, IJsonOnDeserialized
{
    [JsonIgnore] public SoundSO? MainBGM;
    [JsonIgnore] public SoundSO? Ready, Set, Go;
    [JsonIgnore] public SoundSO? Hit, Death, Respawn, SingleJump, DoubleJump, CoinPickUp, PauseTile, GoalTile;
    [JsonIgnore] public SoundSO? WinLoop, LoseLoop, CoinCounter, MMRCounter, PurchaseSuccess, PurchaseFailed;
    [JsonIgnore] public SoundSO? ProjectileShot, ProjectileDestroyed, UnlockPopUp, GachaRoll, UI_Reward;
    /// <summary>Pressing a menu button.</summary>
    [JsonIgnore] public SoundSO? UI_Button;
    /// <summary>Jump and boost tile sounds by tier, best tier first.</summary>
    [JsonIgnore] public SoundSO?[] JumpTiers = [], BoostTiers = [];

    /// <summary>The catalogue: field name to its entry; "JumpTiers" and "BoostTiers" name one entry per tier.</summary>
    public Dictionary<string, SoundEntry> Sounds = new(StringComparer.Ordinal);
    public Dictionary<string, SoundEntry[]> Tiers = new(StringComparer.Ordinal);

    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        MainBGM?.PlaySound(false);
    }

    public bool IsBgmOn => SoundManager.instance is { IsBgmOn: true };
    public bool IsSfxOn => SoundManager.instance is { IsSFXOn: true };

    public void ToggleBGM()
    {
        if (SoundManager.instance is { } sm) sm.MasterVolume_BGM = sm.MasterVolume_BGM > 0 ? 0 : 1;
    }

    public void ToggleSFX()
    {
        if (SoundManager.instance is { } sm) sm.MasterVolume_SFX = sm.MasterVolume_SFX > 0 ? 0 : 1;
    }

    /// <summary>Plays a named sound once; absent sounds are skipped.</summary>
    public static void Play(SoundSO? sound) => sound?.PlaySound(false);

    /// <summary>The sound of a tile tier (0 = best), the last one for tiers past the list.</summary>
    public static SoundSO? Tier(SoundSO?[] tiers, int index) =>
        tiers.Length == 0 ? null : tiers[Math.Clamp(index, 0, tiers.Length - 1)];

    void IJsonOnDeserialized.OnDeserialized()
    {
        foreach (var (field, entry) in Sounds)
        {
            var f = typeof(SoundSystem).GetField(field, BindingFlags.Public | BindingFlags.Instance);
            if (f == null || f.FieldType != typeof(SoundSO))
                throw new JsonException($"'{field}' is not a sound of the game");
            f.SetValue(this, Build(field, entry));
        }
        foreach (var (field, entries) in Tiers)
        {
            var list = entries.Select((e, i) => (SoundSO?)Build($"{field}{i}", e)).ToArray();
            switch (field)
            {
                case nameof(JumpTiers): JumpTiers = list; break;
                case nameof(BoostTiers): BoostTiers = list; break;
                default: throw new JsonException($"'{field}' is not a list of tile sounds");
            }
        }
    }

    private static SoundSO Build(string name, SoundEntry e)
    {
        SoundSO asset;
        if (e.PlayBackType is { } type)
        {
            if (type is SoundPlayBackType.Fade or SoundPlayBackType.CrossFade && e.TransitionTime <= 0)
                throw new JsonException($"'{name}': a fade needs a TransitionTime above 0");
            asset = new BgmSO { PlayBackType = type, TransitionTime = e.TransitionTime, PlayOnceAudio = e.PlayOnceAudio == null ? null : Clip(name, e.PlayOnceAudio) };
        }
        else asset = new SfxSO();
        if (e.Volume is < 0 or > 1) throw new JsonException($"'{name}': Volume is from 0 to 1");
        asset.Name = name;
        asset.Volume = e.Volume;
        asset.AudioClips = e.Clips.Select(c => Clip(name, c)).ToArray();
        return asset;
    }

    private static Engine.Audio.AudioClip Clip(string sound, string clip) =>
        SoundBank.Has(clip) ? SoundBank.Get(clip) : throw new JsonException($"'{sound}': there is no clip \"{clip}\"");
}
