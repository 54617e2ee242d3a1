/*
 * Turns the text given to the race verbs into values for the simulation: tap lists into frame
 * numbers and record files into ghost data.
 */
using System.Globalization;
using System.Text;
using Orvanta.Engine.Core;
using Orvanta.Simulation.Race;

namespace Orvanta.Tools.Verbs;

/// <summary>Parsing shared by the race verbs.</summary>
internal static class RaceVerbSupport
{
    public static uint[] ParseTaps(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return [];
        // Empty entries are dropped and blanks trimmed, so "120, 240,,300" gives three taps. Order
        // and duplicates are kept as typed.
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var taps = new uint[parts.Length];
        // NumberStyles.None accepts digits only, so "-1", "+5" and "1e3" are refused, as is a
        // number too large for a uint.
        for (int i = 0; i < parts.Length; i++)
            if (!uint.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out taps[i]))
                throw new UsageException($"--taps: '{parts[i]}' is not a race-clock frame (a whole number from 0)");
        return taps;
    }

    /// <summary>Reads a run record that is to drive a ghost; errors name the file.</summary>
    public static PlayerDataWrapper ReadGhost(string path, uint maxFrames)
    {
        string json;
        // File errors become RunRecordException, the type the verbs catch, so a missing file ends
        // in a message and an exit code.
        try { json = File.ReadAllText(path, Encoding.UTF8); }
        catch (IOException e) { throw new RunRecordException($"run record {path}: cannot be read: {e.Message}", e); }
        catch (UnauthorizedAccessException e) { throw new RunRecordException($"run record {path}: cannot be read: {e.Message}", e); }
        return PlayerDataWrapper.ReadGhost(json, path, maxFrames, World.DefaultFixedDeltaTime);
    }

    /// <summary>
    /// Shows at most two decimals and drops trailing zeros: 1.50 becomes "1.5" and 2 becomes "2".
    /// </summary>
    public static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
