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
    /// The address to boot the app with, without waiting: the embedded server's port is bound
    /// before the window opens, and the server starts when the app first connects.
    /// </summary>
    public string? AddressNow() => _embedded?.BaseUrl;

    /// <summary>After the app booted (which sets its own base address): takes the server's messages (or its failure) once it runs.</summary>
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
        // The server starts for the app's first request, which may itself send a text message
        // before this runs on the frame loop: what was sent already is shown too, each once.
        var shown = new HashSet<HomeShop.Server.Sms.SmsMessage>(ReferenceEqualityComparer.Instance);
        void Show(HomeShop.Server.Sms.SmsMessage message)
        {
            lock (shown) if (!shown.Add(message)) return;
            _activity.ShowTextMessage(message.Text);
        }
        server.Sms.MessageSent += Show;
        foreach (var message in server.Sms.Messages) Show(message);
    }
}
