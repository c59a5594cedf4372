using Microsoft.Data.Sqlite;

namespace HomeShop.Server.Data;

/// <summary>
/// The SQLite file. Every operation opens a pooled connection, does its work and closes it;
/// writes that belong together run inside <see cref="Write{T}"/>, which takes the write lock up
/// front (BEGIN IMMEDIATE) so concurrent requests queue instead of failing half-way.
/// </summary>
public sealed class Database
{
    private readonly string _connectionString;
    // SQLite lets one writer in at a time, and a connection that finds the file locked sleeps
    // 150 ms before it tries again; queueing this process's writes here keeps them from colliding.
    private readonly object _writeGate = new();

    public Database(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Open();
        return work(connection);
    }

    public T Write<T>(Func<SqliteConnection, T> work)
    {
        lock (_writeGate) return WriteAlone(work);
    }

    private T WriteAlone<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Open();
        connection.Execute("BEGIN IMMEDIATE");
        try
        {
            var result = work(connection);
            connection.Execute("COMMIT");
            return result;
        }
        catch
        {
            connection.Execute("ROLLBACK");
            throw;
        }
    }

    public void Write(Action<SqliteConnection> work) => Write(c => { work(c); return 0; });

    /// <summary>Closes pooled handles so the file can be moved or deleted (tests, shutdown).</summary>
    public static void ReleaseFiles() => SqliteConnection.ClearAllPools();
}

/// <summary>Parameterised SQL in one line each; values are always bound, never spliced.</summary>
public static class Sql
{
    public static SqliteCommand Command(this SqliteConnection connection, string sql, params (string Name, object? Value)[] args)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public static int Execute(this SqliteConnection connection, string sql, params (string, object?)[] args)
    {
        using var command = connection.Command(sql, args);
        return command.ExecuteNonQuery();
    }

    public static long Insert(this SqliteConnection connection, string sql, params (string, object?)[] args)
    {
        using var command = connection.Command(sql + "; SELECT last_insert_rowid();", args);
        return (long)command.ExecuteScalar()!;
    }

    public static long? Long(this SqliteConnection connection, string sql, params (string, object?)[] args)
    {
        using var command = connection.Command(sql, args);
        var value = command.ExecuteScalar();
        return value is null or DBNull ? null : Convert.ToInt64(value);
    }

    public static string? Text(this SqliteConnection connection, string sql, params (string, object?)[] args)
    {
        using var command = connection.Command(sql, args);
        var value = command.ExecuteScalar();
        return value is null or DBNull ? null : Convert.ToString(value);
    }

    public static List<T> Query<T>(this SqliteConnection connection, string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args)
    {
        using var command = connection.Command(sql, args);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(map(reader));
        return rows;
    }

    public static T? First<T>(this SqliteConnection connection, string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args) where T : class
    {
        using var command = connection.Command(sql, args);
        using var reader = command.ExecuteReader();
        return reader.Read() ? map(reader) : null;
    }
}
