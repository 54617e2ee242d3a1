using System.Net;
using Orvanta.Engine.Async;
using Orvanta.Services.Social;

namespace Orvanta.Services.Backend;

/// <summary>One entry of a score board.</summary>
public sealed record Score(long Position, long Value, string Info, Bundle GamerInfo)
{
    public string GamerId => GamerInfo["gamer_id"];
    public string DisplayName => GamerInfo["profile"]["displayName"];
}

/// <summary>The signed-in player handle and the calls made as that player.</summary>
public sealed class Gamer
{
    private readonly Cloud cloud;

    internal Gamer(Cloud cloud, Bundle login)
    {
        this.cloud = cloud;
        GamerId = login["gamer_id"];
        GamerSecret = login["gamer_secret"];
        Token = login["token"];
        Network = login["network"];
        if (GamerId.Length == 0 || Token.Length == 0)
            throw new BackendError(ErrorCode.BadResponse, "The login answer has no account identifier or token.");
        Properties = Bundle.CreateObject();
        Properties["gamer_id"] = GamerId;
        Properties["profile"] = login["profile"].IsObject ? login["profile"].Clone() : Bundle.CreateObject();
        Properties["games"] = login["games"].IsArray ? login["games"].Clone() : Bundle.CreateArray();
        AfterLoginResult = login["thenBatchResult"];
        IsOperator = login["operator"];
    }

    public string GamerId { get; }
    /// <summary>The account secret: given on creation of an anonymous account, else empty.</summary>
    public string GamerSecret { get; }
    public string Network { get; }
    /// <summary>The bearer token of this session.</summary>
    public string Token { get; }
    /// <summary>"gamer_id", "profile" (with "displayName") and "games".</summary>
    public Bundle Properties { get; }
    /// <summary>An operator account: it may run the maintenance batches.</summary>
    public bool IsOperator { get; }
    /// <summary>What the after-login batch returned (empty when none ran).</summary>
    public Bundle AfterLoginResult { get; }

    private Promise<Bundle> Call(HttpMethod method, string path, Bundle? body = null) =>
        cloud.transport.Call(method, path, body, Token);

    private static string Seg(string s) => WebUtility.UrlEncode(s);

    private static void CheckDomain(string domain)
    {
        if (domain != "private") throw new ArgumentException($"Unknown domain '{domain}'; only \"private\" exists.", nameof(domain));
    }

    // ---- account

    /// <summary>Turns this account into a login on <paramref name="network"/>; fails with message "UserExists" when that identity has an account.</summary>
    public Promise<Bundle> Convert(string network, string id, string secret)
    {
        var b = Bundle.CreateObject();
        b["network"] = network;
        b["id"] = id;
        b["secret"] = secret;
        return Call(HttpMethod.Post, "/v1/me/convert", b);
    }

    /// <summary>Sets profile fields (only "displayName" is kept).</summary>
    public Promise<Bundle> SetProfile(Bundle profile) => Call(HttpMethod.Post, "/v1/me/profile", profile);

    // ---- batches

    public Promise<Bundle> RunBatch(string domain, string name, Bundle? args)
    {
        CheckDomain(domain);
        return Call(HttpMethod.Post, "/v1/batches/" + Seg(name), args ?? Bundle.CreateObject())
            .Then(res => res["result"]);
    }

    /// <summary>Runs a batch of the shared contract: the typed argument goes out, the typed answer comes back.</summary>
    public Promise<TResult> RunBatch<TArgs, TResult>(BatchContract<TArgs, TResult> batch, TArgs args) =>
        cloud.transport.Call(HttpMethod.Post, "/v1/batches/" + Seg(batch.Name), batch.WriteArgs(args), Token,
            answer => Transport.ReadResult(answer, batch.ResultInfo, batch.Name));

    // ---- the store of our own

    /// <summary>The store's products: result { "products": [ { id, name, price, description, oneTime } ] }.</summary>
    public Promise<Bundle> StoreProducts() => Call(HttpMethod.Get, "/store/products");

    /// <summary>Orders a product from the store: result { "receipt": { … } }, the signed receipt to complete.</summary>
    public Promise<Bundle> StoreOrder(string productId)
    {
        var b = Bundle.CreateObject();
        b["product"] = productId;
        return Call(HttpMethod.Post, "/store/purchase", b);
    }
    // ---- analytics

    /// <summary>Hands a batch of analytics events to the server: body { "events": [...] }, result { "kept", "repeated" }.</summary>
    public Promise<Bundle> SendAnalytics(Bundle body) => Call(HttpMethod.Post, Analytics.AnalyticsContract.Route, body);

    // ---- key-value stores

    /// <summary>The player's store: result { "result": { key: value } }.</summary>
    public Promise<Bundle> KeyValueGet(string domain, string key)
    {
        CheckDomain(domain);
        return Call(HttpMethod.Get, "/v1/me/kv/" + Seg(key));
    }

    public Promise<Bundle> KeyValueSet(string domain, string key, Bundle value)
    {
        CheckDomain(domain);
        var b = Bundle.CreateObject();
        b["value"] = value;
        return Call(HttpMethod.Put, "/v1/me/kv/" + Seg(key), b);
    }

    /// <summary>The game-wide store (read only): result { "result": { key: value } }.</summary>
    public Promise<Bundle> GameKeyValueGet(string domain, string key)
    {
        CheckDomain(domain);
        return Call(HttpMethod.Get, "/v1/game/kv/" + Seg(key));
    }

    /// <summary>The store of runs keyed "map:entry": result { "value": run }.</summary>
    public Promise<Bundle> RunGet(string key) => Call(HttpMethod.Get, "/v1/runs/" + Seg(key));

    // ---- score boards and friends

    public Promise<List<Score>> BestHighScores(string domain, string board, int count, int page)
    {
        CheckDomain(domain);
        return Call(HttpMethod.Get, $"/v1/scores/{Seg(board)}?count={count}&page={page}").Then(ReadScores);
    }

    public Promise<List<Score>> ListFriendScores(string domain, string board)
    {
        CheckDomain(domain);
        return Call(HttpMethod.Get, $"/v1/scores/{Seg(board)}/friends").Then(ReadScores);
    }

    private static List<Score> ReadScores(Bundle res) =>
        res["scores"].AsArray().Select(s => new Score(s["position"], s["value"], s["info"], s["gamer"])).ToList();

    /// <summary>The friends list: each with "gamer_id" and "profile".</summary>
    public Promise<List<Bundle>> ListFriends(string domain)
    {
        CheckDomain(domain);
        return Call(HttpMethod.Get, "/v1/friends").Then(res => res["friends"].AsArray().ToList());
    }

    /// <summary>
    /// The player's friends on the social network; with <paramref name="autoMatch"/> the server makes
    /// those who play friends here too. Result { "facebook": [ { "id", "name", "gamer_id" } ] }.
    /// </summary>
    public Promise<Bundle> FetchSocialFriends(SocialToken token, bool autoMatch)
    {
        var b = Bundle.CreateObject();
        b["token"] = token.Token;
        b["autoMatch"] = autoMatch;
        return Call(HttpMethod.Post, "/v1/me/social-friends", b);
    }
}
