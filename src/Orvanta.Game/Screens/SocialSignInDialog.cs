/*
 * Asks the player for an account name and passphrase and hands them back through a promise. Create
 * builds the hidden widgets once; Ask then shows them and returns the promise, which stays in the
 * pending field while the dialog is open. Both the sign-in and the create-account button lead to
 * Submit, which tries the credentials on the server and resolves the promise only if that works. A
 * failed try leaves the dialog open for another, while CloseDialog rejects the promise as
 * cancelled.
 */
using System.Numerics;
using Orvanta.Engine.Async;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Services.Backend;
using Orvanta.Services.Social;

namespace Orvanta.Game.Screens;

/// <summary>
/// The sign-in of Orvanta Friends, the game's own friends service (the stand-in for a social network), as a
/// dialog over the game: its own account name and passphrase, sign in to an account or create one. It says
/// plainly that it is not any social network's sign-in, so nobody types another service's password into
/// it. A wrong passphrase is told on the dialog, which stays open; closing it (Cancel or Escape) fails the
/// sign-in as cancelled.
/// </summary>
public sealed class SocialSignInDialog : Behaviour, ISocialLoginPrompt, IDialog
{
    public const string Service = "Orvanta Friends";
    public const string Title = "Sign in to " + Service;
    public const string Notice = Service + " is this game's own friends service, not Facebook or any other social network. "
        + "Use a name and passphrase made for it: never another site's password.";
    public const string NamePlaceholder = Service + " name", PassphrasePlaceholder = Service + " passphrase";
    public const string MissingText = "Type your " + Service + " name and passphrase.";
    public const string WrongText = "Wrong name or passphrase.";

    /// <summary>
    /// Create fills these widget fields right after adding the component, so they hold null until
    /// then and Ask relies on it having run.
    /// </summary>
    private InputField name = null!, password = null!;
    private Text status = null!, permissionsText = null!;
    private Button signIn = null!, create = null!;
    /// <summary>
    /// Non-null exactly while the dialog waits for an answer; IsOpen reads it and Hide clears it.
    /// </summary>
    private Promise<SocialCredentials>? pending;
    /// <summary>
    /// True while a check is with the server. A success leaves it set, and the next Ask resets it.
    /// </summary>
    private bool busy;

    /// <summary>Makes the dialog (hidden) as a persistent object of the current world.</summary>
    public static SocialSignInDialog Create()
    {
        var root = UiKit.Canvas("SocialSignIn", sortOrder: 9_000);
        DontDestroyOnLoad(root);
        var dialog = root.AddComponent<SocialSignInDialog>();

        UiKit.Panel("Shade", root.Transform, UiKit.ScrimColor, 0).Rect.Stretch();
        var box = UiKit.Card("Box", root.Transform, UiKit.CardColor, 22, 8);
        box.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 560));
        UiKit.FitBlock(box.Rect, new Vector2(24, 24));
        var title = UiKit.Title("Title", box.Transform, Title, UiKit.HeadingSize);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(560, 44), new Vector2(0.5f, 0));
        var notice = UiKit.Label("Notice", box.Transform, Notice, UiKit.CaptionSize);
        notice.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(540, 76), new Vector2(0.5f, 0));
        notice.Color = UiKit.AccentColor;

        dialog.permissionsText = UiKit.Label("Permissions", box.Transform, "", UiKit.CaptionSize);
        dialog.permissionsText.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 146), new Vector2(540, 50), new Vector2(0.5f, 0));
        dialog.permissionsText.Color = UiKit.HintColor;

        dialog.name = UiKit.Field("UserName", box.Transform, NamePlaceholder, 32);
        // Offsets run down from the box's top: this field covers 206 to 258, the passphrase 268 to
        // 320 and the status line starts at 326, so a change of height here moves what lies below.
        dialog.name.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 206), new Vector2(500, 52), new Vector2(0.5f, 0));
        dialog.password = UiKit.Field("Password", box.Transform, PassphrasePlaceholder, 64);
        dialog.password.Masked = true;
        dialog.password.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 268), new Vector2(500, 52), new Vector2(0.5f, 0));
        // Enter in either field signs in (Tab moves between them)
        dialog.name.OnSubmit.AddListener(_ => dialog.SubmitFromField());
        dialog.password.OnSubmit.AddListener(_ => dialog.SubmitFromField());

        dialog.status = UiKit.Label("Status", box.Transform, "", UiKit.CaptionSize);
        dialog.status.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 326), new Vector2(540, 48), new Vector2(0.5f, 0));
        dialog.status.Color = UiKit.ErrorColor;

        dialog.signIn = UiKit.RaisedButton("SignIn", box.Transform, "SIGN IN", UiKit.ButtonColor, dialog.SignIn, 24);
        // The two buttons are 240 wide and centred 130 to either side of the middle, which leaves
        // a gap of 20 between them.
        dialog.signIn.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(-130, -92), new Vector2(240, 56), new Vector2(0.5f, 1));
        dialog.create = UiKit.RaisedButton("Create", box.Transform, "CREATE ACCOUNT", UiKit.GoButtonColor, dialog.CreateAccount, 22);
        dialog.create.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(130, -92), new Vector2(240, 56), new Vector2(0.5f, 1));
        var cancel = UiKit.RaisedButton("Cancel", box.Transform, "CANCEL", UiKit.CancelColor, dialog.CloseDialog, 20);
        cancel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(180, 50), new Vector2(0.5f, 1));

        root.SetActive(false);
        return dialog;
    }

    public bool IsOpen => pending != null;

    public Promise<SocialCredentials> Ask(IReadOnlyList<string> permissions)
    {
        // A second Ask replaces the first, whose caller is told it was cancelled instead of
        // waiting forever.
        pending?.TryReject(new BackendError(ErrorCode.Cancelled, "Sign-in cancelled"));
        pending = new Promise<SocialCredentials>();
        // No permissions reads as "your name". Distinct runs after Plain, so permissions with the
        // same wording are listed once: public_profile and user_friends give "your name and your
        // friends list".
        permissionsText.Value = "The game gets " + Listed(permissions.Count == 0 ? ["your name"] : [.. permissions.Select(Plain).Distinct()]) + " on " + Service + ".";
        status.Value = "";
        // Only the passphrase is emptied. A name typed earlier stays, and the focus then goes
        // straight to the passphrase.
        password.SetTextWithoutNotify("");
        SetBusy(false);
        GameObject.SetActive(true);
        // Paired with DialogClosed in Hide, so every way of closing has to go through Hide.
        UISystem.Of(World).OpenDialog(this);
        (name.Text.Length == 0 ? name : password).Focus();
        return pending;
    }

    /// <summary>What a permission gives the game, in the player's words.</summary>
    public static string Plain(string permission) => permission switch
    {
        "public_profile" => "your name",
        "user_friends" => "your friends list",
        "email" => "your email address",
        _ => permission.Replace('_', ' '),
    };

    /// <summary>"a", "a and b", "a, b and c".</summary>
    public static string Listed(IReadOnlyList<string> items) =>
        items.Count <= 1 ? string.Join("", items) : string.Join(", ", items.Take(items.Count - 1)) + " and " + items[^1];

    /// <summary>Checks the account with the social network first, so a wrong password keeps the dialog open.</summary>
    public void SignIn() => Submit(register: false);

    public void CreateAccount() => Submit(register: true);

    // Enter with the password still empty goes on to the password field instead of complaining
    private void SubmitFromField()
    {
        // A name of spaces alone counts as empty here, so Enter falls through to SignIn, which
        // shows MissingText.
        if (password.Text.Length == 0 && name.Text.Trim().Length > 0) password.Focus();
        else SignIn();
    }

    private void Submit(bool register)
    {
        // SetBusy disables only the buttons, so this check is what stops Enter in a field from
        // sending a second request.
        if (busy || pending == null) return;
        // The name loses its outer spaces, but the passphrase is taken exactly as typed.
        var creds = new SocialCredentials(name.Text.Trim(), password.Text);
        if (creds.UserName.Length == 0 || creds.Password.Length == 0)
        {
            status.Value = MissingText;
            return;
        }
        var url = BackendConfig.Current.ServerUrl;
        if (url == null) { status.Value = "No game server is configured."; return; }
        SetBusy(true);
        status.Value = register ? "Creating your account..." : "Signing in...";
        // Each attempt makes its own Cloud, and both outcomes below must dispose it.
        var cloud = new Cloud(new BackendOptions { Server = url });
        // The server's reply is dropped in both branches: the promise's value is the credentials
        // that were typed.
        var check = register
            ? cloud.Social.Register(creds.UserName, creds.Password).Then(_ => creds)
            : cloud.Social.Login(creds).Then(_ => creds);
        check.Done(ok =>
        {
            cloud.Dispose();
            // Taken before Hide clears the field, and null if the player cancelled during the
            // check. Resolving comes last, so a caller that asks again at once does not have its
            // new promise wiped by Hide.
            var p = pending;
            Hide();
            p?.TryResolve(ok);
        }, error =>
        {
            cloud.Dispose();
            // The promise is left pending, so a retry can still fulfil the same Ask.
            SetBusy(false);
            status.Value = Describe(error, register);
        });
    }

    /// <summary>
    /// The order of the arms matters: a network error reads the same for both actions, and
    /// WrongText is left for the other backend errors of a sign-in.
    /// </summary>
    private static string Describe(Exception error, bool register) => error switch
    {
        BackendError { ErrorCode: ErrorCode.NetworkError } => "The server cannot be reached. Try again.",
        BackendError b when register => "Could not create the account: " + ServerMessage(b),
        BackendError => WrongText,
        _ => error.Message,
    };

    private static string ServerMessage(BackendError b) =>
        b.ServerData.Has("message") ? (string)b.ServerData["message"] : b.Information;

    /// <summary>
    /// Cancel is not disabled, so the player can leave while a check runs.
    /// </summary>
    private void SetBusy(bool value)
    {
        busy = value;
        signIn.Interactable = !value;
        create.Interactable = !value;
    }

    public void CloseDialog()
    {
        var p = pending;
        Hide();
        p?.TryReject(new BackendError(ErrorCode.Cancelled, "Sign-in cancelled"));
    }

    private void Hide()
    {
        // Forgets the promise without settling it, so callers copy it first.
        pending = null;
        UISystem.Of(World).DialogClosed(this);
        GameObject.SetActive(false);
    }
}
