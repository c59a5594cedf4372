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
    /// How long the first frame may wait for the server. A warm start is ready by then (the server
    /// starts while the window opens); a first start, which seeds the database and draws the demo
    /// pictures, goes on in the background while the splash shows.
    /// </summary>
    public static readonly TimeSpan StartWait = TimeSpan.FromMilliseconds(150);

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
    /// Before the first frame: waits up to <see cref="StartWait"/> for the server, so that on a
    /// warm start the app boots with its address; a slower start carries on in the background.
    /// Returns the server's address when it is up.
    /// </summary>
    public string? AwaitBriefly()
    {
        if (_embedded == null) return null;
        if (_embedded.Ready.Wait(StartWait)) return _embedded.Ready.Result?.BaseUrl;
        PlatformLog.Info($"The embedded shop server is still starting after {StartWait.TotalMilliseconds:F0} ms; the window opens without waiting");
        return null;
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
