/*
 * Runs two server instances, _a and _b, against one PostgreSQL database and sends related requests
 * through different ones. Some tests act on one instance and check the result on the other; others
 * fire parallel requests split between them by even and odd index, so that limits and uniqueness
 * must hold across both. Where an instance may keep an answer briefly, the tests poll for up to
 * Propagation. Requests go through the fixture's Post helpers, and Succeeded or Failed unwraps the
 * answer.
 */
using System.Diagnostics;
using System.Text.Json;
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

/// <summary>
/// Two server instances on one PostgreSQL database, as behind a load balancer: whatever a shopper
/// does through one, the other agrees with, at once or (for what an instance keeps for a moment)
/// within a second.
/// </summary>
public sealed class TwoInstanceTests : IAsyncLifetime, IOnPostgres
{
    /// <summary>
    /// The longest an instance may go on answering from what it has kept after the other has
    /// changed it.
    /// </summary>
    private static readonly TimeSpan Propagation = TimeSpan.FromSeconds(1);
    private ShopFixture _a = null!, _b = null!;

    public async Task InitializeAsync()
    {
        // _a has to be initialised first, because _b is made from it.
        _a = new ShopFixture { Store = Store.Postgres };
        await _a.InitializeAsync();
        _b = await _a.AnotherInstanceAsync();
    }

    public async Task DisposeAsync()
    {
        // Disposed in reverse order of creation, the second instance before the one it was made
        // from.
        await _b.DisposeAsync();
        await _a.DisposeAsync();
    }

    [ShopFact]
    public async Task An_account_registered_on_one_logs_in_on_the_other_with_a_code_sent_by_the_first()
    {
        var user = await _a.NewUser();
        Succeeded(await _b.Post("/login/login", new { mobile = user.Mobile, password = user.Password }));
        // A's token works on B
        Succeeded(await _b.Post("/goods/collectlist", null, user.Token));

        Succeeded(await _a.Post("/login/send", new { mobile = user.Mobile, @event = 2 }));
        // the resend limit counts the code A sent
        Assert.Equal("验证码已发送，请60秒后再试", Failed(await _b.Post("/login/send", new { mobile = user.Mobile, @event = 2 })));
        // The code is read from A's SMS sender, since A sent it, but is redeemed on B.
        var login = Succeeded(await _b.Post("/login/logincode", new { mobile = user.Mobile, code = _a.Server.Sms.LastCode(user.Mobile, 2) }));
        Succeeded(await _a.Post("/goods/collectlist", null, login.GetProperty("token").GetString()));
    }

    [ShopFact]
    public async Task Wrong_passwords_spread_over_both_lock_the_account_and_code_tries_count_on_both()
    {
        var user = await _a.NewUser();
        // A receives tries 0, 2 and 4 and B receives 1 and 3, so neither sees all five. The lock
        // below appears only if the failures are counted together, and it then refuses even the
        // right password on both.
        for (var i = 0; i < 5; i++)
            Assert.Equal("密码错误", Failed(await (i % 2 == 0 ? _a : _b).Post("/login/login", new { mobile = user.Mobile, password = "wrong-one" })));
        Assert.Equal("密码错误次数过多，请15分钟后再试", Failed(await _b.Post("/login/login", new { mobile = user.Mobile, password = user.Password })));
        Assert.Equal("密码错误次数过多，请15分钟后再试", Failed(await _a.Post("/login/login", new { mobile = user.Mobile, password = user.Password })));

        var other = await _a.NewUser();
        // Each instance gets 20 of the 40 tries, fewer than the 30 allowed. Counting separately,
        // neither would refuse any; the 10 refusals come from a shared count that also holds under
        // parallel requests.
        var tries = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            (i % 2 == 0 ? _a : _b).Post("/order/discount", new { remark = "NOSUCH" + i }, other.Token)));
        Assert.Equal(30, tries.Count(t => Failed(t) == "优惠码无效"));
        Assert.Equal(10, tries.Count(t => Failed(t) == "尝试次数过多，请稍后再试"));
    }

    [ShopFact]
    public async Task Two_hundred_orders_at_once_over_both_are_each_stored_once_with_distinct_numbers()
    {
        var users = new List<(User User, string Address)>();
        for (var i = 0; i < 4; i++)
        {
            var user = await _a.NewUser();
            users.Add((user, await _b.NewAddress(user)));
        }
        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
        {
            // Four users share 200 orders, 50 each. With i % 4 choosing the user and i % 2 the
            // instance, users 0 and 2 order through A while 1 and 3 order through B, so the
            // instances compete for order numbers.
            var (user, address) = users[i % users.Count];
            return (i % 2 == 0 ? _a : _b).PostJson("/order/created", OrderOfGoods9(address), user.Token);
        }));
        var acknowledged = answers.Select(a => Succeeded(a).GetProperty("order_sn").GetString()!).ToList();
        Assert.Equal(200, acknowledged.Distinct().Count());

        var stored = new List<string>();
        foreach (var (user, _) in users)
            stored.AddRange(Succeeded(await _b.Post("/order/list", null, user.Token)).EnumerateArray().Select(o => o.GetProperty("order_sn").GetString()!));
        // Both lists are sorted because the stored one is grouped by user. Comparing whole
        // sequences catches a lost order as well as one stored twice.
        Assert.Equal(acknowledged.Order(), stored.Order());
    }

    [ShopFact]
    public async Task Writes_racing_over_both_keep_the_address_cap_one_default_and_each_favourite_once()
    {
        var user = await _a.NewUser();
        // Each instance gets 15 adds, below the cap of 20, so only a check across both can stop
        // the surplus. Every add also asks to be the default through acquiesce = 1.
        var adds = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => (i % 2 == 0 ? _a : _b).Post("/user/address",
            new { user_name = "张" + i, user_mobile = "13912345678", city = "浙江省", area = "杭州市", address = "文三路" + i + "号", acquiesce = 1 }, user.Token)));
        // The msg field is read directly because refusals are expected among these answers: 20 of
        // 30 succeed and 10 meet the cap.
        Assert.Equal(20, adds.Count(a => a.GetProperty("msg").GetString() == "success"));
        Assert.All(adds.Where(a => a.GetProperty("msg").GetString() != "success"), a => Assert.Equal("最多保存20个收货地址", Failed(a)));
        var book = Succeeded(await _a.Post("/user/getaddress", null, user.Token)).EnumerateArray().ToList();
        Assert.Equal(20, book.Count);
        // All 20 stored addresses asked to be the default, yet exactly one may hold the mark.
        Assert.Single(book, a => a.GetProperty("acquiesce").GetString() == "1");

        // Ten parallel requests mark the same three goods, 30 marks in all. Each request must
        // succeed, and the list must still hold three entries.
        var marks = await Task.WhenAll(Enumerable.Range(0, 10).Select(i =>
            (i % 2 == 0 ? _a : _b).Post("/goods/yorncollect", new { goods_id = "[1,2,3]", type = 1 }, user.Token)));
        Assert.All(marks, m => Succeeded(m));
        Assert.Equal(["1", "2", "3"], Succeeded(await _b.Post("/goods/collectlist", null, user.Token)).EnumerateArray()
            .Select(g => g.GetProperty("id").GetString()!).Order());
    }

    [ShopFact]
    public async Task A_session_ended_on_one_is_refused_by_the_other_within_a_second()
    {
        // a password reset through A ends the sessions B has just seen
        var user = await _a.NewUser();
        // B must accept the token first, so that the refusal later proves it drops a session it
        // already knew.
        Succeeded(await _b.Post("/goods/collectlist", null, user.Token));
        Succeeded(await _a.Post("/login/send", new { mobile = user.Mobile, @event = 3 }));
        Succeeded(await _b.Post("/login/check", new { mobile = user.Mobile, @event = 3, code = _a.Server.Sms.LastCode(user.Mobile, 3) }));
        Succeeded(await _a.Post("/login/changepas", new { password = "newpass99", mobile = user.Mobile }));
        Assert.True(await RefusedWithin(_b, user.Token), "B still took the token a second after the reset on A");
        // Shows that B refused the old session and not the account, and that it accepts the
        // password set through A.
        Succeeded(await _b.Post("/login/login", new { mobile = user.Mobile, password = "newpass99" }));

        // so does a cancellation through A
        var leaving = await _a.NewUser();
        Succeeded(await _b.Post("/goods/collectlist", null, leaving.Token));
        Succeeded(await _a.Post("/api/login/off", new { id = leaving.Id }, leaving.Token));
        Assert.True(await RefusedWithin(_b, leaving.Token), "B still took the token a second after the cancellation on A");

        // and a logout through A
        var going = await _a.NewUser();
        Succeeded(await _b.Post("/goods/collectlist", null, going.Token));
        Succeeded(await _a.Post("/login/logout", null, going.Token));
        Assert.True(await RefusedWithin(_b, going.Token), "B still took the token a second after the logout on A");
    }

    [ShopFact]
    public async Task A_favourite_marked_through_one_shows_in_the_others_catalogue_answers_within_a_second()
    {
        var user = await _a.NewUser();
        // Lets B answer once without the favourite, so that anything it keeps from this request is
        // out of date after the next line.
        Assert.Equal("0", Mark(Succeeded(await _b.Post("/home/typegoods", new { id = 2 }, user.Token)), 1));
        Succeeded(await _a.Post("/goods/yorncollect", new { goods_id = "[1]", type = 1 }, user.Token));
        // Started once A has acknowledged the mark, so the second is measured from that answer.
        var clock = Stopwatch.StartNew();
        while (Mark(Succeeded(await _b.Post("/home/typegoods", new { id = 2 }, user.Token)), 1) != "1")
        {
            Assert.True(clock.Elapsed < Propagation, "B's answer missed the favourite a second after A took it");
            await Task.Delay(50);
        }
        Succeeded(await _b.Post("/goods/yorncollect", new { goods_id = "[1]", type = 2 }, user.Token));
        // No polling here: the removal went through B itself, so B's very next answer must show
        // it.
        Assert.Equal("0", Mark(Succeeded(await _b.Post("/home/typegoods", new { id = 2 }, user.Token)), 1));
    }

    [ShopFact]
    public async Task An_avatar_uploaded_through_one_is_served_by_the_other_from_the_database()
    {
        // Establishes the premise: pictures are kept in the database, so B cannot pass merely by
        // reading a folder it shares with A.
        Assert.Equal("the database", _b.Server.PictureFolder);
        var user = await _a.NewUser();
        var path = Succeeded(await _a.UploadAvatar(user, CatalogueFiles.Draw(SkiaSharp.SKColors.Teal, SkiaSharp.SKEncodedImageFormat.Jpeg, 64)))
            .GetProperty("path").GetString()!;
        using var fromA = await _a.Http.GetAsync(path);
        using var fromB = await _b.Http.GetAsync(path);
        Assert.Equal(await fromA.Content.ReadAsByteArrayAsync(), await fromB.Content.ReadAsByteArrayAsync());
        // Equal tags let a client that cached the picture from one instance revalidate it at the
        // other.
        Assert.Equal(fromA.Headers.ETag, fromB.Headers.ETag);
    }

    /// <summary>
    /// Reads is_collect for one of the goods in a category answer. Single throws if the id is
    /// absent or listed twice, so a missing entry is not mistaken for an unmarked one. The id is a
    /// number here, but a string in the collectlist answers.
    /// </summary>
    private static string? Mark(JsonElement categoryGoods, int goodsId) => categoryGoods.GetProperty("data1").EnumerateArray()
        .Single(g => g.GetProperty("id").GetInt32() == goodsId).GetProperty("is_collect").GetString();

    /// <summary>
    /// Polls with the token about every 50 ms until the shop refuses it or Propagation has passed.
    /// Only the expired-session message counts as true; any other failure returns false at once, so
    /// an unrelated error cannot pass for an ended session.
    /// </summary>
    private static async Task<bool> RefusedWithin(ShopFixture shop, string token)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Propagation)
        {
            var answer = await shop.Post("/goods/collectlist", null, token);
            if (answer.GetProperty("msg").GetString() != "success")
                return Failed(answer) == "登录已失效，请重新登录";
            await Task.Delay(50);
        }
        // The token was still accepted at every poll within the limit.
        return false;
    }
}
