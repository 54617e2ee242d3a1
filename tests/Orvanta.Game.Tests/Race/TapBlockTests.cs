/*
 * Checks that the reasons for blocking taps are kept apart, so that lifting one leaves another in
 * force. Both tests call a pause tile's enter and exit handlers by hand while the racer is tripped
 * or dead, then read Tap.Blocks. Stepping the race further shows when the remaining block ends.
 */
using Orvanta.Game.Tests.Track;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Race;

public sealed class TapBlockTests
{
    [Fact]
    public void Leaving_a_tap_tile_while_tripped_keeps_the_trip_s_block_so_a_tap_made_meanwhile_never_jumps()
    {
        using var rig = new RaceRig(TrackKit.Lane(tiles: [TrackKit.Tile("pause", 40)]), [14]);
        var p = rig.Player;
        rig.StepTo(10);
        rig.In(() => p.SetStatusEffect(new FallStatus(p, 0.1f, 0.1f, 0.4f)));
        rig.StepTo(12);
        var tile = rig.Find<PauseTile>();
        // as if the slide had carried the racer off a tile: the tile lifts only its own block
        rig.In(() => { tile.OnPlayerEntered(p); tile.OnPlayerExited(p); });
        Assert.Equal(TapBlock.Tripped, p.Tap.Blocks);
        rig.StepTo(30);
        Assert.IsType<FallStatus>(p.Status);
        Assert.Equal(0, p.JumpCount);
        Assert.True(p.IsMouseClicked); // held, and recorded every step, until the trip drops it
        rig.StepTo(40);
        Assert.Null(p.Status);
        Assert.Equal((0, false, false), (p.JumpCount, p.IsMouseClicked, p.TouchDisable));
        // The tap due at 14 is recorded on 22 steps in a row, 14 to 35, though the jump count
        // stays 0.
        Assert.Equal(Enumerable.Range(14, 22).Select(i => (uint)i), p.playerRecord!.InputTimeFrame);
    }

    [Fact]
    public void A_death_on_a_tap_tile_stays_blocked_after_leaving_it_until_the_racer_is_back_on_the_ground()
    {
        using var rig = new RaceRig(TrackKit.Lane(tiles: [TrackKit.Tile("pause", 40)]));
        var p = rig.Player;
        rig.StepTo(10);
        var tile = rig.Find<PauseTile>();
        rig.In(() => { tile.OnPlayerEntered(p); p.Die(); tile.OnPlayerExited(p); });
        Assert.Equal(TapBlock.Dead, p.Tap.Blocks);
        // True means the racer revived within 500 steps, so the check below reads the block of a
        // living racer.
        Assert.True(rig.Race.World.StepUntil(() => !p.IsDead, 500));
        Assert.Equal(TapBlock.None, p.Tap.Blocks);
    }
}
