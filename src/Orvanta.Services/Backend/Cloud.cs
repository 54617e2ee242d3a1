using Orvanta.Engine.Async;
using Orvanta.Services.Social;

namespace Orvanta.Services.Backend;

/// <summary>A batch the server runs right after a login, in the login request's "thenBatch" form.</summary>
public sealed record AfterLoginBatch(string Name, string Domain = "private")
{
    public Bundle ToBundle()
    {
        var b = Bundle.CreateObject();
        b["domain"] = Domain;
        b["name"] = Name;
        b["params"] = Bundle.CreateObject();
        return b;
    }
}

/// <summary>The connected backend client handle: logins and the request-failure hook.</summary>
public sealed class Cloud : IDisposable
{
    public const string AnonymousNetwork = "anonymous";
    public const string FacebookNetwork = "facebook";

    internal readonly Transport transport;

    public Cloud(BackendOptions options)
    {
        Options = options;
        transport = new Transport(options);
    }

    public BackendOptions Options { get; }

    /// <summary>Called on every network failure of a request; decides retry or abort.</summary>
    public Action<RequestFailure>? HttpRequestFailedHandler
    {
        get => transport.FailureHandler;
        set => transport.FailureHandler = value;
    }

    /// <summary>Creates a new anonymous account and signs it in.</summary>
    public Promise<Gamer> LoginAnonymously(AfterLoginBatch? thenBatch = null)
    {
        var body = Bundle.CreateObject();
        body["network"] = AnonymousNetwork;
        if (thenBatch != null) body["thenBatch"] = thenBatch.ToBundle();
        return Login(body, "/v1/login/anonymous");
    }

    /// <summary>Signs in on a network: "anonymous" with identifier and secret, "facebook" with user identifier and access token.</summary>
    public Promise<Gamer> Login(string network, string id, string secret, AfterLoginBatch? thenBatch = null)
    {
        var body = Bundle.CreateObject();
        body["network"] = network;
        body["id"] = id;
        body["secret"] = secret;
        if (thenBatch != null) body["thenBatch"] = thenBatch.ToBundle();
        return Login(body, "/v1/login");
    }

    private Promise<Gamer> Login(Bundle body, string path) =>
        transport.Call(HttpMethod.Post, path, body, null).Then(res => new Gamer(this, res));

    /// <summary>The social network served beside the backend (the Facebook stand-in).</summary>
    public SocialNetworkClient Social => social ??= new SocialNetworkClient(transport);
    private SocialNetworkClient? social;

    public void Dispose() => transport.Dispose();
}
