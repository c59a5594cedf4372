using HomeShop.App.Net;
using HomeShop.Engine.Platform;

namespace HomeShop.App;

/// <summary>
/// The machine-side services of the running app, set once by <see cref="ShopApp.Boot"/>:
/// the settings store (remembered login values, agreement flags, the server address, the
/// customer-service number), the credential store (the remembered password) and the web client.
/// </summary>
/// <remarks>Frame-loop thread only. Tests get fresh stores from their harness at every boot.</remarks>
public static class AppServices
{
    private static SettingsStore _settings;
    private static CredentialStore _credentials;

    /// <summary>The settings store; a store in the user's config folder until the app boots with another.</summary>
    public static SettingsStore Settings
    {
        get => _settings ??= new SettingsStore();
        set => _settings = value;
    }

    /// <summary>The protected store of the one remembered secret.</summary>
    public static CredentialStore Credentials
    {
        get => _credentials ??= new CredentialStore();
        set => _credentials = value;
    }

    /// <summary>The web client whose completions run on the current scene's frame loop.</summary>
    public static WebRequestClient Web => HttpRunner.Client;
}
