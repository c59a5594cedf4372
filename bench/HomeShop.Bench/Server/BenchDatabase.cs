#nullable enable
using Npgsql;

namespace HomeShop.Bench.Server;

/// <summary>
/// A fresh database for one benchmark run: a SQLite file in the run's folder, or a new database on
/// the PostgreSQL server named by HOMESHOP_BENCH_POSTGRES (or HOMESHOP_TEST_POSTGRES), dropped again
/// when disposed.
/// </summary>
internal sealed class BenchDatabase : IAsyncDisposable
{
    private readonly string? _server;

    private BenchDatabase(string option, string? server) => (Option, _server) = (option, server);

    /// <summary>The server's database option: the file, or the connection string.</summary>
    public string Option { get; }

    public static async Task<BenchDatabase> Create(string store, string folder)
    {
        if (store != "postgres") return new BenchDatabase(Path.Combine(folder, "shop.db"), null);
        var server = Environment.GetEnvironmentVariable("HOMESHOP_BENCH_POSTGRES") is { Length: > 0 } bench ? bench
            : Environment.GetEnvironmentVariable("HOMESHOP_TEST_POSTGRES") is { Length: > 0 } test ? test
            : throw new InvalidOperationException("name a PostgreSQL server whose user may create databases in HOMESHOP_BENCH_POSTGRES");
        var name = "homeshop_bench_" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(server))
        {
            await admin.OpenAsync();
            await new NpgsqlCommand($"CREATE DATABASE {name}", admin).ExecuteNonQueryAsync();
        }
        return new BenchDatabase(new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString, server);
    }

    public async ValueTask DisposeAsync()
    {
        if (_server == null) return;
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(_server);
        await admin.OpenAsync();
        await new NpgsqlCommand($"DROP DATABASE IF EXISTS {new NpgsqlConnectionStringBuilder(Option).Database} WITH (FORCE)", admin).ExecuteNonQueryAsync();
    }
}
