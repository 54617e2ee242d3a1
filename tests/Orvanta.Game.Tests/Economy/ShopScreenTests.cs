/*
 * Checks the shop's tab switching with no server behind it, and how a power-up record is read and
 * written back. OpenShop makes a new world current before it builds the canvas and the shop in it,
 * steps one frame, and leaves the caller to dispose of the world.
 */
using Orvanta.Engine.Core;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Economy;
using Orvanta.Game.Screens;

namespace Orvanta.Game.Tests.Economy;

/// <summary>The shop screen's tabs and packs, without a server.</summary>
public sealed class ShopScreenTests
{
    private static (World World, ShopUI Shop) OpenShop()
    {
        var world = new World();
        world.MakeCurrent();
        var canvas = UiKit.Canvas("Test");
        var shop = ShopUI.Build(canvas.Transform, PurchaseSheet.Build());
        world.StepFrame();
        return (world, shop);
    }

    [Fact]
    public void Each_tab_builds_its_entries_and_only_the_pressed_tab_is_highlighted()
    {
        var (world, shop) = OpenShop();
        // Declared with "using var", the underscore is a real variable and not a discard, so the
        // world is disposed of when the test ends.
        using var _ = world;
        shop.OpenAt(ShopUI.Tab.Gold);
        world.StepFrames(2);
        var gold = shop.TabContents[(int)ShopUI.Tab.Gold].GetComponent<GoldShopUI>()!;
        Assert.Equal(gold.GoldPrices.Count, gold.Entries!.Children.Count);
        Assert.True(gold.GoldPrices.Count >= 3);
        // The highlights line up with the Tab enum's values: Gold is at index 2 and Energy at 3.
        Assert.Equal([false, false, true, false], shop.TabHighlights.Select(h => h.Enabled));
        shop.ShowTab(ShopUI.Tab.Energy);
        Assert.Equal([false, false, false, true], shop.TabHighlights.Select(h => h.Enabled));
        Assert.False(shop.TabContents[(int)ShopUI.Tab.Gold].ActiveSelf);
    }

    [Fact]
    public void A_powerup_record_lacking_a_power_up_gives_it_no_free_use_and_is_written_in_catalogue_order()
    {
        using var world = new World();
        world.MakeCurrent();
        GameContent.Load(world);
        var system = PowerUpSystem.Instance!;
        system.InitSystem(new GameObject("systems").AddComponent<SystemManager>());
        system.Take(Orvanta.Services.Backend.Bundle.FromJson("""{ "Shield": 3, "Halo": null }"""));
        // Halo is present but null and Perfect is absent; both must read as 0.
        Assert.Equal((3, 0, 0), (system.Amount("Shield"), system.Amount("Halo"), system.Amount("Perfect")));
        Assert.Equal(system.AllPowerUpItem.Select(p => p.PowerUpName), system.Record().Keys);
    }
}
