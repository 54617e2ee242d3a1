/*
 * Runs a command-line tool whose commands are found by reflection: Main creates an instance of
 * each concrete IVerb in the assembly and passes the remaining arguments to the one whose words
 * open the command line. A new verb therefore needs only a class, with no table to extend. Options
 * parses arguments and reports bad input by throwing UsageException, which Main turns into a
 * message, a usage line and exit code 2. Other exceptions leave Main uncaught.
 */
using System.Reflection;

namespace Orvanta.Tools;

/// <summary>One command of the tool: "race", "bench engine" and so on.</summary>
public interface IVerb
{
    /// <summary>The words that select it, e.g. "bench engine".</summary>
    string Name { get; }
    string Usage { get; }
    /// <summary>Runs with the arguments after the verb's words; returns the exit code.</summary>
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Names with more words come first, so "bench engine" is tried before a plain "bench"
        // could claim the same arguments. Creating the instances needs a public parameterless
        // constructor on every verb.
        var verbs = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IVerb).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IVerb)Activator.CreateInstance(t)!)
            .OrderByDescending(v => v.Name.Split(' ').Length)
            .ToList();
        foreach (var verb in verbs)
        {
            var words = verb.Name.Split(' ');
            if (args.Length >= words.Length && words.SequenceEqual(args.Take(words.Length), StringComparer.Ordinal))
            {
                try
                {
                    return verb.Run(args.Skip(words.Length).ToArray());
                }
                catch (UsageException e)
                {
                    Console.Error.WriteLine(e.Message);
                    Console.Error.WriteLine("usage: orvanta-tools " + verb.Usage);
                    return 2;
                }
            }
        }
        Console.Error.WriteLine("usage: orvanta-tools VERB [options]");
        foreach (var v in verbs.OrderBy(v => v.Name)) Console.Error.WriteLine("  " + v.Usage);
        // No arguments or a help switch exits with 0; an unmatched verb exits with 2, like a usage
        // error.
        return args.Length == 0 || args[0] is "-h" or "--help" ? 0 : 2;
    }
}

public sealed class UsageException(string message) : Exception(message);

/// <summary>Minimal option parsing: --name value, --flag, repeated options.</summary>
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
            // The next argument is taken whatever it looks like, so "--x -5" stores "-5"; the
            // increment stops the loop from parsing it again as an option.
            list.Add(args[++i]);
        }
    }

    public bool Flag(string name) => flags.Contains(name);
    /// <summary>
    /// The last of repeated values wins: "--n 1 --n 2" gives "2".
    /// </summary>
    public string? Get(string name) => values.TryGetValue(name, out var l) ? l[^1] : null;
    public string Require(string name) => Get(name) ?? throw new UsageException($"option --{name} is required");
    public IReadOnlyList<string> All(string name) => values.TryGetValue(name, out var l) ? l : [];

    public int Int(string name, int fallback)
    {
        var v = Get(name);
        if (v == null) return fallback;
        // The fallback covers only an absent option; malformed or out-of-range text throws.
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
