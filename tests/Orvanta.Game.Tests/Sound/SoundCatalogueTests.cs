/*
 * Checks the loaded sound catalogue and what reaches the audio output when its sounds are played.
 * The tests load the content into a fresh world with a virtual device and call Init on the sound
 * manager before playing anything. Where loudness or exact samples matter, the device keeps its
 * output, and a test compares the part produced by the frames it stepped. Other tests read the
 * clips directly or load a broken catalogue and look at the error.
 */
using System.Reflection;
using Orvanta.Engine.Audio;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Storage;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Match;
using Orvanta.Game.Screens;
using Orvanta.Game.Sound;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Sound;

public class SoundCatalogueTests
{
    [Fact]
    public void Every_named_sound_has_clips_and_the_music_enters_with_its_intro_at_start_up()
    {
        using var world = new World();
        AudioSystem.Of(world).Device = new VirtualAudioDevice();
        GameContent.Load(world);
        var sounds = SoundSystem.Instance!;
        // Reflection brings a newly added SoundSO field under this check without a change here.
        // Arrays do not match the type filter, so the tier lists are checked separately below.
        foreach (var f in typeof(SoundSystem).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(SoundSO)))
        {
            var asset = (SoundSO?)f.GetValue(sounds);
            Assert.True(asset is { AudioClips.Length: > 0 }, $"{f.Name} has no clips");
            Assert.All(asset!.AudioClips, c => Assert.True(c.Samples.Any(x => Math.Abs(x) > 0.1f), $"{f.Name}: {c.Name} is silent"));
        }
        Assert.Equal(3, sounds.JumpTiers.Length);
        Assert.Equal(3, sounds.BoostTiers.Length);
        // A tier beyond the list falls back to the last one: index 7 of three entries gives entry
        // 2.
        Assert.Same(sounds.BoostTiers[2], SoundSystem.Tier(sounds.BoostTiers, 7));

        var music = Assert.IsType<BgmSO>(sounds.MainBGM);
        Assert.Equal(SoundPlayBackType.OnceAndLoop, music.PlayBackType);
        var sm = SoundManager.instance!;
        sm.Init();
        // Init has to run before this, since starting the music needs the manager's sources.
        sounds.InitSystem(new GameObject("holder").AddComponent<SystemManager>());
        Assert.Same(music.PlayOnceAudio, sm.BGM_Once!.Clip);
        Assert.True(sm.BGM_Once.IsPlaying);
        // The looping source already holds its clip while the intro is still playing on the other
        // source.
        Assert.Contains(sm.CurrentBGM!.Clip, music.AudioClips);
    }

    [Fact]
    public void Loops_join_without_a_click()
    {
        // A loop goes from its last sample straight to its first, so that step is compared with
        // the largest step between neighbouring samples inside the clip.
        foreach (var name in new[] { "theme-a", "theme-b", "win-loop", "lose-loop" })
        {
            // the join may be no sharper than the music's own attacks
            var s = SoundBank.Get(name).Samples;
            float inside = 0;
            for (int i = 1; i < s.Length; i++) inside = Math.Max(inside, Math.Abs(s[i] - s[i - 1]));
            Assert.True(Math.Abs(s[^1] - s[0]) <= inside, $"{name} jumps by {Math.Abs(s[^1] - s[0])} where it loops");
        }
    }

    [Fact]
    public void Switching_effects_off_silences_effects_on_the_mixed_output_and_leaves_the_music()
    {
        using var world = new World();
        var device = new VirtualAudioDevice(keepSamples: true);
        AudioSystem.Of(world).Device = device;
        GameContent.Load(world);
        var sm = SoundManager.instance!;
        sm.Init();
        var sounds = SoundSystem.Instance!;

        // Returns the peak of only the samples produced by these frames. Remembering the count
        // first keeps earlier, louder output out of the result.
        float Loudness(int frames) { int from = device.Kept.Count; world.StepFrames(frames); return device.Kept.Skip(from).Max(Math.Abs); }

        sounds.CoinPickUp!.PlaySound(false);
        Assert.True(Loudness(5) > 0.1f);
        sounds.ToggleSFX();
        Assert.False(sounds.IsSfxOn);
        sounds.CoinPickUp.PlaySound(false);
        sounds.WinLoop!.PlaySound(true);
        // No music has been started yet, so exact zero proves both the one-shot and the looping
        // effect silent.
        Assert.Equal(0f, Loudness(10));
        sounds.MainBGM!.PlaySound(false);
        Assert.True(Loudness(10) > 0.05f);
        sounds.ToggleBGM();
        Assert.Equal(0f, Loudness(10));
        // The default of -1 tells a stored zero from a missing key, so both toggles must have
        // saved their value without waiting for the game to quit.
        Assert.Equal((0f, 0f), (PlayerPrefs.GetFloat("BGM_VOLUME", -1), PlayerPrefs.GetFloat("SFX_VOLUME", -1)));
    }

    /// <summary>
    /// The cases are a sound name that does not exist, a clip name that does not exist, and a fade
    /// without its transition time.
    /// </summary>
    [Theory]
    [InlineData("{\"Sounds\": {\"NoSuch\": {\"Clips\": [\"coin\"]}}}", "NoSuch")]
    [InlineData("{\"Sounds\": {\"Hit\": {\"Clips\": [\"kazoo\"]}}}", "kazoo")]
    [InlineData("{\"Sounds\": {\"MainBGM\": {\"Clips\": [\"theme-a\"], \"PlayBackType\": \"Fade\"}}}", "TransitionTime")]
    public void A_bad_sound_catalogue_names_what_is_wrong(string json, string mention)
    {
        var dir = Directory.CreateTempSubdirectory("orvanta-sound-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "system"));
            File.WriteAllText(Path.Combine(dir, "system", "SoundSystem.json"), json);
            // The world is declared inside the try block, so it is disposed before the finally
            // block deletes the directory it loaded from.
            using var world = new World();
            var e = Assert.Throws<ContentException>(() => GameContent.Load(world, dir));
            Assert.Contains(mention, e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class RaceMomentSoundTests
{
    /// <summary>
    /// The columns are the moment, its amount, the field holding the expected sound and the tier
    /// within it. A tier of -1 means the field holds a single sound and not an array.
    /// </summary>
    public static TheoryData<RaceMoment, int, string, int> Moments => new()
    {
        { RaceMoment.Launched, 0, nameof(SoundSystem.JumpTiers), 0 },
        { RaceMoment.Launched, 2, nameof(SoundSystem.JumpTiers), 2 },
        { RaceMoment.Boosted, 1, nameof(SoundSystem.BoostTiers), 1 },
        { RaceMoment.Died, 1, nameof(SoundSystem.Death), -1 },
        { RaceMoment.DoubleJumped, 1, nameof(SoundSystem.DoubleJump), -1 },
        { RaceMoment.ReachedGoal, 1, nameof(SoundSystem.GoalTile), -1 },
    };

    [Theory, MemberData(nameof(Moments))]
    public void A_race_moment_of_the_player_plays_its_sound_on_the_next_frame(RaceMoment moment, int amount, string field, int tier)
    {
        using var world = new World();
        var device = new VirtualAudioDevice(keepSamples: true);
        AudioSystem.Of(world).Device = device;
        GameContent.Load(world);
        SoundManager.instance!.Init();
        var value = typeof(SoundSystem).GetField(field)!.GetValue(SoundSystem.Instance);
        var sound = tier >= 0 ? ((SoundSO?[])value!)[tier]! : (SoundSO)value!;

        // The moment is handed straight to the host, so no race has to run to reach it.
        new GameRaceHost().OnMoment(moment, amount);
        world.StepFrame();
        var clip = sound.AudioClips.Single();
        // Nothing has played before, so the kept output must begin with the clip's first sample,
        // scaled by the sound's volume. A start even one sample late would shift the comparison.
        for (int i = 0; i < 200; i++) Assert.Equal(clip.Samples[i] * sound.Volume, device.Kept[i], 4);
    }
}

public class ButtonSoundTests
{
    [Fact]
    public void A_kit_button_clicks_when_pressed_and_not_with_effects_off()
    {
        using var world = new World();
        var device = new VirtualAudioDevice(keepSamples: true);
        AudioSystem.Of(world).Device = device;
        GameContent.Load(world);
        SoundManager.instance!.Init();
        int pressed = 0;
        var button = UiKit.Button("b", UiKit.Canvas("c").Transform, "OK", UiKit.ButtonColor, () => pressed++);

        // Measures only the output after this press, so the second call does not see the first
        // click.
        float Press() { int from = device.Kept.Count; button.Press(); world.StepFrames(3); return device.Kept.Skip(from).Max(Math.Abs); }

        Assert.True(Press() > 0.05f);
        SoundSystem.Instance!.ToggleSFX();
        Assert.Equal(0f, Press());
        // Both presses ran the handler: switching effects off mutes the click but not the button.
        Assert.Equal(2, pressed);
    }
}
