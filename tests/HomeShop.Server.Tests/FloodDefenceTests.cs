using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using HomeShop.Server.Security;
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

/// <summary>
/// What floods from many places may and may not cost: the shop-wide SMS budget, lock-outs that
/// spare the owner's device, caps taken before the work they bound, uploads admitted before
/// their body is read.
/// </summary>
public abstract class FloodDefenceTests(Store store)
{
    private static ShopLimits Open => new()
    {
        AccountRequestsPerAddress = 100_000, LoginFailuresPerAddress = 100_000, SmsPerMinute = 100_000, SmsPerHour = 100_000,
        ThrottledAnswerDelay = TimeSpan.Zero,
    };

    [ShopFact]
    public async Task The_shop_sends_only_its_budget_of_sms_a_minute_and_an_hour_and_says_so_once_a_minute()
    {
        await using var shop = await Start(Open with { SmsPerMinute = 3, SmsPerHour = 5 });
        for (var i = 0; i < 3; i++) Succeeded(await shop.Post("/login/send", new { mobile = NewMobile(), @event = 1 }));
        Assert.Equal(SmsBudget.SpentText, Failed(await shop.Post("/login/send", new { mobile = NewMobile(), @event = 1 })));
        Assert.Equal(SmsBudget.SpentText, Failed(await shop.Post("/login/send", new { mobile = NewMobile(), @event = 1 })));
        Assert.Equal(3, shop.Server.Sms.Messages.Count);
        Assert.Single(shop.Log.Lines, line => line.Contains("SMS budget"));
        if (store == Store.Postgres)
        {
            // the budget is the shop's, not an instance's
            await using var other = await shop.AnotherInstanceAsync();
            shop.Clock.Advance(TimeSpan.FromSeconds(2));
            Assert.Equal(SmsBudget.SpentText, Failed(await other.Post("/login/send", new { mobile = NewMobile(), @event = 1 })));
        }

        shop.Clock.Advance(TimeSpan.FromMinutes(1));
        for (var i = 0; i < 2; i++) Succeeded(await shop.Post("/login/send", new { mobile = NewMobile(), @event = 1 }));
        // the hour's five are spent, whatever the minute allows
        Assert.Equal(SmsBudget.SpentText, Failed(await shop.Post("/login/send", new { mobile = NewMobile(), @event = 1 })));
        Assert.Equal(2, shop.Log.Lines.Count(line => line.Contains("SMS budget")));
        Assert.Equal(5, shop.Server.Sms.Messages.Count);

        // a refused send takes nothing from the mobile's own hourly ten
        shop.Clock.Advance(TimeSpan.FromHours(1));
        var mobile = NewMobile();
        for (var i = 0; i < 5; i++)
        {
            Succeeded(await shop.Post("/login/send", new { mobile, @event = 1 }));
            shop.Clock.Advance(TimeSpan.FromSeconds(61));
        }
    }

    [ShopFact]
    public async Task Guesses_from_elsewhere_lock_unknown_devices_out_but_never_the_owners_device()
    {
        await using var shop = await Start(Open);
        var owner = await shop.NewUser();
        var device = await DeviceCookie(shop, owner);

        // five wrong passwords from elsewhere lock the account for every unknown device, the right password included
        for (var i = 0; i < 5; i++) Assert.Equal("密码错误", Failed(await shop.Post("/login/login", new { mobile = owner.Mobile, password = "guess" + i })));
        Assert.Equal("密码错误次数过多，请15分钟后再试", Failed(await shop.Post("/login/login", new { mobile = owner.Mobile, password = owner.Password })));
        // a cookie made up, or another account's, makes no device known
        var stranger = await shop.NewUser();
        foreach (var cookie in new[] { await DeviceCookie(shop, stranger), device[..^1] + (device[^1] == '0' ? "1" : "0"), "1.2.3.4", new string('x', 5000) })
            Assert.Equal("密码错误次数过多，请15分钟后再试", Failed(await Login(shop, owner.Mobile, owner.Password, cookie)));

        // the owner's device logs in, and gets a fresh cookie
        var answer = Succeeded(await Login(shop, owner.Mobile, owner.Password, device));
        var fresh = answer.GetProperty("device").GetString()!;
        Assert.NotEqual(device, fresh);

        // the device's own wrong passwords lock the device alone, the code login stays open
        for (var i = 0; i < 5; i++) Assert.Equal("密码错误", Failed(await Login(shop, owner.Mobile, "typo" + i, fresh)));
        Assert.Equal("密码错误次数过多，请15分钟后再试", Failed(await Login(shop, owner.Mobile, owner.Password, fresh)));
        Succeeded(await Login(shop, owner.Mobile, owner.Password, device));
        Succeeded(await shop.Post("/login/send", new { mobile = owner.Mobile, @event = 2 }));
        var code = shop.Server.Sms.LastCode(owner.Mobile, 2);
        var byCode = Succeeded(await shop.Post("/login/logincode", new { mobile = owner.Mobile, code }));
        Assert.False(string.IsNullOrEmpty(byCode.GetProperty("device").GetString()));

        // after the lock-out's quarter of an hour every device may try again
        shop.Clock.Advance(TimeSpan.FromMinutes(15));
        Succeeded(await shop.Post("/login/login", new { mobile = owner.Mobile, password = owner.Password }));
    }

    [ShopFact]
    public async Task Concurrent_wrong_passwords_from_one_address_stop_at_its_cap_and_a_right_one_gives_its_slot_back()
    {
        // a login that succeeds hands its slot back, so registering and logging in thirty users counts nothing
        await using var shop = await Start(Open with { LoginFailuresPerAddress = 20 });
        var users = new List<User>();
        for (var i = 0; i < 30; i++) users.Add(await shop.NewUser());
        var answers = await Task.WhenAll(users.Select(u => shop.Post("/login/login", new { mobile = u.Mobile, password = "guess" })));
        var texts = answers.Select(Failed).ToList();
        Assert.Equal(20, texts.Count(t => t == "密码错误"));
        Assert.Equal(10, texts.Count(t => t == "登录失败次数过多，请稍后再试"));

        await using var small = await Start(Open with { LoginFailuresPerAddress = 2 });
        var user = await small.NewUser();
        Assert.Equal("密码错误", Failed(await small.Post("/login/login", new { mobile = user.Mobile, password = "guess" })));
        for (var i = 0; i < 5; i++) Succeeded(await small.Post("/login/login", new { mobile = user.Mobile, password = user.Password }));
        Assert.Equal("密码错误", Failed(await small.Post("/login/login", new { mobile = user.Mobile, password = "guess" })));
        Assert.Equal("登录失败次数过多，请稍后再试", Failed(await small.Post("/login/login", new { mobile = user.Mobile, password = user.Password })));
    }

    [ShopFact]
    public async Task An_upload_is_admitted_or_refused_before_its_body_is_read()
    {
        await using var shop = await Start(Open with { UploadBufferBytes = 1024 * 1024, WaitingUploads = 1 });
        var user = await shop.NewUser();
        var picture = BombPng.OneColour(300, 300);
        var (head, body) = UploadRequest(shop, user, picture, padding: 600 * 1024);

        // the first holds the room while its body trickles in; the second waits for it, the third is turned away at once
        using var first = await Connect(shop);
        await first.GetStream().WriteAsync(head);
        await first.GetStream().WriteAsync(body.AsMemory(0, 1000));
        await Task.Delay(200);
        using var second = await Connect(shop);
        await second.GetStream().WriteAsync(head);
        await Task.Delay(200);
        using var third = await Connect(shop);
        await third.GetStream().WriteAsync(head);
        Assert.Equal("服务器繁忙，请稍后再试", await Answer(third));
        // so is a stranger, before a byte of the body
        using var stranger = await Connect(shop);
        await stranger.GetStream().WriteAsync(UploadRequest(shop, null, picture, padding: 0).Head);
        Assert.Equal("请先登录", await Answer(stranger));

        await first.GetStream().WriteAsync(body.AsMemory(1000));
        Assert.Equal("success", await Answer(first));
        await second.GetStream().WriteAsync(body);
        Assert.Equal("success", await Answer(second));
    }

    private static async Task<string> DeviceCookie(ShopFixture shop, User user) =>
        Succeeded(await shop.Post("/login/login", new { mobile = user.Mobile, password = user.Password })).GetProperty("device").GetString()!;

    private static async Task<JsonElement> Login(ShopFixture shop, string mobile, string password, string device)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/login/login")
        {
            Content = new FormUrlEncodedContent([new("mobile", mobile), new("password", password)]),
        };
        request.Headers.TryAddWithoutValidation(DeviceCookies.Header, device);
        return await shop.Send(request);
    }

    /// <summary>The raw bytes of an avatar upload: the head (request line and headers) and the multipart body, padded by a field.</summary>
    private static (byte[] Head, byte[] Body) UploadRequest(ShopFixture shop, User? user, byte[] picture, int padding)
    {
        var body = new MemoryStream();
        void Text(string s) => body.Write(Encoding.UTF8.GetBytes(s));
        Text("--b\r\nContent-Disposition: form-data; name=\"image\"; filename=\"test.jpg\"\r\nContent-Type: image/png\r\n\r\n");
        body.Write(picture);
        Text($"\r\n--b\r\nContent-Disposition: form-data; name=\"id\"\r\n\r\n{user?.Id ?? "1"}\r\n");
        if (padding > 0) Text($"--b\r\nContent-Disposition: form-data; name=\"note\"; filename=\"pad.bin\"\r\n\r\n{new string('p', padding)}\r\n");
        Text("--b--\r\n");
        var head = $"POST /user/upload HTTP/1.1\r\nHost: shop\r\nContent-Type: multipart/form-data; boundary=b\r\nContent-Length: {body.Length}\r\n" +
            (user != null ? $"token: {user.Token}\r\n" : "") + "Connection: close\r\n\r\n";
        return (Encoding.ASCII.GetBytes(head), body.ToArray());
    }

    private static async Task<TcpClient> Connect(ShopFixture shop)
    {
        var uri = new Uri(shop.Server.BaseUrl);
        var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        return client;
    }

    /// <summary>"success" or the refusal's text, of the answer on a connection the server closes after it.</summary>
    private static async Task<string> Answer(TcpClient client)
    {
        using var reading = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var all = new MemoryStream();
        var buffer = new byte[8192];
        var stream = client.GetStream();
        while (true)
        {
            var read = await stream.ReadAsync(buffer, reading.Token);
            if (read == 0) break;
            all.Write(buffer, 0, read);
            var text = Encoding.UTF8.GetString(all.ToArray());
            var at = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (at < 0) continue;
            try
            {
                using var json = JsonDocument.Parse(text[(at + 4)..]);
                return json.RootElement.GetProperty("msg").GetString() == "success" ? "success" : json.RootElement.GetProperty("data").GetString()!;
            }
            catch (JsonException)
            {
                // not all of it yet
            }
        }
        throw new IOException("the connection closed without an answer");
    }

    private async Task<ShopFixture> Start(ShopLimits limits)
    {
        var shop = new ShopFixture { Store = store, Limits = limits };
        await shop.InitializeAsync();
        return shop;
    }
}

public sealed class FloodDefenceTestsOnSqlite() : FloodDefenceTests(Store.Sqlite);

public sealed class FloodDefenceTestsOnPostgres() : FloodDefenceTests(Store.Postgres), IOnPostgres;
