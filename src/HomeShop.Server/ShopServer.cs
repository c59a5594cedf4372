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
using HomeShop.Server.Stores;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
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

    private readonly Task _watching;

    private ShopServer(WebApplication app, Database database, string baseUrl, SmsInbox sms, IPictureStore pictures,
        IReadOnlyList<string> endpointPaths, LiveCatalogue catalogue, Task watching)
    {
        _app = app;
        _watching = watching;
        Catalogue = catalogue;
        _database = database;
        EndpointPaths = endpointPaths;
        BaseUrl = baseUrl;
        Sms = sms;
        DatabasePath = database.FilePath ?? database.Description;
        Store = database.Kind;
        PictureFolder = pictures.Description;
        Pictures = pictures;
    }

    /// <summary>Scheme, host and port without a trailing slash, e.g. "http://127.0.0.1:54321".</summary>
    public string BaseUrl { get; }

    /// <summary>Every SMS the server sent, readable from any thread.</summary>
    public SmsInbox Sms { get; }

    /// <summary>The SQLite file, or the PostgreSQL server and database (without a password).</summary>
    public string DatabasePath { get; }
    public StoreKind Store { get; }
    /// <summary>The picture folder, or "the database" when pictures are kept there.</summary>
    public string PictureFolder { get; }
    public IPictureStore Pictures { get; }
    /// <summary>The catalogue on sale; <see cref="LiveCatalogue.RefreshAsync"/> reads an import at once.</summary>
    public LiveCatalogue Catalogue { get; }
    /// <summary>The path of every endpoint the server answers (all POST).</summary>
    public IReadOnlyList<string> EndpointPaths { get; }

    /// <summary>
    /// Owns the database until a ShopServer exists to take it over: if migration, wiring or
    /// listening fails, the caller gets no object to dispose, so the database is closed here before
    /// the exception goes on.
    /// </summary>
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
        // The shop's parts are made before the host: migrating and seeding come first, and the
        // handlers find every part in the host's services.
        Schema.Migrate(database);
        CatalogueSeeder.SeedIfEmpty(database, options.Clock);
        var pictures = PictureStores.For(database, options.PictureFolder, options.Clock);
        var catalogue = await LiveCatalogue.LoadAsync(database);
        await CatalogueSeeder.DrawMissingPicturesAsync(pictures, catalogue.Current.Store);
        var secret = Settings.SigningSecret(database, options.SigningSecret);
        var inbox = new SmsInbox();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);
        if (options.ListenHandle == null) builder.WebHost.UseUrls(options.Url);
        // What the socket transport reads ahead of the endpoint per connection (1 MB by default), in
        // blocks of Kestrel's pool, which keeps them after a burst: 256 uploads waiting for the upload
        // budget held 256 MB of their bodies this way, and the pool held it on afterwards.
        // A stopping server empties its accept queue before it closes its listener (Hosting/ListenerDrain.cs).
        var drain = new ListenerDrain();
        builder.WebHost.UseSockets(sockets =>
        {
            sockets.MaxReadBufferSize = ReadAheadBytes;
            sockets.CreateBoundListenSocket = drain.Create;
        });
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
        AddShop(builder.Services, options, database, pictures, secret, catalogue, inbox);
        var app = builder.Build();

        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders(ForwardedFrom(options.TrustedProxies));
        var logs = app.Services.GetRequiredService<ILoggerFactory>();
        app.Use(RequestLog.Middleware(logs));
        pictures.MapServing(app);

        AccountEndpoints.Map(app);
        ProfileEndpoints.Map(app);
        CatalogueEndpoints.Map(app);
        FavouriteEndpoints.Map(app);
        AddressEndpoints.Map(app);
        OrderEndpoints.Map(app);
        PaymentEndpoints.Map(app);
        app.MapFallback(context =>
            Answer.Refusal(ReplyCode.NotFound, "接口不存在", StatusCodes.Status404NotFound).ExecuteAsync(context));

        app.Lifetime.ApplicationStopping.Register(drain.Drain);
        await app.StartAsync(cancellationToken);
        // An import through another process (or instance) reaches this one within a poll.
        var watching = catalogue.WatchAsync(logs.CreateLogger("HomeShop.Server.Catalogue"), app.Lifetime.ApplicationStopping);
        var address = options.ListenHandle != null
            ? options.Url
            : app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ShopServer(app, database, address.TrimEnd('/'), inbox, pictures, PostPaths(app), catalogue, watching);
    }

    /// <summary>The shop's parts as the host's services: the handlers take what they need as parameters.</summary>
    private static void AddShop(IServiceCollection services, ShopServerOptions options, Database database, IPictureStore pictures,
        byte[] secret, LiveCatalogue catalogue, SmsInbox inbox)
    {
        services.AddSingleton(database);
        services.AddSingleton(options.Clock);
        services.AddSingleton(options.Limits);
        services.AddSingleton(pictures);
        // An import replaces the catalogue while the server runs: a request takes the one on sale as it
        // starts (the snapshot and its kept answers), never a copy kept from the start.
        services.AddSingleton(catalogue);
        services.AddTransient(_ => catalogue.Current);
        services.AddTransient(_ => catalogue.Current.Store);
        services.AddSingleton(inbox);
        services.AddSingleton(new PaySigner(secret));
        services.AddSingleton<HeavyWork>();
        services.AddSingleton(provider => new Sessions(database, options.Clock));
        services.AddSingleton(RateLimiter.For(database, options.Clock, options.Limits));
        services.AddSingleton(provider => new SmsBudget(provider.GetRequiredService<RateLimiter>(), options.Limits, options.Clock,
            provider.GetRequiredService<ILoggerFactory>().CreateLogger<SmsBudget>()));
        services.AddSingleton(provider =>
        {
            var logs = provider.GetRequiredService<ILoggerFactory>();
            return new SmsCodes(database, options.Clock, provider.GetRequiredService<RateLimiter>(), provider.GetRequiredService<SmsBudget>(),
                options.SmsSender ?? new LogSmsSender(logs.CreateLogger<LogSmsSender>()), inbox, secret, logs.CreateLogger<SmsCodes>());
        });
        services.AddSingleton(new DeviceCookies(secret, options.Clock));
        services.AddSingleton(new UploadBudget(options.Limits.UploadBufferBytes, options.Limits.WaitingUploads));
        services.AddSingleton<AccountStore>();
        services.AddSingleton<ProfileStore>();
        services.AddSingleton<FavouriteStore>();
        services.AddSingleton<AddressStore>();
        services.AddSingleton<OrderStore>();
        services.AddSingleton<PaymentStore>();
    }

    /// <summary>Every POST path mapped, in the order the areas mapped them.</summary>
    private static List<string> PostPaths(IEndpointRouteBuilder routes) => routes.DataSources
        .SelectMany(source => source.Endpoints)
        .OfType<RouteEndpoint>()
        .Where(e => e.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods.Contains("POST") == true)
        .Select(e => "/" + e.RoutePattern.RawText!.TrimStart('/'))
        .ToList();

    private static ForwardedHeadersOptions ForwardedFrom(IReadOnlyList<string> proxies)
    {
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        // The defaults already trust loopback; clearing both lists leaves only the configured
        // peers.
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
        {
            // A plain address has no prefix length, so it fails as a network and is tried as an
            // address. Anything else throws before the server listens.
            if (System.Net.IPNetwork.TryParse(proxy, out var network)) forwarded.KnownIPNetworks.Add(network);
            else if (System.Net.IPAddress.TryParse(proxy, out var address)) forwarded.KnownProxies.Add(address);
            else throw new ArgumentException($"Not an address or a network: {proxy}", nameof(proxies));
        }
        return forwarded;
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C in the standalone server).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>
    /// Stops the host but leaves the database open; DisposeAsync is still needed.
    /// </summary>
    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _watching;
        await _app.DisposeAsync();
        await _database.DisposeAsync();
    }
}
