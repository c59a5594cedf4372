/*
 * Checks the desktop host's logic with no window open: payment strings and reply envelopes, the
 * sorting of addresses, the picture folder and the exchange picture. The parsing tests are plain
 * calls on inline strings. The picture tests work on real files below a temporary folder that the
 * constructor creates and Dispose removes. xUnit builds a new instance for every test case, so a
 * case starts with an empty folder and depends on no other case having run.
 */
using HomeShop.Desktop.Activity;
using SkiaSharp;

namespace HomeShop.Desktop.Tests;

/// <summary>The desktop host activity's own logic: payment strings, addresses, the picture folder and the exchange file.</summary>
public sealed class HostActivityLogicTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance a folder of its own, so cases and test runs going on at the
    /// same time cannot meet in it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "homeshop-desktop-" + Guid.NewGuid().ToString("N"));

    public HostActivityLogicTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // An IOException, for instance from a file still held open, leaves the folder behind
        // instead of failing a test that has passed. Other exception types still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The subject is percent-encoded UTF-8. In "%892" the escape is %89, the last byte of 等, and
    /// the 2 after it is a literal digit, which is how "等2件" comes out.
    /// </summary>
    private const string ServerPayString =
        "app_id=homeshop-sandbox&order_id=7&order_sn=20250601180000123456&total_amount=24.80"
        + "&subject=%E5%8C%97%E6%AC%A7%E9%A4%90%E6%A1%8C%20%E7%AD%892%E4%BB%B6&pay_type=2&timestamp=1748772000&sign=ab12";

    [Fact]
    public void A_payment_string_gives_amount_order_number_and_subject()
    {
        var order = PayOrder.TryParse(ServerPayString)!;
        Assert.Equal(24.80m, order.Amount);
        Assert.Equal("￥24.80", order.AmountText);
        Assert.Equal("20250601180000123456", order.OrderNumber);
        Assert.Equal("北欧餐桌 等2件", order.Subject);
        // A missing subject does not refuse the string, and a whole amount is still shown with two
        // decimals.
        Assert.Equal("￥1299.00", PayOrder.TryParse("order_sn=1&total_amount=1299")!.AmountText);
    }

    /// <summary>
    /// Besides missing fields, the rows cover numbers that a lenient parser would take: zero, a
    /// negative, and "1e3", which is 1000 in exponent form. In "1%0A2" the raw string holds no line
    /// break; it appears once the value is decoded.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("order_sn=1")]                                  // no amount
    [InlineData("order_sn=1&total_amount=0.00")]
    [InlineData("order_sn=1&total_amount=-5")]
    [InlineData("order_sn=1&total_amount=1e3")]
    [InlineData("order_sn=1&total_amount=abc")]
    [InlineData("total_amount=24.80")]                          // no order number
    [InlineData("order_sn=&total_amount=24.80")]
    [InlineData("order_sn=1%0A2&total_amount=24.80")]           // a line break in the number
    public void A_payment_string_without_a_readable_amount_or_order_is_refused(string payString) =>
        Assert.Null(PayOrder.TryParse(payString));

    /// <summary>
    /// With code 1 the payment counts as paid. With code 0 a text in "data" becomes the message,
    /// and without one a fixed sentence stands in; the "fail" in "msg" is not shown. Input that is
    /// not JSON, or is JSON but not an object, gets a third message and counts as unpaid.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":1,\"msg\":\"success\",\"time\":\"1\",\"data\":{\"status\":2}}", true, "支付成功")]
    [InlineData("{\"code\":0,\"msg\":\"fail\",\"time\":\"1\",\"data\":\"订单已过期，请重新下单\"}", false, "订单已过期，请重新下单")]
    [InlineData("{\"code\":0,\"msg\":\"fail\",\"time\":\"1\"}", false, "支付失败，请稍后再试")]
    [InlineData("<html>", false, "支付结果无法识别")]
    [InlineData("[1]", false, "支付结果无法识别")]
    public void Only_the_success_envelope_counts_as_paid(string envelope, bool paid, string message) =>
        Assert.Equal(new PaymentOutcome(paid, message), SandboxPayment.Read(envelope));

    /// <summary>
    /// The number keeps its digits and a leading plus. The display groups the ten-digit 400 number
    /// 3-3-4 and the eleven-digit mobile number 3-4-4, while the number with a country code stays
    /// ungrouped.
    /// </summary>
    [Theory]
    [InlineData("tel://4008001234", "4008001234", "400-800-1234")]
    [InlineData("tel:400-800-1234", "4008001234", "400-800-1234")]
    [InlineData("TEL:13800138000", "13800138000", "138 0013 8000")]
    [InlineData("tel:+86 (21) 5555-0101", "+862155550101", "+862155550101")]
    public void Telephone_addresses_go_to_the_dialer(string address, string number, string display)
    {
        var phone = Assert.IsType<OpenRequest.Phone>(AddressKind.Classify(address));
        Assert.Equal(number, phone.Number);
        Assert.Equal(display, phone.Display);
    }

    [Theory]
    [InlineData("https://example.com/help?q=1", true)]
    [InlineData("http://127.0.0.1:5080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://user:pw@example.com/", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--help", false)]
    [InlineData("--version", false)]
    [InlineData("tel:12;rm -rf", false)]
    [InlineData("tel:1", false)]
    [InlineData("", false)]
    public void Only_plain_web_addresses_are_opened_and_everything_else_is_refused(string address, bool web)
    {
        var kind = AddressKind.Classify(address);
        // IsType demands the exact type, so the two bad "tel:" rows must come back as Refused; a
        // Phone result would fail them.
        if (web) Assert.IsType<OpenRequest.Web>(kind);
        else Assert.IsType<OpenRequest.Refused>(kind);
    }

    [Fact]
    public void The_picture_folder_comes_from_user_dirs_then_pictures_then_home()
    {
        // The steps build on each other: every folder or file added outranks the fallback found
        // before it, so the order of the blocks matters.
        string home = Path.Combine(_dir, "home"), config = Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        Assert.Equal(home, PictureFolder.Locate(home, config));                    // nothing else there

        Directory.CreateDirectory(Path.Combine(home, "Pictures"));
        Assert.Equal(Path.Combine(home, "Pictures"), PictureFolder.Locate(home, config));

        Directory.CreateDirectory(Path.Combine(home, "图片"));
        // The wanted key stands after a comment and another key, so the reader has to skip lines,
        // and $HOME must become the home passed in, not that of the user running the tests.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/图片\"\n");
        Assert.Equal(Path.Combine(home, "图片"), PictureFolder.Locate(home, config));

        // A named folder that does not exist, or a relative one, falls back.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Gone\"\n");
        Assert.Equal(Path.Combine(home, "Pictures"), PictureFolder.Locate(home, config));
        // Replace turns the file name into "none.dirs", which does not exist: a missing file gives
        // null, not an exception.
        Assert.Null(PictureFolder.ReadUserDir(Path.Combine(config, "user-dirs.dirs").Replace("user-dirs", "none"), "XDG_PICTURES_DIR", home));
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR=\"Bilder\"\n");
        Assert.Null(PictureFolder.ReadUserDir(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR", home));
    }

    [Fact]
    public void The_chooser_lists_picture_files_newest_first_up_to_the_cap()
    {
        var now = DateTime.UtcNow;
        string[] names = { "a.png", "b.JPG", "c.jpeg", "d.webp", "notes.txt", ".hidden.png", "e.gif" };
        for (int i = 0; i < names.Length; i++)
        {
            string path = Path.Combine(_dir, names[i]);
            File.WriteAllText(path, "x");
            // Each file is one minute older than the one before, so the order of the names array
            // is also the expected newest-first order.
            File.SetLastWriteTimeUtc(path, now.AddMinutes(-i));
        }
        // A folder whose name ends like a picture: it must not be listed, though its extension
        // matches.
        Directory.CreateDirectory(Path.Combine(_dir, "sub.png"));

        Assert.Equal(new[] { "a.png", "b.JPG", "c.jpeg", "d.webp" }, PictureFolder.List(_dir).Select(f => f.Name));
        Assert.Equal(new[] { "a.png", "b.JPG" }, PictureFolder.List(_dir, max: 2).Select(f => f.Name));
        Assert.Empty(PictureFolder.List(Path.Combine(_dir, "missing")));
    }

    /// <summary>
    /// Writes a one-colour picture of the given size into the test folder and returns its path. The
    /// format comes from the argument, not from the name's extension, so callers keep the two in
    /// step.
    /// </summary>
    private string WritePicture(string name, int width, int height, SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        surface.Canvas.Clear(new SKColor(0x9A, 0x32, 0x2F));
        using var image = surface.Snapshot();
        using var data = image.Encode(format, 90);
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    [Fact]
    public void A_chosen_picture_becomes_a_png_of_at_most_1024_pixels_in_the_exchange_file()
    {
        string data = Path.Combine(_dir, "data");
        // The longer side sets the scale: 3000 × 1500 shrinks by 1024/3000 to 1024 × 512, keeping
        // its proportions.
        string written = PictureExchange.Write(WritePicture("wide.jpg", 3000, 1500, SKEncodedImageFormat.Jpeg), data, out string error)!;
        Assert.Equal("", error);
        Assert.Equal(data + "/images/temp.png", written);
        // The block disposes the codec, and with it the open file, before the second Write
        // replaces that file.
        using (var codec = SKCodec.Create(written))
        {
            Assert.Equal(SKEncodedImageFormat.Png, codec.EncodedFormat);
            Assert.Equal(new SKSizeI(1024, 512), codec.Info.Size);
        }

        // A small picture keeps its size and replaces the old file; no temporary file stays behind.
        PictureExchange.Write(WritePicture("small.webp", 300, 200, SKEncodedImageFormat.Webp), data, out _);
        using (var codec = SKCodec.Create(written)) Assert.Equal(new SKSizeI(300, 200), codec.Info.Size);
        Assert.Equal(new[] { "temp.png" }, Directory.GetFiles(Path.GetDirectoryName(written)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Unusable_files_are_refused_with_a_sentence_and_leave_the_exchange_file_alone()
    {
        string data = Path.Combine(_dir, "data");
        // A good picture goes in first, so there are known bytes to compare with after the three
        // refusals.
        string written = PictureExchange.Write(WritePicture("ok.png", 10, 10), data, out _)!;
        byte[] before = File.ReadAllBytes(written);

        string broken = Path.Combine(_dir, "broken.jpg");
        File.WriteAllText(broken, "not a picture");
        string huge = Path.Combine(_dir, "huge.png");
        // One byte over the limit is the smallest size that must be refused.
        using (var f = File.Create(huge)) f.SetLength(PictureFile.MaxFileBytes + 1); // sparse: never read

        Assert.Null(PictureExchange.Write(broken, data, out string error));
        Assert.Equal("无法识别这张图片，请换一张", error);
        Assert.Null(PictureExchange.Write(huge, data, out error));
        Assert.Contains("20 MB", error);
        Assert.Null(PictureExchange.Write(Path.Combine(_dir, "gone.png"), data, out error));
        Assert.Equal("找不到这个文件", error);
        Assert.Equal(before, File.ReadAllBytes(written));
    }
}
