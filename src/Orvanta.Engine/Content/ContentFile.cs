/*
 * Loads JSON data files into typed objects and turns the failures it catches into a
 * ContentException that names the source. Read fetches a file's bytes and passes them to Parse,
 * which deserializes them with the shared Options; those Options also bring in the vector
 * converter defined below. Root finds the folder that holds the data, and CopyTo duplicates that
 * folder.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvanta.Engine.Content;

/// <summary>A content file that cannot be used; the message names the file, the field and the reason.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads the game's JSON data files strictly: unknown fields and wrong types are errors.</summary>
public static class ContentFile
{
    /// <summary>
    /// Names match case-sensitively and public fields bind as properties do. Comments and trailing
    /// commas are accepted, enums may be names or integers, and floats may be written as "NaN" or
    /// "Infinity" strings.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true), new Vector3JsonConverter() },
        WriteIndented = true,
    };

    /// <summary>The content folder: ORVANTA_CONTENT, else "content" beside the program, else the nearest one above.</summary>
    public static string Root()
    {
        var env = Environment.GetEnvironmentVariable("ORVANTA_CONTENT");
        // The variable wins as given, without a check that the folder exists.
        if (!string.IsNullOrEmpty(env)) return env;
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        // Climbs from the program's folder to the drive root, so a build output nested inside a
        // source tree still finds its content.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new ContentException("The content folder was not found; set ORVANTA_CONTENT to its path.");
    }

    /// <summary>Copies the content folder to <paramref name="to"/>, for tools and tests that race a changed copy.</summary>
    public static string CopyTo(string to, string? from = null)
    {
        CopyFolder(from ?? Root(), to);
        return to;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // File.Copy without the overwrite flag throws if the target file exists, so the
        // destination must not already hold files of the same names.
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public static T Read<T>(string path) => (T)Read(path, typeof(T));

    public static object Read(string path, Type type)
    {
        byte[] bytes;
        // Missing files and folders raise subclasses of IOException, so they too are reported with
        // the path.
        try { bytes = File.ReadAllBytes(path); }
        catch (IOException e) { throw new ContentException($"{path}: cannot be read: {e.Message}", e); }
        return Parse(bytes, type, path);
    }

    public static T Parse<T>(ReadOnlySpan<byte> json, string source) => (T)Parse(json, typeof(T), source);

    public static object Parse(ReadOnlySpan<byte> json, Type type, string source)
    {
        try
        {
            // A file holding only the literal null can deserialize to null; the exception thrown
            // here is no JsonException, so it passes the catch below unchanged.
            return JsonSerializer.Deserialize(json, type, Options)
                ?? throw new ContentException($"{source}: the file holds null");
        }
        catch (JsonException e)
        {
            var field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "(top level)" : e.Path;
            var at = e.LineNumber is { } line ? $" (line {line + 1})" : "";
            throw new ContentException($"{source}: field {field}{at}: {Reason(e)}", e);
        }
    }

    private static string Reason(JsonException e)
    {
        var m = e.Message;
        // The serializer may append its own path and position to the message; these are cut
        // because Parse already states them. Without that suffix IndexOf gives -1 and the message
        // stays whole.
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? m[..cut] : m;
    }
}

/// <summary>Vectors in data files as [x, y, z].</summary>
public sealed class Vector3JsonConverter : JsonConverter<System.Numerics.Vector3>
{
    public override System.Numerics.Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected [x, y, z]");
        Span<float> v = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            // [1, 2] fails here on the third pass, where the closing bracket stands in place of a
            // number. Strings such as "NaN" are refused too, whatever Options allow for plain
            // floats.
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number) throw new JsonException("expected [x, y, z]");
            v[i] = reader.GetSingle();
        }
        // A fourth element fails here. The reader must be left on the closing bracket, as the
        // serializer expects of a converter.
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray) throw new JsonException("expected [x, y, z]");
        return new System.Numerics.Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, System.Numerics.Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}
