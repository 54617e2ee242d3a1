using System.Reflection;
using Xunit.Sdk;

namespace Orvanta.Server.Tests;

/// <summary>Whether the PostgreSQL tests run: with a test database configured, and always under CI (where they fail without one).</summary>
internal static class Postgres
{
    public const string SkipReason = "PostgreSQL is not configured: set ORVANTA_TEST_PG to a test database's connection string.";

    public static bool Runs =>
        Environment.GetEnvironmentVariable("ORVANTA_TEST_PG") is { Length: > 0 }
        || string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}

/// <summary>A test on PostgreSQL alone: reported as skipped where it cannot run, never as passed.</summary>
public sealed class PgFactAttribute : FactAttribute
{
    public PgFactAttribute()
    {
        if (!Postgres.Runs) Skip = Postgres.SkipReason;
    }
}

/// <summary>The "postgres" case of a storage theory (beside <c>InlineData("sqlite")</c>), skipped where it cannot run.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        if (!Postgres.Runs) Skip = Postgres.SkipReason;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["postgres"]];
}
