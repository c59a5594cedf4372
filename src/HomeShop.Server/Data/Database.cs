using System.Data;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace HomeShop.Server.Data;

public enum StoreKind
{
    /// <summary>One SQLite file: the embedded default, one server process.</summary>
    Sqlite,
    /// <summary>One PostgreSQL database, shared by any number of server instances.</summary>
    Postgres,
}

/// <summary>
/// The shop's database: a SQLite file, or a PostgreSQL database that several server instances
/// share. Every operation takes a pooled connection, does its work and gives it back; writes
/// that belong together run inside <see cref="WriteAsync{T}"/> as one transaction.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly DbDataSource _source;
    // SQLite lets one writer in at a time, and a connection that finds the file locked sleeps
    // 150 ms before it tries again: this process's writes queue here instead. PostgreSQL locks
    // rows, so its writes run side by side and only those on the same rows wait for each other.
    private readonly SemaphoreSlim? _writeGate;

    // Columns such as "user_id" fill properties such as UserId.
    static Database() => DefaultTypeMap.MatchNamesWithUnderscores = true;

    private Database(StoreKind kind, DbDataSource source, string? filePath, string description)
    {
        Kind = kind;
        Sql = kind == StoreKind.Sqlite ? SqlDialect.Sqlite : SqlDialect.Postgres;
        _source = source;
        _writeGate = kind == StoreKind.Sqlite ? new SemaphoreSlim(1, 1) : null;
        FilePath = filePath;
        Description = description;
    }

    public StoreKind Kind { get; }

    /// <summary>The statements that differ between the two stores.</summary>
    public SqlDialect Sql { get; }

    /// <summary>The SQLite file; null for PostgreSQL.</summary>
    public string? FilePath { get; }

    /// <summary>What the database is, for logs: the file, or the server and database without any password.</summary>
    public string Description { get; }

    /// <summary>
    /// The database an option names: a PostgreSQL connection string ("Host=…;Database=…", or a
    /// "postgresql://" address) or else the path of a SQLite file.
    /// </summary>
    public static Database Open(string option)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(option);
        return IsPostgres(option) ? OpenPostgres(option) : OpenSqlite(option);
    }

    public static bool IsPostgres(string option) =>
        option.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || option.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || (option.Contains('=') && option.Split(';').Any(part =>
            part.Split('=', 2)[0].Trim() is var key
            && (key.Equals("Host", StringComparison.OrdinalIgnoreCase) || key.Equals("Server", StringComparison.OrdinalIgnoreCase))));

    private static Database OpenSqlite(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
        return new Database(StoreKind.Sqlite, SqliteFactory.Instance.CreateDataSource(connectionString), full, full);
    }

    private static Database OpenPostgres(string option)
    {
        var builder = new NpgsqlConnectionStringBuilder(FromUri(option));
        // A password comes from the connection string or, when that has none, from the
        // environment (PGPASSWORD or a password file) as libpq does; it is never logged.
        var description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database} as {builder.Username}";
        var source = new NpgsqlDataSourceBuilder(builder.ConnectionString).Build();
        return new Database(StoreKind.Postgres, source, null, description);
    }

    /// <summary>"postgresql://user:password@host:port/database?key=value" as Npgsql's key=value form.</summary>
    private static string FromUri(string option)
    {
        if (!option.Contains("://", StringComparison.Ordinal)) return option;
        var uri = new Uri(option);
        var builder = new NpgsqlConnectionStringBuilder { Host = uri.Host };
        if (uri.Port > 0) builder.Port = uri.Port;
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0) builder.Database = database;
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2) builder.Password = Uri.UnescapeDataString(parts[1]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            builder[Uri.UnescapeDataString(kv[0])] = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
        }
        return builder.ConnectionString;
    }

    /// <summary>
    /// A read without a transaction. Reads never wait for the write queue: SQLite's WAL lets them
    /// run beside the one write, PostgreSQL reads what has committed.
    /// </summary>
    public async Task<T> ReadAsync<T>(Func<DbSession, Task<T>> work)
    {
        await using var connection = await _source.OpenConnectionAsync();
        return await work(new DbSession(connection, null, Sql));
    }

    /// <summary>
    /// One transaction: committed when <paramref name="work"/> returns, rolled back when it throws.
    /// On SQLite the writes of this process take turns here, waiting without holding a thread.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbSession, Task<T>> work)
    {
        if (_writeGate != null) await _writeGate.WaitAsync();
        try
        {
            await using var connection = await _source.OpenConnectionAsync();
            await using var transaction = await BeginAsync(connection);
            var result = await work(new DbSession(connection, transaction, Sql));
            await transaction.CommitAsync();
            return result;
        }
        finally
        {
            _writeGate?.Release();
        }
    }

    public Task WriteAsync(Func<DbSession, Task> work) => WriteAsync(async c => { await work(c); return 0; });

    /// <summary>
    /// The blocking forms, for start-up (migrations, seeding, loading the catalogue) and tools. A
    /// request must never block a thread on the database or on the write queue: inside one (see
    /// <see cref="ForbidBlocking"/>) they refuse to run.
    /// </summary>
    public T Read<T>(Func<DbSession, T> work)
    {
        EnsureMayBlock();
        using var connection = _source.OpenConnection();
        return work(new DbSession(connection, null, Sql));
    }

    /// <inheritdoc cref="Read{T}"/>
    public T Write<T>(Func<DbSession, T> work)
    {
        EnsureMayBlock();
        _writeGate?.Wait();
        try
        {
            using var connection = _source.OpenConnection();
            using var transaction = Begin(connection);
            var result = work(new DbSession(connection, transaction, Sql));
            transaction.Commit();
            return result;
        }
        finally
        {
            _writeGate?.Release();
        }
    }

    /// <summary>A pooled connection of one's own, for work that is neither a read nor a write of the usual kind.</summary>
    public ValueTask<DbConnection> OpenConnectionAsync() => _source.OpenConnectionAsync();

    /// <inheritdoc cref="Read{T}"/>
    public DbConnection OpenConnection()
    {
        EnsureMayBlock();
        return _source.OpenConnection();
    }

    /// <inheritdoc cref="Read{T}"/>
    public void Write(Action<DbSession> work) => Write(c => { work(c); return 0; });

    private static readonly AsyncLocal<bool> BlockingForbidden = new();

    /// <summary>Marks the rest of the current flow (a request) as one that must not block on the database.</summary>
    public static void ForbidBlocking() => BlockingForbidden.Value = true;

    private static void EnsureMayBlock()
    {
        if (BlockingForbidden.Value)
            throw new InvalidOperationException("A request called a blocking database operation; use ReadAsync or WriteAsync.");
    }

    /// <summary>
    /// SQLite: BEGIN IMMEDIATE, the file's write lock up front, so nothing fails half-way.
    /// PostgreSQL: read committed, with the rows a write depends on locked by its statements.
    /// </summary>
    private static DbTransaction Begin(DbConnection connection) => connection is SqliteConnection sqlite
        ? sqlite.BeginTransaction(deferred: false)
        : connection.BeginTransaction(IsolationLevel.ReadCommitted);

    private static async ValueTask<DbTransaction> BeginAsync(DbConnection connection) => connection is SqliteConnection sqlite
        ? sqlite.BeginTransaction(deferred: false)   // SQLite's BEGIN takes no time of its own: the wait was the write gate above
        : await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted);

    public async ValueTask DisposeAsync()
    {
        await _source.DisposeAsync();
        // Pooled SQLite handles keep the file open; closing them lets it be moved or deleted.
        if (Kind == StoreKind.Sqlite) SqliteConnection.ClearAllPools();
    }
}

/// <summary>
/// One connection (inside a write: its transaction) with Dapper's calls at hand. Rows map to
/// objects by column name; values are always bound as parameters ("@name"), never spliced.
/// </summary>
public sealed class DbSession(DbConnection connection, DbTransaction? transaction, SqlDialect sql)
{
    public SqlDialect Sql => sql;

    public List<T> Query<T>(string text, object? args = null) => connection.Query<T>(text, args, transaction).AsList();

    public T? First<T>(string text, object? args = null) => connection.QueryFirstOrDefault<T>(text, args, transaction);

    public T? Scalar<T>(string text, object? args = null) => connection.ExecuteScalar<T>(text, args, transaction);

    public int Execute(string text, object? args = null) => connection.Execute(text, args, transaction);

    public async Task<List<T>> QueryAsync<T>(string text, object? args = null) => (await connection.QueryAsync<T>(text, args, transaction)).AsList();

    public Task<T?> FirstAsync<T>(string text, object? args = null) => connection.QueryFirstOrDefaultAsync<T?>(text, args, transaction);

    public Task<T?> ScalarAsync<T>(string text, object? args = null) => connection.ExecuteScalarAsync<T?>(text, args, transaction);

    public Task<int> ExecuteAsync(string text, object? args = null) => connection.ExecuteAsync(text, args, transaction);

    /// <summary>
    /// Holds a lock named by <paramref name="key"/> until the write ends, so that writes about the
    /// same thing (a mobile's SMS code, a throttle's counter) take turns across server instances.
    /// SQLite's write lock already lets only one write run at a time.
    /// </summary>
    public void Lock(string key)
    {
        if (sql.KeyLock is { } statement) Execute(statement, new { key });
    }

    /// <inheritdoc cref="Lock"/>
    public async Task LockAsync(string key)
    {
        if (sql.KeyLock is { } statement) await ExecuteAsync(statement, new { key });
    }
}
