/*
 * Checks the game's sign-in end to end against a test server started for each test. A Device
 * stands for one player's machine: it owns a World, its log capture and a profile folder, and
 * Restart builds a new World on the same folder so that only stored state carries over. Boot,
 * Settle and Await make the device's world current and then step it, because answers from the
 * server reach the game's callbacks while the world runs. Statics such as PlayerPrefs,
 * XtraLifeSystem and BackendConfig.Current are used without naming a device, so a test with
 * several devices must make the right world current first.
 */
using Orvanta.Engine.Async;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Storage;
using Orvanta.Game.Backend;
using Orvanta.Services.Backend;
using Orvanta.Services.Social;

namespace Orvanta.Server.Tests;

/// <summary>A device: one world with its own profile folder, signing in through the game's session.</summary>
internal sealed class Device : IDisposable
{
    public readonly string ProfileDir;
    /// <summary>
    /// Kept across Restart, so Asked goes on counting over several starts and tests can compare it
    /// before and after. With null Credentials it behaves like a player who closes the dialog.
    /// </summary>
    public readonly HeadlessSocialLoginPrompt Prompt = new(null);
    /// <summary>
    /// Waits requested between tries, recorded instead of slept. The list belongs to the device and
    /// not to its world, so it keeps growing over restarts.
    /// </summary>
    public readonly List<TimeSpan> RetryWaits = [];
    /// <summary>
    /// Filled by Start, which the constructor calls, hence the null! here. Restart replaces both
    /// World and Log, so a reference taken before a restart points at a disposed object.
    /// </summary>
    public World World { get; private set; } = null!;
    public LogCapture Log { get; private set; } = null!;
    private readonly Uri server;

    public Device(Uri server, string? profileDir = null)
    {
        this.server = server;
        // The random suffix keeps devices that live at the same time, such as two players in one
        // test, from sharing preferences and credentials.
        ProfileDir = profileDir ?? Path.Combine(Path.GetTempPath(), "orvanta-dev-" + Guid.NewGuid().ToString("N"));
        Start();
    }

    /// <summary>Quits and starts the program again on the same profile.</summary>
    public void Restart()
    {
        // The old world must be finished before Start opens another one on the same folder, since
        // what the new one finds there is all that survives.
        World.Quit();
        Log.Dispose();
        World.Dispose();
        Start();
    }

    /// <summary>
    /// Called by the constructor and by Restart. The world is made current before
    /// BackendConfig.Current is touched. The server address is set again here, so a test that wants
    /// another address for one start has to change it after Restart and before Boot.
    /// </summary>
    private void Start()
    {
        World = new World(new WorldOptions { ProfileDirectory = ProfileDir });
        World.MakeCurrent();
        Log = World.Log.Capture();
        World.Assets.Add(SystemAssets.Path, new XtraLifeSystem());
        var config = BackendConfig.Current;
        config.ServerUrl = server;
        config.SocialPrompt = Prompt;
        // Returning a finished task makes a retry follow at once, while the list still shows how
        // long the wait would have been.
        config.RetryDelay = t => { lock (RetryWaits) RetryWaits.Add(t); return Task.CompletedTask; };
    }

    /// <summary>
    /// Read from a static at each use, so after Restart it gives the new session. With more than
    /// one device, make this device's world current before using it.
    /// </summary>
    public XtraLifeSystem Session => XtraLifeSystem.Instance!;

    /// <summary>Runs the boot's sign-in; true on success, false on failure.</summary>
    public bool Boot()
    {
        World.MakeCurrent();
        // Null means neither callback has run yet; the pump below stops as soon as one of them
        // sets true or false. Boot may be called again on the same world after a failure.
        bool? result = null;
        Session.InitSystem(() => result = true, () => result = false);
        Pump.Until(World, () => result != null);
        World.StepFrames(3); // the chains that follow the login (copy, friends) get their answers next
        return result!.Value;
    }

    /// <summary>Lets outstanding answers arrive.</summary>
    public void Settle(Func<bool>? until = null)
    {
        World.MakeCurrent();
        // Waits for the condition when there is one; the three frames after it run in both cases,
        // so that work started by the awaited answer can move on.
        if (until != null) Pump.Until(World, until);
        World.StepFrames(3);
    }

    public T Await<T>(Promise<T> p)
    {
        World.MakeCurrent();
        return Pump.Result(World, p);
    }

    /// <summary>
    /// Reads the world's credential store, not PlayerPrefs. Tests compare with the empty string to
    /// see that the identifier was cleared.
    /// </summary>
    public string StoredId => World.Credentials.Get(XtraLifeSystem.GAMERID_KEY);
    public string StoredSecret => World.Credentials.Get(XtraLifeSystem.GAMERSECRET_KEY);

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
        // A folder that is missing or still in use raises an IOException, which must not fail a
        // test that has already passed. A folder handed in through the constructor is deleted as
        // well.
        try { Directory.Delete(ProfileDir, true); } catch (IOException) { }
    }
}

/// <summary>The game's sign-in against the real server: first and later starts, Facebook, conversion, copies, friends.</summary>
public sealed class SessionTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new SessionTests for each test, so each gets its own server and accounts do
    /// not leak from one test to another.
    /// </summary>
    private TestBackend backend = null!;

    public async Task InitializeAsync() => backend = await TestBackend.StartAsync();
    public async Task DisposeAsync() => await backend.DisposeAsync();

    private Device NewDevice() => new(backend.Address);

    /// <summary>
    /// Reads the counter stored under the login batch's key and gives 0 when the key is absent.
    /// Creating an account does not count: the first boot leaves 0 and the next one makes it 1.
    /// </summary>
    private async Task<long> LoginCount(string id) =>
        await backend.Server.Store.PlayerGetAsync(id, Batches.OnPlayerLogin.Key) is { } v ? Bundle.FromJson(v)["count"].AsLong() : 0;

    [Fact]
    public void First_start_creates_an_account_and_the_second_start_logs_into_it()
    {
        using var d = NewDevice();
        // A preference from before the account existed; it must be gone after the boot that
        // creates the account.
        PlayerPrefs.SetInt("Leftover", 5);
        Assert.True(d.Boot());
        Assert.False(PlayerPrefs.HasKey("Leftover"));
        var id = d.StoredId;
        var secret = d.StoredSecret;
        Assert.NotEmpty(id);
        Assert.NotEmpty(secret);
        Assert.Equal(id, d.Session.GamerCache!.GamerId);
        Assert.Equal(id, (string)d.Session.GamerCache.Properties["gamer_id"]);
        Assert.StartsWith("Guest", (string)d.Session.GamerCache.Properties["profile"]["displayName"]);
        Assert.True(d.Session.Initialized);
        Assert.True(d.Log.Contains(LogLevel.Debug, "Initialized"));
        Assert.True(d.Log.Contains(LogLevel.Debug, "Login Success"));
        // "InitNewPlayer" ran after the login that created the account
        Assert.NotNull(backend.Server.Store.PlayerGetAsync(id, "_startedAt").Result);
        Assert.Equal(0, LoginCount(id).Result);
        // the secret is not in the plain preference file
        d.World.Prefs.Save();
        // File.Exists is false for a null path, so a world without a preference file is compared
        // as empty text. The Save before it makes sure pending preferences are on disk when the
        // file is read.
        Assert.DoesNotContain(secret, File.Exists(d.World.Prefs.FilePath) ? File.ReadAllText(d.World.Prefs.FilePath!) : "");

        d.Restart();
        Assert.True(d.Boot());
        Assert.Equal(id, d.Session.GamerCache!.GamerId);
        Assert.Equal(id, d.StoredId);
        Assert.Equal(secret, d.StoredSecret);
        Assert.Equal(1, LoginCount(id).Result);
    }

    [Fact]
    public void Identifier_left_in_the_plain_preferences_by_an_older_install_is_still_used()
    {
        // The account is made on the server directly, so the device's credential store knows
        // nothing of it and only the plain preferences hold the pair. A boot into the same id
        // shows that they were read.
        var (account, secret) = backend.Server.CreateAnonymousAsync().Result;
        using var d = NewDevice();
        PlayerPrefs.SetString(XtraLifeSystem.GAMERID_KEY, account.Id);
        PlayerPrefs.SetString(XtraLifeSystem.GAMERSECRET_KEY, secret);
        Assert.True(d.Boot());
        Assert.Equal(account.Id, d.Session.GamerCache!.GamerId);
    }

    [Fact]
    public void Rejected_credentials_clear_the_preferences_and_the_next_boot_starts_afresh()
    {
        using var d = NewDevice();
        Assert.True(d.Boot());
        var id = d.StoredId;
        // The id stays valid and only the secret is changed, so the server itself has to refuse
        // the login. The restart makes the new world read the changed pair from the profile.
        d.World.Credentials.Set(XtraLifeSystem.GAMERSECRET_KEY, "wrong");
        PlayerPrefs.SetInt("Gold", 40);
        d.Restart();

        Assert.False(d.Boot());
        Assert.Contains(d.Log.Messages(LogLevel.Debug), m => m.StartsWith("Login Error: ServerError (", StringComparison.Ordinal));
        Assert.False(PlayerPrefs.HasKey("Gold"));
        Assert.Equal("", d.StoredId);

        // Same world, no restart: the failed boot removed the identifier, so this one takes the
        // path of a first start and gets a different id.
        Assert.True(d.Boot());
        Assert.NotEqual(id, d.StoredId);
    }

    [Fact]
    public void Binding_to_facebook_converts_the_account_and_later_boots_use_facebook()
    {
        using var d = NewDevice();
        Assert.True(d.Boot());
        var id = d.StoredId;
        backend.NewSocialUser("ann").Wait();
        d.Prompt.Credentials = new SocialCredentials("ann", "secret-pw");

        bool? bound = null;
        // The bind reports through one of two callbacks, so a nullable flag tells "not answered
        // yet" from "failed", as in Boot.
        d.Session.BindToFacebook(() => bound = true, _ => bound = false);
        d.Settle(() => bound != null);
        Assert.True(bound);
        Assert.Equal(["public_profile", "email", "user_friends"], d.Prompt.LastPermissions);
        Assert.True(d.Log.Contains(LogLevel.Debug, "Converted successfully"));
        Assert.True(XtraLifeSystem.LinkedToFb);
        // The anonymous identifier is dropped once the account is linked; from here on the stored
        // social login opens it.
        Assert.Equal("", d.StoredId);
        Assert.Equal(FTUESystem.STATE.LOGIN_FB, FTUESystem.CurrentState);
        // "IndexConvertedAcct" indexed the social identity as this account
        var socialId = backend.Server.Store.SocialByNameAsync("ann").Result!.Id;
        // The index is written by a batch that may still be running when the bind succeeds, so the
        // store is polled before the value is compared.
        d.Settle(() => backend.Server.Store.ConvertedGetAsync(socialId).Result != null);
        Assert.Equal(id, backend.Server.Store.ConvertedGetAsync(socialId).Result);

        d.Restart();
        // Taken after the restart; the prompt object is the same one, so an equal count after Boot
        // proves that no dialog was shown.
        int asked = d.Prompt.Asked;
        Assert.True(d.Boot());
        Assert.Equal(id, d.Session.GamerCache!.GamerId);
        Assert.Equal("facebook", d.Session.GamerCache.Network);
        Assert.Equal(asked, d.Prompt.Asked); // the stored social login was used, no dialog
        Assert.Equal(1, LoginCount(id).Result);
    }

    [Fact]
    public void Facebook_boot_without_a_social_login_asks_and_a_refusal_unlinks()
    {
        using var d = NewDevice();
        // The link flag is set with no social token stored, which forces the boot to ask through
        // the prompt.
        XtraLifeSystem.LinkedToFb = true;
        d.Prompt.Credentials = null; // the player closes the dialog
        Assert.False(d.Boot());
        Assert.Equal(1, d.Prompt.Asked);
        Assert.True(d.Log.Contains(LogLevel.Debug, "Error login to FB"));
        Assert.False(XtraLifeSystem.LinkedToFb);

        // signing in through the dialog creates the account of that social identity
        backend.NewSocialUser("bea").Wait();
        // The refusal above cleared the flag, so it must be set again or the next boot would take
        // the anonymous path.
        XtraLifeSystem.LinkedToFb = true;
        d.Prompt.Credentials = new SocialCredentials("bea", "secret-pw");
        Assert.True(d.Boot());
        Assert.Equal("bea", (string)d.Session.GamerCache!.Properties["profile"]["displayName"]);
        Assert.True(XtraLifeSystem.LinkedToFb);
    }

    /// <summary>Answers every request with 503, as a node behind a load balancer with nothing healthy would.</summary>
    private sealed class Unavailable : IAsyncDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port; Address reads the real one from the listener,
        /// so it is meaningful only after Start.
        /// </summary>
        private readonly System.Net.Sockets.TcpListener listener = new(System.Net.IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private readonly Task loop;

        public Unavailable()
        {
            listener.Start();
            // Serve runs up to its first await right here, and accepting on a listener that has
            // not been started throws, so Start has to come first.
            loop = Serve();
        }

        public Uri Address => new($"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/");

        /// <summary>
        /// Handles one connection at a time: read the request head, answer, close. The loop ends
        /// through the exceptions caught below, which is how DisposeAsync stops it.
        /// </summary>
        private async Task Serve()
        {
            try
            {
                while (true)
                {
                    using var c = await listener.AcceptTcpClientAsync(stop.Token);
                    var stream = c.GetStream();
                    var buffer = new byte[64 * 1024];
                    var head = "";
                    // The head can arrive in pieces, with the blank line split between two reads,
                    // so the whole text gathered so far is searched and not just the last piece. A
                    // read of 0 bytes means the client has closed its side.
                    while (!head.Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        int n = await stream.ReadAsync(buffer, stop.Token);
                        if (n == 0) break;
                        head += System.Text.Encoding.ASCII.GetString(buffer, 0, n);
                    }
                    // Content-Length 2 matches the body "{}", and Connection: close announces that
                    // the socket is disposed after the answer.
                    var answer = "HTTP/1.1 503 Service Unavailable\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}";
                    await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(answer), stop.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or System.Net.Sockets.SocketException or IOException or ObjectDisposedException)
            {
                // stopped
            }
        }

        public async ValueTask DisposeAsync()
        {
            // Cancelling wakes a pending accept or read; waiting for the loop last means no server
            // task outlives the test.
            stop.Cancel();
            listener.Stop();
            await loop;
        }
    }

    [Fact]
    public async Task A_social_account_survives_failed_starts_while_the_server_is_away_and_signs_in_when_it_is_back()
    {
        // The device talks to the relay and not to the backend, so the server can seem to vanish
        // while the backend keeps running with its accounts intact.
        await using var relay = new LoopbackProxy("127.0.0.1", backend.Address.Port);
        await using var down = new Unavailable();
        backend.NewSocialUser("gus").Wait();
        using var d = new Device(new Uri($"http://127.0.0.1:{relay.Port}/"));
        XtraLifeSystem.LinkedToFb = true;
        d.Prompt.Credentials = new SocialCredentials("gus", "secret-pw");
        Assert.True(d.Boot());
        var account = d.Session.GamerCache!.GamerId;
        FTUESystem.CurrentState = FTUESystem.STATE.SECOND_TUT;
        // Token and dialog count from the good start are the reference: the failed starts must
        // leave the token stored, and the final one must not ask again.
        var token = d.Session.FacebookClient!.AccessToken!;
        int asked = d.Prompt.Asked;

        // no server at all (every connection refused), then a server that answers 503
        await relay.StopAsync();
        // Null keeps the device's normal address, where the stopped relay now refuses connections;
        // the second round points at the 503 server.
        foreach (var unreachable in new Uri?[] { null, down.Address })
        {
            d.Restart();
            // Must come after Restart, because Start puts the device's own address back.
            if (unreachable != null) BackendConfig.Current.ServerUrl = unreachable;
            Assert.False(d.Boot());
            // Separates "could not reach the server" from "the server said no". Only a rejection
            // may end the link; here the flag, the token and the tutorial state must all survive.
            Assert.False(d.Session.SignInRejected);
            Assert.True(XtraLifeSystem.LinkedToFb);
            Assert.Equal(token, d.Session.FacebookClient!.AccessToken);
            Assert.Equal(FTUESystem.STATE.SECOND_TUT, FTUESystem.CurrentState);
        }

        // The device's address was fixed when it was created, so the relay has to come back on the
        // same port for this boot to reach the backend.
        relay.Start();
        d.Restart();
        Assert.True(d.Boot());
        Assert.Equal(account, d.Session.GamerCache!.GamerId);
        Assert.Equal("facebook", d.Session.GamerCache.Network);
        Assert.Equal(FTUESystem.STATE.SECOND_TUT, FTUESystem.CurrentState);
        Assert.Equal(asked, d.Prompt.Asked);
    }

    [Fact]
    public void A_social_token_the_server_refuses_ends_the_link_and_the_stored_sign_in()
    {
        backend.NewSocialUser("hal").Wait();
        using var d = NewDevice();
        XtraLifeSystem.LinkedToFb = true;
        d.Prompt.Credentials = new SocialCredentials("hal", "secret-pw");
        Assert.True(d.Boot());
        // the token is revoked on the server's side: the stored one is no longer any good
        d.World.Credentials.Set("SocialAccessToken", "revoked");
        d.Restart();

        Assert.False(d.Boot());
        // The counterpart of the test with the server away: a real refusal sets SignInRejected,
        // and both the link and the stored token go.
        Assert.True(d.Session.SignInRejected);
        Assert.False(XtraLifeSystem.LinkedToFb);
        Assert.Null(d.Session.FacebookClient!.AccessToken);
    }

    [Fact]
    public void Converting_to_a_social_identity_that_has_an_account_fails_with_UserExists_and_the_switch_copies_progress()
    {
        backend.NewSocialUser("cat").Wait();
        using var first = NewDevice();
        Assert.True(first.Boot());
        // Binding the first device gives the identity "cat" an account, which is what makes the
        // second device's bind collide.
        first.Prompt.Credentials = new SocialCredentials("cat", "secret-pw");
        bool? ok = null;
        first.Session.BindToFacebook(() => ok = true, _ => ok = false);
        first.Settle(() => ok != null);
        var socialAccount = first.Session.GamerCache!.GamerId;
        var socialName = (string)first.Session.GamerCache.Properties["profile"]["displayName"];

        using var second = NewDevice();
        Assert.True(second.Boot());
        var anonymous = second.StoredId;
        // Gold is put on the anonymous account only. The social account has 0, so finding 777
        // there later can only come from the copy.
        backend.Server.Economy.AddAsync(anonymous, Economy.Currency.Gold, 777, Economy.Reason.Operator + ": test").Wait();
        second.Prompt.Credentials = new SocialCredentials("cat", "secret-pw");
        BackendError? failure = null;
        second.Session.BindToFacebook(() => { }, e => failure = e);
        second.Settle(() => failure != null);
        Assert.Equal("UserExists", failure!.ServerMessage);
        Assert.True(second.Log.Contains(LogLevel.Debug, "Converted failed"));
        Assert.False(XtraLifeSystem.LinkedToFb);

        var args = Bundle.CreateObject();
        // The batch argument named "token" carries the social user id, not the access token.
        args["token"] = second.Session.FacebookClient!.AccessToken!.UserId;
        var check = second.Await(second.Session.RunCustomBatch("CheckConvertedAccts", args)!);
        Assert.True((bool)check["converted"]);
        Assert.Equal(socialName, (string)check["displayName"]);
        Assert.Equal(0, (int)check["gold"]);
        Assert.Equal(0, (int)check["rankData"]["mmr"]);

        // the player keeps the current progress: it is copied to the social account at the next boot
        XtraLifeSystem.ClearAllLocalPreferences();
        XtraLifeSystem.LinkedToFb = true;
        XtraLifeSystem.AccountToCopy = anonymous;
        XtraLifeSystem.IndexCopiedAccount = 0;
        second.Restart();
        Assert.True(second.Boot());
        Assert.Equal(socialAccount, second.Session.GamerCache!.GamerId);
        Assert.Equal("", XtraLifeSystem.AccountToCopy);
        Assert.Equal(0, XtraLifeSystem.IndexCopiedAccount);
        // The copy may finish after Boot has returned, so the balance is polled until it is no
        // longer 0 and the exact amount is checked afterwards.
        second.Settle(() => backend.Server.Economy.BalanceAsync(socialAccount, Economy.Currency.Gold).Result != 0);
        Assert.Equal(777, backend.Server.Economy.BalanceAsync(socialAccount, Economy.Currency.Gold).Result);
        second.Settle(() => ((string)second.Session.GamerCache.Properties["profile"]["displayName"]).StartsWith("Guest"));
    }

    [Fact]
    public void Account_copy_runs_once_and_resets_even_when_it_fails()
    {
        using var d = NewDevice();
        Assert.True(d.Boot());
        // An unknown source makes the copy fail, and the index of 1 makes its reset to 0 visible.
        // Both values must be back at their defaults by the end of the boot, whatever the copy's
        // outcome.
        XtraLifeSystem.AccountToCopy = "no-such-account";
        XtraLifeSystem.IndexCopiedAccount = 1;
        d.Restart();
        Assert.True(d.Boot());
        Assert.Equal("", XtraLifeSystem.AccountToCopy);
        Assert.Equal(0, XtraLifeSystem.IndexCopiedAccount);
        d.Settle(() => d.Log.Messages(LogLevel.Error).Any(m => m.StartsWith("Unhandled exception: ", StringComparison.Ordinal)));

        // Restart also starts a new log capture, so an "Unhandled exception" found now could only
        // come from a second attempt at the copy.
        d.Restart();
        Assert.True(d.Boot());
        Assert.DoesNotContain(d.Log.Messages(LogLevel.Error), m => m.StartsWith("Unhandled exception: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Fetching_social_friends_makes_them_game_friends_and_unlinked_accounts_hear_nothing()
    {
        // Despite its name, annToken belongs to "dan". The friendship is made in the social
        // service first: dan asks and eve accepts, each with their own token.
        var (annId, annToken) = backend.NewSocialUser("dan").Result;
        var (_, eveToken) = backend.NewSocialUser("eve").Result;
        Assert.Equal(200, backend.Send(HttpMethod.Post, "/social/friends", "{\"name\":\"eve\"}", annToken).Result.Status);
        Assert.Equal(200, backend.Send(HttpMethod.Post, "/social/friends/accept", "{\"name\":\"dan\"}", eveToken).Result.Status);

        using var dan = NewDevice();
        using var eve = NewDevice();
        var ids = new List<string>();
        foreach (var (dev, name) in new[] { (dan, "dan"), (eve, "eve") })
        {
            // Creating eve's device left her world current, so each pass switches before setting
            // the static link flag. Eve must have booted too, since the fetch can only match
            // friends who have a game account.
            dev.World.MakeCurrent();
            XtraLifeSystem.LinkedToFb = true;
            dev.Prompt.Credentials = new SocialCredentials(name, "secret-pw");
            Assert.True(dev.Boot());
            ids.Add(dev.Session.GamerCache!.GamerId);
        }
        dan.World.MakeCurrent();
        bool called = false;
        dan.Session.FetchFBFriends(() => called = true);
        dan.Settle(() => called);
        var friends = dan.Await(dan.Session.GamerCache!.ListFriends("private"));
        Assert.Equal(ids[1], (string)Assert.Single(friends)["gamer_id"]);

        using var loner = NewDevice();
        Assert.True(loner.Boot());
        bool lonerCalled = false;
        loner.Session.FetchFBFriends(() => lonerCalled = true);
        // There is no event to wait for when nothing should happen, so a fixed number of frames
        // gives a wrong callback the chance to show itself.
        loner.World.StepFrames(20);
        Assert.False(lonerCalled);
    }

    [Fact]
    public void No_social_friends_yet_is_a_debug_line_not_a_warning()
    {
        backend.NewSocialUser("fay").Wait();
        using var d = NewDevice();
        XtraLifeSystem.LinkedToFb = true;
        d.Prompt.Credentials = new SocialCredentials("fay", "secret-pw");
        Assert.True(d.Boot());
        // Waiting for the debug line first proves that the friends request was answered; only then
        // does the absence of a warning mean something.
        d.Settle(() => d.Log.Contains(LogLevel.Debug, "friends list not found"));
        Assert.DoesNotContain("friends list not found", d.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Display_name_goes_to_the_profile_and_the_handle()
    {
        using var d = NewDevice();
        string? seen = null;
        XtraLifeSystem.Identity.SetDisplayName = n => seen = n;
        // RunCustomBatch gives null instead of a promise when nobody is signed in, so a caller
        // that may run before login must check for it.
        Assert.Null(d.Session.RunCustomBatch("OnPlayerLogin", null)); // nobody signed in: nothing sent
        Assert.True(d.Boot());
        d.Await(d.Session.SetDisplayName("Zed"));
        Assert.Equal("Zed", seen);
        Assert.Equal("Zed", (string)d.Session.GamerCache!.Properties["profile"]["displayName"]);
        Assert.Equal("Zed", backend.Server.Store.GetAccountAsync(d.StoredId).Result!.DisplayName);
    }

    [Fact]
    public void Unreachable_server_fails_with_NetworkError_after_one_retry_after_1000_ms()
    {
        int port;
        // Takes a free port from the system and releases it at once, leaving an address where
        // nothing listens.
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        }
        using var d = new Device(new Uri($"http://127.0.0.1:{port}/"));
        Assert.False(d.Boot());
        // Exactly one entry means two tries in all: the first, then one more after a requested
        // wait of 1000 ms, which the device records without sleeping.
        Assert.Equal([TimeSpan.FromMilliseconds(1000)], d.RetryWaits);
        Assert.Contains(d.Log.Messages(LogLevel.Debug), m => m.StartsWith("Login Error: NetworkError (", StringComparison.Ordinal));
    }
}
