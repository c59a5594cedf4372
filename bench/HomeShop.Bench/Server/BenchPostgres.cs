/*
 * Creates a randomly named database on a given server and returns a connection string for it,
 * which DropAsync later takes, together with the server's own, to remove it.
 */
#nullable enable
using Npgsql;

namespace HomeShop.Bench.Server;

/// <summary>A fresh database on the PostgreSQL server a benchmark is given, and its removal.</summary>
public static class BenchPostgres
{
    /// <summary>HOMESHOP_BENCH_POSTGRES, else HOMESHOP_TEST_POSTGRES: a server whose user may create databases.</summary>
    public static string? Server => Environment.GetEnvironmentVariable("HOMESHOP_BENCH_POSTGRES") is { Length: > 0 } bench ? bench
        : Environment.GetEnvironmentVariable("HOMESHOP_TEST_POSTGRES") is { Length: > 0 } test ? test : null;

    public static async Task<string> CreateAsync(string server)
    {
        var name = "homeshop_bench_" + Guid.NewGuid().ToString("N");
        await using var admin = new NpgsqlConnection(server);
        await admin.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
        await create.ExecuteNonQueryAsync();
        // Only the database name changes; server and credentials stay, and DropAsync reads the
        // name back from this string.
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    public static async Task DropAsync(string server, string database)
    {
        // PostgreSQL refuses to drop a database in use: this closes idle pooled connections, and
        // FORCE ends sessions that remain.
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(server);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {new NpgsqlConnectionStringBuilder(database).Database} WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }
}
