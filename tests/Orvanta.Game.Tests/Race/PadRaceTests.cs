using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Race;
using Orvanta.Game.Screens;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Race;

/// <summary>A practice race with the pad alone: A taps, B pauses, A on the focused RESUME goes on, A at the finish presses RACE AGAIN.</summary>
public class PadRaceTests
{
    [Fact]
    public void The_pads_A_taps_B_pauses_and_the_race_ends_as_with_taps()
    {
        using var world = RaceRig.PracticeWorld();
        PracticeRace.Load(world, 0, []);
        var ui = UISystem.Of(world);
        void Pad(PadButton b, int frames = 1)
        {
            world.Input.PadTap(b);
            world.StepFrames(frames);
        }
        Assert.True(world.StepUntil(() => GameManager.IsGameStarted, 400));
        // the frames the known taps of this track are pressed on: a press seen in the frame before the step
        Assert.True(world.StepUntil(() => GameManager.TimeFrame == 167, 400));
        Pad(PadButton.A);
        Assert.True(world.StepUntil(() => GameManager.TimeFrame == 250, 400));

        Pad(PadButton.B, 3);
        var pause = EngineObject.FindObjectOfType<PauseUI>()!;
        Assert.True(pause.IsOpen);
        uint at = GameManager.TimeFrame;
        world.StepFrames(30);
        Assert.Equal(at, GameManager.TimeFrame);
        Assert.Equal("Resume", ui.Selected?.GameObject.Name);
        Pad(PadButton.A, 3);
        Assert.False(pause.IsOpen);

        Assert.True(world.StepUntil(() => GameManager.TimeFrame == 354, 400));
        Pad(PadButton.A);
        Assert.True(world.StepUntil(() => GameManager.IsGameEnded, 2000));
        var record = GameManager.instance!.allRacers.Select(r => r.playerRecord).First(r => r != null)!;
        Assert.Equal([168u, 355u], record.InputTimeFrame);
        Assert.Equal(585u, GameManager.TimeFrame);

        // the finish panel's RACE AGAIN takes the focus, and A presses it (once, not as a tap as well)
        world.StepFrames(70);
        Assert.Equal("RaceAgain", ui.Selected?.GameObject.Name);
        var first = GameManager.instance;
        Pad(PadButton.A, 3);
        Assert.NotSame(first, GameManager.instance);
        Assert.False(GameManager.IsGameStarted);
    }
}
