using System.Text.RegularExpressions;

namespace Orvanta.Tools;

/// <summary>One command of the tool that reads its own arguments: "race", "bench engine" and so on.</summary>
public interface IVerb
{
    /// <summary>The words that select it, e.g. "bench engine".</summary>
    string Name { get; }
    /// <summary>The verb's synopsis; its "--name" options are the only ones the tool lets through to it.</summary>
    string Usage { get; }
    /// <summary>Runs with the arguments after the verb's words; returns the exit code.</summary>
    int Run(string[] args);
}

/// <summary>One command of the tool whose options are declared and read by the shared parser.</summary>
public interface ICommandVerb
{
    Command Command { get; }
    int Run(ParsedArgs o);
}

public static partial class Program
{
    public const string Name = "orvanta-tools";

    public static int Main(string[] args) => Commands().Run(args);

    public static CommandSet Commands()
    {
        var set = new CommandSet(Name);
        foreach (var t in typeof(Program).Assembly.GetTypes().Where(t => !t.IsAbstract && !t.IsInterface).OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            if (typeof(ICommandVerb).IsAssignableFrom(t))
            {
                var verb = (ICommandVerb)Activator.CreateInstance(t)!;
                set.Add(verb.Command, verb.Run);
            }
            else if (typeof(IVerb).IsAssignableFrom(t))
            {
                var verb = (IVerb)Activator.CreateInstance(t)!;
                set.Add(FromUsage(verb.Name, verb.Usage), o => verb.Run(o.Raw.ToArray()));
            }
        }
        return set;
    }

    /// <summary>
    /// The options a self-parsing verb names in its synopsis ("[--seconds S] [--no-kill]": a value, a flag), so an
    /// option it does not know is refused before it runs; its own parsing checks the values.
    /// </summary>
    public static Command FromUsage(string name, string usage)
    {
        var c = new Command(name, "");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in UsageOption().Matches(usage))
        {
            var option = m.Groups["name"].Value;
            if (!seen.Add(option)) continue;
            var value = m.Groups["value"].Value.TrimEnd(']', '.');
            if (value.Length == 0) c.Flag(option, "");
            else c.Text(option, value, "", repeatable: m.Value.EndsWith("...", StringComparison.Ordinal));
        }
        return c;
    }

    [GeneratedRegex(@"--(?<name>[a-z0-9][a-z0-9-]*)(?:\]|\s+(?<value>[^\s\[\-][^\s\[]*))?")]
    private static partial Regex UsageOption();
}

/// <summary>Option reading for a verb that parses its own arguments: --name value, --flag, repeated options.</summary>
public sealed class Options
{
    private readonly Dictionary<string, List<string>> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> flags = new(StringComparer.Ordinal);

    public Options(string[] args, params string[] flagNames)
    {
        var flagSet = new HashSet<string>(flagNames, StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unexpected argument '{a}'");
            var name = a[2..];
            if (flagSet.Contains(name)) { flags.Add(name); continue; }
            if (i + 1 >= args.Length) throw new UsageException($"option --{name} needs a value");
            if (!values.TryGetValue(name, out var list)) values[name] = list = [];
            list.Add(args[++i]);
        }
    }

    public bool Flag(string name) => flags.Contains(name);
    public string? Get(string name) => values.TryGetValue(name, out var l) ? l[^1] : null;
    public string Require(string name) => Get(name) ?? throw new UsageException($"option --{name} is required");
    public IReadOnlyList<string> All(string name) => values.TryGetValue(name, out var l) ? l : [];

    public int Int(string name, int fallback)
    {
        var v = Get(name);
        if (v == null) return fallback;
        return int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n : throw new UsageException($"option --{name} wants a whole number, got '{v}'");
    }

    public double Double(string name, double fallback)
    {
        var v = Get(name);
        if (v == null) return fallback;
        return double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n : throw new UsageException($"option --{name} wants a number, got '{v}'");
    }
}
