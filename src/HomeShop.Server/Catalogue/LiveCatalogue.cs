using HomeShop.Server.Data;
using Microsoft.Extensions.Logging;

namespace HomeShop.Server.Catalogue;

/// <summary>
/// The catalogue an instance serves, and its kept answers, as one snapshot that a catalogue
/// import replaces while the server runs. The import moves the database's catalogue version on
/// in the same transaction as the new catalogue; every instance reads the version every
/// <see cref="PollInterval"/> and, when it moved, loads the new catalogue and swaps it in whole,
/// so a request sees the old catalogue or the new one, never a mixture.
/// </summary>
public sealed class LiveCatalogue
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(250);
    private const string VersionQuery = "SELECT value FROM settings WHERE key = 'catalogue_version'";

    private readonly Database _database;
    private volatile CatalogueAnswers _current;
    private string? _version;

    private LiveCatalogue(Database database, CatalogueStore store, string? version)
    {
        _database = database;
        _current = new CatalogueAnswers(store);
        _version = version;
    }

    public static async Task<LiveCatalogue> LoadAsync(Database database)
    {
        // The version first: an import that lands between the two reads is loaded again on the next poll.
        var version = await ReadVersionAsync(database);
        var store = await CatalogueStore.LoadAsync(database);
        store.IndexForSearch();
        return new LiveCatalogue(database, store, version);
    }

    /// <summary>The catalogue on sale and its answers, as of now.</summary>
    public CatalogueAnswers Current => _current;

    /// <summary>Loads the catalogue again when an import has moved the version on; true when it did.</summary>
    public async Task<bool> RefreshAsync()
    {
        var version = await ReadVersionAsync(_database);
        if (version == _version) return false;
        var store = await CatalogueStore.LoadAsync(_database);
        _current = new CatalogueAnswers(store);
        _version = version;
        // Served at once; the search index follows (a search before it is ready waits for it).
        _ = Task.Run(store.IndexForSearch);
        return true;
    }

    /// <summary>Polls the version until <paramref name="stopping"/>; a failed poll is logged and tried again.</summary>
    public async Task WatchAsync(ILogger logger, CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(PollInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping))
            {
                try
                {
                    if (await RefreshAsync()) logger.LogInformation("Catalogue reloaded: {Goods} goods on sale", _current.Store.Goods.Count);
                }
                catch (Exception fault) when (!stopping.IsCancellationRequested)
                {
                    logger.LogWarning(fault, "Reading the catalogue's version failed; trying again");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static Task<string?> ReadVersionAsync(Database database) => database.ReadAsync(c => c.ScalarAsync<string>(VersionQuery));

    /// <summary>Moves the version on inside an import's write, so that every instance reloads once it commits.</summary>
    public static Task BumpAsync(DbSession write) => write.ExecuteAsync(
        "UPDATE settings SET value = @version WHERE key = 'catalogue_version'", new { version = Guid.NewGuid().ToString("N") });
}
