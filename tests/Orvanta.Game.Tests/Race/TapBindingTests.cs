using Orvanta.Engine.Core;

namespace Orvanta.Game.Tests.Race;

/// <summary>The race takes its taps from the keys the player bound in the settings.</summary>
public sealed class TapBindingTests
{
    [Fact]
    public void A_race_after_rebinding_taps_with_the_new_key_and_no_longer_with_Space()
    {
        using var rig = new RaceRig("meadow");
        using (rig.World.Enter())
        {
            TapKeys.Bind(0, KeyCode.J);
            TapKeys.Unbind(1);
        }
        rig.StepTo(40);
        var record = rig.Player.playerRecord!;
        uint Press(KeyCode key)
        {
            uint at = rig.Clock;
            rig.World.Input.KeyDown(key);
            rig.Race.Frame();
            rig.World.Input.KeyUp(key);
            for (int i = 0; i < 30; i++) rig.Race.Frame();
            return at;
        }
        Press(KeyCode.Space);
        Press(KeyCode.Enter);
        Assert.Empty(record.InputTimeFrame);
        uint at = Press(KeyCode.J);
        // the tap lands on the step after the frame it was pressed in
        Assert.Equal([at + 1], record.InputTimeFrame);
    }
}
