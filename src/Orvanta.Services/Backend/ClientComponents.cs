using Orvanta.Engine.Async;
using Orvanta.Engine.Core;
using Orvanta.Services.Social;

namespace Orvanta.Services.Backend;

/// <summary>Where the game finds its backend; the desktop program sets it before the boot scene.</summary>
public sealed class BackendConfig
{
    /// <summary>The server's base address (embedded or shared).</summary>
    public Uri? ServerUrl { get; set; }
    /// <summary>How the sign-in asks for a social account; the UI sets its dialog here.</summary>
    public ISocialLoginPrompt? SocialPrompt { get; set; }
    /// <summary>Waits of the retry policy (tests make them instant).</summary>
    public Func<TimeSpan, Task>? RetryDelay { get; set; }
    /// <summary>The calls of this world's client under way (tests wait for the answers with it).</summary>
    public RequestCounter Requests { get; } = new();

    /// <summary>The configuration of the current world.</summary>
    public static BackendConfig Current => World.Current.Static<BackendConfig>();
}

/// <summary>The scene component that carries the backend client; yields the connected handle.</summary>
public sealed class BackendClientComponent : Behaviour
{
    /// <summary>Server address; falls back to <see cref="BackendConfig.ServerUrl"/>.</summary>
    public Uri? ServerUrl;

    private Cloud? cloud;

    public Promise<Cloud> GetCloud()
    {
        if (cloud != null) return Promise<Cloud>.Resolved(cloud);
        var config = BackendConfig.Current;
        var url = ServerUrl ?? config.ServerUrl;
        if (url == null)
            return Promise<Cloud>.Rejected(new BackendError(ErrorCode.BadArgument, "No backend address is configured."));
        cloud = new Cloud(new BackendOptions { Server = url, Delay = config.RetryDelay, Requests = config.Requests });
        return Promise<Cloud>.Resolved(cloud);
    }

    protected override void OnDestroy()
    {
        cloud?.Dispose();
        cloud = null;
    }
}
