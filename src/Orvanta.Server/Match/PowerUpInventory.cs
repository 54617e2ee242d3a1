using Orvanta.Server.Storage;

namespace Orvanta.Server.Match;

/// <summary>
/// Where a ranked or challenge run's power-up is accounted for: a run may carry one only when the server knows
/// the player holds it, and the run's submission spends it in the same atomic change that scores the run.
/// </summary>
public interface IPowerUpInventory
{
    /// <summary>Whether the player holds <paramref name="powerUp"/> now (read before the run is replayed).</summary>
    Task<bool> HoldsAsync(IStore store, string accountId, string powerUp);

    /// <summary>Takes one <paramref name="powerUp"/> from the player within the submission's change; false when none is left.</summary>
    Task<bool> SpendAsync(IStoreTransaction tx, string accountId, string powerUp);
}

/// <summary>
/// The power-up a player took in the pre-race shop ("TakePowerUp"): kept under a server-only key until a run
/// carrying it is submitted, which uses it up. A run may carry only that one.
/// </summary>
public sealed class TakenPowerUps : IPowerUpInventory
{
    /// <summary>Keys starting with '_' are the server's: a player can read or write none of them.</summary>
    public const string TakenKey = "_powerupTaken";

    public static string Json(string powerUp) => new System.Text.Json.Nodes.JsonObject { ["name"] = powerUp }.ToJsonString();

    /// <summary>The power-up a stored take names, if it names one.</summary>
    public static string? NameOf(string json) =>
        System.Text.Json.Nodes.JsonNode.Parse(json) is System.Text.Json.Nodes.JsonObject o && o["name"] is System.Text.Json.Nodes.JsonValue v
            && v.TryGetValue<string>(out var name) ? name : null;

    public async Task<bool> HoldsAsync(IStore store, string accountId, string powerUp) =>
        await store.PlayerGetAsync(accountId, TakenKey).ConfigureAwait(false) == Json(powerUp);

    public Task<bool> SpendAsync(IStoreTransaction tx, string accountId, string powerUp) =>
        tx.PlayerTakeAsync(accountId, TakenKey, Json(powerUp));
}
