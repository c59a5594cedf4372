/*
 * Runs the shop server under chosen limits and checks which requests it refuses, with what
 * message, and when it accepts them again. Each test starts its own shop through Start, because
 * the limits have to be set before the fixture is initialised, and disposes it at the end. Waiting
 * is done by advancing the shop's clock. The abstract class holds the tests, and the two sealed
 * classes at the end run them once against each store.
 */
using HomeShop.Server.Hosting;
using HomeShop.Server.Http;
using HomeShop.Server.Security;
using HomeShop.Server.Shopping;
using SkiaSharp;
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

/// <summary>What keeps one client from costing the shop much: throttles, bounded work, caps.</summary>
public abstract class AbuseLimitTests(Store store)
{
    [ShopFact]
    public async Task One_address_gets_only_so_many_account_requests_whatever_the_mobiles()
    {
        // The failure limit is set far above what the test uses, so a refusal can only come from
        // the limit of six requests.
        await using var shop = await Start(new ShopLimits { AccountRequestsPerAddress = 6, LoginFailuresPerAddress = 100, ThrottledAnswerDelay = TimeSpan.Zero });
        // every account endpoint counts, each with another mobile
        Assert.Equal("该手机号未注册", Failed(await shop.Post("/login/login", new { mobile = NewMobile(), password = "secret123" })));
        Assert.Equal("该手机号未注册", Failed(await shop.Post("/login/logincode", new { mobile = NewMobile(), code = "123456" })));
        Assert.Equal("请先获取验证码", Failed(await shop.Post("/login/check", new { mobile = NewMobile(), @event = 1, code = "123456" })));
        Assert.Equal("请先完成短信验证", Failed(await shop.Post("/login/register", new { username = "x", password = "secret123", mobile = NewMobile() })));
        Assert.Equal("请先完成短信验证", Failed(await shop.Post("/login/changepas", new { password = "secret123", mobile = NewMobile() })));
        // This is the sixth request and uses up the allowance. A successful request counts just
        // like the five refused ones before it.
        Succeeded(await shop.Post("/login/send", new { mobile = NewMobile(), @event = 1 }));

        // One body carries the fields of several endpoints, so the same post can go to all six
        // paths.
        foreach (var path in new[] { "/login/login", "/login/send", "/login/register", "/login/changepas", "/login/logincode", "/login/check" })
            Assert.Equal("操作过于频繁，请稍后再试", Failed(await shop.Post(path, new { mobile = NewMobile(), password = "secret123", @event = 1, code = "1" })));
        // the catalogue is not an account endpoint
        Succeeded(await shop.Post("/home/index"));

        shop.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("该手机号未注册", Failed(await shop.Post("/login/login", new { mobile = NewMobile(), password = "secret123" })));
    }

    [ShopFact]
    public async Task Behind_a_trusted_balancer_each_forwarded_client_is_counted_on_its_own()
    {
        await using var shop = await Start(new ShopLimits { AccountRequestsPerAddress = 2, ThrottledAnswerDelay = TimeSpan.Zero }, trustedProxies: ["127.0.0.1"]);
        // Each call uses a new mobile, so the calls have only the sender's address in common. A
        // null argument leaves the header out.
        async Task<string> LoginFrom(string? forwardedFor)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/login/login")
            {
                Content = new FormUrlEncodedContent([new("mobile", NewMobile()), new("password", "secret123")]),
            };
            if (forwardedFor != null) request.Headers.Add("X-Forwarded-For", forwardedFor);
            return Failed(await shop.Send(request));
        }
        Assert.Equal("该手机号未注册", await LoginFrom("203.0.113.5"));
        Assert.Equal("该手机号未注册", await LoginFrom("203.0.113.5"));
        Assert.Equal("操作过于频繁，请稍后再试", await LoginFrom("203.0.113.5"));
        // another shopper behind the same balancer, and only the hop the balancer added counts
        Assert.Equal("该手机号未注册", await LoginFrom("203.0.113.6"));
        // The last entry of the header is the one counted. The first client has used up its two
        // requests, so this login would be throttled if the first entry were taken.
        Assert.Equal("该手机号未注册", await LoginFrom("203.0.113.5, 203.0.113.7"));

        // without the setting, the header is the client's own word and changes nothing
        await using var plain = await Start(new ShopLimits { AccountRequestsPerAddress = 1, ThrottledAnswerDelay = TimeSpan.Zero });
        Assert.Equal("该手机号未注册", Failed(await plain.Post("/login/login", new { mobile = NewMobile(), password = "secret123" })));
        using var forged = new HttpRequestMessage(HttpMethod.Post, "/login/login")
        {
            Content = new FormUrlEncodedContent([new("mobile", NewMobile()), new("password", "secret123")]),
        };
        forged.Headers.Add("X-Forwarded-For", "198.51.100.9");
        // The allowance of one was spent by the request without a header. The refusal shows that
        // both were counted under the address of the connection.
        Assert.Equal("操作过于频繁，请稍后再试", Failed(await plain.Send(forged)));
    }

    [ShopFact]
    public async Task Wrong_passwords_across_many_mobiles_lock_the_address_out()
    {
        // The request limit is set high so that only the limit of four failed logins can apply.
        await using var shop = await Start(new ShopLimits { AccountRequestsPerAddress = 1000, LoginFailuresPerAddress = 4, ThrottledAnswerDelay = TimeSpan.Zero });
        var users = new List<User>();
        for (var i = 0; i < 3; i++) users.Add(await shop.NewUser());
        // fewer than the per-mobile five on each mobile, but four from one address in all
        foreach (var user in users.Concat(users.Take(1)))
            Assert.Equal("密码错误", Failed(await shop.Post("/login/login", new { mobile = user.Mobile, password = "guess-one" })));

        // This mobile has one failure so far, so the refusal comes from the address's total. The
        // code login below is refused for the same reason, before its code is judged.
        Assert.Equal("登录失败次数过多，请稍后再试", Failed(await shop.Post("/login/login", new { mobile = users[2].Mobile, password = "guess-two" })));
        Assert.Equal("登录失败次数过多，请稍后再试", Failed(await shop.Post("/login/logincode", new { mobile = users[1].Mobile, code = "000000" })));

        shop.Clock.Advance(TimeSpan.FromHours(1));
        Succeeded(await shop.Post("/login/login", new { mobile = users[2].Mobile, password = users[2].Password }));
    }

    [ShopFact]
    public async Task Thousands_of_orders_at_once_are_all_acknowledged_with_distinct_numbers()
    {
        await using var shop = await Start(new ShopLimits());
        var users = new List<(User User, string Address)>();
        for (var i = 0; i < 4; i++)
        {
            var user = await shop.NewUser();
            users.Add((user, await shop.NewAddress(user)));
        }
        // Each user places 500 of the 2000 orders. WhenAll runs through the whole sequence at
        // once, so the requests overlap instead of waiting for each other.
        var answers = await Task.WhenAll(Enumerable.Range(0, 2000).Select(i =>
        {
            var (user, address) = users[i % users.Count];
            return shop.PostJson("/order/created", OrderOfGoods9(address), user.Token);
        }));
        // Succeeded is applied to each answer, so a single refused order fails the test before the
        // numbers are compared.
        var numbers = answers.Select(a => Succeeded(a).GetProperty("order_sn").GetString()).ToList();
        Assert.Equal(2000, numbers.Distinct().Count());
    }

    [ShopFact]
    public async Task A_decompression_bomb_is_refused_by_its_header_and_a_large_png_is_read_by_rows()
    {
        await using var shop = await Start(new ShopLimits());
        var user = await shop.NewUser();
        // 6300 × 6300 is about 39.7 million pixels, well over the cap of 16 million, in a file the
        // next line holds under 200,000 bytes. A limit on upload size alone would not stop it.
        var bomb = BombPng.OneColour(6300, 6300);
        Assert.True(bomb.Length < 200_000);
        Assert.Equal("图片尺寸过大，请换一张不超过1600万像素、边长不超过16384像素的图片", Failed(await Upload(shop, user, bomb)));
        // few pixels, but a side that would make reading by rows slow and wide
        Assert.StartsWith("图片尺寸过大", Failed(await Upload(shop, user, BombPng.OneColour(1_000_000, 2))));

        // at the cap: accepted, scaled by reading rows, the colour kept
        var path = Succeeded(await Upload(shop, user, BombPng.OneColour(4000, 4000))).GetProperty("path").GetString()!;
        using var served = SKBitmap.Decode(await shop.Http.GetByteArrayAsync(path));
        Assert.Equal((512, 512), (served.Width, served.Height));
        var pixel = served.GetPixel(300, 300);
        // The tolerance of 6 leaves room for small colour shifts between the uploaded and the
        // served picture.
        Assert.Equal(0x9A, pixel.Red, 6f);
        Assert.Equal(0x32, pixel.Green, 6f);
    }

    /// <summary>
    /// The caller owns the started shop and has to dispose it. Leaving out trustedProxies means
    /// that no proxy is trusted.
    /// </summary>
    private async Task<ShopFixture> Start(ShopLimits limits, IReadOnlyList<string>? trustedProxies = null)
    {
        var shop = new ShopFixture { Store = store, Limits = limits, TrustedProxies = trustedProxies ?? [] };
        await shop.InitializeAsync();
        return shop;
    }

    /// <summary>
    /// Posts the picture as a multipart form with the user's id beside it, and the token goes with
    /// the request. The answer is awaited here because returning the bare task would dispose the
    /// request, and the form with it, while it was still being sent.
    /// </summary>
    private static async Task<System.Text.Json.JsonElement> Upload(ShopFixture shop, User user, byte[] bytes)
    {
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new("image/png");
        form.Add(file, "image", "test.jpg");
        form.Add(new StringContent(user.Id), "id");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/user/upload") { Content = form };
        return await shop.Send(request, user.Token);
    }
}

/// <summary>
/// xUnit does not run tests on an abstract class, so each store needs a concrete class that
/// inherits them.
/// </summary>
public sealed class AbuseLimitTestsOnSqlite() : AbuseLimitTests(Store.Sqlite);

public sealed class AbuseLimitTestsOnPostgres() : AbuseLimitTests(Store.Postgres), IOnPostgres;
