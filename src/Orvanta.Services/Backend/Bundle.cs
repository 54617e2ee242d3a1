using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvanta.Services.Backend;

/// <summary>
/// A JSON value as the backend hands it over. Reading a member or element that is absent gives
/// <see cref="Empty"/>, which converts to 0, false or empty text, so callers read nested results
/// like <c>res["RankData"]["rank"]</c> without checks.
/// </summary>
public sealed class Bundle : IEquatable<Bundle>
{
    private JsonNode? node;
    private readonly bool isEmpty;

    /// <summary>The value of an absent member. Shared and never changed.</summary>
    public static readonly Bundle Empty = new(null, empty: true);

    private Bundle(JsonNode? node, bool empty)
    {
        this.node = node;
        isEmpty = empty;
    }

    /// <summary>Wraps a node; null stands for JSON null.</summary>
    public static Bundle From(JsonNode? node) => new(node, empty: false);

    public static Bundle CreateObject() => new(new JsonObject(), false);
    public static Bundle CreateArray() => new(new JsonArray(), false);

    /// <summary>Parses JSON text; throws <see cref="FormatException"/> with the parser's reason.</summary>
    public static Bundle FromJson(string json)
    {
        try
        {
            return new Bundle(JsonNode.Parse(json), false);
        }
        catch (JsonException e)
        {
            throw new FormatException("Not valid JSON: " + e.Message, e);
        }
    }

    public bool IsEmpty => isEmpty;
    public bool IsNull => !isEmpty && node == null;
    public bool IsObject => node is JsonObject;
    public bool IsArray => node is JsonArray;
    public bool IsString => node is JsonValue v && v.GetValueKind() == JsonValueKind.String;
    public bool IsNumber => node is JsonValue v && v.GetValueKind() == JsonValueKind.Number;
    public bool IsBool => node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False;

    /// <summary>The wrapped node (null for empty and JSON null).</summary>
    public JsonNode? Node => node;

    public Bundle this[string key]
    {
        get => node is JsonObject o && o.TryGetPropertyValue(key, out var child) ? new Bundle(child, false) : Empty;
        set
        {
            if (node is not JsonObject o) throw new InvalidOperationException($"Cannot set member '{key}' on a JSON value that is not an object.");
            o[key] = Detach(value);
        }
    }

    public Bundle this[int index]
    {
        get => node is JsonArray a && index >= 0 && index < a.Count ? new Bundle(a[index], false) : Empty;
    }

    public bool Has(string key) => node is JsonObject o && o.ContainsKey(key);

    /// <summary>Members of an object, elements of an array; 0 otherwise.</summary>
    public int Count => node switch { JsonObject o => o.Count, JsonArray a => a.Count, _ => 0 };

    public IEnumerable<string> Keys => node is JsonObject o ? o.Select(p => p.Key).ToList() : [];

    /// <summary>The elements of an array (nothing for other values).</summary>
    public IEnumerable<Bundle> AsArray() => node is JsonArray a ? a.Select(n => new Bundle(n, false)).ToList() : [];

    public Bundle Add(string key, Bundle value)
    {
        this[key] = value;
        return this;
    }

    public Bundle Add(Bundle value)
    {
        if (node is not JsonArray a) throw new InvalidOperationException("Cannot append to a JSON value that is not an array.");
        a.Add(Detach(value));
        return this;
    }

    public bool Remove(string key) => node is JsonObject o && o.Remove(key);

    private static JsonNode? Detach(Bundle? value)
    {
        if (value == null || value.isEmpty || value.node == null) return null;
        // a node has one parent: copy it when it already lives in another tree
        return value.node.Parent == null ? value.node : value.node.DeepClone();
    }

    public Bundle Clone() => isEmpty ? Empty : new Bundle(node?.DeepClone(), false);

    // ---- conversions: an empty or mismatched value gives the type's default

    public long AsLong()
    {
        if (node is not JsonValue v) return 0;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (v.TryGetValue<long>(out var l)) return l;
                // a value set in code keeps its own type (an int stays an int), so ask for that before the text
                if (v.TryGetValue<int>(out var i)) return i;
                var d = Number(v);
                return double.IsFinite(d) ? (long)Math.Clamp(d, long.MinValue, long.MaxValue) : 0;
            case JsonValueKind.String:
                return long.TryParse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
            case JsonValueKind.True: return 1;
            default: return 0;
        }
    }

    private static double Number(JsonValue v)
    {
        if (v.TryGetValue<double>(out var d)) return d;
        if (v.TryGetValue<float>(out var f)) return f;
        if (v.TryGetValue<decimal>(out var m)) return (double)m;
        return double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var p) ? p : 0;
    }

    public int AsInt() => (int)Math.Clamp(AsLong(), int.MinValue, int.MaxValue);

    public double AsDouble()
    {
        if (node is not JsonValue v) return 0;
        return v.GetValueKind() switch
        {
            JsonValueKind.Number => v.TryGetValue<long>(out var l) ? l : v.TryGetValue<int>(out var i) ? i : Number(v),
            JsonValueKind.String => double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
            JsonValueKind.True => 1,
            _ => 0,
        };
    }

    public float AsFloat() => (float)AsDouble();

    public bool AsBool()
    {
        if (node is not JsonValue v) return false;
        return v.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.Number => AsDouble() != 0,
            JsonValueKind.String => v.GetValue<string>() is "true" or "True" or "1",
            _ => false,
        };
    }

    /// <summary>Text of a string; numbers and booleans as their JSON text; empty for the rest.</summary>
    public string AsString()
    {
        if (node is not JsonValue v) return "";
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.ToJsonString(),
            _ => "",
        };
    }

    public static implicit operator int(Bundle b) => b.AsInt();
    public static implicit operator long(Bundle b) => b.AsLong();
    public static implicit operator float(Bundle b) => b.AsFloat();
    public static implicit operator double(Bundle b) => b.AsDouble();
    public static implicit operator bool(Bundle b) => b.AsBool();
    public static implicit operator string(Bundle b) => b.AsString();

    public static implicit operator Bundle(int v) => From(JsonValue.Create(v));
    public static implicit operator Bundle(long v) => From(JsonValue.Create(v));
    public static implicit operator Bundle(float v) => From(JsonValue.Create(v));
    public static implicit operator Bundle(double v) => From(JsonValue.Create(v));
    public static implicit operator Bundle(bool v) => From(JsonValue.Create(v));
    public static implicit operator Bundle(string? v) => From(v == null ? null : JsonValue.Create(v));

    /// <summary>Compact JSON; an empty value writes as null.</summary>
    public string ToJson() => node?.ToJsonString() ?? "null";

    public override string ToString() => ToJson();

    /// <summary>Same JSON (empty equals empty only).</summary>
    public bool Equals(Bundle? other) =>
        other != null && isEmpty == other.isEmpty && (isEmpty || JsonNode.DeepEquals(node, other.node));

    public override bool Equals(object? obj) => obj is Bundle b && Equals(b);
    public override int GetHashCode() => isEmpty ? 0 : ToJson().GetHashCode(StringComparison.Ordinal);
}
