/*
 * Drives the bridge between the app and its Android host both ways: messages from the host, such
 * as a picked picture or a payment result, and calls the app makes to it. The avatar tests log in
 * against the fixture's shop server, write an image to the exchange file, send the message and run
 * the app until the effect shows. Log lines come through a static event, so the constructor
 * subscribes and Dispose must unsubscribe, or a finished test would go on recording.
 */
using HomeShop.App.Net;
using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.App.Tests.Harness;
using HomeShop.App.Tests.Support;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.App.Tests.Shell;

[Collection(ProcessLogCollection.Name)]
public sealed class HostBridgeTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private readonly AppHarness _app;
    private readonly List<(LogLevel Level, string Line)> _log = new();

    public HostBridgeTests(ShopServerFixture shop)
    {
        _app = new AppHarness(shop.Server).PassSplash();
        PlatformLog.LineWritten += Record;
    }

    public void Dispose()
    {
        PlatformLog.LineWritten -= Record;
        _app.Dispose();
    }

    private void Record(LogLevel level, string line)
    {
        lock (_log) _log.Add((level, line));
    }

    private Result Send(HttpPostBase endpoint, WebForm form)
    {
        Result result = null;
        // The result arrives through a callback, so it is filled only once WaitForRequests has let
        // the request finish; it stays null if the callback never ran.
        endpoint.Send(form, r => result = r);
        _app.WaitForRequests();
        return result;
    }

    /// <summary>A new user registered and logged in through the app's own endpoints.</summary>
    private void LogIn()
    {
        string mobile = ShopServerFixture.NewMobile();
        Assert.True(Send(new HttpPostLoginSend(), HttpPostLoginSend.CreateForm(mobile, "1")).isSucceeded);
        // The steps depend on each other: the code sent by the first request is needed for the
        // check in the second, and the account must exist before the login whose response is
        // applied to Messmanager.
        string code = _app.LastSmsCode(mobile, 1);
        Assert.True(Send(new HttpPostLogincheck(), HttpPostLogincheck.CreateForm(mobile, "1", code)).isSucceeded);
        Assert.True(Send(new HttpPostLoginSignin(), HttpPostLoginSignin.CreateForm(mobile, "secret123", mobile)).isSucceeded);
        var login = new HttpPostLoginLogin();
        Assert.True(Send(login, HttpPostLoginLogin.CreateForm(mobile, "secret123")).isSucceeded);
        Messmanager.Instance.ApplyLogin(login.Response<HttpPostLoginLogin.AccepLoginLogin>().data);
    }

    private void WriteExchangePicture()
    {
        string path = _app.DataFolder + AndroidCall.ExchangeFile;
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        using var bitmap = new SKBitmap(64, 64);
        bitmap.Erase(new SKColor(0x9A, 0x32, 0x2F));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    [Fact]
    public void A_picture_from_the_host_is_shown_uploaded_and_becomes_the_avatar()
    {
        LogIn();
        var view = _app.Find(UIName.UIUserinfo).AddComponent<RawImage>();
        AndroidCall.Instance.headImage = view;
        int heads = 0;
        Messmanager.Instance.action_Head += () => heads++;
        WriteExchangePicture();

        // The path in the message is not where the picture was written: a texture 64 wide proves
        // the load used the exchange file, while the path need only turn up in the log.
        _app.SendFromHost("GetImage", "/storage/emulated/0/DCIM/other.jpg");
        _app.RunUntil(() => _app.Toast != null);
        _app.WaitForRequests();

        Assert.Equal(64, view.Texture.Width);
        Assert.Equal("上传头像成功", _app.Toast);
        Assert.Equal(1, heads);
        Assert.False(string.IsNullOrEmpty(Messmanager.Instance.BasePlayer.Avatar));
        Assert.Contains(_log, l => l.Line.Contains("/storage/emulated/0/DCIM/other.jpg"));
    }

    [Fact]
    public void A_new_avatar_frees_the_picture_it_replaces_but_never_the_layouts_own()
    {
        LogIn();
        var view = _app.Find(UIName.UIUserinfo).AddComponent<RawImage>();
        using var layoutPicture = SKImage.Create(new SKImageInfo(8, 8));
        view.Texture = layoutPicture;
        AndroidCall.Instance.headImage = view;
        WriteExchangePicture();

        SKImage ShowNext(SKImage before)
        {
            _app.SendFromHost("GetImage", "x");
            _app.RunUntil(() => view.Texture != before);
            _app.WaitForRequests();
            return view.Texture;
        }

        var first = ShowNext(layoutPicture);
        // SkiaSharp zeroes Handle on disposal, so a non-zero handle means the picture is still
        // alive. The layout's picture must outlive its replacement, while the first host picture
        // must be freed once the second takes its place.
        Assert.NotEqual(IntPtr.Zero, layoutPicture.Handle);
        var second = ShowNext(first);

        Assert.Equal(IntPtr.Zero, first.Handle);
        Assert.NotEqual(IntPtr.Zero, second.Handle);
        Assert.Equal(64, second.Width);
    }

    [Fact]
    public void Without_the_exchange_file_the_load_fails_in_the_log_and_nothing_is_uploaded()
    {
        var view = _app.Find(UIName.UIUserinfo).AddComponent<RawImage>();
        AndroidCall.Instance.headImage = view;

        _app.SendFromHost("GetImage", "x");
        _app.RunUntil(() => _log.Any(l => l.Level == LogLevel.Error && l.Line.StartsWith("加载本地图片失败;")));
        _app.WaitForRequests();

        Assert.Null(view.Texture);
        Assert.False(_app.ToastVisible);
    }

    [Fact]
    public void Calls_to_the_host_and_its_log_callbacks()
    {
        AndroidCall.Instance.OpenCamera();
        AndroidCall.Instance.OpenPhoto();
        // Only AddTest throws. The call is still recorded, and the exception must end up as an
        // error line instead of reaching the caller.
        _app.Host.OnCall = c => { if (c.Method == "AddTest") throw new InvalidOperationException("no such method"); };
        AndroidCall.Instance.Add();
        Assert.Equal(new[] { "openCamera", "openPhoto", "AddTest" }, _app.Host.Methods);
        Assert.Equal(new object[] { 2, 3 }, _app.Host.Calls[2].Args);
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Line.Contains("no such method"));

        _log.Clear();
        _app.SendFromHost("ReturnAlipay", "1");
        _app.SendFromHost("ReturnAlipay", "2");
        _app.SendFromHost("ReturnAlipay", "0");
        _app.SendFromHost("MethodName", "你好");
        // Three payment codes yield just two lines, so one of them logs nothing here; lines
        // starting with HostBridge are left out of the comparison.
        Assert.Equal(new[] { "支付成功", "支付失败", "接收到数据: 你好" }, _log.Select(l => l.Line).Where(l => !l.StartsWith("HostBridge")));
        Assert.Empty(_app.Host.Calls.Skip(3));
    }

    [Fact]
    public void Status_bar_colours_pack_as_the_platform_does()
    {
        var half = Appstatusbarrr.HexToColor("FF000080");
        // The hex text reads red, green, blue, alpha, while the packed int puts alpha first:
        // FF000080 becomes 0x80FF0000, its alpha 0x80 being 128 of 255. The unchecked casts are
        // needed because both constants exceed the largest int.
        Assert.Equal((1f, 0f, 0f, 128 / 255f), (half.Red, half.Green, half.Blue, half.Alpha));
        Assert.Equal(unchecked((int)0xFFFFFFFF), ApplicationChrome.ConvertColorToAndroidColor(new SKColorF(1, 1, 1, 1)));
        Assert.Equal(unchecked((int)0x80FF0000), ApplicationChrome.ConvertColorToAndroidColor(half));

        ApplicationChrome.SetStatusBarColor(0, true);
        ApplicationChrome.SetStatusBarColor(0, false);
        _app.Tick();
        Assert.Equal(HostBridge.SystemUiLayoutStable, _app.Host.Window.GetSystemUiVisibility());
    }
}
