/*
 * Ends a race while the racer is in the air and measures one second of falling at several frame
 * rates, which must agree within 0.01.
 */
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Race;

public sealed class FinishFallTests
{
    /// <summary>The player finishes in the air past the ledge, then the window draws a second at this frame rate.</summary>
    private static (float Start, float End) FallOneSecondAt(int framesPerSecond)
    {
        using var rig = new RaceRig(RaceRig.Ledge());
        var p = rig.Player;
        rig.StepTo(1);
        // Steps until the racer is past z 11; the guard ends the loop after 2000 frames if it
        // never gets there.
        for (int guard = 0; guard < 2000 && Z(rig, p) < 11; guard++) rig.Race.Frame();
        float start;
        using (rig.World.Enter())
        {
            p.OnGameOver();
            start = p.Transform.Position.Y;
        }
        // N ticks of 1/N second add up to one second at any rate.
        for (int i = 0; i < framesPerSecond; i++) rig.World.Tick(1f / framesPerSecond);
        using (rig.World.Enter()) return (start, p.Transform.Position.Y);
    }

    private static float Z(RaceRig rig, ModelController p)
    {
        using var s = rig.World.Enter();
        return p.Transform.Position.Z;
    }

    [Fact]
    public void The_fall_after_the_finish_covers_the_same_distance_at_30_60_and_144_frames_per_second()
    {
        var falls = new[] { 30, 60, 144 }.Select(FallOneSecondAt).ToList();
        // Equal starting heights show that the rates differ in the fall alone.
        Assert.All(falls, f => Assert.Equal(falls[0].Start, f.Start));
        float fallen = falls[0].Start - falls[0].End;
        Assert.True(fallen > 1, $"the racer fell {fallen}");
        foreach (var (start, end) in falls) Assert.Equal(fallen, start - end, 0.01f);
    }
}
