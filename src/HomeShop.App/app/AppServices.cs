using HomeShop.Engine.Platform;

namespace HomeShop.App;

/// <summary>
/// The machine-side services of the running app, the names the screens use for what the
/// current <see cref="AppSession"/> holds: the settings store (remembered login values, agreement
/// flags, the server address, the customer-service number), the credential store (the
/// remembered password) and the web client.
/// </summary>
/// <remarks>Frame-loop thread only. Tests get fresh stores from their harness at every boot.</remarks>
public static class AppServices
{
    /// <summary>The settings store of this run.</summary>
    public static SettingsStore Settings
    {
        get => AppSession.Current.Settings;
        set => AppSession.Current.Settings = value;
    }

    /// <summary>The protected store of the one remembered secret.</summary>
    public static CredentialStore Credentials
    {
        get => AppSession.Current.Credentials;
        set => AppSession.Current.Credentials = value;
    }

    /// <summary>The web client whose completions run on this run's frame loop.</summary>
    public static WebRequestClient Web => AppSession.Current.Web;
}
