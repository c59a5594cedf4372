using HomeShop.Desktop.Activity;
using HomeShop.Desktop.Overlay;
using HomeShop.Desktop.StatusBar;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;
using HomeShop.Engine.Timing;

namespace HomeShop.Desktop;

/// <summary>
/// The desktop's host activity: what a phone's own activity does for the app, drawn as sheets
/// and notices in the host's overlay scene. "openCamera" / "openPhoto" open the picture chooser
/// and answer <c>GetImage</c> with the picture exchange file; "AliPay" and "WXPay" open the
/// payment sheet of that method (Alipay's blue, WeChat Pay's green), pay through the shop
/// server's sandbox and answer <c>ReturnAlipay</c> / <c>ReturnWxPay</c> "1" or "0"; "AddTest"
/// does nothing. Addresses the app opens ("tel:…" in the dialer sheet, web pages in the browser)
/// and text messages of the embedded server are shown here too.
/// </summary>
/// <remarks>
/// The app may call from any thread; every call is carried out on the frame loop, as are the
/// callbacks, which go by <see cref="HostBridge.SendMessage"/> to the bridge object.
/// </remarks>
public class DesktopActivity : IHostActivity
{
    /// <summary>The node that receives the activity's callbacks (the app's AndroidCall singleton).</summary>
    public const string BridgeObjectName = "AndroidCall";

    private readonly DesktopWindowHost _window;
    private readonly FrameLoop _loop;
    private readonly Scene _overlays;
    private readonly SandboxPayment _payment;
    private readonly NotificationBanners _banners;
    private readonly NotificationShade _shade;
    private readonly Func<string> _dataDir;

    private PictureChooserSheet? _chooser;
    private bool _pictureRequested;
    private PaymentSession? _pay;
    private DialerSheet? _dialer;

    /// <param name="baseUrl">The shop server's address at the moment of paying (HttpPath.BaseUrl).</param>
    /// <param name="dataDir">The persistent data folder; <see cref="Device.PersistentDataPath"/> by default.</param>
    public DesktopActivity(DesktopHost host, Func<string> baseUrl, Func<string>? dataDir = null)
    {
        _window = host.Window;
        _loop = host.Loop;
        _overlays = host.Overlays;
        _dataDir = dataDir ?? (() => Device.PersistentDataPath);
        _payment = new SandboxPayment(new WebRequestClient(_loop.Post), baseUrl);
        _banners = new NotificationBanners(_overlays);
        _shade = new NotificationShade(_overlays, _banners);
        host.FilesDropped += TakeDroppedFiles;
        host.OverlayTakesBackKey = () => IsSheetOpen;
    }

    /// <summary>Whether a sheet or the notification list covers the app (it then takes the back key).</summary>
    public bool IsSheetOpen => _chooser?.IsOpen == true || _pay?.Sheet.IsOpen == true || _dialer?.IsOpen == true || _shade.IsOpen;

    /// <summary>The phone's notification list (a tap on the status bar opens it).</summary>
    public NotificationShade Notifications => _shade;

    public virtual void Call(string method, params object[] args)
    {
        switch (method)
        {
            case "openCamera":
                _loop.Post(() => OpenPictureChooser(camera: true));
                break;
            case "openPhoto":
                _loop.Post(() => OpenPictureChooser(camera: false));
                break;
            case "AliPay":
            case "WXPay":
                string payString = args.Length > 0 ? args[0] as string ?? "" : "";
                var payMethod = method == "WXPay" ? PayMethod.WeChat : PayMethod.Alipay;
                _loop.Post(() => OpenPayment(payString, payMethod));
                break;
            case "AddTest":
                break;
            default:
                PlatformLog.Warning($"Host activity: no method {method} ({args.Length} argument(s)); ignored");
                break;
        }
    }

    public IHostWindow? GetWindow() => _window;

    /// <summary>The window's UI thread is the frame loop: the work runs at the start of the next tick.</summary>
    public void RunOnUiThread(Action action) => _loop.Post(action);

    /// <summary>What <see cref="Device.OpenUrl"/> does on the desktop. Any thread.</summary>
    public void OpenAddress(string address)
    {
        switch (AddressKind.Classify(address))
        {
            case OpenRequest.Phone phone:
                _loop.Post(() => OpenDialer(phone));
                break;
            case OpenRequest.Web web:
                PlatformLog.Info($"Opening {web.Address.AbsoluteUri} in the browser");
                if (!BrowserLauncher.TryOpen(web.Address))
                    _loop.Post(() => _banners.Show("家居商城", "无法打开浏览器，请手动访问：" + web.Address.AbsoluteUri));
                break;
            case OpenRequest.Refused refused:
                PlatformLog.Warning($"Address not opened ({refused.Reason})");
                break;
        }
    }

    /// <summary>A text message to this phone (the embedded server's SMS codes). Any thread.</summary>
    public void ShowTextMessage(string text) => _loop.Post(() => _banners.Show("短信 · 家居商城", text));

    /// <summary>A notice from the app's surroundings (the embedded server); 0 seconds keeps it until tapped. Any thread.</summary>
    public void ShowNotice(string text, float seconds = NotificationBanners.DefaultSeconds) =>
        _loop.Post(() => _banners.Show("家居商城", text, seconds));

    // ---- pictures -------------------------------------------------------------------------

    private void OpenPictureChooser(bool camera)
    {
        _pictureRequested = true;
        if (_chooser?.IsOpen == true) return;
        string folder = PictureFolder.Locate();
        var files = PictureFolder.List(folder);
        _chooser = new PictureChooserSheet(_overlays,
            camera ? "拍照（选择图片代替）" : "选择图片",
            camera ? "电脑上没有摄像头，请从图片文件夹中选择一张" : null,
            folder, files);
        var sheet = _chooser;
        sheet.Chosen += path => TakePicture(sheet, path);
        sheet.Cancelled += () =>
        {
            _pictureRequested = false;
            sheet.Close();
        };
        sheet.Open();
    }

    /// <summary>Files dropped on the window (frame-loop thread): they count while a picture is asked for.</summary>
    public void TakeDroppedFiles(IReadOnlyList<string> files)
    {
        if (!_pictureRequested || _chooser == null || !_chooser.IsOpen)
        {
            PlatformLog.Info($"{files.Count} dropped file(s) ignored: no picture was asked for");
            return;
        }
        var picture = files.FirstOrDefault(PictureFolder.IsPictureFile);
        if (picture == null)
        {
            _chooser.ShowNotice("只能使用 png、jpg、jpeg、webp 格式的图片");
            return;
        }
        TakePicture(_chooser, picture);
    }

    private void TakePicture(PictureChooserSheet sheet, string path)
    {
        if (sheet.Busy || !sheet.IsOpen) return;
        sheet.Busy = true;
        string dataDir = _dataDir();
        Task.Run(() =>
        {
            string? written;
            string error;
            try
            {
                written = PictureExchange.Write(path, dataDir, out error);
            }
            catch (Exception e)
            {
                // Whatever goes wrong, the sheet must not stay busy: busy, it can be neither used nor closed.
                PlatformLog.Error($"Writing the picture exchange file failed: {e}");
                written = null;
                error = "图片处理失败，请换一张";
            }
            _loop.Post(() =>
            {
                sheet.Busy = false;
                if (written == null)
                {
                    PlatformLog.Warning($"Picture not taken: {error}");
                    sheet.ShowNotice(error);
                    return;
                }
                _pictureRequested = false;
                sheet.Close();
                HostBridge.SendMessage(BridgeObjectName, "GetImage", written);
            });
        });
    }

    // ---- payment --------------------------------------------------------------------------

    /// <summary>One "AliPay" or "WXPay" call: answered exactly once, "1" when paid, "0" otherwise.</summary>
    private sealed class PaymentSession(PaymentSheet sheet, string payString, PayMethod method)
    {
        public PaymentSheet Sheet { get; } = sheet;
        public string PayString { get; } = payString;
        /// <summary>The app's callback for this payment's answer.</summary>
        public string Callback { get; } = method == PayMethod.WeChat ? "ReturnWxPay" : "ReturnAlipay";
        public bool Paying { get; set; }
        public bool Answered { get; set; }
    }

    /// <summary>How long the paid sheet stays for the shopper to read it, unless 完成 closes it first.</summary>
    public const float PaidSheetSeconds = 2.5f;

    private void OpenPayment(string payString, PayMethod method)
    {
        if (_pay is { Answered: false } open)
        {
            if (open.Paying)
            {
                PlatformLog.Warning("A payment is being confirmed; the new payment request is refused");
                HostBridge.SendMessage(BridgeObjectName, method == PayMethod.WeChat ? "ReturnWxPay" : "ReturnAlipay", "0");
                return;
            }
            Answer(open, paid: false);
            open.Sheet.Close();
        }

        var order = PayOrder.TryParse(payString);
        if (order == null) PlatformLog.Warning("Payment string without a readable amount or order number");
        var session = new PaymentSession(new PaymentSheet(_overlays, order, method), payString, method);
        _pay = session;
        session.Sheet.ConfirmPressed += () => Pay(session);
        session.Sheet.CancelPressed += () =>
        {
            Answer(session, paid: false);
            session.Sheet.Close();
        };
        session.Sheet.Open();
    }

    private void Pay(PaymentSession session)
    {
        if (session.Paying || session.Answered) return;
        session.Paying = true;
        session.Sheet.SetPaying(true);
        _payment.ConfirmAsync(session.PayString).ContinueWith(task =>
        {
            var outcome = task.IsCompletedSuccessfully ? task.Result : new PaymentOutcome(false, "支付失败，请稍后再试");
            _loop.Post(() =>
            {
                session.Paying = false;
                if (outcome.Paid)
                {
                    session.Sheet.ShowPaid();
                    Answer(session, paid: true);
                    _loop.CallLater(PaidSheetSeconds, session.Sheet.Close);
                }
                else
                {
                    session.Sheet.SetPaying(false);
                    session.Sheet.ShowStatus(outcome.Message, error: true);
                }
            });
        }, TaskScheduler.Default);
    }

    private static void Answer(PaymentSession session, bool paid)
    {
        if (session.Answered) return;
        session.Answered = true;
        HostBridge.SendMessage(BridgeObjectName, session.Callback, paid ? "1" : "0");
    }

    // ---- telephone --------------------------------------------------------------------------

    private void OpenDialer(OpenRequest.Phone phone)
    {
        if (_dialer?.IsOpen == true) _dialer.Close();
        _dialer = new DialerSheet(_overlays, phone);
        _dialer.Open();
    }
}
