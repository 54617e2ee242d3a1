using Orvanta.Engine.Audio;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;

namespace Orvanta.Game.Sound;

/// <summary>Which audio source a control acts on.</summary>
public enum SoundType { BGM_ONCE = 0, BGM = 1, SFX = 2, SFX_LOOP = 3 }

/// <summary>How a music asset starts.</summary>
public enum SoundPlayBackType { Loop = 0, OnceAndLoop = 1, Fade = 2, CrossFade = 3 }

/// <summary>A sound asset: clips of which one is picked at random each time, and a volume.</summary>
public class SoundSO : ScriptableObject
{
    public AudioClip[] AudioClips = [];
    public float Volume = 1f;

    public virtual void PlaySound(bool playSfxLoop) { }

    /// <summary>One clip picked uniformly at random; null when there are none.</summary>
    protected AudioClip? PickClip()
    {
        if (AudioClips.Length == 0) return null;
        if (AudioClips.Length == 1) return AudioClips[0];
        return AudioClips[World.Current.Static<SoundRandom>().Rng.Next(AudioClips.Length)];
    }

    private sealed class SoundRandom
    {
        public readonly Random Rng = new();
    }
}

/// <summary>Music: a loop, optionally entered after an intro played once, or with a fade or cross-fade.</summary>
public sealed class BgmSO : SoundSO
{
    public AudioClip? PlayOnceAudio;
    public float TransitionTime;
    public SoundPlayBackType PlayBackType;

    public override void PlaySound(bool playSfxLoop)
    {
        var clip = PickClip();
        if (clip == null) return;
        var sm = SoundManager.instance;
        if (sm == null) return;
        switch (PlayBackType)
        {
            case SoundPlayBackType.OnceAndLoop:
                // an asset without an intro simply loops
                if (PlayOnceAudio == null) sm.PlayBGMLoop(clip, Volume, 1f, false);
                else sm.PlayBGMOnceAndLoop(PlayOnceAudio, clip, Volume, 1f, false);
                break;
            case SoundPlayBackType.Fade:
                sm.PlayBGMwithFade(clip, Volume, 1f, TransitionTime);
                break;
            case SoundPlayBackType.CrossFade:
                sm.PlayBGMwithCrossFade(clip, Volume, 1f, TransitionTime);
                break;
            default:
                sm.PlayBGMLoop(clip, Volume, 1f, false);
                break;
        }
    }
}

/// <summary>An effect, played once or as the looping effect.</summary>
public sealed class SfxSO : SoundSO
{
    public override void PlaySound(bool playSfxLoop)
    {
        var clip = PickClip();
        if (clip == null) return;
        var sm = SoundManager.instance;
        if (sm == null) return;
        if (playSfxLoop) sm.PlaySFXWithLoop(clip, Volume);
        else sm.PlaySFX(clip, Volume);
    }
}
