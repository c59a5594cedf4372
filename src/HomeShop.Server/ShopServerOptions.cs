using HomeShop.Server.Security;
using HomeShop.Server.Sms;
using Microsoft.Extensions.Logging;

namespace HomeShop.Server;

/// <summary>How to start a shop server.</summary>
public sealed class ShopServerOptions
{
    /// <summary>The SQLite file; created, migrated and seeded with the demo catalogue when new.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>Where to listen. The default takes a free port on the loopback address only.</summary>
    public string Url { get; init; } = "http://127.0.0.1:0";

    /// <summary>The folder behind "/uploads/…" (catalogue pictures and avatars). Default: "uploads" beside the database.</summary>
    public string? PictureFolder { get; init; }

    /// <summary>Delivers SMS codes. Default: the sandbox sender, which writes them to the log.</summary>
    public ISmsSender? SmsSender { get; init; }

    /// <summary>The secret that signs payment strings. Default: one generated on first start and kept in the database.</summary>
    public string? SigningSecret { get; init; }

    /// <summary>The server's clock; tests pass a manual one to let codes and orders expire.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Throttles and caps; tests that register many accounts from one address raise them.</summary>
    public ShopLimits Limits { get; init; } = new();

    /// <summary>Logging set-up; the default logs nothing, which suits a server embedded in the app.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}
