using Npgsql;

namespace Orvanta.Server.Tests;

/// <summary>A throwaway schema on the test PostgreSQL that several nodes can share; dropped at the end.</summary>
public sealed class PgSchema : IAsyncDisposable
{
    private PgSchema(string connection, string name)
    {
        Connection = connection;
        Name = name;
    }

    /// <summary>The test database's connection string (ORVANTA_TEST_PG), or null where PostgreSQL is not configured.</summary>
    public static string? Configured
    {
        get
        {
            if (Environment.GetEnvironmentVariable("ORVANTA_TEST_PG") is { Length: > 0 } s) return s;
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException("ORVANTA_TEST_PG is not set: the PostgreSQL tests need it on CI.");
            return null;
        }
    }

    public string Connection { get; }
    public string Name { get; }

    public static async Task<PgSchema> CreateAsync(string connection)
    {
        var name = "t" + Guid.NewGuid().ToString("N")[..16];
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {name}", c);
        await cmd.ExecuteNonQueryAsync();
        return new PgSchema(connection, name);
    }

    /// <summary>The server's "--db" value for this schema, through <paramref name="port"/> when given (a relay).</summary>
    public string Database(int? port = null, int pool = 20)
    {
        var b = new NpgsqlConnectionStringBuilder(Connection) { SearchPath = Name, MaxPoolSize = pool };
        if (port != null) { b.Host = "127.0.0.1"; b.Port = port.Value; b.Timeout = 3; }
        return "postgres:" + b;
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(Connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA {Name} CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
