/*
 * Reads one run record, has ReplayComparison race it on the track and turns the outcome into an
 * exit code. Code 1 covers both differing positions, explained on standard output, and unusable
 * input, explained on the error stream.
 */
using Orvanta.Simulation.Race;

namespace Orvanta.Tools.Verbs;

/// <summary>Races a record's taps as the player and the record as a ghost in two worlds on two threads; all positions must agree.</summary>
public sealed class ReplayCheck : ICommandVerb
{
    public Command Command { get; } = new Command("replay-check", "Races a record's taps as the player and the record as a ghost in two worlds on two threads; all positions must agree.")
        .Text("track", "NAME|FILE", "the track", required: true)
        .Text("record", "FILE", "the run record", required: true)
        .Integer("max-frames", "N", "give up after this many steps (default 30000)");

    public int Run(ParsedArgs o)
    {
        var track = o.Require("track");
        var path = o.Require("record");
        // The floor of 1 comes before the cast, since a negative number would wrap to a huge one.
        // The record reader and the comparison share this limit.
        uint maxFrames = (uint)Math.Max(1, o.Int("max-frames", 30_000));
        try
        {
            var record = RaceVerbSupport.ReadGhost(path, maxFrames);
            var outcome = ReplayComparison.Check(track, record, maxFrames);
            Console.WriteLine(outcome.Message);
            return outcome.Identical ? 0 : 1;
        }
        catch (Exception e) when (e is RunRecordException or ArgumentException or Orvanta.Engine.Content.ContentException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
