/*
 * Runs one race from command-line options and prints the result as a line of JSON. Run turns the
 * taps and ghost files into values through RaceVerbSupport, hands them to HeadlessRace, prints
 * Summary and, on request, saves the player's record and a CSV trace. Exit code 1 means that a
 * ghost record or the race setup was refused, and 3 that the race ran but did not finish, so a
 * script can tell the two apart.
 */
using System.Globalization;
using System.Text.Json;
using System.Text;
using Orvanta.Simulation.Race;

namespace Orvanta.Tools.Verbs;

/// <summary>A headless race: the player taps on given race-clock frames, ghosts replay run records.</summary>
public sealed class Race : ICommandVerb
{
    public Command Command { get; } = new Command("race", "A headless race: the player taps on given race-clock frames, ghosts replay run records.")
        .Text("track", "NAME|FILE", "the track", required: true)
        .Text("taps", "F1,F2,...", "the player's taps, race-clock frames")
        .Text("ghost", "FILE", "a run record to race against", repeatable: true)
        .Text("out", "FILE", "write the player's run record here")
        .Text("trace", "FILE", "write every racer's position per step here (CSV)")
        .Integer("max-frames", "N", "give up after this many steps (default 30000)")
        .Text("powerup", "NAME", "the player's power-up (Perfect, Shield, Halo or Coins)");

    public int Run(ParsedArgs o)
    {
        var track = o.Require("track");
        // The floor is applied before the cast, because a negative number would otherwise wrap to
        // a huge limit: -5 becomes 1.
        uint maxFrames = (uint)Math.Max(1, o.Int("max-frames", 30_000));
        var taps = RaceVerbSupport.ParseTaps(o.Get("taps"));
        var ghosts = new List<PlayerDataWrapper?>();
        try
        {
            foreach (var g in o.All("ghost")) ghosts.Add(RaceVerbSupport.ReadGhost(g, maxFrames));
        }
        catch (RunRecordException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        HeadlessRaceResult result;
        try
        {
            // Positions are recorded only when there is a file to put them in.
            result = HeadlessRace.Run(new HeadlessRaceOptions
            {
                Track = track, Taps = taps, Ghosts = ghosts, MaxFrames = maxFrames, Trace = o.Get("trace") != null,
                PowerUp = o.Get("powerup"),
            });
        }
        catch (Exception e) when (e is ArgumentException or Orvanta.Engine.Content.ContentException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        Console.WriteLine(Summary(result));
        // This does not depend on finishing: an unfinished race still saves its record if the
        // result holds one.
        if (o.Get("out") is { } outPath && result.Player.Record != null)
            File.WriteAllText(outPath, result.Player.Record.ToJson() + "\n");
        if (o.Get("trace") is { } tracePath && result.Trace != null) WriteTrace(tracePath, result);
        return result.Finished ? 0 : 3;
    }

    public static string Summary(HeadlessRaceResult r)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so it has to be disposed before ms.ToArray is called, or
        // the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteBoolean("finished", r.Finished);
            // The key stays, with null as its value, so a reader can tell an unfinished race from
            // one that finished at frame 0.
            if (r.Finished) w.WriteNumber("finishFrame", r.FinishFrame); else w.WriteNull("finishFrame");
            w.WriteNumber("TimeEnd", r.TimeEnd);
            w.WriteNumber("steps", r.Steps);
            w.WriteStartArray("ghosts");
            foreach (var g in r.Ghosts)
            {
                w.WriteStartObject();
                w.WriteString("name", g.Record?.PlayerName ?? "");
                w.WriteBoolean("finished", g.Finished);
                if (g.Finished) w.WriteNumber("finishFrame", g.FinishFrame); else w.WriteNull("finishFrame");
                if (g.Finished) w.WriteNumber("TimeEnd", g.TimeEnd); else w.WriteNull("TimeEnd");
                // This is the time stated in the record, next to the time reached in this race, so
                // the two can be compared. A ghost without a record shows 0 here and an empty
                // name.
                w.WriteNumber("recordTimeEnd", g.Record?.TimeEnd ?? 0);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// The header has one frame column and three per racer, so two ghosts make ten columns. Each
    /// step must hold its positions in that same racer order for the rows to line up. The caller
    /// makes sure that Trace is not null.
    /// </summary>
    private static void WriteTrace(string path, HeadlessRaceResult r)
    {
        // No byte order mark is written, so the first column name reads exactly as frame.
        using var f = new StreamWriter(path, false, new UTF8Encoding(false));
        f.Write("frame");
        f.Write(",racer0_x,racer0_y,racer0_z");
        for (int i = 0; i < r.Ghosts.Length; i++) f.Write($",racer{i + 1}_x,racer{i + 1}_y,racer{i + 1}_z");
        f.WriteLine();
        foreach (var step in r.Trace!)
        {
            f.Write(step.Frame.ToString(CultureInfo.InvariantCulture));
            // The invariant culture keeps a point as the decimal sign, since a decimal comma would
            // split a value into two columns. The R format round-trips each value, so traces can
            // be compared exactly.
            foreach (var p in step.Positions)
                f.Write(string.Create(CultureInfo.InvariantCulture, $",{p.X:R},{p.Y:R},{p.Z:R}"));
            f.WriteLine();
        }
    }
}
