using System.Text.Json.Nodes;
using Orvanta.Server.Api;
using Orvanta.Server.Storage;

namespace Orvanta.Server.Economy;

/// <summary>The balances the server keeps, by their ledger names.</summary>
public static class Currency
{
    public const string Gold = "gold";
    public const string Diamonds = "diamonds";
    /// <summary>Game tokens: one is spent by every ranked race.</summary>
    public const string Energy = "energy";
    /// <summary>Tokens each of which an advert turns into game tokens.</summary>
    public const string AdsTokens = "adsTokens";

    public static readonly string[] All = [Gold, Diamonds, Energy, AdsTokens];

    /// <summary>Hero creation's rerolls left: given with the starting outfit, one taken by each reroll.</summary>
    public const string HeroRerolls = "heroRerolls";
    /// <summary>Free uses of a power-up ("powerup:" and its name) and free gift boxes are balances too.</summary>
    public const string FreeUsesPrefix = "powerup:", FreeGifts = "gifts";
}

/// <summary>Every reason a balance changes; the ledger names them so.</summary>
public static class Reason
{
    public const string Race = "race";
    public const string RaceEntry = "race entry";
    /// <summary>The energy a first place of a play session gives back; the result screen shows it.</summary>
    public const string RaceWin = "race win";
    public const string Refill = "refill";
    public const string EnergyPack = "energy pack";
    public const string AdsConversion = "ads conversion";
    public const string AccountCopy = "account copy";
    /// <summary>An outfit item bought; the reference is the item's name, "NAME #2" and on for a later purchase of an item lost since.</summary>
    public const string Outfit = "outfit";
    /// <summary>A quest's reward; the reference is the quest's name and its quest day.</summary>
    public const string Quest = "quest";
    /// <summary>An operator's grant or take; the operator's own text follows it in the ledger.</summary>
    public const string Operator = "operator";
}

/// <summary>One energy pack sold for diamonds.</summary>
public sealed record EnergyPack(int EnergyObtain, int DiamondCost);

/// <summary>"TokenSettings" of the game store as the server uses it.</summary>
public sealed record TokenSettings(int MaxGameTokens, int GameTokenRefreshMinutes, int AdsToGameTokenConversionRate,
    int MaxAdsTokens, int AdsTokenRefreshMinutes, IReadOnlyList<EnergyPack> EnergyPacks)
{
    public static readonly TokenSettings Default = new(5, 30, 1, 3, 120, [new(5, 10), new(12, 20), new(30, 45)]);

    public long GameIntervalMs => GameTokenRefreshMinutes * 60_000L;
    public long AdsIntervalMs => AdsTokenRefreshMinutes * 60_000L;

    /// <summary>Reads the stored value; members that are absent or not whole numbers keep their defaults.</summary>
    public static TokenSettings Parse(string? json)
    {
        if (json == null || JsonNode.Parse(json) is not JsonObject o) return Default;
        int Int(string name, int fallback) => o[name] is JsonValue v && v.TryGetValue<int>(out var i) && i >= 0 ? i : fallback;
        var packs = new List<EnergyPack>();
        if (o["EnergyPacks"] is JsonArray a)
            foreach (var p in a)
                if (p?["EnergyObtain"] is JsonValue e && e.TryGetValue<int>(out var energy) && energy > 0
                    && p["DiamondCost"] is JsonValue d && d.TryGetValue<int>(out var cost) && cost > 0)
                    packs.Add(new EnergyPack(energy, cost));
        var def = Default;
        return new TokenSettings(Int("MaxGameTokens", def.MaxGameTokens), Int("GameTokenRefresh", def.GameTokenRefreshMinutes),
            Int("AdsToGameTokenConversionRate", def.AdsToGameTokenConversionRate), Int("MaxAdsTokens", def.MaxAdsTokens),
            Int("AdsTokenRefresh", def.AdsTokenRefreshMinutes), o.ContainsKey("EnergyPacks") ? packs : def.EnergyPacks);
    }
}

/// <summary>A token count as the batches answer it.</summary>
public readonly record struct Tokens(long Count, long RemainingMs);

/// <summary>
/// The server's authority over every balance: gold, diamonds, game tokens and ads tokens change only here,
/// each change in a transaction that writes its ledger line with the balance. Game and ads tokens refill on
/// the server's clock from "TokenSettings" (read at most every few seconds, so an operator's change reaches
/// running nodes without a restart).
/// </summary>
public sealed class EconomyService
{
    private readonly GameServer server;
    private readonly EconomyStore store;
    private sealed record Cached(TokenSettings Settings, long ReadMs);
    // read and replaced whole by any request thread
    private volatile Cached? cached;

    private const long SettingsMaxAgeMs = 2000;
    public const string TokenSettingsKey = Services.Backend.StoreKeys.TokenSettings;

    public EconomyService(GameServer server, SqlStore sql)
    {
        this.server = server;
        store = new EconomyStore(sql);
    }

    public EconomyStore Store => store;

    public async Task<TokenSettings> SettingsAsync()
    {
        long now = Environment.TickCount64;
        if (cached is { } c && now - c.ReadMs < SettingsMaxAgeMs) return c.Settings;
        var settings = TokenSettings.Parse(await server.Store.GameGetAsync(TokenSettingsKey).ConfigureAwait(false));
        cached = new Cached(settings, now);
        return settings;
    }

    /// <summary>Forgets the cached settings (this node stored new ones).</summary>
    public void SettingsChanged() => cached = null;

    private static (int Max, long Interval) ClockOf(TokenSettings s, string currency) =>
        currency == Currency.Energy ? (s.MaxGameTokens, s.GameIntervalMs) : (s.MaxAdsTokens, s.AdsIntervalMs);

    private static bool HasClock(string currency) => currency is Currency.Energy or Currency.AdsTokens;

    // ---- reads

    /// <summary>A balance now: a player who never had one holds 0 gold and diamonds and full tokens.</summary>
    public async Task<long> BalanceAsync(string accountId, string currency) =>
        HasClock(currency) ? (await TokensAsync(accountId, currency).ConfigureAwait(false)).Count
            : (await store.ReadAsync(accountId, currency).ConfigureAwait(false))?.Amount ?? 0;

    public async Task<Tokens> TokensAsync(string accountId, string currency) =>
        await TokensOf(await store.ReadAsync(accountId, currency).ConfigureAwait(false), currency).ConfigureAwait(false);

    /// <summary>A token row's count and wait now (a missing row is full).</summary>
    private async Task<Tokens> TokensOf(BalanceRow? row, string currency)
    {
        var s = await SettingsAsync().ConfigureAwait(false);
        var (max, interval) = ClockOf(s, currency);
        long now = server.NowMs;
        var clock = (row is { } r ? new TokenClock(r.Amount, r.ClockMs) : new TokenClock(max, now)).At(now, max, interval);
        return new Tokens(clock.Tokens, clock.RemainingMs(now, max, interval));
    }

    public Task<IReadOnlyList<LedgerEntry>> LedgerAsync(string accountId, int limit = 50) => store.LedgerAsync(accountId, limit);

    // ---- changes

    /// <summary>Runs changes as one transaction, in turn with the account's other changes: all of them happen or none.</summary>
    public Task<T> Transact<T>(string accountId, Func<Changes, Task<T>> work) => store.Transact(accountId, tx => work(new Changes(this, tx)));

    /// <summary>One change of one balance, in a transaction of its own.</summary>
    public Task<Tokens> AddAsync(string accountId, string currency, long delta, string reason, string? reference = null) =>
        Transact(accountId, x => x.Add(accountId, currency, delta, reason, reference));

    /// <summary>Balance changes that join a change of the store already under way (a submission's, say).</summary>
    public Changes In(IStoreTransaction unit) => new(this, EconomyStore.Tx.Of(unit));

    /// <summary>The changes of one transaction.</summary>
    public sealed class Changes(EconomyService economy, EconomyStore.Tx tx)
    {
        /// <summary>A balance as this transaction sees it (tokens refilled to now, nothing written).</summary>
        public async Task<long> Balance(string accountId, string currency)
        {
            var row = await tx.ReadAsync(accountId, currency).ConfigureAwait(false);
            return HasClock(currency) ? (await economy.TokensOf(row, currency).ConfigureAwait(false)).Count : row?.Amount ?? 0;
        }

        /// <summary>
        /// Adds <paramref name="delta"/> (negative to take) with its reason; refuses with a 403 when the balance would
        /// fall below 0. Token balances are refilled to now first (their refill is written to the ledger too).
        /// A reference names what the change is for; a second change with the same reason and reference is refused.
        /// </summary>
        public async Task<Tokens> Add(string accountId, string currency, long delta, string reason, string? reference = null)
        {
            long now = economy.server.NowMs;
            if (!HasClock(currency))
            {
                var amount = await tx.AddAsync(accountId, currency, delta, reason, reference, now).ConfigureAwait(false)
                    ?? throw NotEnough(currency, await Balance(accountId, currency).ConfigureAwait(false));
                return new Tokens(amount, 0);
            }
            var s = await economy.SettingsAsync().ConfigureAwait(false);
            var (max, interval) = ClockOf(s, currency);
            var row = await tx.LockAsync(accountId, currency, max, now).ConfigureAwait(false);
            var refilled = new TokenClock(row.Amount, row.ClockMs).At(now, max, interval);
            long after = refilled.Tokens + delta;
            if (after < 0) throw NotEnough(currency, refilled.Tokens, refilled.RemainingMs(now, max, interval));
            var lines = new List<(string, long, long, string?)>(2);
            if (refilled.Tokens != row.Amount) lines.Add((Reason.Refill, refilled.Tokens - row.Amount, refilled.Tokens, null));
            if (delta != 0) lines.Add((reason, delta, after, reference));
            // a spend from full starts the clock now; the clock is already "now" when full
            var next = new TokenClock(after, refilled.ClockMs);
            await tx.WriteAsync(accountId, currency, row, after, next.ClockMs, now, lines).ConfigureAwait(false);
            return new Tokens(after, next.RemainingMs(now, max, interval));
        }

        /// <summary>Whether a change with this reason and reference is in the balance's ledger already.</summary>
        public Task<bool> HasLine(string accountId, string currency, string reason, string reference) =>
            tx.HasLineAsync(accountId, currency, reason, reference);

        /// <summary>The names of every balance the account holds a row for (currencies, power-up uses, store products...).</summary>
        public Task<IReadOnlyList<string>> Held(string accountId) => tx.CurrenciesAsync(accountId);

        /// <summary>Sets a balance to <paramref name="amount"/> (an account copy), writing the difference to the ledger.</summary>
        public async Task Set(string accountId, string currency, long amount, string reason, string? reference = null)
        {
            if (HasClock(currency))
            {
                long held = (await Add(accountId, currency, 0, reason).ConfigureAwait(false)).Count;
                if (held != amount) await Add(accountId, currency, amount - held, reason, reference).ConfigureAwait(false);
                return;
            }
            long now = economy.server.NowMs;
            var row = await tx.LockAsync(accountId, currency, 0, now).ConfigureAwait(false);
            if (row.Amount != amount)
                await tx.WriteAsync(accountId, currency, row, amount, row.ClockMs, now, [(reason, amount - row.Amount, amount, reference)]).ConfigureAwait(false);
        }
    }

    public static ApiError NotEnough(string currency, long held, long remainingMs = 0)
    {
        var (message, info) = currency switch
        {
            Currency.Energy => ("Not enough energy", held <= 0 && remainingMs > 0
                ? $"You have no energy left; the next comes in {Math.Max(1, (remainingMs + 59_999) / 60_000)} min."
                : "You have no energy left."),
            Currency.AdsTokens => ("Not enough ads tokens", "There is no ads token to convert."),
            Currency.Diamonds => ("Not enough diamonds", $"This costs more diamonds than the {held} held."),
            Currency.HeroRerolls => ("No rerolls left", "Every reroll of the starting outfit has been used."),
            Currency.FreeGifts => ("No free gift box", "There is no free gift box left to open."),
            _ when currency.StartsWith(Currency.FreeUsesPrefix, StringComparison.Ordinal) =>
                ("No free uses left", $"There is no free use of {currency[Currency.FreeUsesPrefix.Length..]} left."),
            _ => ("Not enough gold", $"This costs more gold than the {held} held."),
        };
        return new ApiError(403, message, info) { Extra = new JsonObject { ["balance"] = held } };
    }
}
