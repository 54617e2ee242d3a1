/*
 * Finds the command verbs in this assembly by reflection, registers them in one set, and lets that
 * set's result become the exit code.
 */
namespace Orvanta.Tools;

/// <summary>One command of the tool whose options are declared and read by the shared parser.</summary>
public interface ICommandVerb
{
    Command Command { get; }
    int Run(ParsedArgs o);
}

public static class Program
{
    public const string Name = "orvanta-tools";

    public static int Main(string[] args) => Commands().Run(args);

    public static CommandSet Commands()
    {
        var set = new CommandSet(Name);
        // Ordinal sorting keeps registration order independent of reflection order and culture.
        foreach (var t in typeof(Program).Assembly.GetTypes().Where(t => !t.IsAbstract && !t.IsInterface).OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            if (typeof(ICommandVerb).IsAssignableFrom(t))
            {
                // Needs a public parameterless constructor; a verb class without one throws here,
                // before any command runs.
                var verb = (ICommandVerb)Activator.CreateInstance(t)!;
                set.Add(verb.Command, verb.Run);
            }
        }
        return set;
    }
}
