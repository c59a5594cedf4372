/*
 * Checks how StandaloneSettings.Read combines its sources: defaults, a JSON settings file,
 * environment entries and command-line flags, each overriding the one before. Every test goes
 * through the Read helper, which passes the arguments, a hand-made environment and a temporary
 * folder that stands in for the server's working folder. Tests that need a settings file write it
 * into that folder before calling Read, since the result reflects what is on disk at that moment.
 * The last test covers command lines that must be refused.
 */
using System.Collections;
using HomeShop.Server.Hosting;

namespace HomeShop.Server.Tests;

/// <summary>The standalone server's settings: settings file, then environment, then the documented flags.</summary>
public sealed class StandaloneSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own empty folder
    /// and no homeshop.json is left over from another test.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("homeshop-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Without an environment an empty table is passed, not the process's own variables, so a
    /// HOMESHOP_ variable set on the developer's machine cannot change a result.
    /// </summary>
    private StandaloneSettings Read(string[] args, IDictionary? environment = null) =>
        StandaloneSettings.Read(args, environment ?? new Hashtable(), _folder);

    [Fact]
    public void Without_settings_the_server_listens_on_5080_with_homeshop_db_and_its_log_beside_it()
    {
        var settings = Read([]);
        Assert.Equal("http://127.0.0.1:5080", settings.Server.Url);
        Assert.Equal("homeshop.db", settings.Server.DatabasePath);
        Assert.Null(settings.Server.PictureFolder);
        Assert.Empty(settings.Server.TrustedProxies);
        Assert.Equal(Path.Combine(_folder, "logs", "server.log"), settings.Log.File);
        Assert.Equal(10, settings.Log.MaxMegabytes);
        Assert.False(settings.Log.Verbose);
        // Compares with the limits of freshly built options, so changing a default limit needs no
        // edit here. The path "x" plays no part in the comparison.
        Assert.Equal(new ShopServerOptions { DatabasePath = "x" }.Limits, settings.Server.Limits);
    }

    [Fact]
    public void The_documented_flags_set_what_they_say()
    {
        // The flag --verbose takes no value; standing before another flag, it shows that the
        // reader does not swallow the next argument.
        var settings = Read(
        [
            "--urls", "http://0.0.0.0:8080;http://[::]:8080", "--db", "Host=db1;Database=shop", "--pictures", "/srv/uploads",
            "--log", "/var/log/shop.log", "--log-max-mb", "3", "--trusted-proxy", "10.0.0.5, 10.1.0.0/16", "--verbose", "--trusted-proxy", "192.168.0.1",
        ]);
        Assert.True(settings.Log.Verbose);
        // Of the two addresses separated by a semicolon, Url holds the first.
        Assert.Equal("http://0.0.0.0:8080", settings.Server.Url);
        Assert.Equal("Host=db1;Database=shop", settings.Server.DatabasePath);
        Assert.Equal("/srv/uploads", settings.Server.PictureFolder);
        Assert.Equal("/var/log/shop.log", settings.Log.File);
        Assert.Equal(3, settings.Log.MaxMegabytes);
        // Both ways of giving several proxies add up: a comma-separated value is split and trimmed
        // into two entries, and the repeated flag appends a third, in command-line order.
        Assert.Equal(["10.0.0.5", "10.1.0.0/16", "192.168.0.1"], settings.Server.TrustedProxies);
    }

    [Fact]
    public void HOMESHOP_DB_names_the_database_unless_db_is_given()
    {
        var environment = new Hashtable { ["HOMESHOP_DB"] = "Host=db1;Database=shop;Username=shop" };
        var fromEnvironment = Read([], environment);
        Assert.Equal("Host=db1;Database=shop;Username=shop", fromEnvironment.Server.DatabasePath);
        Assert.Equal(Path.Combine(_folder, "logs", "server.log"), fromEnvironment.Log.File);   // PostgreSQL: the working folder
        Assert.Equal("other.db", Read(["--db", "other.db"], environment).Server.DatabasePath);
    }

    [Fact]
    public void The_environment_overrides_the_settings_file_and_the_command_line_overrides_both()
    {
        File.WriteAllText(Path.Combine(_folder, "homeshop.json"), """
            {
              "Url": "http://127.0.0.1:6000",
              "DatabasePath": "file.db",
              "SigningSecret": "from-the-file",
              "TrustedProxies": [ "10.0.0.1", "10.0.0.2" ],
              "Limits": { "WaitingWork": 8, "AccountRequestWindow": "00:02:00" },
              "Log": { "MaxMegabytes": 20 }
            }
            """);
        // A double underscore steps into a section, so HOMESHOP_Limits__WaitingWork replaces the
        // file's Limits.WaitingWork of 8 with 16. HOMESHOP_URL matches Url despite the different
        // case.
        var environment = new Hashtable { ["HOMESHOP_Limits__WaitingWork"] = "16", ["HOMESHOP_URL"] = "http://127.0.0.1:7000", ["PATH"] = "/bin" };

        var fileAndEnvironment = Read([], environment);
        Assert.Equal("http://127.0.0.1:7000", fileAndEnvironment.Server.Url);
        Assert.Equal("file.db", fileAndEnvironment.Server.DatabasePath);
        Assert.Equal("from-the-file", fileAndEnvironment.Server.SigningSecret);
        Assert.Equal(16, fileAndEnvironment.Server.Limits.WaitingWork);
        // The file's sibling value survives although the environment overrides WaitingWork:
        // sections merge value by value.
        Assert.Equal(TimeSpan.FromMinutes(2), fileAndEnvironment.Server.Limits.AccountRequestWindow);
        Assert.Equal(30, fileAndEnvironment.Server.Limits.AccountRequestsPerAddress);   // the default, where nothing says otherwise
        Assert.Equal(["10.0.0.1", "10.0.0.2"], fileAndEnvironment.Server.TrustedProxies);
        Assert.Equal(20, fileAndEnvironment.Log.MaxMegabytes);

        // A list on the command line replaces the file's: it does not merge entry by entry.
        var all = Read(["--urls", "http://127.0.0.1:8000", "--trusted-proxy", "10.9.9.9", "--log-max-mb", "5"], environment);
        // Three sources name a URL here: port 6000 in the file, 7000 in the environment and 8000
        // on the command line, which wins.
        Assert.Equal("http://127.0.0.1:8000", all.Server.Url);
        Assert.Equal(["10.9.9.9"], all.Server.TrustedProxies);
        Assert.Equal(5, all.Log.MaxMegabytes);
    }

    [Fact]
    public void A_settings_file_named_on_the_command_line_is_read_instead_of_homeshop_json()
    {
        File.WriteAllText(Path.Combine(_folder, "homeshop.json"), """{ "DatabasePath": "default-file.db" }""");
        var named = Path.Combine(_folder, "shop-a.json");
        File.WriteAllText(named, """{ "DatabasePath": "named-file.db" }""");
        // Both files exist at this point, so the answer shows which one was chosen and not merely
        // which one was found.
        Assert.Equal("named-file.db", Read(["--settings", named]).Server.DatabasePath);
        Assert.Equal("default-file.db", Read([]).Server.DatabasePath);
    }

    /// <summary>
    /// Each row gives a fragment of the expected message, then the arguments. "0" is a number but
    /// out of range, so the message names the flag; "ten" fails conversion, so the message names
    /// the configuration key instead.
    /// </summary>
    [Theory]
    [InlineData("Unknown option --port", "--port", "80")]
    [InlineData("--db needs a value", "--db")]
    [InlineData("--log-max-mb needs a positive number", "--log-max-mb", "0")]
    [InlineData("Log:MaxMegabytes", "--log-max-mb", "ten")]
    [InlineData("--settings: no file", "--settings", "missing.json")]
    public void Wrong_command_lines_are_refused_with_what_is_wrong(string message, params string[] args)
    {
        var refused = Assert.Throws<ArgumentException>(() => Read(args));
        Assert.Contains(message, refused.Message);
    }
}
