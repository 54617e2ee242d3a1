/*
 * Checks the sound manager's sources, volumes and timing against a virtual device running at 1000
 * samples a second. Rig builds the world, lets a test store preferences and then calls Init, which
 * creates the sources. The tests start music or effects and step frames of 0.02 s, so clip
 * positions and fade volumes can be worked out from the number of frames. The caller of Rig owns
 * the returned world and disposes it.
 */
using Orvanta.Engine.Audio;
using Orvanta.Engine.Core;
using Orvanta.Engine.Storage;
using Orvanta.Game.Sound;

namespace Orvanta.Game.Tests.Sound;

public class SoundManagerTests
{
    // clips at 1000 samples a second: frames of 0.02 s are whole numbers of samples
    private static AudioClip Clip(string name, float seconds) => new(name, Enumerable.Repeat(0.5f, (int)(seconds * 1000)).ToArray(), 1000);

    /// <summary>
    /// The preferences are written once the world exists but before Init, because Init is expected
    /// to pick up the stored volumes. Without an action the masters start at 1.
    /// </summary>
    private static (World, SoundManager) Rig(Action? prefs = null)
    {
        var world = new World();
        AudioSystem.Of(world).Device = new VirtualAudioDevice(false, 1000);
        prefs?.Invoke();
        var sm = SoundManager.instance!;
        sm.Init();
        return (world, sm);
    }

    [Fact]
    public void Init_makes_five_sources_with_their_loop_flags_and_reads_the_stored_masters()
    {
        var (world, sm) = Rig(() => { PlayerPrefs.SetFloat("BGM_VOLUME", 0f); });
        using var _ = world;
        Assert.Equal(5, sm.GameObject.GetComponents<AudioSource>().Count());
        // In order: the intro source plays once, the two music sources loop, the effect source
        // plays once and the looping effect source loops.
        Assert.Equal([false, true, true, false, true], new[] { sm.BGM_Once!, sm.BGM_One!, sm.BGM_Two!, sm.Sound_FX!, sm.Sound_FX_LOOP! }.Select(s => s.Loop));
        Assert.Equal(0f, sm.MasterVolume_BGM);
        Assert.Equal(1f, sm.MasterVolume_SFX);
        Assert.False(sm.IsBgmOn);
        // a second Init keeps the same sources
        sm.Init();
        Assert.Equal(5, sm.GameObject.GetComponents<AudioSource>().Count());
    }

    [Fact]
    public void Music_uses_the_smaller_of_its_volume_and_the_master_and_turning_music_on_sets_the_master_itself()
    {
        var (world, sm) = Rig(() => PlayerPrefs.SetFloat("BGM_VOLUME", 0f));
        using var _ = world;
        var song = Clip("song", 2);
        sm.PlayBGMLoop(song, 0.6f, 1f, false);
        Assert.True(sm.CurrentBGM!.IsPlaying);
        // The smaller of 0.6 and the stored master 0 is 0. The music still plays, only silently,
        // so it can be turned up later without a restart.
        Assert.Equal(0f, sm.CurrentBGM.Volume);
        SoundSystem_Toggle(sm);
        // Raising the master sets the source to 1, not back to the 0.6 the song was started with.
        Assert.Equal(1f, sm.CurrentBGM.Volume);
        Assert.Equal(1f, PlayerPrefs.GetFloat("BGM_VOLUME", -1));

        // the same clip playing, no restart: nothing changes, not even the volume
        world.StepFrames(10);
        sm.PlayBGMLoop(song, 0.3f, 1.5f, false);
        Assert.Equal(1f, sm.CurrentBGM.Volume);
        // Ten frames at pitch 1 give 0.2 s, so the ignored call neither rewound the song nor
        // applied its pitch of 1.5.
        Assert.Equal(0.2f, sm.CurrentBGM.Time, 4);
        sm.PlayBGMLoop(song, 0.3f, 1f, true);
        Assert.Equal(0.3f, sm.CurrentBGM.Volume);
        Assert.Equal(0f, sm.CurrentBGM.Time);
    }

    /// <summary>
    /// Flips the music master between 0 and 1 through the property, without needing the sound
    /// catalogue to be loaded.
    /// </summary>
    private static void SoundSystem_Toggle(SoundManager sm) => sm.MasterVolume_BGM = sm.MasterVolume_BGM > 0 ? 0 : 1;

    [Fact]
    public void Once_and_loop_starts_the_loop_exactly_when_the_intro_ends_and_does_not_restart_the_same_intro()
    {
        var (world, sm) = Rig();
        using var _ = world;
        var intro = Clip("intro", 0.5f);
        var loop = Clip("loop", 1f);
        sm.PlayBGMOnceAndLoop(intro, loop, 0.8f, 1f, false);
        Assert.True(sm.BGM_Once!.IsPlaying);
        Assert.Equal(0.8f, sm.BGM_Once.Volume);
        // The intro lasts 0.5 s, which is 25 frames. After 24 it is at 0.48 s and the loop must
        // not have moved.
        world.StepFrames(24);
        Assert.True(sm.BGM_Once.IsPlaying);
        Assert.Equal(0f, sm.CurrentBGM!.Time);
        world.StepFrame();
        Assert.False(sm.BGM_Once.IsPlaying);
        Assert.Equal(0f, sm.CurrentBGM.Time, 4); // the loop is at its very start as the intro ends
        world.StepFrames(5);
        Assert.Equal(0.1f, sm.CurrentBGM.Time, 4);

        // The intro has ended by now, yet asking for the same pair again must neither replay it
        // nor rewind the loop.
        sm.PlayBGMOnceAndLoop(intro, loop, 0.8f, 1f, false);
        Assert.False(sm.BGM_Once.IsPlaying);
        Assert.Equal(0.1f, sm.CurrentBGM.Time, 4);
        // 60 frames add 1.2 s to the 0.1 s already played, which carries the 1 s loop past its
        // end.
        world.StepFrames(60);
        Assert.True(sm.CurrentBGM.IsPlaying); // it loops
    }

    [Fact]
    public void A_fade_lowers_the_old_music_then_raises_the_new_one_to_its_volume_over_time()
    {
        var (world, sm) = Rig();
        using var _ = world;
        var a = Clip("a", 5);
        var b = Clip("b", 5);
        sm.PlayBGMLoop(a, 0.8f, 1f, false);
        // The 0.2 s applies to each half, so the whole change takes about 0.4 s on the same
        // source.
        sm.PlayBGMwithFade(b, 0.5f, 1f, 0.2f);
        var s = sm.CurrentBGM!;
        var volumes = new List<float> { s.Volume };
        for (int i = 0; i < 25; i++) { world.StepFrame(); volumes.Add(s.Volume); }
        // t = 0, 0.02 ... 0.2 out, then 0 ... 0.2 in (at most the target)
        Assert.Equal(0.8f, volumes[0], 4);
        // Five frames are 0.1 s, half of the way out: 0.8 falls to 0.4. Entry 11 starts the way
        // in, so entry 16 is again at half, 0.25 of 0.5.
        Assert.Equal(0.4f, volumes[5], 3);
        Assert.Equal(0f, volumes[11], 3);
        Assert.Equal(0.25f, volumes[16], 3);
        Assert.Equal(0.5f, volumes[21], 3);
        Assert.Equal(0.5f, volumes[24], 3);
        Assert.Same(b, s.Clip);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_cross_fade_moves_the_volumes_over_time_and_two_in_a_row_use_the_sources_in_turn()
    {
        var (world, sm) = Rig();
        using var _ = world;
        var a = Clip("a", 5);
        var b = Clip("b", 5);
        var c = Clip("c", 5);
        sm.PlayBGMLoop(a, 1f, 1f, false);
        var first = sm.CurrentBGM!;
        sm.PlayBGMwithCrossFade(b, 0.6f, 1f, 0.4f);
        // The current source changes as soon as the cross fade is asked for, so the old one must
        // be fetched before the call to be watched.
        var second = sm.CurrentBGM!;
        Assert.NotSame(first, second);
        Assert.Same(b, second.Clip);
        var rows = new List<(float A, float B)> { (first.Volume, second.Volume) };
        for (int i = 0; i < 25; i++) { world.StepFrame(); rows.Add((first.Volume, second.Volume)); }
        Assert.Equal((1f, 0f), rows[0]);
        // Ten frames are 0.2 s of 0.4 s: the old music is halfway from 1 to 0 and the new one
        // halfway from 0 to 0.6.
        Assert.Equal(0.5f, rows[10].A, 3);
        Assert.Equal(0.3f, rows[10].B, 3);
        // the end is the last value set on the way, at most one frame short of silence and of the target
        Assert.InRange(rows[20].A, 0f, 0.0501f);
        // One frame is a twentieth of the fade, so stopping one short leaves the old music at 0.05
        // and the new one at 0.57.
        Assert.InRange(rows[20].B, 0.57f, 0.6f);
        Assert.Equal(rows[20], rows[25]);
        Assert.True(first.IsPlaying); // the old loop is not stopped

        sm.PlayBGMwithCrossFade(c, 1f, 1f, 0.4f);
        // The second cross fade goes back to the first source and replaces its clip, although that
        // source was still playing.
        Assert.Same(first, sm.CurrentBGM);
        Assert.Same(c, first.Clip);
    }

    [Fact]
    public void Stopping_the_looping_effect_lets_its_pass_finish_and_resuming_after_plays_it_once_more()
    {
        var (world, sm) = Rig();
        using var _ = world;
        var jingle = Clip("jingle", 0.5f);
        sm.PlaySFXWithLoop(jingle, 0.7f);
        // 30 frames are 0.6 s, so the 0.5 s jingle has finished one pass and is 0.1 s into the
        // next.
        world.StepFrames(30);
        var loop = sm.Sound_FX_LOOP!;
        Assert.True(loop.IsPlaying);
        sm.StopSFXWithLoop();
        world.StepFrames(10);
        Assert.True(loop.IsPlaying); // 0.1 s into its pass, which runs to 0.5 s
        sm.ResumeSFXWithLoop();
        Assert.Equal(0.3f, loop.Time, 4); // still playing: nothing changed
        world.StepFrames(10);
        Assert.False(loop.IsPlaying);
        // Once the pass has ended, resuming starts the clip again but leaves looping off, so it
        // stops after another 25 frames.
        sm.ResumeSFXWithLoop();
        Assert.True(loop.IsPlaying);
        world.StepFrames(25);
        Assert.False(loop.IsPlaying); // once, without looping
    }

    [Fact]
    public void Effects_switched_off_are_silent_while_music_plays_on_and_the_masters_are_written_on_quit()
    {
        var (world, sm) = Rig();
        using var _ = world;
        sm.PlayBGMLoop(Clip("song", 2), 0.5f, 1f, false);
        sm.MasterVolume_SFX = 0;
        sm.PlaySFX(Clip("coin", 0.2f), 0.9f);
        sm.PlaySFXWithLoop(Clip("win", 0.5f), 0.9f);
        Assert.Equal(0f, sm.Sound_FX!.Volume);
        Assert.Equal(0f, sm.Sound_FX_LOOP!.Volume);
        Assert.Equal(0.5f, sm.CurrentBGM!.Volume);
        Assert.False(sm.IsSFXOn);

        sm.SetPitch(SoundType.BGM, 1.6f);
        Assert.Equal(1.6f, sm.CurrentBGM.Pitch);
        // Clearing the preferences first means that the values read below can only have been
        // written by quitting.
        PlayerPrefs.DeleteAll();
        world.Quit();
        Assert.Equal(0f, PlayerPrefs.GetFloat("SFX_VOLUME", -1));
        Assert.Equal(1f, PlayerPrefs.GetFloat("BGM_VOLUME", -1));
    }
}
