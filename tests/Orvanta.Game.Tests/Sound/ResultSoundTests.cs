/*
 * Checks which looping sound the two result screens start for the player's place and how it ends.
 * The test builds a world with a virtual audio device, loads the content, fills the match data
 * with five runs and then steps one frame for the screen to pick its loop. Leaving the screen must
 * only clear the loop flag, so the clip still plays to its end.
 */
using Orvanta.Engine.Audio;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Content;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Game.Sound;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Sound;

/// <summary>The result screens' looping win or lose sound, and its end when the screen is left.</summary>
public class ResultSoundTests
{
    private static Text Label() => new GameObject("label").AddComponent<Text>();

    private static PlayerDataWrapper Run(string name, float time) => new() { PlayerName = name, TimeEnd = time };

    /// <summary>
    /// The place counts from zero: on the normal screen third still wins and fourth loses, while in
    /// a challenge second already loses.
    /// </summary>
    [Theory]
    [InlineData(false, 2, "WinLoop")]
    [InlineData(false, 3, "LoseLoop")]
    [InlineData(true, 0, "WinLoop")]
    [InlineData(true, 1, "LoseLoop")]
    public void The_players_place_picks_the_loop_and_leaving_lets_it_finish(bool challenge, int place, string loop)
    {
        using var world = new World();
        AudioSystem.Of(world).Device = new VirtualAudioDevice();
        GameContent.Load(world);
        world.Scenes.Register(MatchScenes.MainScene, _ => { });
        var sm = SoundManager.instance!;
        sm.Init();
        // the player's own record comes first, the ghosts' after it
        var runs = Enumerable.Range(0, 5).Where(i => i != place).Select(i => Run("G" + i, 10 + i)).Prepend(Run("Me", 10 + place));
        // With place 2 the player has time 12 and the ghosts 10, 11, 13 and 14, so exactly two
        // runs are faster.
        MatchSystem.Instance!.PlayerData = runs.ToArray();

        ResultRows screen = challenge
            ? new GameObject("ChallengeResult").AddComponent<ChallengeResultManager>()
            : new GameObject("ResultManager").AddComponent<ResultManager>();
        screen.Names = Enumerable.Range(0, 5).Select(_ => (Text?)Label()).ToArray();
        screen.Times = Enumerable.Range(0, 5).Select(_ => (Text?)Label()).ToArray();
        world.StepFrame();

        var expected = (SoundSO)typeof(SoundSystem).GetField(loop)!.GetValue(SoundSystem.Instance)!;
        var source = sm.Sound_FX_LOOP!;
        Assert.Same(expected.AudioClips[0], source.Clip);
        Assert.True(source.IsPlaying && source.Loop);

        if (screen is ChallengeResultManager c) c.Back(); else ((ResultManager)screen).BackToMainScreen();
        Assert.False(source.Loop);
        // The limit is one whole pass of the clip in 0.02 s frames, plus two for rounding.
        Assert.True(world.StepUntil(() => !source.IsPlaying, (int)(source.Clip!.Length / 0.02f) + 2));
    }
}
