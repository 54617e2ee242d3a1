using Orvanta.Engine;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.UI;
using Orvanta.Services;

namespace Orvanta.Server.Tests;

/// <summary>The menu's social row against the real server: connecting a social account and befriending someone by name makes them game friends.</summary>
public sealed class MenuSocialTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public MenuSocialTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    private static MainMenu OpenMenu(GameDevice d, string socialName)
    {
        d.World.MakeCurrent();
        BackendConfig.Current.SocialPrompt = new HeadlessSocialLoginPrompt(new SocialCredentials(socialName, "secret-pw"));
        GameScenes.Register(d.World);
        d.World.Scenes.LoadNow(MatchScenes.MainScene);
        d.Settle();
        return EngineObject.FindObjectOfType<MainMenu>()!;
    }

    private static List<string> FriendNames(MainMenu menu) =>
        menu.FriendsList!.GetComponentsInChildren<Text>().Where(t => t.GameObject.Name == "Name").Select(t => t.Value).ToList();

    private static List<string> RequestNames(MainMenu menu) =>
        menu.FriendsList!.Transform.Children.Where(c => c.GameObject.Name.StartsWith("Request", StringComparison.Ordinal))
            .Select(c => c.GameObject.GetComponentsInChildren<Text>().First(t => t.GameObject.Name == "Name").Value).ToList();

    [Fact]
    public async Task Adding_a_friend_by_name_asks_them_and_once_they_accept_both_list_each_other_with_a_challenge_button()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        await b.NewSocialUser("ann");
        await b.NewSocialUser("bob");
        using var ann = new GameDevice(b.Address, fx.Root);
        using var bob = new GameDevice(b.Address, fx.Root);

        var annMenu = OpenMenu(ann, "ann");
        Assert.True(annMenu.ConnectButton!.GameObject.ActiveSelf);
        Assert.False(annMenu.FriendName!.GameObject.ActiveSelf);
        annMenu.ConnectButton.Press();
        Pump.Until(ann.World, () => XtraLifeSystem.LinkedToFb && annMenu.FriendName.GameObject.ActiveSelf);
        Assert.False(annMenu.ConnectButton.GameObject.ActiveSelf);

        var bobMenu = OpenMenu(bob, "bob");
        bobMenu.ConnectButton!.Press();
        Pump.Until(bob.World, () => bobMenu.FriendName!.GameObject.ActiveSelf);
        bobMenu.FriendName!.Text = "ann";
        bobMenu.AddFriendButton!.Press();
        Pump.Until(bob.World, () => bobMenu.Status!.Value == "Asked ann to be your friend.");
        Assert.Empty(FriendNames(bobMenu));                      // not friends until ann agrees

        // ann's menu shows bob's request with Accept; accepting makes them friends on both menus
        annMenu = OpenMenu(ann, "ann");
        Pump.Until(ann.World, () => RequestNames(annMenu).Count == 1);
        Assert.Equal(["bob asks"], RequestNames(annMenu));
        var accept = annMenu.FriendsList!.Transform.GetChild(0).GameObject.GetComponentsInChildren<Button>().Single();
        Assert.Equal("Accept", accept.GetComponentInChildren<Text>()!.Value);
        accept.Press();
        Pump.Until(ann.World, () => RequestNames(annMenu).Count == 0 && FriendNames(annMenu).Count == 1);
        Assert.Equal("bob is your friend now.", annMenu.Status!.Value);

        bobMenu = OpenMenu(bob, "bob");
        Pump.Until(bob.World, () => FriendNames(bobMenu).Count == 1);
        var row = bobMenu.FriendsList!.Transform.GetChild(0);
        Assert.Equal("Challenge", row.GameObject.GetComponentsInChildren<Button>().Single().GetComponentInChildren<Text>()!.Value);

        // a name nobody has is told on the menu's error line in plain words; the code goes to the log
        using var log = bob.World.Log.Capture();
        bobMenu.FriendName!.Text = "nobody-here";
        bobMenu.AddFriendButton!.Press();
        Pump.Until(bob.World, () => bobMenu.ErrorLine!.Value.Length > 0);
        Assert.Equal("No player is called nobody-here.", bobMenu.ErrorLine!.Value);
        Assert.True(bobMenu.ErrorLine.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("Could not add nobody-here: ServerError (", StringComparison.Ordinal));
        Assert.Equal("", bobMenu.Status!.Value);
    }
}
