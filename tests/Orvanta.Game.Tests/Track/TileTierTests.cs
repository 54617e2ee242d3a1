using System.Numerics;
using Orvanta.Game.Tests.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Track;

public sealed class TileTierTests
{
    private static readonly JumpTier[] Tiers =
    [
        new() { Distance = 0.5f, JumpTime = 0.6f },
        new() { Distance = 1f, JumpTime = 0.8f },
        new() { Distance = 3f, JumpTime = 1f },
    ];

    [Theory]
    // distance from the centre, fever, Perfect charges -> tier, charges left
    [InlineData(0.2f, false, 0, 0, 0)]
    [InlineData(0.7f, false, 0, 1, 0)]
    [InlineData(2.5f, false, 0, 2, 0)]
    [InlineData(5f, false, 0, 0, 0)] // no tier earned: the first is used
    [InlineData(2.9f, true, 0, 0, 0)] // fever at the very edge still gives the best tier
    [InlineData(2.5f, false, 2, 0, 1)] // a Perfect charge gives it and is spent
    [InlineData(0.2f, false, 2, 0, 1)] // spent even though the distance alone earned the tier
    [InlineData(2.5f, true, 2, 0, 1)] // and spent in fever too
    [InlineData(5f, false, 1, 0, 0)]
    public void The_tier_is_the_first_earned_and_a_Perfect_charge_is_spent_whenever_one_is_held(float distance, bool fever, int perfect, int tier, int left)
    {
        using var rig = new RaceRig(TrackKit.Lane());
        var p = rig.Player;
        rig.StepTo(2);
        int chosen = rig.In(() =>
        {
            // the height does not count: only the distance over the ground
            var centre = p.Transform.Position + new Vector3(0, -3, distance);
            p.IsFever = fever;
            p.PerfectAmt = perfect;
            return TileTiers.Choose(Tiers, p, centre);
        });
        Assert.Equal(tier, chosen);
        Assert.Equal(left, p.PerfectAmt);
    }
}
