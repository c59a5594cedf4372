using HomeShop.Server;
using HomeShop.Server.Data;
using HomeShop.Server.Hosting;
using Microsoft.Extensions.Logging;

// The standalone shop server:
//   dotnet run --project src/HomeShop.Server -- --urls http://127.0.0.1:5080 --db shop.db [--pictures DIR] [--log FILE] [--log-max-mb N]
//       [--trusted-proxy ADDRESS-OR-NETWORK,…] [--verbose]
// --db is a SQLite file or a PostgreSQL connection string; without it, HOMESHOP_DB names the
// database (which keeps a connection string out of the process list), else "homeshop.db".
var url = "http://127.0.0.1:5080";
var database = Environment.GetEnvironmentVariable("HOMESHOP_DB") is { Length: > 0 } fromEnvironment ? fromEnvironment : "homeshop.db";
string? pictures = null;
string? logFile = null;
var logMaxMegabytes = 10;
var trustedProxies = new List<string>();
var verbose = false;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--urls": url = Next().Split(';')[0]; break;
        case "--db": database = Next(); break;
        case "--pictures": pictures = Next(); break;
        case "--log": logFile = Next(); break;
        case "--verbose": verbose = true; break;
        case "--trusted-proxy": trustedProxies.AddRange(Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)); break;
        case "--log-max-mb":
            logMaxMegabytes = int.TryParse(Next(), out var mb) && mb > 0 ? mb : throw new ArgumentException("--log-max-mb needs a positive number");
            break;
        default:
            Console.Error.WriteLine($"Unknown option {args[i]}. Usage: --urls http://127.0.0.1:5080 --db PATH-OR-POSTGRESQL-CONNECTION-STRING [--pictures DIR] [--log FILE] [--log-max-mb N] [--trusted-proxy ADDRESS-OR-NETWORK,…] [--verbose]");
            return 2;
    }
}

NativeMemoryReturn.Apply();

// The log goes to a capped, rotating file; the console shows it too while it is a terminal, but a
// redirected console would be a file without a cap, so then it gets only the start-up line.
logFile ??= Path.Combine(Database.IsPostgres(database) ? Environment.CurrentDirectory : Path.GetDirectoryName(Path.GetFullPath(database))!,
    "logs", "server.log");
using var log = new RollingFileLog(logFile, logMaxMegabytes * 1024L * 1024);
await using var server = await ShopServer.StartAsync(new ShopServerOptions
{
    Url = url,
    DatabasePath = database,
    PictureFolder = pictures,
    TrustedProxies = trustedProxies,
    ConfigureLogging = logging =>
    {
        logging.AddProvider(log).UseStandaloneLevels();
        // The server's own debug lines too: why a body was refused, and the like.
        if (verbose) logging.AddFilter("HomeShop.Server", LogLevel.Debug);
        if (!Console.IsOutputRedirected) logging.AddSimpleConsole(o => o.SingleLine = true);
    },
});
Console.WriteLine($"HomeShop server listening on {server.BaseUrl} (database {server.DatabasePath}, log {log.Path})");
await server.WaitForShutdownAsync();
return 0;
