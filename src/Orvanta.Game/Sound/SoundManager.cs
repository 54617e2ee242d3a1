/*
 * Plays the game's music and effects through five audio sources and keeps the two master volumes
 * in the preferences. Init has to come first: it creates the sources and loads the volumes, and
 * until then the play calls find null sources and start nothing. Music calls act on CurrentBGM,
 * which the isBGM_OnePlaying flag selects and only a cross-fade switches. Plain plays set a source
 * directly, while the two fades hand it to a coroutine that moves the volume frame by frame.
 * Volumes are saved when a master is set, and again on disable and on quit.
 */
using System.Collections;
using Orvanta.Engine.Audio;
using Orvanta.Engine.Core;
using Orvanta.Engine.Storage;
using Orvanta.Simulation.Core;

namespace Orvanta.Game.Sound;

/// <summary>
/// The one player of the game's music and effects: an intro source, two music loops that take turns in a
/// cross-fade, a one-shot source and a looping-effect source. The two master volumes live in the preferences,
/// and every play uses the smaller of the caller's volume and the master of its kind.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public const string BGM_VOLUME_KEY = "BGM_VOLUME";
    public const string SFX_VOLUME_KEY = "SFX_VOLUME";
    public const float DEFAULT_VOLUME = 1f;

    public AudioSource? BGM_Once, BGM_One, BGM_Two, Sound_FX, Sound_FX_LOOP;
    private float masterVolume_BGM = DEFAULT_VOLUME;
    private float masterVolume_SFX = DEFAULT_VOLUME;
    /// <summary>
    /// Starts false, so BGM_Two is the current music source until the first cross-fade flips the
    /// flag.
    /// </summary>
    private bool isBGM_OnePlaying;

    public bool Initialised { get; private set; }

    /// <summary>The music source now in use: the one a cross-fade last faded in.</summary>
    public AudioSource? CurrentBGM => isBGM_OnePlaying ? BGM_One : BGM_Two;

    /// <summary>
    /// Can be called again: sources that exist are kept, not added twice, while playback stops, the
    /// loop flags are set afresh and the stored volumes are read again. Initialised is set last,
    /// once the real volumes are in place for SaveVolumes.
    /// </summary>
    public void Init()
    {
        BGM_Once ??= GameObject.AddComponent<AudioSource>();
        BGM_One ??= GameObject.AddComponent<AudioSource>();
        BGM_Two ??= GameObject.AddComponent<AudioSource>();
        Sound_FX ??= GameObject.AddComponent<AudioSource>();
        Sound_FX_LOOP ??= GameObject.AddComponent<AudioSource>();
        BGM_Once.Loop = false;
        BGM_One.Loop = true;
        BGM_Two.Loop = true;
        Sound_FX.Loop = false;
        Sound_FX_LOOP.Loop = true;
        BGM_Once.Clip = null;
        foreach (var s in Sources) s.Stop();
        masterVolume_BGM = PlayerPrefs.GetFloat(BGM_VOLUME_KEY, DEFAULT_VOLUME);
        masterVolume_SFX = PlayerPrefs.GetFloat(SFX_VOLUME_KEY, DEFAULT_VOLUME);
        Initialised = true;
    }

    private IEnumerable<AudioSource> Sources
    {
        get
        {
            foreach (var s in new[] { BGM_Once, BGM_One, BGM_Two, Sound_FX, Sound_FX_LOOP })
                if (s != null) yield return s;
        }
    }

    /// <summary>
    /// The master is a ceiling, not a factor: with a master of 0.5, a request for 0.8 plays at 0.5
    /// and one for 0.3 stays at 0.3.
    /// </summary>
    private float Bgm(float volume) => Math.Min(volume, masterVolume_BGM);
    private float Sfx(float volume) => Math.Min(volume, masterVolume_SFX);

    public void PlayBGMLoop(AudioClip newClip, float volume, float pitch, bool isRestartSameClip)
    {
        var s = CurrentBGM;
        if (s == null) return;
        // Asking for the clip that is already playing changes nothing, its volume and pitch
        // included, unless the caller wants a restart. The test is on the object, not on the name.
        if (!isRestartSameClip && s.Clip != null && s.IsPlaying && ReferenceEquals(s.Clip, newClip)) return;
        s.Clip = newClip;
        s.Volume = Bgm(volume);
        s.Pitch = pitch;
        s.Play();
    }

    public void PlayBGMOnceAndLoop(AudioClip newClip, AudioClip nextClip, float volume, float pitch, bool isRestartSameClip)
    {
        var s = CurrentBGM;
        if (s == null || BGM_Once == null) return;
        // The intro source keeps its clip after the intro has ended, so this asks whether the
        // music source is still playing for the same intro, matched by name. If so, neither intro
        // nor loop is started again.
        if (!isRestartSameClip && BGM_Once.Clip != null && s.IsPlaying && BGM_Once.Clip.Name == newClip.Name) return;
        BGM_Once.Clip = newClip;
        BGM_Once.Volume = Bgm(volume);
        BGM_Once.Pitch = pitch;
        BGM_Once.Play();
        s.Clip = nextClip;
        s.Volume = Bgm(volume);
        s.Pitch = pitch;
        // the loop starts as the intro ends
        s.PlayDelayed(BGM_Once.Clip.Length);
    }

    public void PlayBGMwithFade(AudioClip newClip, float volume, float pitch, float transition)
    {
        if (CurrentBGM is { } s) StartCoroutine(Fade(s, newClip, Bgm(volume), transition));
    }

    public void PlayBGMwithCrossFade(AudioClip newClip, float volume, float pitch, float transition)
    {
        var from = CurrentBGM;
        isBGM_OnePlaying = !isBGM_OnePlaying;
        var to = CurrentBGM;
        if (from == null || to == null) return;
        to.Clip = newClip;
        to.Play();
        StartCoroutine(CrossFade(from, to, Bgm(volume), transition));
    }

    /// <summary>
    /// Fades the old clip out, swaps clips on the same source, then fades the new one in, so a
    /// change takes about twice the transition; with nothing playing, the first half is skipped.
    /// The fall starts from the present volume v0: a quarter second into a half-second transition
    /// it is at v0 / 2.
    /// </summary>
    private static IEnumerator Fade(AudioSource s, AudioClip clip, float target, float transition)
    {
        float v0 = s.Volume;
        float t = 0;
        if (s.IsPlaying)
        {
            while (t <= transition)
            {
                s.Volume = (1 - t / transition) * v0;
                yield return null;
                t += Time.DeltaTime;
            }
        }
        s.Stop();
        s.Clip = clip;
        s.Play();
        t = 0;
        while (t <= transition)
        {
            s.Volume = t / transition * target;
            yield return null;
            t += Time.DeltaTime;
        }
    }

    /// <summary>
    /// Both volumes move in a straight line over the same time. From 0.8 towards a target of 0.6,
    /// the halfway point has the old source at 0.4 and the new one at 0.3.
    /// </summary>
    private static IEnumerator CrossFade(AudioSource from, AudioSource to, float target, float transition)
    {
        float v0 = from.Volume;
        float t = 0;
        while (t <= transition)
        {
            from.Volume = (1 - t / transition) * v0;
            to.Volume = t / transition * target;
            yield return null;
            t += Time.DeltaTime;
        }
    }

    public void PlaySFX(AudioClip newClip, float volume) => Sound_FX?.PlayOneShot(newClip, Sfx(volume));

    public void PlaySFXWithLoop(AudioClip newClip, float volume)
    {
        if (Sound_FX_LOOP == null) return;
        // Both stop methods clear this flag, so it has to be set again or the next effect would
        // play only once.
        Sound_FX_LOOP.Loop = true;
        Sound_FX_LOOP.Clip = newClip;
        Sound_FX_LOOP.Volume = Sfx(volume);
        Sound_FX_LOOP.Stop();
        Sound_FX_LOOP.Play();
    }

    public void PauseBGM() => CurrentBGM?.Pause();
    public void ResumeBGM() => CurrentBGM?.Play();
    public void PauseSFXWithLoop() => Sound_FX_LOOP?.Pause();

    /// <summary>The looping effect finishes its present pass, then stops.</summary>
    public void StopSFXWithLoop()
    {
        if (Sound_FX_LOOP != null) Sound_FX_LOOP.Loop = false;
    }

    /// <summary>The looping effect stops at once (an advert is about to play over the screen).</summary>
    public void StopSFXWithLoopNow()
    {
        if (Sound_FX_LOOP == null) return;
        Sound_FX_LOOP.Loop = false;
        Sound_FX_LOOP.Stop();
    }

    public void ResumeSFXWithLoop()
    {
        if (Sound_FX_LOOP is { IsPlaying: false } s) s.Play();
    }

    public void SetPitch(SoundType soundType, float pitch)
    {
        // The BGM case follows whichever music source is current, and a value not named here falls
        // to the looping-effect source.
        var s = soundType switch
        {
            SoundType.BGM_ONCE => BGM_Once,
            SoundType.BGM => CurrentBGM,
            SoundType.SFX => Sound_FX,
            _ => Sound_FX_LOOP,
        };
        if (s != null) s.Pitch = pitch;
    }

    public float MasterVolume_BGM
    {
        get => masterVolume_BGM;
        set
        {
            masterVolume_BGM = value;
            foreach (var s in new[] { BGM_One, BGM_Two, BGM_Once })
                if (s != null) s.Volume = value;
            PlayerPrefs.SetFloat(BGM_VOLUME_KEY, value);
        }
    }

    public float MasterVolume_SFX
    {
        get => masterVolume_SFX;
        set
        {
            masterVolume_SFX = value;
            foreach (var s in new[] { Sound_FX, Sound_FX_LOOP })
                if (s != null) s.Volume = value;
            PlayerPrefs.SetFloat(SFX_VOLUME_KEY, value);
        }
    }

    public bool IsBgmOn => masterVolume_BGM > 0;
    public bool IsSFXOn => masterVolume_SFX > 0;

    protected override void OnDisable() => SaveVolumes();

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        SaveVolumes();
    }

    private void SaveVolumes()
    {
        // Before Init the fields still hold DEFAULT_VOLUME, and saving then would overwrite the
        // player's stored choice with 1.
        if (!Initialised) return;
        PlayerPrefs.SetFloat(BGM_VOLUME_KEY, masterVolume_BGM);
        PlayerPrefs.SetFloat(SFX_VOLUME_KEY, masterVolume_SFX);
    }
}
