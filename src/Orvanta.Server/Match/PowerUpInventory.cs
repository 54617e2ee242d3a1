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

/// <summary>The server keeps no power-ups yet: no run can account for one, so every run carrying one is refused.</summary>
public sealed class NoPowerUps : IPowerUpInventory
{
    public Task<bool> HoldsAsync(IStore store, string accountId, string powerUp) => Task.FromResult(false);
    public Task<bool> SpendAsync(IStoreTransaction tx, string accountId, string powerUp) => Task.FromResult(false);
}
