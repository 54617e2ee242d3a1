namespace Orvanta.Server.Storage;

public sealed record Account(string Id, string SecretHash, string DisplayName, bool IsOperator, long CreatedMs);

public sealed record SessionRow(string AccountId, long ExpiresMs);

public sealed record ScoreRow(string AccountId, string DisplayName, long Value, string Info);

public sealed record FriendRow(string AccountId, string DisplayName);

public sealed record SocialUser(string Id, string Name, string PasswordHash);

/// <summary>A run kept as a ghost: whose it is, the runner's rating when it was raced, the record, whether a bot ran it.</summary>
public sealed record GhostRow(string AccountId, long Mmr, string Json, bool Bot = false, long Path = 0);

/// <summary>What <see cref="IStore.LinkOnceAsync"/> did.</summary>
public enum LinkOutcome { Linked, IdentityTaken, AccountLinked }

/// <summary>A challenge between two accounts; one per pair of accounts.</summary>
public sealed record ChallengeRow(string Id, string Challenger, string Opponent, int Map, string MapData, int Status, long StartMs);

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
    /// <summary>
    /// Links the identity unless the account already holds one on that network (one account, one identity per
    /// network), decided in turn with the account's other links.
    /// </summary>
    Task<LinkOutcome> LinkOnceAsync(string network, string networkId, string accountId);
    Task SetDisplayNameAsync(string id, string name);
    Task SetOperatorAsync(string id, bool isOperator);
    Task<IReadOnlyList<Account>> ListAccountsAsync(int offset, int limit);
    Task<long> CountAccountsAsync();

    // sessions (by token hash)
    Task CreateSessionAsync(string tokenHash, string accountId, long expiresMs);
    Task<SessionRow?> GetSessionAsync(string tokenHash);
    Task<int> DeleteExpiredSessionsAsync(long nowMs);
    /// <summary>Session tokens not expired at <paramref name="nowMs"/>, of every node.</summary>
    Task<long> CountActiveSessionsAsync(long nowMs);
    /// <summary>A session with its account in one read (the account is null when it no longer exists).</summary>
    Task<(SessionRow Session, Account? Account)?> SessionAccountAsync(string tokenHash);

    // player key-value store
    Task<string?> PlayerGetAsync(string accountId, string key);
    Task PlayerSetAsync(string accountId, string key, string json);
    Task<IReadOnlyList<(string Key, string Json)>> PlayerListAsync(string accountId);
    /// <summary>Several values of one player in one read; a key never written is missing from the answer.</summary>
    Task<IReadOnlyDictionary<string, string>> PlayerGetManyAsync(string accountId, IReadOnlyList<string> keys);

    // game key-value store
    Task<string?> GameGetAsync(string key);
    Task GameSetAsync(string key, string json);
    Task<IReadOnlyList<string>> GameKeysAsync();

    // stored runs by map, entries numbered from 0
    Task<int> RunAddAsync(int map, string accountId, string json);
    Task<(string AccountId, string Json)?> RunGetAsync(int map, int entry);
    Task<int> RunCountAsync(int map);
    Task<int> RunClearAsync(int map);

    // the ghost pool: stored runs with the runner's rating, one per runner and map
    /// <summary>
    /// Keeps <paramref name="json"/> as the runner's ghost on the map, replacing its earlier one; then, if the map
    /// holds more than <paramref name="cap"/> players' ghosts, drops the oldest (checked every few new entries, so the
    /// pool may pass the cap by a few). Bot ghosts are never dropped.
    /// </summary>
    Task GhostPutAsync(int map, string accountId, bool bot, long mmr, string json, long nowMs, int cap, long path = 0);
    /// <summary>True when the map holds a ghost of another account than <paramref name="excludeAccountId"/> with this path print.</summary>
    Task<bool> GhostCopyOfAsync(int map, long path, string excludeAccountId);
    /// <summary>
    /// True when another account than <paramref name="excludeAccountId"/> holds a run of this path print on the map, as its
    /// ghost or as its best on the map's time board: both searched in one read.
    /// </summary>
    Task<bool> RunCopyOfAsync(int map, long path, string excludeAccountId);
    /// <summary>The account's ghost on the map, if the pool keeps one.</summary>
    Task<GhostRow?> GhostOfAsync(int map, string accountId);
    /// <summary>
    /// Up to <paramref name="limit"/> ghosts of the map, players' and bots' alike, whose ratings are nearest
    /// <paramref name="mmr"/>, nearest first; among ghosts as near, players' before bots'.
    /// </summary>
    Task<IReadOnlyList<GhostRow>> GhostNearAsync(int map, long mmr, string excludeAccountId, int limit);

    // score boards: the best score of each player
    /// <summary>Keeps the higher of the stored and the new score; true when the new one was kept.</summary>
    Task<bool> ScorePostAsync(string board, string accountId, long value, string info, long nowMs);
    Task<IReadOnlyList<ScoreRow>> ScoreBestAsync(string board, int offset, int limit);
    Task<IReadOnlyList<ScoreRow>> ScoreOfAsync(string board, IReadOnlyList<string> accountIds);
    /// <summary>1-based position of a score value on a board (players strictly above, plus one).</summary>
    Task<long> ScorePositionAsync(string board, long value);
    /// <summary>Stores the score whether higher or lower (boards that hold a current value, such as a rating).</summary>
    Task ScoreSetAsync(string board, string accountId, long value, string info, long nowMs);

    /// <summary>Removes a player value only if it still holds <paramref name="expectedJson"/>; true when it did.</summary>
    Task<bool> PlayerTakeAsync(string accountId, string key, string expectedJson);

    // challenges
    /// <summary>Stores the challenge of its pair of accounts, replacing the pair's earlier one.</summary>
    Task ChallengePutAsync(ChallengeRow challenge);
    Task<ChallengeRow?> ChallengeOfPairAsync(string a, string b);
    /// <summary>Challenges the account sent or received, oldest first.</summary>
    Task<IReadOnlyList<ChallengeRow>> ChallengesOfAsync(string accountId);
    /// <summary>Changes a challenge only while it has <paramref name="expectedStatus"/>; true when it did.</summary>
    Task<bool> ChallengeUpdateAsync(string id, int expectedStatus, int status, string mapData);
    Task ChallengeDeleteAsync(string id);

    /// <summary>
    /// Runs <paramref name="work"/> as one atomic change: everything it writes counts, or nothing does when it throws.
    /// Units of the same <paramref name="lockKey"/> (a player's identifier, say) run one after the other, so a unit
    /// that reads, decides and writes sees what the previous one wrote.
    /// </summary>
    Task<T> TransactAsync<T>(string lockKey, Func<IStoreTransaction, Task<T>> work);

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
    /// <summary>
    /// Asks <paramref name="to"/> for a friendship. When <paramref name="to"/> had already asked <paramref name="from"/>,
    /// the two become friends at once; true then.
    /// </summary>
    Task<bool> SocialRequestAsync(string from, string to);
    /// <summary>The users who asked <paramref name="userId"/> for a friendship it has not accepted, by name.</summary>
    Task<IReadOnlyList<SocialUser>> SocialRequestsToAsync(string userId);
    /// <summary>Accepts <paramref name="from"/>'s request to <paramref name="to"/>: they become friends. False when there was none.</summary>
    Task<bool> SocialAcceptAsync(string from, string to);
}

/// <summary>
/// What one atomic change of <see cref="IStore.TransactAsync{T}"/> may read and write. The match batches score a
/// submission through one of these; balances and their ledger join the same change.
/// </summary>
public interface IStoreTransaction
{
    Task<string?> GameGetAsync(string key);
    Task GameSetAsync(string key, string json);
    Task<string?> PlayerGetAsync(string accountId, string key);
    Task PlayerSetAsync(string accountId, string key, string json);
    /// <summary>Stores several values of one player at once (a key given twice keeps its last value).</summary>
    Task PlayerSetManyAsync(string accountId, IReadOnlyList<(string Key, string Json)> values);
    Task<IReadOnlyList<(string Key, string Json)>> PlayerListAsync(string accountId);
    /// <summary>Removes every player value of the account whose key is not in <paramref name="keep"/>.</summary>
    Task PlayerDeleteExceptAsync(string accountId, IReadOnlyCollection<string> keep);
    Task<bool> PlayerTakeAsync(string accountId, string key, string expectedJson);
    /// <summary>
    /// Reads several of the player's values ahead, in one statement where each statement is a round trip to the
    /// database (PostgreSQL); this change's later reads of them are answered from what was read, and its own writes of them kept there.
    /// </summary>
    Task PrefetchAsync(string accountId, IReadOnlyList<string> keys);
    Task SetDisplayNameAsync(string id, string name);
    Task GhostPutAsync(int map, string accountId, bool bot, long mmr, string json, long nowMs, int cap, long path = 0);
    Task ScoreSetAsync(string board, string accountId, long value, string info, long nowMs);
    Task<long> ScorePositionAsync(string board, long value);
    /// <summary>Every board entry of the account: board, value, info.</summary>
    Task<IReadOnlyList<(string Board, long Value, string Info)>> ScoresOfAsync(string accountId);
    /// <summary>Removes the account's entries from every board.</summary>
    Task ScoreDeleteAllAsync(string accountId);
    Task<bool> ChallengeUpdateAsync(string id, int expectedStatus, int status, string mapData);
}
