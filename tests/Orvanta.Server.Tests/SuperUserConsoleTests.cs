/*
 * Runs the operator console's scene in a World against a live TestBackend, and checks both what
 * the console shows and what the server's store holds afterwards. Open loads the scene and waits
 * for the connection; a test then fills input fields, calls the button handlers directly and pumps
 * frames until the expected state appears. Clearing takes two steps: the handler opens the Confirm
 * dialog, and Yes lets the request go. One test signs in as an operator and uses the tools, the
 * other stays a plain player and is refused by the server.
 */
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Scenes;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Tests;

/// <summary>The developer console against the real server: an operator reads and clears maps; anyone else is refused.</summary>
public sealed class SuperUserConsoleTests
{
    private static SuperUserController Open(World world, Uri server)
    {
        world.MakeCurrent();
        GameContent.Load(world);
        // Must be set before the scene loads, because the console connects without being asked.
        BackendConfig.Current.ServerUrl = server;
        GameScenes.Register(world);
        world.Scenes.LoadNow(SuperUserScene.Name);
        var console = EngineObject.FindObjectOfType<SuperUserController>()!;
        // Callers press buttons right after Open, so it returns only once the console reports its
        // connection.
        Pump.Until(world, () => console.Status!.Value == "Status: Connected To XtraLife");
        return console;
    }

    [Fact]
    public async Task An_operator_reads_a_map_and_clears_maps_and_the_index_only_after_confirming()
    {
        await using var b = await TestBackend.StartAsync();
        var (playerId, _, _) = await b.NewPlayer();
        // Map 4 gets two runs with different bodies, so the listing can be told apart; maps 0, 1
        // and 2 get one each for the clear-all step.
        for (int i = 0; i < 2; i++) await b.Server.Store.RunAddAsync(4, playerId, $"{{\"n\":{i}}}");
        for (int m = 0; m < 3; m++) await b.Server.Store.RunAddAsync(m, playerId, "{}");
        // An index entry for s1, which the last clearing step must remove.
        await b.Server.Store.ConvertedSetAsync("s1", playerId);
        var (account, secret) = await b.Server.CreateAnonymousAsync(isOperator: true, displayName: "Ops");

        using var world = new World();
        var console = Open(world, b.Address);
        // a fresh profile signs in as a new player first: no tools, a way to sign in as an operator
        Assert.False(console.OperatorTools!.ActiveSelf);
        Assert.True(console.OperatorSignIn!.ActiveSelf);
        console.OperatorId!.Text = account.Id;
        console.OperatorSecret!.Text = secret;
        console.OperatorSignInButton();
        Pump.Until(world, () => console.OperatorTools.ActiveSelf);
        Assert.Equal("Player: Ops", console.PlayerName!.Value);

        console.MapId!.Text = "4";
        console.GetMapDataButton();
        // Three lines are one header with the count and one line for each of the two runs.
        Pump.Until(world, () => console.Lines.Count == 3);
        Assert.Equal("Total Entry In This Map: 2", console.Lines[0]);
        // Sorted first, so the test does not depend on the order in which the runs are listed.
        Assert.Equal(["{\"n\":0}", "{\"n\":1}"], console.Lines.Skip(1).Order());

        // not a whole number, or no map to clear: the console says what it needs and nothing is sent
        foreach (var (field, text, press, needed) in new (InputField, string, Action, string)[]
        {
            (console.MapId, "x4", console.GetMapDataButton, SuperUserController.MapNumberNeeded),
            (console.MapId, "-1", console.ClearMapDataButton, SuperUserController.MapNumberNeeded),
            (console.ClearMapId!, "0", console.ClearAllMapDataButton, SuperUserController.MapCountNeeded),
            (console.ClearMapId!, "", console.ClearAllMapDataButton, SuperUserController.MapCountNeeded),
        })
        {
            // Clear-all takes a number of maps, so 0 is refused there although map 0 exists; -1 is
            // a whole number but no map.
            field.Text = text;
            press();
            world.StepFrame();
            // The typed text is the failure message, which tells the rows of the table apart.
            Assert.False(console.Confirm!.IsOpen, text);
            Assert.Equal([needed], console.Lines);
        }

        // cancelled: nothing cleared
        console.MapId.Text = "4";
        console.ClearMapDataButton();
        Assert.True(console.Confirm!.IsOpen);
        console.Confirm.CloseDialog();
        // Gives a request that cancelling had let through some frames to go out before the runs
        // are counted.
        world.StepFrames(3);
        Assert.Equal(2, await b.Server.Store.RunCountAsync(4));

        // MapId still holds 4 from the cancelled try.
        console.ClearMapDataButton();
        console.Confirm.Yes();
        // The pattern matches exactly one line, so whatever was shown before has to be gone.
        Pump.Until(world, () => console.Lines is ["Cleared All Data in Map: 4"]);
        Assert.Equal(0, await b.Server.Store.RunCountAsync(4));

        // A count and not a map id: 3 clears maps 0, 1 and 2.
        console.ClearMapId!.Text = "3";
        console.ClearAllMapDataButton();
        console.Confirm.Yes();
        // The store is asked as well, so the wait ends only when all three maps are empty. Result
        // blocks because Pump.Until takes a synchronous condition.
        Pump.Until(world, () => console.Lines.Count == 1 && console.Lines[0].StartsWith("Cleared All Data in Map: ", StringComparison.Ordinal)
            && Enumerable.Range(0, 3).All(m => b.Server.Store.RunCountAsync(m).Result == 0));

        console.ClearAllFBIndexed();
        console.Confirm.Yes();
        Pump.Until(world, () => console.Lines is ["Cleared All Facebook Indexed In Orvanta"]);
        Assert.Null(await b.Server.Store.ConvertedGetAsync("s1"));

        console.ClearButton();
        world.StepFrame();
        Assert.Empty(console.Lines);
    }

    [Fact]
    public async Task A_player_account_gets_no_tools_and_the_server_refuses_its_maintenance_batches()
    {
        await using var b = await TestBackend.StartAsync();
        var (playerId, _, _) = await b.NewPlayer();
        await b.Server.Store.RunAddAsync(0, playerId, "{}");
        using var world = new World();
        var console = Open(world, b.Address);
        Assert.False(console.IsOperator);
        Assert.False(console.OperatorTools!.ActiveSelf);
        Assert.Contains("not an operator", console.SignInNote!.Value);

        // the same request the tools would send, straight from this account
        var args = Bundle.CreateObject();
        args["mapId"] = 0;
        // Goes round the hidden buttons, so the refusal has to come from the server's check of the
        // account.
        var refused = XtraLifeSystem.Instance!.RunCustomBatch("ClearAllMapData", args)!;
        Pump.Until(world, () => refused.IsCompleted);
        Assert.True(refused.IsRejected);
        // The HTTP status travels in the error's ServerData; 403 means the account is known but
        // lacks the right.
        Assert.Equal(403, (int)((BackendError)refused.Error!).ServerData["status"]);
        // The run added at the start is still there, so the refused batch cleared nothing.
        Assert.Equal(1, await b.Server.Store.RunCountAsync(0));

        // a wrong operator secret is told, and nothing changes
        console.OperatorId!.Text = "someone";
        console.OperatorSecret!.Text = "wrong";
        console.OperatorSignInButton();
        Pump.Until(world, () => console.SignInNote.Value.StartsWith("The identifier or secret is wrong", StringComparison.Ordinal));
        Assert.False(console.OperatorTools.ActiveSelf);
    }
}
