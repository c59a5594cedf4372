using HomeShop.Server;
using HomeShop.Server.Hosting;
using HomeShop.Server.Operations;
using Microsoft.Extensions.Logging;

// The shop owner's commands (catalogue import/export, orders list/complete) run instead of a server.
if (ShopCommands.Handles(args)) return await ShopCommands.RunAsync(args);

// The standalone shop server:
//   dotnet run --project src/HomeShop.Server -- --urls http://127.0.0.1:5080 --db shop.db [--pictures DIR] [--log FILE] [--log-max-mb N]
//       [--trusted-proxy ADDRESS-OR-NETWORK,…] [--verbose] [--settings FILE]
// Every setting can also come from a settings file (homeshop.json in the working folder) or the
// environment (HOMESHOP_…, and HOMESHOP_DB for the database): see Hosting/StandaloneSettings.cs.
StandaloneSettings settings;
try
{
    settings = StandaloneSettings.Read(args);
}
catch (ArgumentException wrong)
{
    Console.Error.WriteLine($"{wrong.Message} {StandaloneSettings.Usage}");
    return 2;
}

NativeMemoryReturn.Apply();

// The log goes to a capped, rotating file; the console shows it too while it is a terminal, but a
// redirected console would be a file without a cap, so then it gets only the start-up line.
using var log = new RollingFileLog(settings.Log.File!, settings.Log.MaxMegabytes * 1024L * 1024);
await using var server = await ShopServer.StartAsync(settings.Server with
{
    ConfigureLogging = logging =>
    {
        logging.AddProvider(log).UseStandaloneLevels();
        // The server's own debug lines too: why a body was refused, and the like.
        if (settings.Log.Verbose) logging.AddFilter("HomeShop.Server", LogLevel.Debug);
        if (!Console.IsOutputRedirected) logging.AddSimpleConsole(o => o.SingleLine = true);
    },
});
Console.WriteLine($"HomeShop server listening on {server.BaseUrl} (database {server.DatabasePath}, pictures {server.PictureFolder}, log {log.Path})");
await server.WaitForShutdownAsync();
return 0;
