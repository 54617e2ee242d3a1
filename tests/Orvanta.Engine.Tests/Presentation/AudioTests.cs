/*
 * Checks audio playback against a virtual device, so that time and samples follow the stepped
 * frames and not real sound hardware. Source builds a world with one speaker, the tests step it
 * and read the play state, the clip time or the samples the device kept. Clips and device both run
 * at 1000 samples a second, which makes a frame of 0.02 s exactly 20 samples.
 */
using Orvanta.Engine.Audio;
using Orvanta.Engine.Core;

namespace Orvanta.Engine.Tests.Presentation;

public class AudioTests
{
    // a clip of exactly 0.5 s at a rate that makes frames of 0.02 s whole numbers of samples
    private static AudioClip Clip(string name = "tone", float seconds = 0.5f, float level = 0.5f) =>
        new(name, Enumerable.Repeat(level, (int)(seconds * 1000)).ToArray(), 1000);

    /// <summary>
    /// The caller takes over the world and has to dispose it, which the tests do with a using
    /// declaration. Samples are only kept on request, so a test that reads Kept must pass true.
    /// </summary>
    private static (World, AudioSource) Source(bool keepSamples = false)
    {
        var world = new World();
        AudioSystem.Of(world).Device = new VirtualAudioDevice(keepSamples, 1000);
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.Clip = Clip();
        return (world, s);
    }

    [Fact]
    public void A_clip_plays_to_its_end_and_a_looping_one_wraps()
    {
        var (world, s) = Source();
        using var _ = world;
        s.Play();
        // 24 frames of 0.02 s give 0.48 s; the next one reaches the clip's end at 0.5 s and stops
        // it.
        world.StepFrames(24);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.48f, s.Time, 4);
        world.StepFrame();
        Assert.False(s.IsPlaying);

        s.Loop = true;
        s.Play();
        // 30 frames are 0.6 s, one whole pass and 0.1 s of the next.
        world.StepFrames(30);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.1f, s.Time, 4);
        // the loop flag off lets the current pass finish, then it stops
        s.Loop = false;
        // From 0.1 s, 19 frames lead to 0.48 s, still inside the pass.
        world.StepFrames(19);
        Assert.True(s.IsPlaying);
        world.StepFrame();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pitch_speeds_playback_and_a_delayed_play_starts_after_its_delay()
    {
        var (world, s) = Source();
        using var _ = world;
        s.Pitch = 2f;
        s.Play();
        // 13 frames at pitch 2 cover 0.52 s of the clip.
        world.StepFrames(13);
        Assert.False(s.IsPlaying); // 0.26 s at double speed covers the 0.5 s clip

        s.Pitch = 1f;
        s.PlayDelayed(0.3f);
        // 15 frames use up the 0.3 s delay exactly, so the clip time is still 0.
        world.StepFrames(15);
        Assert.True(s.IsPlaying); // waiting counts as playing
        Assert.Equal(0f, s.Time);
        world.StepFrames(5);
        Assert.Equal(0.1f, s.Time, 4);
        world.StepFrames(19);
        Assert.True(s.IsPlaying);
        world.StepFrame();
        Assert.False(s.IsPlaying); // 0.3 s + 0.5 s after the call
    }

    [Fact]
    public void Pause_holds_the_time_and_play_resumes_where_it_was()
    {
        var (world, s) = Source();
        using var _ = world;
        s.Play();
        world.StepFrames(10);
        // Unlike Stop, which sets the time back to 0, a pause keeps it for the next Play.
        s.Pause();
        Assert.False(s.IsPlaying);
        world.StepFrames(50);
        Assert.Equal(0.2f, s.Time, 4);
        s.Play();
        Assert.True(s.IsPlaying);
        world.StepFrames(5);
        Assert.Equal(0.3f, s.Time, 4);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void One_shots_overlap_on_top_of_the_source_and_keep_it_playing()
    {
        var (world, s) = Source(keepSamples: true);
        using var _ = world;
        s.Volume = 0.5f;
        // A one-shot's level is its samples times the source's volume times its own: a gives 0.2 *
        // 0.5 * 1 = 0.1 and b gives 0.2 * 0.5 * 0.5 = 0.05. They add up to 0.15 while both sound;
        // after a's 100 samples only b's 0.05 is left. The source's own clip is never started.
        s.PlayOneShot(Clip("a", 0.1f, 0.2f), 1f);
        s.PlayOneShot(Clip("b", 0.2f, 0.2f), 0.5f);
        Assert.True(s.IsPlaying);
        world.StepFrames(5);
        Assert.True(s.IsPlaying);
        world.StepFrames(5);
        Assert.False(s.IsPlaying);
        var samples = ((VirtualAudioDevice)AudioSystem.Of(world).Device).Kept;
        Assert.Equal(200, samples.Count);
        Assert.Equal(0.2f * 0.5f + 0.2f * 0.25f, samples[50], 5);
        Assert.Equal(0.2f * 0.25f, samples[150], 5);
    }

    [Fact]
    public void The_mixer_keeps_silence_for_a_delay_and_time_with_no_samples_wanted()
    {
        var (world, s) = Source(keepSamples: true);
        using var _ = world;
        s.PlayDelayed(0.1f);
        // Ten frames make 200 samples: the 0.1 s delay fills the first 100 with silence, the clip
        // the rest.
        world.StepFrames(10);
        var device = (VirtualAudioDevice)AudioSystem.Of(world).Device;
        Assert.All(device.Kept.Take(100), v => Assert.Equal(0f, v));
        Assert.All(device.Kept.Skip(100), v => Assert.Equal(0.5f, v));
        Assert.Equal(0.2, device.Seconds, 6);

        // The device's clock has to advance with the frames even in a world that has no source: 50
        // frames are 1 s.
        using var quiet = new World();
        AudioSystem.Of(quiet).Device = new VirtualAudioDevice();
        quiet.StepFrames(50);
        Assert.Equal(1.0, ((VirtualAudioDevice)AudioSystem.Of(quiet).Device).Seconds, 6);
    }

    [Fact]
    public void Synthesized_clips_have_their_length_and_stay_in_range()
    {
        var tone = Synth.Tone("beep", 440, 0.25f, Wave.Square);
        var noise = Synth.Noise("hit", 0.1f);
        var loop = Synth.MusicLoop("loop", 120, [0, null, 4, 7], [-24, null, -17, null]);
        Assert.Equal(0.25f, tone.Length, 3);
        Assert.Equal(0.1f, noise.Length, 3);
        Assert.Equal(1f, loop.Length, 3); // four eighth notes at 120 beats a minute
        foreach (var c in new[] { tone, noise, loop })
        {
            Assert.All(c.Samples, v => Assert.InRange(v, -1f, 1f));
            // A silent clip would pass the range check, so some sample has to be clearly audible.
            Assert.Contains(c.Samples, v => Math.Abs(v) > 0.05f);
        }
        Assert.Equal(0f, tone.Samples[0], 3); // the envelope starts from silence
    }
}
