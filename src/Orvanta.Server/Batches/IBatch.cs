using System.Reflection;
using Orvanta.Server.Storage;
using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>
/// A server-side script run by name in domain "private". Add one by writing a class with a
/// parameterless constructor that implements this; the registry finds it.
/// </summary>
public interface IBatch
{
    string Name { get; }
    /// <summary>Maintenance batches only an operator account may run.</summary>
    bool OperatorOnly => false;
    /// <summary>Runs with the argument object; throw <see cref="Api.ApiError"/> to refuse.</summary>
    Task<Bundle> RunAsync(BatchContext context, Bundle args);
}

/// <summary>What a batch may use: the calling player, the store and the server's settings.</summary>
public sealed class BatchContext(Account player, IStore store, GameServer server)
{
    public Account Player { get; } = player;
    public IStore Store { get; } = store;
    public GameServer Server { get; } = server;
    public long NowMs => Server.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A value of the player's store, empty when never written.</summary>
    public async Task<Bundle> GetPlayerValue(string key) =>
        await Store.PlayerGetAsync(Player.Id, key).ConfigureAwait(false) is { } json ? Bundle.FromJson(json) : Bundle.Empty;

    public Task SetPlayerValue(string key, Bundle value) => Store.PlayerSetAsync(Player.Id, key, value.ToJson());

    /// <summary>A value of the game store, empty when never written.</summary>
    public async Task<Bundle> GetGameValue(string key) =>
        await Store.GameGetAsync(key).ConfigureAwait(false) is { } json ? Bundle.FromJson(json) : Bundle.Empty;
}

/// <summary>Every batch of this server, by name.</summary>
public sealed class BatchRegistry
{
    private readonly Dictionary<string, IBatch> batches = new(StringComparer.Ordinal);

    public BatchRegistry(params Assembly[] assemblies)
    {
        foreach (var type in assemblies.SelectMany(a => a.GetTypes())
                     .Where(t => typeof(IBatch).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
                     .OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            if (type.GetConstructor(Type.EmptyTypes) == null) continue;
            Add((IBatch)Activator.CreateInstance(type)!);
        }
    }

    public void Add(IBatch batch)
    {
        if (!batches.TryAdd(batch.Name, batch))
            throw new InvalidOperationException($"Two batches are named \"{batch.Name}\".");
    }

    public IBatch? Find(string name) => batches.GetValueOrDefault(name);
    public IEnumerable<string> Names => batches.Keys.Order(StringComparer.Ordinal);
}
