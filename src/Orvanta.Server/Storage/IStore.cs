namespace Orvanta.Server.Storage;

public sealed record Account(string Id, string SecretHash, string DisplayName, bool IsOperator, long CreatedMs);

public sealed record SessionRow(string AccountId, long ExpiresMs);

public sealed record ScoreRow(string AccountId, string DisplayName, long Value, string Info);

public sealed record FriendRow(string AccountId, string DisplayName);

public sealed record SocialUser(string Id, string Name, string PasswordHash);

/// <summary>
/// Everything the server keeps. Values of the key-value stores and runs are JSON text.
/// Implementations are safe for concurrent use; server nodes keep nothing else of their own.
/// </summary>
public interface IStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Engine { get; }

    /// <summary>Creates the schema or brings it up to date.</summary>
    Task MigrateAsync();

    // accounts and logins on networks
    Task CreateAccountAsync(Account account, string network, string networkId);
    Task<Account?> GetAccountAsync(string id);
    Task<string?> FindLinkAsync(string network, string networkId);
    /// <summary>False when the network identity already belongs to an account.</summary>
    Task<bool> AddLinkAsync(string network, string networkId, string accountId);
    Task<IReadOnlyList<(string Network, string NetworkId)>> LinksOfAsync(string accountId);
    Task SetDisplayNameAsync(string id, string name);
    Task SetOperatorAsync(string id, bool isOperator);
    Task<IReadOnlyList<Account>> ListAccountsAsync(int offset, int limit);
    Task<long> CountAccountsAsync();

    // sessions (by token hash)
    Task CreateSessionAsync(string tokenHash, string accountId, long expiresMs);
    Task<SessionRow?> GetSessionAsync(string tokenHash);
    Task<int> DeleteExpiredSessionsAsync(long nowMs);

    // player key-value store
    Task<string?> PlayerGetAsync(string accountId, string key);
    Task PlayerSetAsync(string accountId, string key, string json);
    Task<IReadOnlyList<(string Key, string Json)>> PlayerListAsync(string accountId);

    // game key-value store
    Task<string?> GameGetAsync(string key);
    Task GameSetAsync(string key, string json);
    Task<IReadOnlyList<string>> GameKeysAsync();

    // stored runs by map, entries numbered from 0
    Task<int> RunAddAsync(int map, string accountId, string json);
    Task<(string AccountId, string Json)?> RunGetAsync(int map, int entry);
    Task<int> RunCountAsync(int map);
    Task<int> RunClearAsync(int map);

    // score boards: the best score of each player
    /// <summary>Keeps the higher of the stored and the new score; true when the new one was kept.</summary>
    Task<bool> ScorePostAsync(string board, string accountId, long value, string info, long nowMs);
    Task<IReadOnlyList<ScoreRow>> ScoreBestAsync(string board, int offset, int limit);
    Task<IReadOnlyList<ScoreRow>> ScoreOfAsync(string board, IReadOnlyList<string> accountIds);
    /// <summary>1-based position of a score value on a board (players strictly above, plus one).</summary>
    Task<long> ScorePositionAsync(string board, long value);

    // friends (both ways)
    Task FriendAddAsync(string a, string b);
    Task<IReadOnlyList<FriendRow>> FriendListAsync(string accountId);

    // index of converted social accounts
    Task ConvertedSetAsync(string socialId, string accountId);
    Task<string?> ConvertedGetAsync(string socialId);
    Task<int> ConvertedClearAsync();

    // the social network stand-in
    Task<bool> SocialCreateAsync(SocialUser user);
    Task<SocialUser?> SocialByNameAsync(string name);
    Task<SocialUser?> SocialByIdAsync(string id);
    Task SocialTokenCreateAsync(string tokenHash, string userId, long expiresMs);
    Task<SessionRow?> SocialTokenGetAsync(string tokenHash);
    Task SocialFriendAddAsync(string a, string b);
    Task<IReadOnlyList<SocialUser>> SocialFriendsAsync(string userId);
}
