using HomeShop.Server;
using Microsoft.Extensions.Logging;

// The standalone shop server:
//   dotnet run --project src/HomeShop.Server -- --urls http://127.0.0.1:5080 --db shop.db [--pictures DIR]
var url = "http://127.0.0.1:5080";
var database = "homeshop.db";
string? pictures = null;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--urls": url = Next().Split(';')[0]; break;
        case "--db": database = Next(); break;
        case "--pictures": pictures = Next(); break;
        default:
            Console.Error.WriteLine($"Unknown option {args[i]}. Usage: --urls http://127.0.0.1:5080 --db PATH [--pictures DIR]");
            return 2;
    }
}

await using var server = await ShopServer.StartAsync(new ShopServerOptions
{
    Url = url,
    DatabasePath = database,
    PictureFolder = pictures,
    ConfigureLogging = logging => logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information),
});
Console.WriteLine($"HomeShop server listening on {server.BaseUrl} (database {server.DatabasePath})");
await server.WaitForShutdownAsync();
return 0;
