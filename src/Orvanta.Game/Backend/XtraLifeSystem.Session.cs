using Orvanta.Engine.Async;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Game.Economy;
using Orvanta.Services.Backend;
using Orvanta.Services.Social;

namespace Orvanta.Game.Backend;

public sealed partial class XtraLifeSystem
{
    private static readonly string[] ReadPermissions = ["public_profile", "email", "user_friends"];

    private sealed class HandlerState
    {
        public World? RegisteredOn;
    }

    // ---- failures as the game logs them

    /// <summary>The failure's text: code name, " (", information, ")".</summary>
    public static string FailureText(Exception e) => e is BackendError b ? b.Message : e.Message;

    /// <summary>The server's message of a failure, or empty text.</summary>
    public static string ServerMessage(Exception e) => e is BackendError b ? b.ServerMessage : "";

    /// <summary>Any failure as a backend failure.</summary>
    public static BackendError AsBackendError(Exception e) =>
        e as BackendError ?? new BackendError(ErrorCode.BadResponse, e.Message, null, e);

    /// <summary>
    /// Logs a failed key-value call: the prefix, the code's name, " (", the information, ")". A key the
    /// store has not got yet (a new player's) is no fault: that one is a debug line, any other a warning.
    /// </summary>
    public static void LogFailure(string prefix, Exception e)
    {
        if (ServerMessage(e) == PremiumCurrencySystem.KeyNotFound) Debug.Log(prefix + FailureText(e));
        else Debug.LogWarning(prefix + FailureText(e));
    }

    // ---- connect and log in

    /// <summary>True after a login the server refused because the stored sign-in is not valid; the boot tells the player.</summary>
    public bool SignInRejected { get; private set; }

    /// <summary>What the boot shows when the server refused the stored sign-in.</summary>
    public const string SignInRejectedMessage = "The server no longer accepts this device's sign-in.";

    /// <summary>The server's clear answer that the identity or its secret is not valid (never a network failure or a fault).</summary>
    public static bool IsCredentialsRejected(Exception e) =>
        e is BackendError { ErrorCode: ErrorCode.ServerError } b && b.ServerMessage == "Invalid user credentials";

    public void InitSystem(Action? success, Action? fail)
    {
        ConnectToCloud()
            .Then(_ => InitFacebookSdk())
            .Then(_ => Login())
            .Done(gamer =>
            {
                Debug.Log("Login Success");
                SignInRejected = false;
                gamerCache = gamer;
                FirstTimeCheck(gamer);
                AccountCopyCheck();
                FetchFBFriends(null);
                success?.Invoke();
            }, e =>
            {
                Debug.Log("Login Error: " + FailureText(e));
                SignInRejected = IsCredentialsRejected(e);
                if (SignInRejected)
                {
                    ClearAllLocalPreferences();
                    FacebookClient?.LogOut();
                }
                fail?.Invoke();
            });
    }

    public Promise<Cloud> ConnectToCloud()
    {
        RegisterUnhandledHandler();
        if (cloudCache != null) return Promise<Cloud>.Resolved(cloudCache);
        var client = BackendClient;
        if (client == null)
            return Promise<Cloud>.Rejected(new BackendError(ErrorCode.BadArgument, "The backend client could not be created."));
        return client.GetCloud().Then(cloud =>
        {
            cloudCache = cloud;
            cloud.HttpRequestFailedHandler = RetryOnce;
            Debug.Log("Initialized");
            return cloud;
        });
    }

    /// <summary>The first failure of a request is retried after 1000 ms; the second aborts it.</summary>
    private static void RetryOnce(RequestFailure failure)
    {
        if (failure.UserData == null)
        {
            failure.UserData = true;
            failure.RetryIn(1000);
        }
        else
        {
            failure.Abort();
        }
    }

    private static void RegisterUnhandledHandler()
    {
        var world = World.Current;
        var state = world.Static<HandlerState>();
        if (state.RegisteredOn == world) return;
        state.RegisteredOn = world;
        world.UnhandledFailure += e =>
            world.Log.Error("Unhandled exception: " + FailureText(e) + " Info: " + ServerMessage(e));
    }

    private Promise<bool> InitFacebookSdk()
    {
        var fb = FacebookClient;
        if (fb == null) return Promise<bool>.Rejected(new BackendError(ErrorCode.BadArgument, "The social integration could not be created."));
        if (fb.IsInitialized)
        {
            fb.ActivateApp();
            return Promise<bool>.Resolved(true);
        }
        var done = new Promise<bool>();
        fb.Init(() => done.TryResolve(true));
        return done;
    }

    public Promise<Gamer> Login()
    {
        var cloud = cloudCache;
        if (cloud == null)
            return Promise<Gamer>.Rejected(new BackendError(ErrorCode.BadArgument, "Not connected to the backend."));
        var gamerId = StoredGamerId;
        if (gamerId.Length == 0 && !LinkedToFb)
        {
            ClearAllLocalPreferences();
            return cloud.LoginAnonymously(new AfterLoginBatch(BatchNames.InitNewPlayer));
        }
        if (!LinkedToFb)
            return cloud.Login(Cloud.AnonymousNetwork, gamerId, StoredGamerSecret, new AfterLoginBatch(BatchNames.OnPlayerLogin));

        var fb = FacebookClient;
        Promise<Gamer> viaFacebook = fb != null && fb.IsLoggedIn && fb.AccessToken is { } token
            ? cloud.Login(Cloud.FacebookNetwork, token.UserId, token.Token, new AfterLoginBatch(BatchNames.OnPlayerLogin))
            : FacebookSignIn().Then(t => cloud.Login(Cloud.FacebookNetwork, t.UserId, t.Token));
        return viaFacebook.Catch(e =>
        {
            // only the server's refusal of the identity, or the player closing the dialog, ends the link:
            // a network failure or a server fault leaves it for the next try
            if (IsCredentialsRejected(e) || e is BackendError { ErrorCode: ErrorCode.Cancelled })
                LinkedToFb = false;
            throw e;
        });
    }

    /// <summary>Signs in to the social network through its dialog; the result is the access token.</summary>
    private Promise<SocialToken> FacebookSignIn()
    {
        var fb = FacebookClient;
        var cloud = cloudCache;
        if (fb == null || cloud == null)
            return Promise<SocialToken>.Rejected(new BackendError(ErrorCode.BadArgument, "The social integration is not available."));
        Promise<bool> ready;
        if (!fb.IsInitialized)
        {
            Debug.Log("Initializing Facebook...");
            ready = new Promise<bool>();
            var r = ready;
            fb.Init(() => r.TryResolve(true));
        }
        else
        {
            fb.ActivateApp();
            ready = Promise<bool>.Resolved(true);
        }
        return ready
            .Then(_ => fb.LoginWithReadPermissions(cloud, ReadPermissions))
            .Catch(e =>
            {
                Debug.Log("Error login to FB");
                throw e;
            });
    }

    private static void FirstTimeCheck(Gamer gamer)
    {
        if (StoredGamerId.Length != 0 || LinkedToFb) return;
        var c = World.Current.Credentials;
        c.Set(GAMERID_KEY, gamer.GamerId);
        c.Set(GAMERSECRET_KEY, gamer.GamerSecret);
    }

    private void AccountCopyCheck()
    {
        var other = AccountToCopy;
        if (other.Length == 0) return;
        var args = new CopyAccountArgs(other, FacebookClient?.AccessToken?.UserId ?? "", IndexCopiedAccount == 1);
        var pending = RunBatch(BatchWire.CopyAccountData, args);
        // reset at once: the copy is attempted once, whatever its outcome
        AccountToCopy = "";
        IndexCopiedAccount = 0;
        pending?.Done(res =>
        {
            string name = res.Profile.DisplayName;
            if (gamerCache != null) gamerCache.Properties["profile"]["displayName"] = name;
            Identity.UpdateName?.Invoke(name);
        });
    }

    // ---- profile, batches, social

    public Promise<Bundle> SetDisplayName(string name)
    {
        Identity.SetDisplayName?.Invoke(name);
        var gamer = gamerCache;
        if (gamer == null)
            return Promise<Bundle>.Rejected(new BackendError(ErrorCode.BadArgument, "No player is signed in."));
        var profile = Bundle.CreateObject();
        profile["displayName"] = name;
        return gamer.SetProfile(profile).Then(res =>
        {
            gamer.Properties["profile"]["displayName"] = name;
            return res;
        });
    }

    /// <summary>Runs a batch in domain "private"; null (and nothing sent) when no player is signed in.</summary>
    public Promise<Bundle>? RunCustomBatch(string batchName, Bundle? batchParams)
    {
        var gamer = gamerCache;
        if (gamer == null) return null;
        return gamer.RunBatch("private", batchName, batchParams).Then(res =>
        {
            Debug.Log(res.ToJson());
            return res;
        });
    }

    /// <summary>Runs a batch of the shared contract; null (and nothing sent) when no player is signed in.</summary>
    public Promise<TResult>? RunBatch<TArgs, TResult>(BatchContract<TArgs, TResult> batch, TArgs args)
    {
        var gamer = gamerCache;
        if (gamer == null) return null;
        return gamer.RunBatch(batch, args).Then(res =>
        {
            Debug.Log(System.Text.Json.JsonSerializer.Serialize(res, batch.ResultInfo));
            return res;
        });
    }

    /// <summary>A batch that takes no argument.</summary>
    public Promise<TResult>? RunBatch<TResult>(BatchContract<NoArgs, TResult> batch) => RunBatch(batch, NoArgs.Value);

    public void BindToFacebook(Action? success, Action<BackendError>? fail)
    {
        var gamer = gamerCache;
        if (gamer == null)
        {
            fail?.Invoke(new BackendError(ErrorCode.BadArgument, "No player is signed in."));
            return;
        }
        SocialToken? used = null;
        FacebookSignIn()
            .Then(token =>
            {
                used = token;
                return gamer.Convert(Cloud.FacebookNetwork, token.UserId, token.Token);
            })
            .Done(_ =>
            {
                Debug.Log("Converted successfully");
                LinkedToFb = true;
                World.Current.Credentials.Set(GAMERID_KEY, "");
                var name = Identity.GetDisplayName?.Invoke() ?? (string)gamer.Properties["profile"]["displayName"];
                SetDisplayName(name).Done(_ => success?.Invoke(), e =>
                {
                    LogFailure("Could not set display name: ", e);
                    success?.Invoke();
                });
                RunBatch(BatchWire.IndexConvertedAcct, new SocialIdArgs(used!.UserId));
                if (FTUESystem.CurrentState <= FTUESystem.STATE.FIRST_GAME_END)
                    FTUESystem.CurrentState = FTUESystem.STATE.LOGIN_FB;
            }, e =>
            {
                Debug.Log("Converted failed");
                fail?.Invoke(AsBackendError(e));
            });
    }

    public void FetchFBFriends(Action? callback)
    {
        if (!LinkedToFb) return;
        var gamer = gamerCache;
        var token = FacebookClient?.AccessToken;
        if (gamer == null || token == null)
        {
            Debug.LogWarning("friends list not found");
            return;
        }
        gamer.FetchSocialFriends(token, autoMatch: true).Done(res =>
        {
            // nobody there plays yet: normal for a new account, so not a warning
            if (res["facebook"].Count == 0) Debug.Log("friends list not found");
            else callback?.Invoke();
        });
    }
}
