/*
 * Drives the social sign-in dialog through its own widgets, found by object name, while a
 * TestBackend stands behind it as the real server. Each test puts a Device on the backend's
 * address, creates the dialog and calls Ask, whose promise is the outcome: pending while the
 * dialog waits, completed with the credentials, or rejected on cancel. Where the server has to
 * answer, the test settles the device until a status text or the promise shows it. xUnit makes a
 * new object per test, so each one starts with a server and database of its own.
 */
using Orvanta.Engine.UI;
using Orvanta.Game.Screens;
using Orvanta.Services.Backend;
using Orvanta.Services.Social;

namespace Orvanta.Server.Tests;

/// <summary>The social sign-in dialog against the real server: a wrong password keeps it open, an account can be made, closing cancels.</summary>
public sealed class SignInDialogTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs; a constructor would
    /// still see null.
    /// </summary>
    private TestBackend backend = null!;

    public async Task InitializeAsync() => backend = await TestBackend.StartAsync();
    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// Single throws when the name is missing or found twice, so a renamed widget fails the test
    /// here instead of passing on a null.
    /// </summary>
    private static InputField Field(SocialSignInDialog d, string name) =>
        d.GameObject.GetComponentsInChildren<InputField>(true).Single(f => f.GameObject.Name == name);

    private static void Click(SocialSignInDialog d, string name) =>
        d.GameObject.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == name).Press();

    private static string Status(SocialSignInDialog d) =>
        d.GameObject.GetComponentsInChildren<Text>(true).Single(t => t.GameObject.Name == "Status").Value;

    [Fact]
    public void Wrong_password_keeps_the_dialog_open_and_the_right_one_signs_in()
    {
        using var d = new Device(backend.Address);
        // Blocks because the test method is synchronous. The account gets NewSocialUser's default
        // password, secret-pw, which the second try below types in.
        backend.NewSocialUser("ann").Wait();
        var dialog = SocialSignInDialog.Create();
        var answer = dialog.Ask(["public_profile", "user_friends"]);
        Assert.True(dialog.GameObject.ActiveSelf);

        Field(dialog, "UserName").Text = "ann";
        Field(dialog, "Password").Text = "not-it";
        Click(dialog, "SignIn");
        // The click only starts the request. Without this wait the two checks below would pass
        // before any answer had come.
        d.Settle(() => Status(dialog) == SocialSignInDialog.WrongText);
        Assert.False(answer.IsCompleted);
        Assert.True(dialog.IsOpen);

        // Only the password is typed again: the user name has to survive the refusal, or the
        // credentials below would not name ann.
        Field(dialog, "Password").Text = "secret-pw";
        Click(dialog, "SignIn");
        var creds = d.Await(answer);
        Assert.Equal(new SocialCredentials("ann", "secret-pw"), creds);
        Assert.False(dialog.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_dialog_is_the_games_own_account_service_says_it_is_no_social_networks_and_asks_for_no_password_of_theirs()
    {
        using var d = new Device(backend.Address);
        var dialog = SocialSignInDialog.Create();
        dialog.Ask(["public_profile", "user_friends"]);
        // Keyed by object name and parent name, as several texts are called Placeholder;
        // ToDictionary throws if both halves repeat.
        var texts = dialog.GameObject.GetComponentsInChildren<Text>(true).ToDictionary(t => t.GameObject.Name + "@" + t.Transform.Parent?.GameObject.Name, t => t.Value);
        // The @ closes the name, so asking for Title cannot match a longer name that begins the
        // same way.
        string Read(string name) => texts.Single(kv => kv.Key.StartsWith(name + "@", StringComparison.Ordinal)).Value;
        Assert.Equal("Sign in to Orvanta Friends", Read("Title"));
        Assert.Contains("not Facebook or any other social network", Read("Notice"));
        Assert.Contains("never another site's password", Read("Notice"));
        Assert.Equal("The game gets your name and your friends list on Orvanta Friends.", Read("Permissions"));
        // the fields name the game's own account, and nothing else on the dialog asks for a password
        var placeholders = dialog.GameObject.GetComponentsInChildren<Text>(true).Where(t => t.GameObject.Name == "Placeholder").Select(t => t.Value).ToList();
        Assert.Equal(["Orvanta Friends name", "Orvanta Friends passphrase"], placeholders);
        // The notice is left out because it uses both words on purpose, as the checks above show.
        Assert.DoesNotContain(texts.Where(kv => !kv.Key.StartsWith("Notice@", StringComparison.Ordinal)), kv => kv.Value.Contains("Facebook", StringComparison.OrdinalIgnoreCase) || kv.Value.Contains("password", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Create_account_registers_on_the_social_network_and_signs_in()
    {
        using var d = new Device(backend.Address);
        var dialog = SocialSignInDialog.Create();
        var answer = dialog.Ask([]);
        Field(dialog, "UserName").Text = "newcomer";
        Field(dialog, "Password").Text = "pw-123456";
        Click(dialog, "Create");
        Assert.Equal("newcomer", d.Await(answer).UserName);
        // Asks the server's own store, so the account was really made and not just reported by the
        // dialog.
        Assert.NotNull(backend.Server.Store.SocialByNameAsync("newcomer").Result);

        // the same name again is refused on the dialog, which stays open
        var again = dialog.Ask([]);
        Field(dialog, "UserName").Text = "newcomer";
        Field(dialog, "Password").Text = "other-pw";
        Click(dialog, "Create");
        d.Settle(() => Status(dialog).StartsWith("Could not create the account", StringComparison.Ordinal));
        Assert.False(again.IsCompleted);
    }

    [Fact]
    public void Empty_fields_are_not_sent_and_cancel_fails_the_sign_in_as_cancelled()
    {
        using var d = new Device(backend.Address);
        var dialog = SocialSignInDialog.Create();
        var answer = dialog.Ask([]);
        Click(dialog, "SignIn");
        // Read with no frame run after the click: the press itself finds the empty fields and sets
        // the text, with no answer to wait for.
        Assert.Equal(SocialSignInDialog.MissingText, Status(dialog));
        Click(dialog, "Cancel");
        // One frame has to be enough, since cancelling waits for nothing from the server.
        d.World.StepFrame();
        Assert.True(answer.IsRejected);
        Assert.Equal(ErrorCode.Cancelled, Assert.IsType<BackendError>(answer.Error).ErrorCode);
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.DoesNotContain(d.Log.Entries, e => e.Message.Contains("pw", StringComparison.Ordinal));
    }
}
