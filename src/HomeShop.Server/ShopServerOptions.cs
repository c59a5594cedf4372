using HomeShop.Server.Security;
using HomeShop.Server.Sms;
using Microsoft.Extensions.Logging;

namespace HomeShop.Server;

/// <summary>How to start a shop server.</summary>
public sealed record ShopServerOptions
{
    /// <summary>
    /// The database: the path of a SQLite file, or a PostgreSQL connection string
    /// ("Host=…;Database=…;Username=…" or "postgresql://user@host/database") that several server
    /// instances may share. Created (a file) or migrated and seeded with the demo catalogue when new.
    /// A PostgreSQL password is best left out of the string: PGPASSWORD or a password file supplies it.
    /// </summary>
    public required string DatabasePath { get; init; }

    /// <summary>Where to listen. The default takes a free port on the loopback address only.</summary>
    public string Url { get; init; } = "http://127.0.0.1:0";

    /// <summary>
    /// The file descriptor of a TCP socket already bound and listening, to serve on instead of
    /// binding <see cref="Url"/>, which then only names its address (scheme, host and port). A host
    /// that must know the address before the server runs (the desktop app starts its embedded
    /// server when the app first connects) binds the socket itself. The server owns and closes it.
    /// </summary>
    public ulong? ListenHandle { get; init; }

    /// <summary>
    /// The folder behind "/uploads/…" (catalogue pictures and avatars). Default: "uploads" beside a
    /// SQLite file; on PostgreSQL none, and the pictures live in the database, so instances that
    /// share it need no shared volume. Instances given a folder must all share it.
    /// </summary>
    public string? PictureFolder { get; init; }

    /// <summary>Delivers SMS codes. Default: the sandbox sender, which writes them to the log.</summary>
    public ISmsSender? SmsSender { get; init; }

    /// <summary>The secret that signs payment strings. Default: one generated on first start and kept in the database.</summary>
    public string? SigningSecret { get; init; }

    /// <summary>The server's clock; tests pass a manual one to let codes and orders expire.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Throttles and caps; tests that register many accounts from one address raise them.</summary>
    public ShopLimits Limits { get; init; } = new();

    /// <summary>
    /// Load balancers and proxies (addresses, or networks as "10.0.0.0/8") whose X-Forwarded-For
    /// header names the client. Behind a balancer every request comes from its address, and the
    /// per-address throttles would count the whole shop as one client; the header is believed
    /// only from these peers, and only its last hop. Default: none, the peer is the client.
    /// </summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    /// <summary>Logging set-up; the default logs nothing, which suits a server embedded in the app.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}
