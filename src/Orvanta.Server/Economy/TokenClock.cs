namespace Orvanta.Server.Economy;

/// <summary>
/// A token count that refills on the server's clock: one token per interval while below the maximum.
/// The clock is the moment the next token counts from; it stands still (at "now") while the count is at or
/// above the maximum, so the first token after a spend from full comes one whole interval later.
/// </summary>
public readonly record struct TokenClock(long Tokens, long ClockMs)
{
    /// <summary>The count and clock at <paramref name="nowMs"/>, with the tokens refilled since the clock.</summary>
    public TokenClock At(long nowMs, int max, long intervalMs)
    {
        if (Tokens >= max || intervalMs <= 0) return new TokenClock(Tokens, nowMs);
        long k = nowMs > ClockMs ? (nowMs - ClockMs) / intervalMs : 0;
        long tokens = Math.Min(max, Tokens + k);
        return tokens >= max ? new TokenClock(tokens, nowMs) : new TokenClock(tokens, ClockMs + k * intervalMs);
    }

    /// <summary>Milliseconds until the next token (0 when none is coming).</summary>
    public long RemainingMs(long nowMs, int max, long intervalMs) =>
        Tokens >= max || intervalMs <= 0 ? 0 : Math.Max(0, ClockMs + intervalMs - nowMs);
}
