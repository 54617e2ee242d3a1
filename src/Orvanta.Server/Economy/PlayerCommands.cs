/*
 * Prints a player's balances with their ledger, and changes one balance by a signed amount under a
 * written reason. Results go to the caller's writer, while an unknown player or a refused change
 * is reported on standard error. The returned number is 0 on success and 1 for those two failures;
 * malformed arguments throw ArgumentException before the store is read.
 */
using System.Globalization;
using Orvanta.Server.Api;

namespace Orvanta.Server.Economy;

/// <summary>The operator's commands on a player's balances: show them with the ledger, grant or take.</summary>
public static class PlayerCommands
{
    /// <summary>
    /// Names match by exact case, so "Gold" is refused. Ads tokens have no entry: Show prints them,
    /// but Grant cannot change them.
    /// </summary>
    private static readonly Dictionary<string, string> Grantable = new(StringComparer.Ordinal)
    {
        ["gold"] = Currency.Gold,
        ["diamonds"] = Currency.Diamonds,
        ["energy"] = Currency.Energy,
    };

    public static async Task<int> Show(GameServer s, string id, int limit, TextWriter output)
    {
        var account = await s.Store.GetAccountAsync(id).ConfigureAwait(false);
        if (account == null)
        {
            Console.Error.WriteLine($"No player \"{id}\".");
            return 1;
        }
        var e = s.Economy;
        output.WriteLine($"{account.Id}  {account.DisplayName}{(account.IsOperator ? "  operator" : "")}");
        output.WriteLine($"gold: {await e.BalanceAsync(id, Currency.Gold).ConfigureAwait(false)}");
        output.WriteLine($"diamonds: {await e.BalanceAsync(id, Currency.Diamonds).ConfigureAwait(false)}");
        foreach (var (name, currency) in new[] { ("energy", Currency.Energy), ("ads tokens", Currency.AdsTokens) })
        {
            var t = await e.TokensAsync(id, currency).ConfigureAwait(false);
            // The wait appears only while a refill is pending: 90,000 ms prints as "next in
            // 00:01:30".
            output.WriteLine(t.RemainingMs > 0
                ? $"{name}: {t.Count} (next in {TimeSpan.FromMilliseconds(t.RemainingMs):hh\\:mm\\:ss})"
                : $"{name}: {t.Count}");
        }
        // A limit of 0 or less still reads one entry, and one above 10,000 reads 10,000.
        var lines = await e.LedgerAsync(id, Math.Clamp(limit, 1, 10_000)).ConfigureAwait(false);
        output.WriteLine($"ledger, newest first ({lines.Count}):");
        foreach (var l in lines)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {DateTimeOffset.FromUnixTimeMilliseconds(l.Ms):u}  {l.Currency,-9} {l.Amount,+8:+#;-#;0} = {l.Balance,-8}  {l.Reason}{(l.Ref == null ? "" : "  [" + l.Ref + "]")}"));
        return 0;
    }

    public static async Task<int> Grant(GameServer s, string id, string currencyName, string amountText, string? reason, TextWriter output)
    {
        if (!Grantable.TryGetValue(currencyName, out var currency))
            throw new ArgumentException($"'{currencyName}' is not gold, diamonds or energy.");
        // Only digits with an optional leading sign parse: "-50" takes 50, while "1,000" and "5.0"
        // are refused.
        if (!long.TryParse(amountText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount) || amount == 0
            || Math.Abs(amount) > 1_000_000_000)
            throw new ArgumentException($"'{amountText}' is not a whole amount (not 0) to grant or take.");
        reason = reason?.Trim();
        // Checked after trimming, so blanks alone do not count as a reason. Refusing control
        // characters keeps out line breaks, which would split a ledger line in Show.
        if (string.IsNullOrEmpty(reason) || reason.Length > 200 || reason.Any(char.IsControl))
            throw new ArgumentException("--reason TEXT is required: 1 to 200 printable characters saying why.");
        if (await s.Store.GetAccountAsync(id).ConfigureAwait(false) == null)
        {
            Console.Error.WriteLine($"No player \"{id}\".");
            return 1;
        }
        // Only a 403 becomes a message and a 1; any other error reaches the caller.
        try
        {
            var after = await s.Economy.AddAsync(id, currency, amount, Reason.Operator + ": " + reason).ConfigureAwait(false);
            output.WriteLine($"{currencyName}: {(amount > 0 ? "+" : "")}{amount}, now {after.Count}.");
            return 0;
        }
        catch (ApiError e) when (e.Status == 403)
        {
            Console.Error.WriteLine($"Nothing changed: {e.Info}");
            return 1;
        }
    }
}
