namespace Orvanta.Tools.Verbs;

/// <summary>Races a record's taps as the player and the record as a ghost in two worlds on two threads; all positions must agree.</summary>
public sealed class ReplayCheck : IVerb
{
    public string Name => "replay-check";
    public string Usage => "replay-check --track NAME|FILE --record FILE [--max-frames N]";

    public int Run(string[] args)
    {
        var o = new Options(args);
        var track = o.Require("track");
        var path = o.Require("record");
        uint maxFrames = (uint)Math.Max(1, o.Int("max-frames", 30_000));
        try
        {
            var record = RaceVerbSupport.ReadGhost(path, maxFrames);
            var outcome = ReplayComparison.Check(track, record, maxFrames);
            Console.WriteLine(outcome.Message);
            return outcome.Identical ? 0 : 1;
        }
        catch (Exception e) when (e is RunRecordException or ArgumentException or Orvanta.Engine.ContentException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
