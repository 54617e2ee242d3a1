using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvanta.Simulation.Race;

/// <summary>
/// One recorded run of one player on one map: the race's exchange format. Its JSON form has one member
/// per public field, by name, in declaration order.
/// </summary>
public sealed class PlayerDataWrapper
{
    public int MapId;
    public string? PlayerName;
    /// <summary>Finishing time in seconds, two decimals.</summary>
    public float TimeEnd;
    /// <summary>Race-clock frames of the steps that began with a tap pending.</summary>
    public List<uint> InputTimeFrame = [];
    /// <summary>Race-clock frames at which the racer was killed by a projectile.</summary>
    public List<uint> DeathTimeFrame = [];
    public int HeadIndex;
    public int BodyIndex;
    public int TrailIndex;
    public int VictoryIndex;
    public int RunIndex;
    public string? PowerUp;

    private static readonly JsonSerializerOptions WireOptions = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>The wire form.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, WireOptions);

    /// <summary>A deep copy (the race consumes a ghost's lists).</summary>
    public PlayerDataWrapper Clone()
    {
        var c = (PlayerDataWrapper)MemberwiseClone();
        c.InputTimeFrame = [.. InputTimeFrame];
        c.DeathTimeFrame = [.. DeathTimeFrame];
        return c;
    }

    /// <summary>
    /// Reads a record from its wire form. Absent members keep their defaults; a member of the wrong type
    /// is an error naming <paramref name="source"/> and the member.
    /// </summary>
    public static PlayerDataWrapper FromJson(string json, string source)
    {
        PlayerDataWrapper? r;
        try
        {
            r = JsonSerializer.Deserialize<PlayerDataWrapper>(json, WireOptions);
        }
        catch (JsonException e)
        {
            var member = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" at {e.Path}";
            throw new RunRecordException($"run record {source}: not a valid run record{member}: {Reason(e)}", e);
        }
        if (r == null) throw new RunRecordException($"run record {source}: holds null, not a run record");
        r.InputTimeFrame ??= [];
        r.DeathTimeFrame ??= [];
        return r;
    }

    /// <summary>
    /// Reads a record that is to drive a ghost. Besides the wire form's checks, neither frame list may be
    /// longer than the race could have steps: <paramref name="maxFrames"/>, or the record's own finish
    /// when it has one. Out-of-order or repeated frames are kept: the replay handles them.
    /// </summary>
    public static PlayerDataWrapper ReadGhost(string json, string source, uint maxFrames, float fixedDeltaTime)
    {
        var r = FromJson(json, source);
        if (float.IsNaN(r.TimeEnd) || float.IsInfinity(r.TimeEnd) || r.TimeEnd < 0)
            throw new RunRecordException($"run record {source}: TimeEnd {r.TimeEnd.ToString(CultureInfo.InvariantCulture)} is not a race time");
        long limit = maxFrames;
        if (r.TimeEnd > 0) limit = Math.Min(limit, (long)Math.Round(r.TimeEnd / (double)fixedDeltaTime) + 1);
        if (r.InputTimeFrame.Count > limit)
            throw new RunRecordException($"run record {source}: InputTimeFrame has {r.InputTimeFrame.Count} entries, more than the {limit} steps the race could have");
        if (r.DeathTimeFrame.Count > limit)
            throw new RunRecordException($"run record {source}: DeathTimeFrame has {r.DeathTimeFrame.Count} entries, more than the {limit} steps the race could have");
        return r;
    }

    private static string Reason(JsonException e)
    {
        var m = e.Message;
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? m[..cut] : m;
    }
}

/// <summary>A run record that cannot be used; the message names the record.</summary>
public sealed class RunRecordException(string message, Exception? inner = null) : Exception(message, inner);
