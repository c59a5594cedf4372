namespace HomeShop.Server.Data;

/// <summary>
/// The SQL that differs between SQLite and PostgreSQL, side by side. Everything else the server
/// says is the same text on both: parameters as "@name", "ON CONFLICT … DO NOTHING", "RETURNING".
/// </summary>
public sealed record SqlDialect
{
    /// <summary>Locks a row read inside a write until the write ends. SQLite writes one at a time anyway.</summary>
    public required string ForUpdate { get; init; }

    /// <summary>
    /// A lock named by the "@key" parameter, held to the end of the transaction; null where the
    /// store's write lock already serialises every write.
    /// </summary>
    public required string? KeyLock { get; init; }

    /// <summary>The column that orders rows of the favourites table by insertion.</summary>
    public required string FavouriteInsertOrder { get; init; }

    /// <summary>"column matches one of a list": "{0}" is the column, "{1}" the list parameter (Dapper expands it on SQLite, Npgsql sends an array).</summary>
    public required string AnyOf { get; init; }

    /// <summary>Reads how many migrations have run (inside the migration's write).</summary>
    public required string ReadSchemaVersion { get; init; }

    /// <summary>Records how many migrations have run; "{0}" is the number.</summary>
    public required string WriteSchemaVersion { get; init; }

    public static readonly SqlDialect Sqlite = new()
    {
        ForUpdate = "",
        KeyLock = null,
        FavouriteInsertOrder = "rowid",
        AnyOf = "{0} IN {1}",
        ReadSchemaVersion = "PRAGMA user_version",
        WriteSchemaVersion = "PRAGMA user_version = {0}",
    };

    public static readonly SqlDialect Postgres = new()
    {
        ForUpdate = " FOR NO KEY UPDATE",
        KeyLock = "SELECT pg_advisory_xact_lock(hashtextextended(@key, 0))",
        FavouriteInsertOrder = "seq",
        AnyOf = "{0} = ANY({1})",
        ReadSchemaVersion = """
            CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);
            SELECT COALESCE(MAX(version), 0) FROM schema_version
            """,
        WriteSchemaVersion = "DELETE FROM schema_version; INSERT INTO schema_version(version) VALUES ({0})",
    };
}
