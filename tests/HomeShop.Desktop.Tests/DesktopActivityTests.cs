/*
 * Drives the desktop activity from both ends: a test makes the call the app would make, taps the
 * sheet that appears in the overlay scene, and reads the answer that lands on the bridge node.
 * Host time moves only in Tick, while the server and background work run in real time, so RunUntil
 * joins the two by ticking and pausing until a condition holds. Payment tests first place a real
 * order through NewOrderPayString, because the sandbox checks the pay string. Scene.Current and
 * HostBridge.Loop are shared state that the constructor sets and Dispose clears.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using HomeShop.App.Net;
using HomeShop.App.Tests.Harness;
using HomeShop.Desktop;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Desktop.Tests;

/// <summary>
/// The desktop host activity's sheets on a host without its window: calls from the app, taps on
/// the overlay scene, the real shop server's payment sandbox, and the callbacks that reach the
/// bridge object. The host runs on a manual clock: sheets slide and notices stay by frames, not
/// by how fast this machine is.
/// </summary>
public sealed class DesktopActivityTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private readonly ShopServerFixture _shop;
    private const double Frame = 1 / 60.0;

    private readonly ManualClock _clock = new();
    private readonly DesktopHost _host;
    private readonly DesktopActivity _activity;
    private readonly Callbacks _bridge;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "homeshop-activity-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Sits on the bridge node and writes down each callback with its argument, so one list shows
    /// which was called, with what, in which order and how often.
    /// </summary>
    public sealed class Callbacks : Behaviour
    {
        public readonly List<string> Received = new();
        public void GetImage(string path) => Received.Add("GetImage " + path);
        public void ReturnAlipay(string code) => Received.Add("ReturnAlipay " + code);
        public void ReturnWxPay(string code) => Received.Add("ReturnWxPay " + code);
    }

    /// <summary>
    /// The scene and the loop are made current before the bridge node is created, and the closing
    /// tick runs a first frame so that tests begin with a scene already under way.
    /// </summary>
    public DesktopActivityTests(ShopServerFixture shop)
    {
        _shop = shop;
        _host = new DesktopHost(new DesktopOptions(), _clock);
        _activity = new DesktopActivity(_host, () => shop.Server.BaseUrl, () => _data);
        Scene.Current = _host.Scene;
        HostBridge.Loop = _host.Loop;
        _bridge = _host.Scene.CreateNode(DesktopActivity.BridgeObjectName).AddComponent<Callbacks>();
        Tick();
    }

    public void Dispose()
    {
        Scene.Current = null;
        HostBridge.Loop = null;
        // A test that wrote no file has no folder; the exception for that is an IOException too,
        // so it is swallowed here.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>One frame of host time.</summary>
    private void Tick()
    {
        // The clock moves first, so that the loop sees a full frame of elapsed time.
        _clock.Advance(Frame);
        _host.Loop.Tick();
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds: a frame of host time each (sheets slide),
    /// with a short pause between so the server and the host's threads can answer; fails after
    /// <paramref name="seconds"/> of wall-clock time.
    /// </summary>
    private void RunUntil(Func<bool> done, double seconds = 10)
    {
        // The limit is measured in real time, because host time runs as fast as the frames do. The
        // condition is tested before the first frame, so one that already holds costs no frame.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out waiting");
            Tick();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Throws with the path when the node is missing, so a failed test names what it looked for
    /// instead of ending in a null reference.
    /// </summary>
    private Node Overlay(string path) => _host.Overlays.Find(path) ?? throw new Xunit.Sdk.XunitException("no overlay node " + path);

    private string TextOf(string path) => Overlay(path).GetComponentInChildren<Label>()!.Text;

    /// <summary>Taps a node of the overlay once its sheets have stopped sliding, as a person would.</summary>
    private void Tap(string path)
    {
        // A moving sheet would slide away from under a point worked out now, so the tap waits for
        // the tweens to finish. Layout is then brought up to date, since the centre comes from the
        // node's rectangle, carried into scene coordinates by its world matrix. Press and release
        // fall in separate frames.
        RunUntil(() => _host.Overlays.Tweens.Count == 0);
        _host.Overlays.EnsureLayoutNow();
        var node = Overlay(path);
        var r = node.LocalRect;
        var centre = Vector2.Transform(r.Center, node.WorldMatrix);
        _host.Overlays.Events.PointerDown(centre);
        Tick();
        _host.Overlays.Events.PointerUp(centre);
        Tick();
    }

    /// <summary>Taps a node of the overlay at once, sliding or not: the second half of a double tap.</summary>
    private void TapNow(Vector2 centre)
    {
        // Takes a point rather than a node, and presses and releases within one frame without
        // waiting for the tweens, so it can hit a sheet in motion.
        _host.Overlays.EnsureLayoutNow();
        _host.Overlays.Events.PointerDown(centre);
        _host.Overlays.Events.PointerUp(centre);
        Tick();
    }

    /// <summary>
    /// Takes a new customer through the server's own steps: code, registration, login, address,
    /// order. Each step needs the one before it, and the result is the signed string the app would
    /// hand to the payment call. The tests pass pay type 2 for AliPay and 1 for WXPay.
    /// </summary>
    private async Task<string> NewOrderPayString(int payType = 2)
    {
        using var http = new HttpClient { BaseAddress = new Uri(_shop.Server.BaseUrl) };
        async Task<JsonElement> Post(string path, HttpContent body, string token = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = body };
            if (token != null) request.Headers.Add("token", token);
            using var response = await http.SendAsync(request);
            var root = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
            // Stops at the step that failed, with its path and the whole answer, rather than at a
            // later one that misses its data.
            Assert.True(root.GetProperty("msg").GetString() == "success", path + ": " + root);
            // An answer without data gives an undefined element, which is fine only for callers
            // that ignore the result.
            return root.TryGetProperty("data", out var data) ? data : default;
        }
        FormUrlEncodedContent Form(params (string, string)[] fields) => new(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));

        string mobile = ShopServerFixture.NewMobile();
        await Post("/login/send", Form(("mobile", mobile), ("event", "1")));
        // The code is read from the server's own record of sent messages, so /login/send must have
        // come first.
        await Post("/login/check", Form(("mobile", mobile), ("event", "1"), ("code", _shop.Server.Sms.LastCode(mobile, 1))));
        await Post("/login/register", Form(("username", mobile), ("password", "secret123"), ("mobile", mobile)));
        // The later calls prove who is asking by sending this token as a header.
        string token = (await Post("/login/login", Form(("mobile", mobile), ("password", "secret123")))).GetProperty("token").GetString();
        await Post("/user/address", Form(("user_name", "张三"), ("user_mobile", "13912345678"), ("city", "浙江省"), ("area", "杭州市"), ("address", "西湖区文三路1号")), token);
        // Saving an address gives no id that is used here, so the list is read back; a new
        // customer has just this one. The id comes as text and goes into the order as a number.
        string address = (await Post("/user/getaddress", Form(), token))[0].GetProperty("id").GetString();
        // Goods 9 of the demo catalogue costs 599.00 and has no materials.
        var order = JsonContent.Create(new
        {
            user_name = "x", user_mobile = "x", address_user_name = "x", address_user_mobile = "x", address_city = "x", address_area = "x", address = "x",
            address_id = long.Parse(address), order_money = 59900, money = 59900, discount_money = 0, pay_type = payType, discount_remark = "",
            goods = new[] { new { goods_id = "9", goods_name = "x", goods_face_img = "x", goods_num = 1, goods_money = 59900, quality = "" } },
        });
        // The order's amounts are in hundredths: 59900 is the 599.00 that the payment sheet shows.
        return (await Post("/order/created", order, token)).GetProperty("pay_result").GetString();
    }

    [Fact]
    public async Task A_payment_confirmed_in_the_sheet_is_paid_on_the_server_and_answered_with_1()
    {
        string payString = await NewOrderPayString();
        _activity.Call("AliPay", payString);
        RunUntil(() => _host.Overlays.Find("PaymentSheet") != null);
        // Part of the amount is set in another size, so the tags are removed before comparing.
        Assert.Equal("￥599.00", TextOf("PaymentSheet/Card/Content/Amount").Replace("<size=40>", "").Replace("</size>", ""));
        // Skips the nine characters of "order_sn=" to get the bare order number.
        Assert.Contains(payString.Split('&').First(p => p.StartsWith("order_sn=")).Substring(9), TextOf("PaymentSheet/Card/Content/Details/Row0/Value"));

        Tap("PaymentSheet/Card/Content/Confirm");
        // Read straight after the tap: the button must be locked while the payment is under way,
        // so that a second tap cannot confirm again.
        Assert.Equal("支付中…", TextOf("PaymentSheet/Card/Content/Confirm"));
        Assert.False(Overlay("PaymentSheet/Card/Content/Confirm").GetComponent<Button>()!.Interactable);

        RunUntil(() => _bridge.Received.Count > 0);
        Assert.Equal(new[] { "ReturnAlipay 1" }, _bridge.Received);
        RunUntil(() => _host.Overlays.Find("PaymentSheet") == null);   // closes by itself
        // Looking again after the sheet has gone catches a second answer sent on closing.
        Assert.Equal(new[] { "ReturnAlipay 1" }, _bridge.Received);    // answered once
    }

    [Fact]
    public async Task WeChat_Pay_has_its_own_sheet_pays_in_the_same_sandbox_and_answers_ReturnWxPay()
    {
        string payString = await NewOrderPayString(payType: 1);
        _activity.Call("WXPay", payString);
        RunUntil(() => _host.Overlays.Find("PaymentSheet") != null);
        // Taps while the sheet slides in (the rest of the tap that opened it) do nothing.
        for (int i = 0; i < 6; i++) Tick();   // 0.1 s: the card is most of the way up, its buttons on screen
        // Tap would wait until the sheet is at rest, so these go through TapNow at fixed points.
        TapNow(new Vector2(270, 46));   // where 取消 rests once the card is up; the card's buttons pass under it now
        TapNow(new Vector2(270, 800));  // the backdrop
        Assert.Empty(_bridge.Received);
        Assert.NotNull(_host.Overlays.Find("PaymentSheet"));
        Assert.Equal("微信支付（沙箱）", TextOf("PaymentSheet/Card/Content/Details/Row2/Value"));
        Assert.Equal("微", TextOf("PaymentSheet/Card/Content/MethodMark"));

        Tap("PaymentSheet/Card/Content/Confirm");
        RunUntil(() => _bridge.Received.Count > 0);
        Assert.Equal(new[] { "ReturnWxPay 1" }, _bridge.Received);
    }

    /// <summary>
    /// A refusal keeps the sheet open and sends no callback, so the customer can try again; only
    /// leaving through cancel answers, with 0.
    /// </summary>
    [Fact]
    public void A_refused_payment_shows_the_server_sentence_and_cancel_answers_0()
    {
        _activity.Call("AliPay", "order_sn=1&total_amount=24.80&sign=" + new string('0', 64));
        RunUntil(() => _host.Overlays.Find("PaymentSheet") != null);
        Tap("PaymentSheet/Card/Content/Confirm");
        // The confirm button getting its usual label back marks the end of the attempt, and the
        // status can be read from then on.
        RunUntil(() => TextOf("PaymentSheet/Card/Content/Confirm") == "确认支付");
        Assert.Equal("支付信息无效", TextOf("PaymentSheet/Card/Content/Status"));
        Assert.Empty(_bridge.Received);

        Tap("PaymentSheet/Card/Content/Cancel");
        // Waits for both, since the answer and the end of the closing slide need not fall in the
        // same frame.
        RunUntil(() => _bridge.Received.Count > 0 && _host.Overlays.Find("PaymentSheet") == null);
        Assert.Equal(new[] { "ReturnAlipay 0" }, _bridge.Received);
    }

    [Fact]
    public void A_picture_dropped_while_one_is_asked_for_is_written_and_reported()
    {
        string picture = Path.Combine(_data, "drop.png");
        Directory.CreateDirectory(_data);
        // Larger than the picture that is handed over, so the test also covers scaling: 2048 x
        // 1024 must come out as 1024 x 512, with the proportions kept.
        using (var surface = SKSurface.Create(new SKImageInfo(2048, 1024)))
        using (var image = surface.Snapshot())
        using (var png = image.Encode(SKEncodedImageFormat.Png, 100))
            File.WriteAllBytes(picture, png.ToArray());

        _activity.TakeDroppedFiles(new[] { picture });   // nobody asked: ignored
        Tick();
        Assert.Null(_host.Overlays.Find("PictureChooser"));

        _activity.Call("openPhoto");
        RunUntil(() => _host.Overlays.Find("PictureChooser") != null);
        // This file does not exist on disk, so the refusal cannot come from its content. The
        // notice is there at once, without a frame in between.
        _activity.TakeDroppedFiles(new[] { Path.Combine(_data, "notes.txt") });
        Assert.Equal("只能使用 png、jpg、jpeg、webp 格式的图片", TextOf("PictureChooser/Card/Notice"));

        // In a mixed drop the unusable file is passed over and the picture is taken.
        _activity.TakeDroppedFiles(new[] { Path.Combine(_data, "notes.txt"), picture });
        RunUntil(() => _bridge.Received.Count > 0);
        // Joined with a plain slash because the callback's text is compared character by
        // character.
        string exchange = _data + "/images/temp.png";
        Assert.Equal(new[] { "GetImage " + exchange }, _bridge.Received);
        // The picture must be complete by the time the callback arrives, as it is opened right
        // away. The codec is closed again before Dispose deletes the folder.
        using (var codec = SKCodec.Create(exchange)) Assert.Equal(new SKSizeI(1024, 512), codec.Info.Size);
        RunUntil(() => _host.Overlays.Find("PictureChooser") == null);
    }

    [Fact]
    public void A_picture_that_cannot_be_written_leaves_the_chooser_usable()
    {
        string picture = Path.Combine(_data, "drop.png");
        Directory.CreateDirectory(_data);
        using (var surface = SKSurface.Create(new SKImageInfo(8, 8)))
        using (var image = surface.Snapshot())
        using (var png = image.Encode(SKEncodedImageFormat.Png, 100))
            File.WriteAllBytes(picture, png.ToArray());
        // A data folder the file system refuses outright (not merely one without write access).
        var activity = new DesktopActivity(_host, () => _shop.Server.BaseUrl, () => _data + "/bad\0name");

        // This second activity shares the host, so its chooser appears in the same overlay scene.
        // The source picture lies in the ordinary folder, which leaves only the writing to fail.
        activity.Call("openPhoto");
        RunUntil(() => _host.Overlays.Find("PictureChooser") != null);
        activity.TakeDroppedFiles(new[] { picture });
        RunUntil(() => TextOf("PictureChooser/Card/Notice") == "图片处理失败，请换一张");

        Assert.Empty(_bridge.Received);
        // Escape still closing the chooser shows that the failure did not leave it stuck.
        _host.Overlays.Events.KeyDown(Key.Escape);
        RunUntil(() => _host.Overlays.Find("PictureChooser") == null);
    }

    [Fact]
    public void A_telephone_address_opens_the_dialer_and_a_text_message_slides_in()
    {
        _activity.OpenAddress("tel://4008001234");
        RunUntil(() => _host.Overlays.Find("DialerSheet") != null);
        // The bare digits of the address are grouped for reading, 4008001234 as 400-800-1234.
        Assert.Equal("拨打 400-800-1234", TextOf("DialerSheet/Card/Content/Number"));
        Assert.True(_activity.IsSheetOpen);
        Tap("DialerSheet/Card/Content/Call");
        Assert.Equal("正在呼叫…", TextOf("DialerSheet/Card/Content/Call"));
        // Nothing more is tapped: the sheet closes by itself after the call state was shown.
        RunUntil(() => _host.Overlays.Find("DialerSheet") == null);

        _activity.ShowTextMessage("【家居商城】您的验证码是123456");
        RunUntil(() => _host.Overlays.Find("Notification1") != null);
        Assert.Equal("【家居商城】您的验证码是123456", TextOf("Notification1/Text"));
        Assert.False(_activity.IsSheetOpen); // a notice does not take the back key
        Tap("Notification1");
        RunUntil(() => _host.Overlays.Find("Notification1") == null);
    }
}
