using Orvanta.Engine.Async;
using Orvanta.Services.Backend;

namespace Orvanta.Services.Social;

/// <summary>
/// Asks the player for a social account, as a provider's login page would. The promise fails
/// with <see cref="ErrorCode.Cancelled"/> when the player closes the dialog.
/// </summary>
public interface ISocialLoginPrompt
{
    Promise<SocialCredentials> Ask(IReadOnlyList<string> permissions);
}

/// <summary>A prompt that answers at once with fixed credentials, or cancels when none are given.</summary>
public sealed class HeadlessSocialLoginPrompt(SocialCredentials? credentials) : ISocialLoginPrompt
{
    public SocialCredentials? Credentials { get; set; } = credentials;
    public int Asked { get; private set; }
    public IReadOnlyList<string> LastPermissions { get; private set; } = [];

    public Promise<SocialCredentials> Ask(IReadOnlyList<string> permissions)
    {
        Asked++;
        LastPermissions = permissions.ToArray();
        return Credentials is { } c
            ? Promise<SocialCredentials>.Resolved(c)
            : Promise<SocialCredentials>.Rejected(new BackendError(ErrorCode.Cancelled, "Sign-in cancelled"));
    }
}
