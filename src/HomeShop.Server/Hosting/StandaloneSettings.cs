using System.Collections;
using Microsoft.Extensions.Configuration;

namespace HomeShop.Server.Hosting;

/// <summary>Where the standalone server writes its log: a capped, rotating file (<see cref="RollingFileLog"/>).</summary>
public sealed class LogFileOptions
{
    /// <summary>The log file; default "logs/server.log" beside a SQLite database, or in the working folder for PostgreSQL.</summary>
    public string? File { get; set; }

    /// <summary>The size at which the file rolls over, in megabytes.</summary>
    public int MaxMegabytes { get; set; } = 10;

    /// <summary>The server's own debug lines too (why a body was refused, and the like).</summary>
    public bool Verbose { get; set; }
}

/// <summary>
/// The standalone server's settings, read through the host's configuration: an optional settings
/// file, then the environment, then the command line, each overriding the one before. Every key is
/// a property of <see cref="ShopServerOptions"/> ("Url", "DatabasePath", "PictureFolder",
/// "TrustedProxies", "SigningSecret", "Limits:WaitingWork", …) or of the "Log" section
/// (<see cref="LogFileOptions"/>).
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>The settings file: "homeshop.json" in the working folder when it is there, or the file
/// <c>--settings FILE</c> names (which must exist).</item>
/// <item>The environment: any key with the prefix "HOMESHOP_" ("HOMESHOP_Limits__WaitingWork=32"),
/// and "HOMESHOP_DB" for the database, which keeps a connection string out of the process list.</item>
/// <item>The command line: the documented flags only — <c>--urls</c> (the first address, when
/// several are given with ";"), <c>--db</c>, <c>--pictures</c>, <c>--log</c>, <c>--log-max-mb</c>,
/// <c>--trusted-proxy</c> (comma-separated, and repeatable), <c>--verbose</c> (no value) and <c>--settings</c>.</item>
/// </list>
/// </remarks>
public sealed record StandaloneSettings(ShopServerOptions Server, LogFileOptions Log)
{
    public const string Usage =
        "Usage: --urls http://127.0.0.1:5080 --db PATH-OR-POSTGRESQL-CONNECTION-STRING [--pictures DIR] [--log FILE] [--log-max-mb N] " +
        "[--trusted-proxy ADDRESS-OR-NETWORK,…] [--verbose] [--settings FILE]";

    public const string DefaultSettingsFile = "homeshop.json";
    public const string EnvironmentPrefix = "HOMESHOP_";
    public const string DatabaseVariable = "HOMESHOP_DB";

    /// <summary>The standalone server's defaults, where they differ from the embedded server's.</summary>
    private static readonly Dictionary<string, string?> Defaults = new()
    {
        [nameof(ShopServerOptions.Url)] = "http://127.0.0.1:5080",
        [nameof(ShopServerOptions.DatabasePath)] = "homeshop.db",
    };

    private static readonly Dictionary<string, string> Flags = new()
    {
        ["--urls"] = nameof(ShopServerOptions.Url),
        ["--db"] = nameof(ShopServerOptions.DatabasePath),
        ["--pictures"] = nameof(ShopServerOptions.PictureFolder),
        ["--log"] = "Log:" + nameof(LogFileOptions.File),
        ["--log-max-mb"] = "Log:" + nameof(LogFileOptions.MaxMegabytes),
    };

    /// <summary>Reads the settings of this process: its command line, its environment and its working folder.</summary>
    public static StandaloneSettings Read(string[] args) =>
        Read(args, Environment.GetEnvironmentVariables(), Environment.CurrentDirectory);

    /// <summary>
    /// Reads the settings from <paramref name="args"/>, the <paramref name="environment"/>'s variables
    /// and the settings file in <paramref name="workingFolder"/>; refuses an unknown flag, a flag
    /// without its value, a value of the wrong form, and a named settings file that is missing,
    /// with an <see cref="ArgumentException"/> that says which.
    /// </summary>
    public static StandaloneSettings Read(string[] args, IDictionary environment, string workingFolder)
    {
        var commandLine = new Dictionary<string, string?>();
        var proxies = new List<string>();
        string? settingsFile = null;
        for (var i = 0; i < args.Length; i++)
        {
            var flag = args[i];
            if (flag == "--verbose")
            {
                commandLine["Log:" + nameof(LogFileOptions.Verbose)] = "true";
                continue;
            }
            if (!Flags.ContainsKey(flag) && flag is not ("--trusted-proxy" or "--settings"))
                throw new ArgumentException($"Unknown option {flag}.");
            if (i + 1 >= args.Length) throw new ArgumentException($"{flag} needs a value.");
            var value = args[++i];
            switch (flag)
            {
                case "--trusted-proxy":
                    proxies.AddRange(value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    break;
                case "--settings":
                    settingsFile = Path.GetFullPath(value, workingFolder);
                    if (!System.IO.File.Exists(settingsFile)) throw new ArgumentException($"--settings: no file {settingsFile}.");
                    break;
                case "--urls":
                    commandLine[Flags[flag]] = value.Split(';')[0];
                    break;
                default:
                    commandLine[Flags[flag]] = value;
                    break;
            }
        }

        var variables = environment.Cast<DictionaryEntry>()
            .Where(e => e.Key is string key && key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) && e.Value is string)
            .ToDictionary(e => ((string)e.Key)[EnvironmentPrefix.Length..].Replace("__", ConfigurationPath.KeyDelimiter), e => (string?)e.Value);
        if (environment[DatabaseVariable] is string { Length: > 0 } database) variables[nameof(ShopServerOptions.DatabasePath)] = database;

        var configuration = new ConfigurationManager();
        configuration.AddInMemoryCollection(Defaults);
        configuration.AddJsonFile(settingsFile ?? Path.Combine(workingFolder, DefaultSettingsFile), optional: settingsFile == null);
        configuration.AddInMemoryCollection(variables);
        configuration.AddInMemoryCollection(commandLine);
        return From(configuration, proxies.Count > 0 ? proxies : null, workingFolder);
    }

    private static StandaloneSettings From(IConfiguration configuration, List<string>? proxiesFromCommandLine, string workingFolder)
    {
        ShopServerOptions server;
        LogFileOptions log;
        try
        {
            server = configuration.Get<ShopServerOptions>(binder => binder.ErrorOnUnknownConfiguration = false)
                ?? new ShopServerOptions { DatabasePath = "homeshop.db" };
            log = configuration.GetSection("Log").Get<LogFileOptions>() ?? new LogFileOptions();
        }
        catch (InvalidOperationException unreadable)
        {
            throw new ArgumentException(unreadable.Message, unreadable);
        }
        if (string.IsNullOrWhiteSpace(server.DatabasePath)) throw new ArgumentException("--db needs a database.");
        if (log.MaxMegabytes <= 0) throw new ArgumentException("--log-max-mb needs a positive number.");
        // A list on the command line replaces the file's and the environment's, as a single value would.
        // (lists in configuration merge entry by entry, so it is set after binding).
        if (proxiesFromCommandLine != null) server = server with { TrustedProxies = proxiesFromCommandLine };
        log.File ??= Path.Combine(
            Data.Database.IsPostgres(server.DatabasePath) ? workingFolder : Path.GetDirectoryName(Path.GetFullPath(server.DatabasePath, workingFolder))!,
            "logs", "server.log");
        return new StandaloneSettings(server, log);
    }
}
