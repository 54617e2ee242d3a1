using Orvanta.Server;
using Orvanta.Server.Match;

namespace Orvanta.Tools.Verbs;

/// <summary>
/// A node "bench load" starts when the deployed program will not do: its clock may run fast, so players need not wait
/// out their races, and for a self-check it leaves one effect of a ranked submission out. Serves until it is killed.
/// </summary>
public sealed class BenchLoadNode : ICommandVerb
{
    public Command Command { get; } = new Command("bench load-node", "A server node of bench load (started by it); serves until it is killed.")
        .Text("urls", "URL", "the address to serve on", required: true)
        .Text("db", "sqlite:PATH|postgres:CONNECTION", "the database", required: true)
        .Text("node-name", "NAME", "the node's name in its answers (default bench)")
        .Number("warp", "W", "how much faster than the wall clock the node's clock runs (default 1)")
        .Text("leave-out", "EFFECT", "an effect of a ranked submission the node leaves out, for a self-check");

    public int Run(ParsedArgs o)
    {
        double warp = Math.Clamp(o.Double("warp", 1), 1, BenchMatch.Warp);
        var leaveOut = Enum.TryParse<LeftOutEffect>(o.Get("leave-out") ?? "None", out var e) ? e : throw new UsageException("--leave-out names an effect");
        return RunAsync(o.Require("urls"), o.Require("db"), o.Get("node-name") ?? "bench", warp, leaveOut).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string urls, string db, string name, double warp, LeftOutEffect leaveOut)
    {
        // what lasts on the server's clock is stretched to last as long on the wall clock as before; a play session
        // a tenth as long (90 s), a challenge's day stays a day of the fast clock
        await using var host = await ServerHost.StartAsync(new ServerOptions
        {
            Database = db, Urls = urls, RatePerSecond = 0, CredentialRatePerSecond = 0, NodeName = name, LeaveOut = leaveOut,
            SessionLifetime = TimeSpan.FromDays(1) * warp,
            PlaySessionLifetime = TimeSpan.FromMilliseconds(MatchRules.SessionLifetimeMs) * Math.Max(1, warp / 10),
        }, warp > 1 ? new BenchMatch.WarpClock(warp) : TimeProvider.System);
        Console.WriteLine($"{name} listening on {host.Address}" + (leaveOut != LeftOutEffect.None ? $", leaving out: {leaveOut}" : ""));
        await Task.Delay(Timeout.Infinite);
        return 0;
    }
}
