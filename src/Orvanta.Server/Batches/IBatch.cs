using System.Reflection;
using System.Text.Json;
using Orvanta.Server.Api;
using Orvanta.Server.Storage;
using Orvanta.Services.Backend;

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
    /// <summary>
    /// Runs with the argument object's JSON (UTF-8, already checked by the route) and answers the result's JSON;
    /// throw <see cref="ApiError"/> to refuse.
    /// </summary>
    Task<byte[]> RunAsync(BatchContext context, ReadOnlyMemory<byte> args);
}

/// <summary>
/// A batch of the shared contract: it reads its typed argument and answers its typed result. An argument member of
/// the wrong kind is refused as a bad argument before the batch runs.
/// </summary>
public abstract class Batch<TArgs, TResult>(BatchContract<TArgs, TResult> contract) : IBatch
{
    public BatchContract<TArgs, TResult> Contract { get; } = contract;
    public string Name => Contract.Name;
    public virtual bool OperatorOnly => false;

    public abstract Task<TResult> RunAsync(BatchContext c, TArgs args);

    async Task<byte[]> IBatch.RunAsync(BatchContext context, ReadOnlyMemory<byte> args)
    {
        TArgs typed;
        try
        {
            typed = Contract.ReadArgs(args.Span);
        }
        catch (JsonException e)
        {
            throw ApiError.BadArgument(Describe(e));
        }
        return Contract.WriteResult(await RunAsync(context, typed).ConfigureAwait(false));
    }

    /// <summary>What was wrong with the argument, by the member's name.</summary>
    internal static string Describe(JsonException e)
    {
        var path = e.Path is { Length: > 2 } p && p.StartsWith("$.", StringComparison.Ordinal) ? p[2..] : null;
        if (path == null) return "The batch argument is not an object of the batch's members.";
        return e is BatchArgumentException ? $"Field '{path}' {e.Message}" : $"Field '{path}' holds a value of the wrong kind.";
    }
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
