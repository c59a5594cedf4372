using Npgsql;

namespace HomeShop.Server.Tests;

public enum Store
{
    Sqlite,
    Postgres,
}

/// <summary>
/// Marks the test classes that run on PostgreSQL. Their tests are skipped, with the reason, when
/// no PostgreSQL server is named (see <see cref="TestStores.PostgresVariable"/>).
/// </summary>
public interface IOnPostgres;

/// <summary>Where the tests find their databases: a temporary SQLite file, or a fresh database on the named PostgreSQL server.</summary>
public static class TestStores
{
    /// <summary>A connection string to a throwaway PostgreSQL server whose user may create databases (scripts/test.sh starts one).</summary>
    public const string PostgresVariable = "HOMESHOP_TEST_POSTGRES";

    public static string? PostgresServer => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } value ? value : null;

    public static string? SkipReason(Type testClass) =>
        typeof(IOnPostgres).IsAssignableFrom(testClass) && PostgresServer == null
            ? $"PostgreSQL run: set {PostgresVariable} to a connection string of a throwaway PostgreSQL server (scripts/test.sh starts one)"
            : null;

    /// <summary>Creates an empty database on the test server and answers its connection string.</summary>
    public static async Task<string> CreatePostgresDatabaseAsync()
    {
        var server = PostgresServer ?? throw new InvalidOperationException($"{PostgresVariable} is not set");
        var name = "homeshop_test_" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(server))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            await create.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    public static async Task DropPostgresDatabaseAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(PostgresServer);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }
}
