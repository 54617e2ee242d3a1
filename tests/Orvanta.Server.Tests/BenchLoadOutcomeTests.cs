using Orvanta.Tools.Verbs;

namespace Orvanta.Server.Tests;

/// <summary>bench load's exit code: a data check that finds faults fails the run, with or without a self-check.</summary>
public sealed class BenchLoadOutcomeTests
{
    public static TheoryData<string, int, string?, int> Cases => new()
    {
        { "", 0, null, 0 },
        { "gold line", 1, null, 2 },
        { "ghost", 0, null, 0 },
        { "ghost", 5, "ghost", 0 },
        { "board", 3, "ghost", 2 },
        { "", 0, "ghost", 2 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void The_exit_code_follows_the_data_check(string effect, int count, string? selfCheck, int code)
    {
        var faults = new Dictionary<string, int>(StringComparer.Ordinal);
        // the check names a self-check's effect by its own words
        if (effect.Length > 0) faults[selfCheck == effect ? BenchLoad.SelfChecks[effect].Reported : effect] = count;
        var (got, verdict) = BenchLoad.Outcome(faults, selfCheck);
        Assert.Equal(code, got);
        Assert.Equal(code != 0, verdict.Contains("FAILED", StringComparison.Ordinal));
    }
}
