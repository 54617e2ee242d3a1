/*
 * Declares command lines and reads them. A program builds Command objects through chained calls
 * and registers them in a CommandSet, each with a function to run. The set picks a command by its
 * leading words, Command.Parse turns the remaining words into a ParsedArgs, and the function reads
 * its values from that. A command can also be parsed on its own, without a set. Declaring has to
 * come before parsing, because Parse and ParsedArgs look names up in the command's lists.
 * UsageException reports what the user typed wrong; InvalidOperationException reports a wrong
 * declaration or a lookup that does not match one.
 */
using System.Globalization;
using System.Text;

namespace Orvanta.CommandLine;

/// <summary>A command line the user got wrong: the message says what and the program exits non-zero.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>What an option's value must be; checked while parsing, so a command never starts on a bad value.</summary>
public enum ValueKind
{
    /// <summary>No value: present or not.</summary>
    Flag,
    /// <summary>
    /// Taken as given: Check has no case for it, so further rules are left to the code that reads
    /// the value.
    /// </summary>
    Text,
    /// <summary>A whole number (invariant culture).</summary>
    Integer,
    /// <summary>A number (invariant culture, finite).</summary>
    Number,
}

/// <summary>One declared option: "--name VALUE" (or "--name=VALUE"), a flag, or a repeatable value.</summary>
public sealed record OptionSpec(string Name, ValueKind Kind, string? ValueName, string Help, bool Repeatable, bool Required = false)
{
    internal string Synopsis => Kind == ValueKind.Flag ? "--" + Name : $"--{Name} {ValueName}";
}

/// <summary>A positional word after the command's own words ("settings get KEY").</summary>
public sealed record ArgumentSpec(string Name, string Help, bool Optional);

/// <summary>
/// One command of a program: the words that select it, its positional arguments and its options.
/// Anything it does not declare is refused with a message.
/// </summary>
public sealed class Command
{
    private readonly List<OptionSpec> options = [];
    private readonly List<ArgumentSpec> arguments = [];

    /// <param name="words">the words that select it ("bench engine"); empty for a program without verbs</param>
    public Command(string words, string summary)
    {
        // An empty string gives zero words, and zero words match the start of any command line in
        // CommandSet.RunAsync.
        Words = words.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Summary = summary;
    }

    public IReadOnlyList<string> Words { get; }
    public string Name => string.Join(' ', Words);
    public string Summary { get; }
    public IReadOnlyList<OptionSpec> Options => options;
    public IReadOnlyList<ArgumentSpec> Arguments => arguments;
    /// <summary>Text after the option list in --help.</summary>
    public string? Notes { get; init; }

    public Command Flag(string name, string help) => Add(new OptionSpec(name, ValueKind.Flag, null, help, false));
    public Command Text(string name, string valueName, string help, bool repeatable = false, bool required = false) =>
        Add(new OptionSpec(name, ValueKind.Text, valueName, help, repeatable, required));
    public Command Integer(string name, string valueName, string help) => Add(new OptionSpec(name, ValueKind.Integer, valueName, help, false));
    public Command Number(string name, string valueName, string help) => Add(new OptionSpec(name, ValueKind.Number, valueName, help, false));

    public Command Argument(string name, string help, bool optional = false)
    {
        // Parse fills positionals from left to right. With an optional A before a required B, a
        // single word would land in A and leave B empty, so that order is refused at declaration.
        if (arguments.Count > 0 && arguments[^1].Optional && !optional)
            throw new InvalidOperationException($"{Name}: a required argument after an optional one");
        arguments.Add(new ArgumentSpec(name, help, optional));
        return this;
    }

    private Command Add(OptionSpec o)
    {
        // "help" is reserved because Parse answers it before looking at the options. A duplicate
        // name could not be reached either, since lookups take the first match.
        if (o.Name is "help" || options.Any(x => x.Name == o.Name)) throw new InvalidOperationException($"{Name}: option --{o.Name} declared twice");
        options.Add(o);
        return this;
    }

    /// <summary>One line: the words, arguments and options.</summary>
    public string Synopsis
    {
        get
        {
            var b = new StringBuilder(Name);
            foreach (var a in arguments) b.Append(' ').Append(a.Optional ? $"[{a.Name}]" : a.Name);
            foreach (var o in options.Where(o => o.Required)) b.Append(' ').Append(o.Synopsis).Append(o.Repeatable ? "..." : "");
            // Required options come first and bare, the others in brackets. A command "bench" with
            // a required "out DIR" and a repeatable "ghost FILE" gives "bench --out DIR [--ghost
            // FILE]...".
            foreach (var o in options.Where(o => !o.Required)) b.Append(" [").Append(o.Synopsis).Append(o.Repeatable ? "]..." : "]");
            // With no command words the first appended part leaves a leading space, which is
            // trimmed here.
            return b.ToString().TrimStart();
        }
    }

    /// <summary>The text of "--help": synopsis, summary, every argument and option.</summary>
    public string Help(string program)
    {
        var b = new StringBuilder();
        b.Append("usage: ").Append(program).Append(Synopsis.Length > 0 ? " " + Synopsis : "").Append('\n');
        if (Summary.Length > 0) b.Append('\n').Append(Summary).Append('\n');
        var rows = arguments.Select(a => (a.Name, a.Help))
            .Concat(options.Select(o => (o.Synopsis, o.Repeatable ? o.Help + " (repeatable)" : o.Help)))
            .Append(("--help", "this text"))
            .ToList();
        // The "--help" row is added to the list above, so Max has an element even for a command
        // that declares nothing.
        int width = rows.Max(r => r.Item1.Length) + 2;
        b.Append('\n');
        foreach (var (left, help) in rows) b.Append("  ").Append(help.Length > 0 ? left.PadRight(width) + help : left).Append('\n');
        if (Notes != null) b.Append('\n').Append(Notes.TrimEnd()).Append('\n');
        return b.ToString();
    }

    /// <summary>Reads the arguments after the command's words; throws <see cref="UsageException"/> on anything undeclared or malformed.</summary>
    public ParsedArgs Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        var positional = new List<string>();
        // asking for help is answered whatever else the line holds
        bool help = args.Any(a => a is "--help" or "-h");
        // Returns before any check, with values, flags and positional still empty. Callers must
        // test HelpRequested first, since even required options and arguments are absent from this
        // result.
        if (help) return new ParsedArgs(this, values, flags, positional, help, args.ToArray());
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a == "--")
            {
                // A single dash is allowed on its own and before a number: "-" and "-5" become
                // positional words, "-x" is refused. A bare "--" is also kept as a positional
                // word, and options after it are still read as options.
                if (a.Length > 1 && a[0] == '-' && !IsNumber(a)) throw new UsageException($"unknown option '{a}'");
                positional.Add(a);
                continue;
            }
            var name = a[2..];
            string? inline = null;
            int eq = name.IndexOf('=', StringComparison.Ordinal);
            // Cuts at the first "=", so "--type=a=b" gives the name "type" and the value "a=b".
            // "--type=" gives an empty value, which is not the same as no value.
            if (eq >= 0) { inline = name[(eq + 1)..]; name = name[..eq]; }
            var spec = options.FirstOrDefault(o => o.Name == name)
                ?? throw new UsageException($"unknown option '--{name}'{Suggestion(name)}");
            if (spec.Kind == ValueKind.Flag)
            {
                if (inline != null) throw new UsageException($"option --{name} takes no value");
                flags.Add(name);
                continue;
            }
            string value;
            if (inline != null) value = inline;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new UsageException($"option --{name} needs a value ({spec.ValueName})");
            // Checked before it is stored, which is what lets ParsedArgs.Long and Double parse the
            // text again without handling failure.
            Check(spec, value);
            // The first occurrence creates the list and a second needs Repeatable. Flags go into a
            // set instead, so giving one twice changes nothing.
            if (!values.TryGetValue(name, out var list)) values[name] = list = [];
            else if (!spec.Repeatable) throw new UsageException($"option --{name} is given twice");
            list.Add(value);
        }
        {
            // With arguments A, B and an optional C, one word given is below the required two, so
            // the message names B. Four words exceed the three declared, so the fourth is reported
            // as unexpected.
            int required = arguments.Count(x => !x.Optional);
            if (positional.Count < required)
                throw new UsageException($"missing {string.Join(' ', arguments.Skip(positional.Count).Where(x => !x.Optional).Select(x => x.Name))}");
            if (positional.Count > arguments.Count)
                throw new UsageException($"unexpected argument '{positional[arguments.Count]}'");
            if (options.FirstOrDefault(o => o.Required && !values.ContainsKey(o.Name)) is { } missing)
                throw new UsageException($"option --{missing.Name} is required");
        }
        return new ParsedArgs(this, values, flags, positional, help, args.ToArray());
    }

    private string Suggestion(string name)
    {
        // Offers the first declared option that is a prefix of the typed name, begins with it, or
        // is at most two edits away. "siez" is two substitutions from "size", so "size" is
        // suggested.
        var near = options.Select(o => o.Name)
            .Where(n => n.StartsWith(name, StringComparison.Ordinal) || name.StartsWith(n, StringComparison.Ordinal) || Distance(n, name) <= 2)
            .ToList();
        return near.Count > 0 ? $" (did you mean --{near[0]}?)" : "";
    }

    /// <summary>
    /// Edit distance by table: d[i, j] is the fewest insertions, deletions and substitutions that
    /// turn the first i characters of a into the first j of b. Row 0 and column 0 are the cost of
    /// starting from or ending at nothing.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }

    private static bool IsNumber(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    private static void Check(OptionSpec spec, string value)
    {
        switch (spec.Kind)
        {
            // The range is that of long and only a leading sign is allowed, so "1,000", "1.5" and
            // " 7" are refused. Int narrows the range later.
            case ValueKind.Integer when !long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _):
                throw new UsageException($"option --{spec.Name} wants a whole number, got '{value}'");
            // The finite test is needed because TryParse accepts "NaN" and "Infinity".
            case ValueKind.Number when !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d):
                throw new UsageException($"option --{spec.Name} wants a number, got '{value}'");
        }
    }
}

/// <summary>A parsed command line: the declared options given, and the positional arguments.</summary>
public sealed class ParsedArgs
{
    private readonly Command command;
    /// <summary>
    /// Keyed by option name without the dashes. A key exists only if the option was given, and its
    /// list then holds at least one value; flags are never stored here.
    /// </summary>
    private readonly Dictionary<string, List<string>> values;
    private readonly HashSet<string> flags;
    private readonly List<string> positional;

    internal ParsedArgs(Command command, Dictionary<string, List<string>> values, HashSet<string> flags, List<string> positional, bool help, string[] raw)
    {
        Raw = raw;
        this.command = command;
        this.values = values;
        this.flags = flags;
        this.positional = positional;
        HelpRequested = help;
    }

    /// <summary>The arguments as given after the command's words.</summary>
    public IReadOnlyList<string> Raw { get; }

    /// <summary>"--help" or "-h" was given: show <see cref="Command.Help"/> and do nothing else.</summary>
    public bool HelpRequested { get; }

    /// <summary>
    /// Lookups go through Declared first, so a misspelt name in the program throws instead of
    /// reading as "not given".
    /// </summary>
    public bool Flag(string name) => flags.Contains(Declared(name, ValueKind.Flag).Name);
    public bool Has(string name) => Declared(name, null).Kind == ValueKind.Flag ? flags.Contains(name) : values.ContainsKey(name);
    /// <summary>
    /// Takes the last value, which matters for repeatable options; All returns them in the order
    /// given. For a flag this is null, so use Flag or Has there.
    /// </summary>
    public string? Get(string name) => values.TryGetValue(Declared(name, null).Name, out var l) ? l[^1] : null;
    public string Require(string name) => Get(name) ?? throw new UsageException($"option --{name} is required");
    public IReadOnlyList<string> All(string name) => values.TryGetValue(Declared(name, null).Name, out var l) ? l : [];

    public int Int(string name, int fallback)
    {
        Declared(name, ValueKind.Integer);
        var v = Get(name);
        if (v == null) return fallback;
        // Parse accepted anything that fits a long, so 3000000000 gets this far and is refused
        // here as a usage error.
        return int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n : throw new UsageException($"option --{name} wants a whole number that fits, got '{v}'");
    }

    public long Long(string name, long fallback)
    {
        Declared(name, ValueKind.Integer);
        return Get(name) is { } v ? long.Parse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) : fallback;
    }

    public double Double(string name, double fallback)
    {
        var spec = Declared(name, null);
        // Whole-number options are accepted too, which is why Declared is called without a kind
        // and the test is made here.
        if (spec.Kind is not (ValueKind.Number or ValueKind.Integer)) throw new InvalidOperationException($"option --{name} is not declared as a number");
        return Get(name) is { } v ? double.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>The positional argument of that name, or null when an optional one was left out.</summary>
    public string? Argument(string name)
    {
        // The position in the declaration is also the position among the words given, because
        // Parse fills them in order.
        int i = command.Arguments.ToList().FindIndex(a => a.Name == name);
        if (i < 0) throw new InvalidOperationException($"{command.Name}: no argument {name}");
        return i < positional.Count ? positional[i] : null;
    }

    // a name the command never declared is the program's own mistake, not the user's
    private OptionSpec Declared(string name, ValueKind? kind)
    {
        var spec = command.Options.FirstOrDefault(o => o.Name == name)
            ?? throw new InvalidOperationException($"{command.Name}: option --{name} is not declared");
        if (kind != null && spec.Kind != kind) throw new InvalidOperationException($"{command.Name}: option --{name} is not declared as {kind}");
        return spec;
    }
}

/// <summary>
/// A program's verbs: picks the command by its words (longest first), prints --help per command, and turns a
/// <see cref="UsageException"/> into a message, the command's usage and exit code 2.
/// </summary>
public sealed class CommandSet(string program, string? overview = null)
{
    private readonly List<(Command Command, Func<ParsedArgs, Task<int>> Run)> commands = [];

    public CommandSet Add(Command command, Func<ParsedArgs, Task<int>> run)
    {
        commands.Add((command, run));
        return this;
    }

    /// <summary>
    /// An exception from run is thrown while RunAsync invokes this wrapper, inside its try, so a
    /// UsageException is handled as in the asynchronous form.
    /// </summary>
    public CommandSet Add(Command command, Func<ParsedArgs, int> run) => Add(command, a => Task.FromResult(run(a)));

    public IReadOnlyList<Command> Commands => commands.Select(c => c.Command).ToList();

    /// <summary>Every command's synopsis, for a program's overview.</summary>
    public string Overview()
    {
        var b = new StringBuilder("usage: ").Append(program).Append(" COMMAND [options]   (COMMAND --help for its options)\n");
        if (overview != null) b.Append('\n').Append(overview.TrimEnd()).Append('\n');
        b.Append('\n');
        foreach (var c in commands.OrderBy(c => c.Command.Name, StringComparer.Ordinal))
            b.Append("  ").Append(c.Command.Synopsis).Append('\n');
        return b.ToString();
    }

    /// <summary>
    /// Returns 0 when help or the overview was asked for, 2 for a usage error, and otherwise the
    /// command's own result. Exceptions other than UsageException pass through to the caller.
    /// </summary>
    public async Task<int> RunAsync(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        var match = commands
            .Where(c => args.Length >= c.Command.Words.Count && c.Command.Words.SequenceEqual(args.Take(c.Command.Words.Count), StringComparer.Ordinal))
            .OrderByDescending(c => c.Command.Words.Count)
            .FirstOrDefault();
        if (match.Command == null)
        {
            // Reached only when no command matched, so a registered command named "help" takes
            // precedence over this.
            if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
            {
                stdout.Write(Overview());
                return 0;
            }
            // Quotes the words before the first dash: "bench foo --fast" is reported as 'bench
            // foo'.
            stderr.WriteLine($"error: unknown command '{string.Join(' ', args.TakeWhile(a => !a.StartsWith('-')))}'");
            stderr.Write(Overview());
            return 2;
        }
        ParsedArgs parsed;
        try
        {
            parsed = match.Command.Parse(args.Skip(match.Command.Words.Count).ToArray());
        }
        catch (UsageException e)
        {
            return Refuse(match.Command, e, stderr);
        }
        if (parsed.HelpRequested)
        {
            stdout.Write(match.Command.Help(program));
            return 0;
        }
        try
        {
            // Awaited inside the try so that a UsageException raised later in the task, for
            // example by Require, is caught here as well.
            return await match.Run(parsed).ConfigureAwait(false);
        }
        catch (UsageException e)
        {
            return Refuse(match.Command, e, stderr);
        }
    }

    /// <summary>
    /// Blocks the calling thread until the command ends. GetResult rethrows the command's own
    /// exception, not an AggregateException around it.
    /// </summary>
    public int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null) => RunAsync(args, stdout, stderr).GetAwaiter().GetResult();

    private int Refuse(Command c, UsageException e, TextWriter stderr)
    {
        stderr.WriteLine("error: " + e.Message);
        stderr.WriteLine($"usage: {program} {c.Synopsis}   ({program} {c.Name} --help for more)");
        return 2;
    }
}
