using Orvanta.Engine.Async;
using Orvanta.Engine.Core;
using Orvanta.Services.Backend;

namespace Orvanta.Services.Social;

/// <summary>
/// The social SDK stand-in and the backend client's integration with it: initialisation, app
/// activation, the logged-in state and its access token (kept in the protected credential store
/// so it survives restarts, as a provider's SDK would), log-out, and the login through the sign-in prompt.
/// </summary>
public sealed class FacebookComponent : Behaviour
{
    private const string UserKey = "SocialUserId";
    private const string TokenKey = "SocialAccessToken";
    private const string ExpiresKey = "SocialTokenExpires";

    /// <summary>The dialog; falls back to <see cref="BackendConfig.SocialPrompt"/>.</summary>
    public ISocialLoginPrompt? Prompt;

    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    /// <summary>Initialises the SDK; the callback arrives on a later frame, as the SDK's would.</summary>
    public void Init(Action onInitialized)
    {
        World.Current.Queue.Post(() =>
        {
            IsInitialized = true;
            onInitialized();
        });
    }

    public void ActivateApp() => Activations++;

    /// <summary>The current token, if a user is logged in and it has not expired.</summary>
    public SocialToken? AccessToken
    {
        get
        {
            var c = World.Current.Credentials;
            var user = c.Get(UserKey);
            var token = c.Get(TokenKey);
            if (user.Length == 0 || token.Length == 0) return null;
            long.TryParse(c.Get(ExpiresKey), out var ms);
            var expires = DateTimeOffset.FromUnixTimeMilliseconds(ms);
            return expires > DateTimeOffset.UtcNow ? new SocialToken(user, token, expires) : null;
        }
    }

    public bool IsLoggedIn => IsInitialized && AccessToken != null;

    public void LogOut()
    {
        var c = World.Current.Credentials;
        c.Delete(UserKey);
        c.Delete(TokenKey);
        c.Delete(ExpiresKey);
    }

    /// <summary>Asks the player for the social account and signs in with it; the result is the access token.</summary>
    public Promise<SocialToken> LoginWithReadPermissions(Cloud cloud, IReadOnlyList<string> permissions)
    {
        var prompt = Prompt ?? BackendConfig.Current.SocialPrompt;
        if (prompt == null)
            return Promise<SocialToken>.Rejected(new BackendError(ErrorCode.BadArgument, "No social sign-in dialog is available."));
        var world = World.Current;
        return prompt.Ask(permissions)
            .Then(creds => cloud.Social.Login(creds))
            .Then(token =>
            {
                var c = world.Credentials;
                c.Set(UserKey, token.UserId);
                c.Set(TokenKey, token.Token);
                c.Set(ExpiresKey, token.Expires.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
                return token;
            });
    }
}
