using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Services;

namespace Orvanta;

/// <summary>
/// The social network's sign-in page, as a dialog over the game: user name and password, sign in to an
/// existing account or create one. Wrong passwords are told on the dialog, which stays open; closing it
/// (Cancel or Escape) fails the sign-in as cancelled.
/// </summary>
public sealed class SocialSignInDialog : Behaviour, ISocialLoginPrompt, IDialog
{
    public const string Title = "Sign in with Facebook";

    private InputField name = null!, password = null!;
    private Text status = null!, permissionsText = null!;
    private Button signIn = null!, create = null!;
    private Promise<SocialCredentials>? pending;
    private bool busy;

    /// <summary>Makes the dialog (hidden) as a persistent object of the current world.</summary>
    public static SocialSignInDialog Create()
    {
        var root = UiKit.Canvas("SocialSignIn", sortOrder: 9_000);
        DontDestroyOnLoad(root);
        var dialog = root.AddComponent<SocialSignInDialog>();

        UiKit.Panel("Shade", root.Transform, new Vector4(0, 0, 0, 0.6f), 0).Rect.Stretch();
        var box = UiKit.Panel("Box", root.Transform, new Vector4(0.96f, 0.97f, 1f, 1f));
        box.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 430));
        var bar = UiKit.Panel("Bar", box.Transform, new Vector4(0.23f, 0.35f, 0.6f, 1f), 18);
        bar.Rect.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(520, 64), new Vector2(0.5f, 0));
        UiKit.Label("Title", bar.Transform, Title, 30).Rect.Stretch();

        dialog.permissionsText = UiKit.Label("Permissions", box.Transform, "", 20);
        dialog.permissionsText.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(470, 30), new Vector2(0.5f, 0));
        dialog.permissionsText.Color = new Vector4(0.3f, 0.33f, 0.42f, 1f);

        dialog.name = UiKit.Field("UserName", box.Transform, "User name", 32);
        dialog.name.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 116), new Vector2(460, 52), new Vector2(0.5f, 0));
        dialog.password = UiKit.Field("Password", box.Transform, "Password", 64);
        dialog.password.Masked = true;
        dialog.password.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(460, 52), new Vector2(0.5f, 0));
        // Enter in either field signs in (Tab moves between them)
        dialog.name.OnSubmit.AddListener(_ => dialog.SubmitFromField());
        dialog.password.OnSubmit.AddListener(_ => dialog.SubmitFromField());

        dialog.status = UiKit.Label("Status", box.Transform, "", 20);
        dialog.status.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(470, 48), new Vector2(0.5f, 0));
        dialog.status.Color = new Vector4(0.75f, 0.2f, 0.18f, 1f);

        dialog.signIn = UiKit.Button("SignIn", box.Transform, "Sign in", new Vector4(0.23f, 0.35f, 0.6f, 1f), dialog.SignIn, 26);
        dialog.signIn.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(-118, -80), new Vector2(220, 52), new Vector2(0.5f, 1));
        dialog.create = UiKit.Button("Create", box.Transform, "Create account", new Vector4(0.3f, 0.6f, 0.38f, 1f), dialog.CreateAccount, 24);
        dialog.create.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(118, -80), new Vector2(220, 52), new Vector2(0.5f, 1));
        var cancel = UiKit.Button("Cancel", box.Transform, "Cancel", UiKit.CancelColor, dialog.CloseDialog, 22);
        cancel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(160, 44), new Vector2(0.5f, 1));

        root.SetActive(false);
        return dialog;
    }

    public bool IsOpen => pending != null;

    public Promise<SocialCredentials> Ask(IReadOnlyList<string> permissions)
    {
        pending?.TryReject(new BackendError(ErrorCode.Cancelled, "Sign-in cancelled"));
        pending = new Promise<SocialCredentials>();
        permissionsText.Value = permissions.Count == 0 ? "Orvanta asks for your public profile." : "Orvanta asks for: " + string.Join(", ", permissions);
        status.Value = "";
        password.SetTextWithoutNotify("");
        SetBusy(false);
        GameObject.SetActive(true);
        UISystem.Of(World).OpenDialog(this);
        (name.Text.Length == 0 ? name : password).Focus();
        return pending;
    }

    /// <summary>Checks the account with the social network first, so a wrong password keeps the dialog open.</summary>
    public void SignIn() => Submit(register: false);

    public void CreateAccount() => Submit(register: true);

    // Enter with the password still empty goes on to the password field instead of complaining
    private void SubmitFromField()
    {
        if (password.Text.Length == 0 && name.Text.Trim().Length > 0) password.Focus();
        else SignIn();
    }

    private void Submit(bool register)
    {
        if (busy || pending == null) return;
        var creds = new SocialCredentials(name.Text.Trim(), password.Text);
        if (creds.UserName.Length == 0 || creds.Password.Length == 0)
        {
            status.Value = "Type your user name and password.";
            return;
        }
        var url = BackendConfig.Current.ServerUrl;
        if (url == null) { status.Value = "No game server is configured."; return; }
        SetBusy(true);
        status.Value = register ? "Creating your account..." : "Signing in...";
        var cloud = new Cloud(new BackendOptions { Server = url });
        var check = register
            ? cloud.Social.Register(creds.UserName, creds.Password).Then(_ => creds)
            : cloud.Social.Login(creds).Then(_ => creds);
        check.Done(ok =>
        {
            cloud.Dispose();
            var p = pending;
            Hide();
            p?.TryResolve(ok);
        }, error =>
        {
            cloud.Dispose();
            SetBusy(false);
            status.Value = Describe(error, register);
        });
    }

    private static string Describe(Exception error, bool register) => error switch
    {
        BackendError { ErrorCode: ErrorCode.NetworkError } => "The server cannot be reached. Try again.",
        BackendError b when register => "Could not create the account: " + ServerMessage(b),
        BackendError => "Wrong user name or password.",
        _ => error.Message,
    };

    private static string ServerMessage(BackendError b) =>
        b.ServerData.Has("message") ? (string)b.ServerData["message"] : b.Information;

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
        pending = null;
        UISystem.Of(World).DialogClosed(this);
        GameObject.SetActive(false);
    }
}
