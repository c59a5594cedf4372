using HomeShop.App.Net;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Timing;

namespace HomeShop.Desktop.Embedded;

/// <summary>
/// Points the app at the embedded server once it runs: sets <c>HttpPath.BaseUrl</c> on the frame
/// loop (never saved to the settings: the port is new each run), shows its text messages as
/// notifications, and shows a notice when it could not start.
/// </summary>
public sealed class ServerConnection
{
    /// <summary>
    /// The app's server address while the embedded server is still starting: nothing listens on
    /// port 0, so a request sent that early fails at once with the app's network toast instead of
    /// reaching whatever else may listen on the default port.
    /// </summary>
    public const string NotYetListening = "http://127.0.0.1:0";

    private readonly FrameLoop _loop;
    private readonly DesktopActivity _activity;
    private readonly EmbeddedShopServer? _embedded;
    private bool _applied;

    public ServerConnection(FrameLoop loop, DesktopActivity activity, EmbeddedShopServer? embedded)
    {
        _loop = loop;
        _activity = activity;
        _embedded = embedded;
    }

    /// <summary>
    /// The address to boot the app with, without waiting: the server's when it is already up,
    /// else <see cref="NotYetListening"/> until <see cref="Follow"/> takes the real one (the
    /// server starts while the window opens and is up long before the splash ends).
    /// </summary>
    public string? AddressNow()
    {
        if (_embedded == null) return null;
        return _embedded.Ready.IsCompletedSuccessfully && _embedded.Ready.Result is { } server ? server.BaseUrl : NotYetListening;
    }

    /// <summary>After the app booted (which sets its own base address): takes the server's address and messages as soon as it runs.</summary>
    public void Follow()
    {
        if (_embedded == null) return;
        if (_embedded.Ready.IsCompleted) Apply();
        else _embedded.Ready.ContinueWith(_ => _loop.Post(Apply), TaskScheduler.Default);
    }

    private void Apply()
    {
        if (_applied || _embedded == null) return;
        _applied = true;
        var server = _embedded.Ready.Result;
        if (server == null)
        {
            _activity.ShowNotice(_embedded.FailureText ?? "本地商城服务无法启动", seconds: 0);
            return;
        }
        HttpPath.BaseUrl = server.BaseUrl;
        server.Sms.MessageSent += message => _activity.ShowTextMessage(message.Text);
    }
}
