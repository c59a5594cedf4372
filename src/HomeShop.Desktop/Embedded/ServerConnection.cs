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
    /// <summary>How long the first frame may wait for the server; a warm start takes less.</summary>
    public static readonly TimeSpan StartWait = TimeSpan.FromMilliseconds(300);

    private readonly DesktopActivity _activity;
    private readonly EmbeddedShopServer? _embedded;
    private bool _applied;

    public ServerConnection(FrameLoop loop, DesktopActivity activity, EmbeddedShopServer? embedded)
    {
        _activity = activity;
        _embedded = embedded;
        embedded?.Ready.ContinueWith(_ => loop.Post(Apply), TaskScheduler.Default);
    }

    /// <summary>
    /// On the frame loop before the first frame: waits up to <see cref="StartWait"/> for the server,
    /// so that on a warm start the app's first request already finds it; a slower (first) start
    /// carries on in the background.
    /// </summary>
    public void AwaitBriefly()
    {
        if (_embedded == null) return;
        if (_embedded.Ready.Wait(StartWait)) Apply();
        else PlatformLog.Info($"The embedded shop server is still starting after {StartWait.TotalMilliseconds:F0} ms; the window opens without waiting");
    }

    private void Apply()
    {
        if (_applied || _embedded == null || !_embedded.Ready.IsCompleted) return;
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
