using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;

namespace Orvanta.Engine.Tests.Presentation;

/// <summary>The tap keys kept in the preferences, and the tap rule that reads them.</summary>
public sealed class TapKeysTests
{
    [Theory]
    [InlineData("", "Space,Enter")]
    [InlineData("J", "J")]
    [InlineData("J,K", "J,K")]
    [InlineData("J,J,K,L", "J,K")]          // no key twice, two at most
    [InlineData("Escape,Tab,F11", "Space,Enter")] // keys that cannot tap leave the defaults
    [InlineData("3,Hyper", "Space,Enter")]  // numbers and unknown names are no keys
    [InlineData("Escape,Z", "Z")]
    public void A_stored_binding_reads_as_its_usable_keys(string stored, string keys)
    {
        Assert.Equal(keys, string.Join(",", TapKeys.Parse(stored)));
    }

    [Fact]
    public void Binding_keeps_a_key_in_the_first_place_and_a_reset_brings_back_Space_and_Enter()
    {
        using var world = new World();
        using var _ = world.Enter();
        TapKeys.Bind(0, KeyCode.J);
        Assert.Equal([KeyCode.J, KeyCode.Enter], TapKeys.Current);
        // the key bound in the other place swaps with this one, it is not bound twice
        TapKeys.Bind(1, KeyCode.J);
        Assert.Equal([KeyCode.Enter, KeyCode.J], TapKeys.Current);
        TapKeys.Bind(0, KeyCode.J);
        Assert.Equal([KeyCode.J, KeyCode.Enter], TapKeys.Current);
        TapKeys.Bind(1, KeyCode.Enter);
        Assert.Equal([KeyCode.J, KeyCode.Enter], TapKeys.Current);
        TapKeys.Unbind(1);
        Assert.Equal([KeyCode.J], TapKeys.Current);
        // the only key cannot go
        TapKeys.Unbind(0);
        TapKeys.Unbind(1);
        Assert.Equal([KeyCode.J], TapKeys.Current);
        // a second place binds after the first
        TapKeys.Bind(1, KeyCode.K);
        Assert.Equal([KeyCode.J, KeyCode.K], TapKeys.Current);
        Assert.Throws<ArgumentException>(() => TapKeys.Bind(0, KeyCode.Escape));
        TapKeys.Reset();
        Assert.Equal(TapKeys.Defaults, TapKeys.Current);
    }

    [Fact]
    public void The_tap_rule_follows_the_binding_and_still_yields_to_a_focused_field()
    {
        using var world = new World();
        using var _ = world.Enter();
        GameObject canvas;
        InputField field;
        using (world.Construct())
        {
            canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            var f = new GameObject("field");
            f.Transform.SetParent(canvas.Transform, false);
            f.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 40);
            f.AddComponent<Image>();
            field = f.AddComponent<InputField>();
            // the tap rule alone: the keys' focus ring would take Enter for the field
            field.Navigable = false;
        }
        var ui = UISystem.Of(world);
        bool TapWith(KeyCode key)
        {
            world.Input.KeyTap(key);
            bool tap = ui.GameTapThisFrame();
            world.StepFrame();
            return tap;
        }
        Assert.True(TapWith(KeyCode.Space));
        TapKeys.Bind(0, KeyCode.J);
        TapKeys.Unbind(1);
        Assert.False(TapWith(KeyCode.Space));
        Assert.False(TapWith(KeyCode.Enter));
        Assert.True(TapWith(KeyCode.J));
        field.Focus();
        Assert.False(TapWith(KeyCode.J));
    }
}
