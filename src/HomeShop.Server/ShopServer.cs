using HomeShop.Server.Accounts;
using HomeShop.Server.Catalogue;
using HomeShop.Server.Catalogue.Pictures;
using HomeShop.Server.Data;
using HomeShop.Server.Endpoints;
using HomeShop.Server.Hosting;
using HomeShop.Server.Http;
using HomeShop.Server.Payment;
using HomeShop.Server.Security;
using HomeShop.Server.Sms;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace HomeShop.Server;

/// <summary>
/// A running shop server. Start it with <see cref="StartAsync"/>: standalone from Program, or
/// in-process by the desktop app and the tests, on a free loopback port by default.
/// </summary>
public sealed class ShopServer : IAsyncDisposable
{
    /// <summary>How much of a request's body the server reads ahead of its endpoint, per connection.</summary>
    private const int ReadAheadBytes = 64 * 1024;

    private readonly WebApplication _app;
    private readonly Database _database;

    private ShopServer(WebApplication app, Database database, string baseUrl, SmsInbox sms, string pictureFolder, IReadOnlyList<string> endpointPaths)
    {
        _app = app;
        _database = database;
        EndpointPaths = endpointPaths;
        BaseUrl = baseUrl;
        Sms = sms;
        DatabasePath = database.FilePath ?? database.Description;
        Store = database.Kind;
        PictureFolder = pictureFolder;
    }

    /// <summary>Scheme, host and port without a trailing slash, e.g. "http://127.0.0.1:54321".</summary>
    public string BaseUrl { get; }

    /// <summary>Every SMS the server sent, readable from any thread.</summary>
    public SmsInbox Sms { get; }

    /// <summary>The SQLite file, or the PostgreSQL server and database (without a password).</summary>
    public string DatabasePath { get; }
    public StoreKind Store { get; }
    public string PictureFolder { get; }
    /// <summary>The path of every endpoint the server answers (all POST).</summary>
    public IReadOnlyList<string> EndpointPaths { get; }

    public static async Task<ShopServer> StartAsync(ShopServerOptions options, CancellationToken cancellationToken = default)
    {
        var database = Database.Open(options.DatabasePath);
        try
        {
            return await StartAsync(options, database, cancellationToken);
        }
        catch
        {
            await database.DisposeAsync();
            throw;
        }
    }

    private static async Task<ShopServer> StartAsync(ShopServerOptions options, Database database, CancellationToken cancellationToken)
    {
        var pictureFolder = Path.GetFullPath(options.PictureFolder
            ?? Path.Combine(database.FilePath is { } file ? Path.GetDirectoryName(file)! : Environment.CurrentDirectory, "uploads"));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);
        if (options.ListenHandle == null) builder.WebHost.UseUrls(options.Url);
        // What the socket transport reads ahead of the endpoint per connection (1 MB by default), in
        // blocks of Kestrel's pool, which keeps them after a burst: 256 uploads waiting for the upload
        // budget held 256 MB of their bodies this way, and the pool held it on afterwards.
        builder.WebHost.UseSockets(sockets => sockets.MaxReadBufferSize = ReadAheadBytes);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            if (options.ListenHandle is { } handle) kestrel.ListenHandle(handle);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = AvatarImages.MaxRequestBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxRequestBufferSize = ReadAheadBytes;
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = 64;
            form.ValueLengthLimit = 8 * 1024;
            form.KeyLengthLimit = 64;
            form.MultipartBodyLengthLimit = AvatarImages.MaxRequestBytes;
        });
        var app = builder.Build();
        var logs = app.Services.GetRequiredService<ILoggerFactory>();

        Schema.Migrate(database);
        CatalogueSeeder.SeedIfEmpty(database, options.Clock);
        var pictures = new PictureStore(pictureFolder);
        CatalogueSeeder.DrawMissingPictures(pictures);

        var secret = Settings.SigningSecret(database, options.SigningSecret);
        var limiter = RateLimiter.For(database, options.Clock, options.Limits);
        var inbox = new SmsInbox();
        var smsBudget = new SmsBudget(limiter, options.Limits, options.Clock, logs.CreateLogger<SmsBudget>());
        var shop = new ShopContext
        {
            Database = database,
            Clock = options.Clock,
            Sessions = new Sessions(database, options.Clock),
            Limiter = limiter,
            SmsCodes = new SmsCodes(database, options.Clock, limiter, smsBudget,
                options.SmsSender ?? new LogSmsSender(logs.CreateLogger<LogSmsSender>()), inbox, secret, logs.CreateLogger<SmsCodes>()),
            Devices = new DeviceCookies(secret, options.Clock),
            Uploads = new UploadBudget(options.Limits.UploadBufferBytes, options.Limits.WaitingUploads),
            Catalogue = CatalogueStore.Load(database),
            Pictures = pictures,
            Payments = new PaySigner(secret),
            Limits = options.Limits,
            PasswordWork = new BoundedWork(options.Limits.ConcurrentPasswordHashes, options.Limits.WaitingWork),
            AvatarWork = new BoundedWork(options.Limits.ConcurrentAvatarDecodes, options.Limits.WaitingWork),
        };

        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders(ForwardedFrom(options.TrustedProxies));
        app.Use(RequestLog.Middleware(logs));
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(pictures.Root),
            RequestPath = PictureStore.UrlPrefix,
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
            OnPrepareResponse = file => file.Context.Response.Headers.CacheControl = "public, max-age=86400",
        });

        var routes = new ShopRoutes(app, shop.Sessions.ResolveAsync, options.Clock, logs.CreateLogger("HomeShop.Server"));
        AccountEndpoints.Map(routes, shop);
        ProfileEndpoints.Map(routes, shop);
        CatalogueEndpoints.Map(routes, shop);
        FavouriteEndpoints.Map(routes, shop);
        AddressEndpoints.Map(routes, shop);
        OrderEndpoints.Map(routes, shop);
        PaymentEndpoints.Map(routes, shop);
        app.MapFallback(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return ShopRoutes.WriteAsync(context, Envelope.Failure(ReplyCode.NotFound, "接口不存在", options.Clock.GetUtcNow()), StatusCodes.Status404NotFound);
        });

        await app.StartAsync(cancellationToken);
        var address = options.ListenHandle != null
            ? options.Url
            : app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ShopServer(app, database, address.TrimEnd('/'), inbox, pictureFolder, routes.Paths.ToList());
    }

    private static ForwardedHeadersOptions ForwardedFrom(IReadOnlyList<string> proxies)
    {
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
        {
            if (System.Net.IPNetwork.TryParse(proxy, out var network)) forwarded.KnownIPNetworks.Add(network);
            else if (System.Net.IPAddress.TryParse(proxy, out var address)) forwarded.KnownProxies.Add(address);
            else throw new ArgumentException($"Not an address or a network: {proxy}", nameof(proxies));
        }
        return forwarded;
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C in the standalone server).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _database.DisposeAsync();
    }
}
