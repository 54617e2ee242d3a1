/*
 * Feeds argument arrays to the command sets of the server, operator and tools programs inside the
 * test process, then checks the exit code and what was printed. The refusal and help tests hand
 * their own writers to RunAsync, so error text and output can be told apart. The test of a working
 * command goes through RunTools, which swaps the console's writers for the whole process. That is
 * why the class sits in the "Console" collection: xUnit runs the tests of one collection one after
 * another, so they do not capture each other's output.
 */
using Orvanta.CommandLine;

namespace Orvanta.Server.Tests;

/// <summary>The command lines of the server, the operator's program and the tools: what they refuse, and that good ones still run.</summary>
[Collection("Console")]
public sealed class CommandLineTests
{
    /// <summary>
    /// The name is the first value of each theory row. An unlisted name throws, so a mistyped row
    /// fails instead of testing the wrong program.
    /// </summary>
    private static CommandSet Of(string program) => program switch
    {
        "server" => Program.Commands(),
        "operator" => Operator.Program.Commands(),
        "tools" => Tools.Program.Commands(),
        _ => throw new ArgumentException(program),
    };

    /// <summary>
    /// A row is the program, its arguments and a piece of the expected message. Near misses get a
    /// suggestion ('--nodez' gives --nodes), while '-v' and 'rase' are only named. NaN has its own
    /// rows because .NET's double parser accepts it, so the refusal needs a check beyond parsing.
    /// </summary>
    public static TheoryData<string, string[], string> Refused => new()
    {
        { "tools", ["race", "--track", "elements", "--powerp", "Shield"], "unknown option '--powerp' (did you mean --powerup?)" },
        { "tools", ["race", "--taps", "1,2"], "option --track is required" },
        { "tools", ["bench", "engine", "--objects", "many"], "option --objects wants a whole number, got 'many'" },
        { "tools", ["bench", "check", "--seconds", "NaN"], "option --seconds wants a number, got 'NaN'" },
        { "tools", ["solve", "--track", "LEVEL3", "LEVEL4"], "unexpected argument 'LEVEL4'" },
        { "tools", ["replay-check", "--track", "elements", "--record"], "option --record needs a value" },
        { "tools", ["race", "--track", "a", "--track", "b"], "option --track is given twice" },
        { "tools", ["bench", "load", "--nodez", "2"], "unknown option '--nodez' (did you mean --nodes?)" },
        { "tools", ["bench", "load", "--seconds", "NaN"], "option --seconds wants a number, got 'NaN'" },
        { "tools", ["bench", "load", "--players", "many"], "option --players wants a whole number, got 'many'" },
        { "tools", ["bench", "load", "--no-kill=yes"], "option --no-kill takes no value" },
        { "tools", ["bench", "load", "--self-check", "all"], "--self-check is one of ghost, race-win, spin, games, board, rank, next-map" },
        { "tools", ["bench", "load-node", "--db", "sqlite:x"], "option --urls is required" },
        { "tools", ["tracks", "check", "--no-bots", "--content"], "option --content needs a value" },
        { "tools", ["rase", "--track", "elements"], "unknown command 'rase'" },
        { "tools", ["bench", "match", "--mixx", "both"], "unknown option '--mixx' (did you mean --mix?)" },
        { "tools", ["bench", "match", "--mix", "all"], "--mix is spread (players over the ranks), map0 (all in the first band) or both" },
        { "tools", ["bench", "scale", "--seconds", "5"], "option --db is required" },
        { "tools", ["bench", "scale", "--db", "sqlite"], "--db is postgres:CONNECTION" },
        { "tools", ["bench", "match-node", "--db", "sqlite:x", "--name"], "option --name needs a value" },
        { "server", ["serve", "--url", "http://127.0.0.1:41234"], "unknown option '--url' (did you mean --urls?)" },
        { "server", ["serve", "--rate", "fast"], "option --rate wants a whole number, got 'fast'" },
        { "server", ["serve", "--log=yes"], "option --log takes no value" },
        { "server", ["serve", "-v"], "unknown option '-v'" },
        { "server", ["settings", "get"], "missing KEY" },
        { "server", ["players", "grant", "ID", "gold", "5", "extra"], "unexpected argument 'extra'" },
        { "server", ["analytics", "report"], "unknown command 'analytics report'" },
        { "operator", ["analytics", "report", "--dayz", "3"], "unknown option '--dayz' (did you mean --days?)" },
        { "operator", ["analytics", "report", "--days", "3.5"], "option --days wants a whole number, got '3.5'" },
    };

    [Theory, MemberData(nameof(Refused))]
    public async Task A_bad_command_line_exits_non_zero_with_a_clear_message_and_runs_nothing(string program, string[] args, string message)
    {
        using var o = new StringWriter();
        using var e = new StringWriter();
        int code = await Of(program).RunAsync(args, o, e);
        Assert.Equal(2, code);
        Assert.Contains(message, e.ToString());
        // A refusal prints the usage after or beside its reason, both to the error writer.
        Assert.Contains("usage: orvanta-", e.ToString());
        // Output stays empty on a refusal, so a script reading standard output never takes an
        // error for a result.
        Assert.Equal("", o.ToString());
    }

    /// <summary>
    /// Both --help and -h are covered. The last row passes no arguments to the operator's program:
    /// that lists its commands and counts as help, with exit code 0 and not 2.
    /// </summary>
    [Theory]
    [InlineData("tools", new[] { "race", "--help" }, "--powerup NAME")]
    [InlineData("tools", new[] { "bench", "load", "-h" }, "--kill-at S")]
    [InlineData("tools", new[] { "bench", "scale", "--help" }, "--node-cores LIST/LIST")]
    [InlineData("server", new[] { "serve", "--help" }, "--urls URL")]
    [InlineData("server", new[] { "players", "grant", "--help" }, "--reason TEXT")]
    [InlineData("operator", new[] { "analytics", "report", "--help" }, "--out DIR")]
    [InlineData("operator", new string[0], "analytics report [--days N]")]
    public async Task Help_is_per_command_and_exits_zero(string program, string[] args, string shows)
    {
        using var o = new StringWriter();
        using var e = new StringWriter();
        Assert.Equal(0, await Of(program).RunAsync(args, o, e));
        Assert.Contains(shows, o.ToString());
        // Help that was asked for goes to the output writer, the reverse of a refusal.
        Assert.Equal("", e.ToString());
    }

    [Fact]
    public async Task A_good_tools_command_line_runs_with_its_options_in_either_form()
    {
        // A fresh directory per run keeps the record file apart from those of other runs.
        var dir = Directory.CreateTempSubdirectory("orvanta-cli-").FullName;
        try
        {
            var record = Path.Combine(dir, "run.json");
            // Mixes "--track elements" with "--taps=...", so both ways of giving a value are
            // parsed in one call. The record it writes is the input of replay-check below, so the
            // race must come first.
            var (code, output, err) = await RunTools("race", "--track", "elements", "--taps=124,294,340,360,384,420,432,635", "--out", record, "--max-frames", "2000");
            Assert.True(code == 0, err);
            Assert.Contains("\"finished\":true", output);
            // Checked before the replay, so a record that was never written is not mistaken for
            // one that fails to replay.
            Assert.True(File.Exists(record));
            (code, _, err) = await RunTools("replay-check", "--track", "elements", "--record", record);
            Assert.True(code == 0, err);
        }
        finally
        {
            // Runs after a failed assertion too, and removes the record along with the directory.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Runs a tools command through the overload without writers and returns what reached the
    /// console.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> RunTools(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        using var o = new StringWriter();
        using var e = new StringWriter();
        Console.SetOut(o);
        Console.SetError(e);
        // Tuple items are evaluated left to right, so the command has finished before the two
        // texts are read. The finally block puts the old writers back before the string writers
        // are disposed, even when the command throws.
        try { return (await Tools.Program.Commands().RunAsync(args), o.ToString(), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }
}
