/*
 * Drives the game's own menu screens on headless devices against a running test server, then
 * checks what the player sees and what the server stored. Each GameDevice has its own world, and a
 * test moves it on with Settle, Pump.Until or counted frames, because answers reach the screen
 * only as the world runs. OpenBoard makes its device's world current before it looks up screens,
 * and a test with two devices has to switch back the same way before it continues with the other
 * one.
 */
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Services.Backend;
using Orvanta.Services.Social;

namespace Orvanta.Server.Tests;

/// <summary>The friends board against the real server: connecting a social account and befriending someone by name makes them game friends.</summary>
public sealed class MenuSocialTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public MenuSocialTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    /// <summary>
    /// Loads the main scene afresh on the device and opens the friends tab. A second call for the
    /// same device builds a new board, so callers must use the returned one and drop the board they
    /// held before.
    /// </summary>
    private static LeaderboardUI OpenBoard(GameDevice d, string socialName)
    {
        d.World.MakeCurrent();
        // The prompt answers the social login with fixed credentials in place of a dialog, so it
        // has to be set before the connect button is pressed.
        BackendConfig.Current.SocialPrompt = new HeadlessSocialLoginPrompt(new SocialCredentials(socialName, "secret-pw"));
        GameScenes.Register(d.World);
        d.World.Scenes.LoadNow(MatchScenes.MainScene);
        d.Settle();
        var board = EngineObject.FindObjectOfType<LeaderboardUI>()!;
        EngineObject.FindObjectOfType<BottomPanelUI>()!.ChangeScreen(board.screenName!);
        // buttons answer once the screen has opened
        Pump.Until(d.World, () => board.FriendButton!.IsInteractable);
        board.FriendButton!.Press();
        return board;
    }

    /// <summary>
    /// Reads the live children each time it is enumerated, so a wait that calls it sees rows as
    /// they come and go. Inactive children are skipped.
    /// </summary>
    private static IEnumerable<LeaderboardElement> Rows(LeaderboardUI board) =>
        board.FriendsBoard!.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<LeaderboardElement>()!);

    /// <summary>
    /// Friends and requests share one list on the board; the object name "Request" is all that
    /// separates them here.
    /// </summary>
    private static List<string> FriendNames(LeaderboardUI board) =>
        Rows(board).Where(r => r.GameObject.Name != "Request").Select(r => r.DisplayName!.Value).ToList();

    /// <summary>
    /// For a request the display name holds the whole sentence, such as "bob asks to be friends",
    /// and not the bare name.
    /// </summary>
    private static List<string> RequestNames(LeaderboardUI board) =>
        Rows(board).Where(r => r.GameObject.Name == "Request").Select(r => r.DisplayName!.Value).ToList();

    /// <summary>
    /// Gives null when the row shows no button and throws when it shows two, so it also checks that
    /// a row offers one action at most.
    /// </summary>
    private static Button? Shown(LeaderboardElement row) =>
        row.GetComponentsInChildren<Button>().SingleOrDefault(b => b.GameObject.ActiveSelf);

    [Fact]
    public async Task Adding_a_friend_by_name_asks_them_and_once_they_accept_both_list_each_other_with_a_challenge_button()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        // Both social accounts must exist before the boards connect, since the friend request is
        // addressed by social name.
        await b.NewSocialUser("ann");
        await b.NewSocialUser("bob");
        using var ann = new GameDevice(b.Address, fx.Root);
        using var bob = new GameDevice(b.Address, fx.Root);

        var annBoard = OpenBoard(ann, "ann");
        Assert.True(annBoard.ConnectFBButton!.GameObject.ActiveSelf);
        Assert.False(annBoard.FriendRow!.ActiveSelf);
        annBoard.ConnectFBButton.Press();
        // Waits for the link and for the row that depends on it, as the board may redraw later
        // than the link is made.
        Pump.Until(ann.World, () => XtraLifeSystem.LinkedToFb && annBoard.FriendRow.ActiveSelf);
        Assert.False(annBoard.ConnectFBButton.GameObject.ActiveSelf);

        var bobBoard = OpenBoard(bob, "bob");
        bobBoard.ConnectFBButton!.Press();
        Pump.Until(bob.World, () => bobBoard.FriendRow!.ActiveSelf);
        bobBoard.FriendName!.Text = "ann";
        bobBoard.AddFriendButton!.Press();
        Pump.Until(bob.World, () => bobBoard.Status!.Value == "Asked ann to be your friend.");
        Assert.Empty(FriendNames(bobBoard));                      // not friends until ann agrees

        // ann's board, open all along, shows bob's request with Accept at its next refresh; accepting makes
        // them friends on both boards
        ann.World.MakeCurrent();
        // Steps one refresh period in frames of 0.02 seconds, plus five to cover a fraction lost
        // in the cast. A period of 10 seconds would give 505 frames.
        ann.World.StepFrames((int)(LeaderboardUI.RefreshSeconds / 0.02f) + 5);
        Pump.Until(ann.World, () => RequestNames(annBoard).Count == 1);
        Assert.Equal(["bob asks to be friends"], RequestNames(annBoard));
        Assert.False(annBoard.NoFriendsText!.ActiveSelf);
        // Single also shows that the request is the only row on the board, with no friend listed
        // yet.
        var accept = Shown(Rows(annBoard).Single())!;
        Assert.Equal("ACCEPT", accept.GetComponentInChildren<Text>()!.Value);
        accept.Press();
        // Both conditions are needed: the request has to go and the friend has to appear, and a
        // redraw could pass through a state with only one of them true.
        Pump.Until(ann.World, () => RequestNames(annBoard).Count == 0 && FriendNames(annBoard).Count == 1);
        Assert.Equal("bob is your friend now.", annBoard.Status!.Value);
        // the friend is listed by the name the player knows them by, beside their game name
        Assert.Contains("(bob)", FriendNames(annBoard).Single());
        // bob has not raced: his rating is a new player's, as on the player's own row, not 0
        Assert.Equal(annBoard.FriendPlayerBoard!.MMR!.Value, Rows(annBoard).Single().MMR!.Value);
        Assert.Equal("1,000", Rows(annBoard).Single().MMR!.Value);
        Assert.False(annBoard.NoFriendsText.ActiveSelf);

        // Opening the board again loads it anew, so bob need not wait for a refresh to see that
        // ann accepted.
        bobBoard = OpenBoard(bob, "bob");
        Pump.Until(bob.World, () => FriendNames(bobBoard).Count == 1);
        Assert.Equal("CHALLENGE", Shown(Rows(bobBoard).Single())!.GetComponentInChildren<Text>()!.Value);

        // a name nobody has is told in plain words; the code goes to the log
        using var log = bob.World.Log.Capture();
        bobBoard.FriendName!.Text = "nobody-here";
        bobBoard.AddFriendButton!.Press();
        Pump.Until(bob.World, () => bobBoard.Status!.Value == "No player is called nobody-here.");
        // Only the start of the message is matched, up to the bracket where the error's details
        // begin.
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("Could not add nobody-here: ServerError (", StringComparison.Ordinal));
    }
    [Fact]
    public async Task The_settings_name_is_taken_once_the_server_has_it_and_a_refused_one_says_why_in_the_panel()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        GameScenes.Register(d.World);
        d.World.Scenes.LoadNow(MatchScenes.MainScene);
        d.Settle();
        var s = EngineObject.FindObjectOfType<SettingsUI>()!;
        var bar = EngineObject.FindObjectOfType<MainOverlayUI>()!;
        var dialog = s.ChangeNameScreen!.GetComponent<KitDialog>()!;

        s.OpenChangeName();
        // The spaces round the name are dropped on the way: the server, the local user and the
        // menu bar must all hold plain "Ada".
        s.AssignName("  Ada  ");
        s.ConfirmName();
        d.Settle();
        Assert.Equal("Ada", b.Server.Store.GetAccountAsync(d.Id).Result!.DisplayName);
        Assert.Equal(("Ada", "Ada"), (UserSystem.DisplayName, bar.Name!.Value));
        Assert.False(dialog.IsOpen);

        // the local rule lets it through; the server refuses text that turns direction
        s.OpenChangeName();
        // U+202E is the right-to-left override, an invisible character that reverses the display
        // of the text after it.
        s.AssignName("Eve\u202Emirror");
        s.ConfirmName();
        d.Settle();
        Assert.True(dialog.IsOpen);
        Assert.True(s.RefusedError!.GameObject.ActiveSelf);
        Assert.Equal("A display name cannot hold characters that change the direction of text (such as U+202E).", s.RefusedError.Value);
        // The refused name must not show locally either, so the user, the bar and the stored
        // account all keep the earlier one.
        Assert.Equal(("Ada", "Ada"), (UserSystem.DisplayName, bar.Name.Value));
        Assert.Equal("Ada", b.Server.Store.GetAccountAsync(d.Id).Result!.DisplayName);
    }
    [Fact]
    public async Task An_achievement_pop_up_waits_for_the_shops_promotion_panel_and_opens_once_it_closes()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        // Set before the scene loads, so that the shop comes up with its rank-up panel already
        // open.
        GiftSystem.RankedUp = true;
        GameScenes.Register(d.World);
        d.World.Scenes.LoadNow(MatchScenes.MainScene);
        d.Settle();
        var shop = EngineObject.FindObjectOfType<ShopUI>()!;
        // The true argument includes inactive objects; the pop-up is still hidden and would not be
        // found otherwise.
        var popup = d.World.FindObjectOfType<AchievementUI>(true)!;
        var gift = shop.TabContents[(int)ShopUI.Tab.Gifts].GetComponent<GiftScreenUI>()!;
        // Confirms the starting state. Without an open panel, the check that the pop-up stays
        // closed would prove nothing about waiting.
        Assert.True(shop.IsOpen && gift.RankUpPanel!.ActiveSelf);

        // an achievement reached meanwhile: its pop-up does not open under (or over) the panel
        var achievements = AchievementSystem.Instance!;
        achievements.ObtainedAchievement.Add(achievements.Achievements[0]);
        EngineObject.FindObjectOfType<AchievementQueue>()!.Show();
        d.World.StepFrames(30);
        Assert.False(popup.IsShown);
        // The achievement must still be queued: if it were taken off while the panel is open, its
        // pop-up would be lost.
        Assert.Single(achievements.ObtainedAchievement);

        gift.CloseRankPanel();
        // Closing the panel is the only trigger here; Show is not called again, so the queue
        // itself has to notice that the way is free.
        Assert.True(d.World.StepUntil(() => popup.IsShown, 30));
        Assert.False(shop.IsOpen);
        Assert.Empty(achievements.ObtainedAchievement);
    }
}
