/*
 * Checks registration, login, SMS codes and password reset through the shop's HTTP endpoints. The
 * tests of a class share one shop and one clock, which they only move forward, so each takes a new
 * mobile or user and counts time from its own start. In the requests, event 1 stands for
 * registration, 2 for login by code and 3 for password reset. A reset or registration runs in the
 * order send, check, then changepas or register. The sealed classes at the end repeat the tests on
 * each store.
 */
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

public abstract class AccountTests(ShopFixture shop)
{
    [ShopFact]
    public async Task Registration_and_login_answer_the_user_record_with_a_fresh_token()
    {
        var user = await shop.NewUser();
        var login = Succeeded(await shop.Post("/login/login", new { mobile = user.Mobile, password = user.Password }));
        foreach (var key in new[] { "token", "id", "mobile", "nickname", "username", "avatar" })
            Assert.Equal(System.Text.Json.JsonValueKind.String, login.GetProperty(key).ValueKind);
        Assert.Equal(user.Mobile, login.GetProperty("username").GetString());
        // The token is 64 lowercase hex digits, and the next line requires that a login issues a
        // new one instead of repeating the one from registration.
        Assert.Matches("^[0-9a-f]{64}$", login.GetProperty("token").GetString());
        Assert.NotEqual(user.Token, login.GetProperty("token").GetString());
        Assert.Equal("", login.GetProperty("avatar").GetString());

        // the code login uses its own purpose and the code only once
        Succeeded(await shop.Post("/login/send", new { mobile = user.Mobile, @event = 2 }));
        var code = shop.Server.Sms.LastCode(user.Mobile, 2)!;
        Succeeded(await shop.Post("/login/logincode", new { mobile = user.Mobile, code }));
        // The same code was accepted a moment ago. The message asks for a new code instead of
        // calling this one wrong, because a used code no longer exists.
        Assert.Equal("请先获取验证码", Failed(await shop.Post("/login/logincode", new { mobile = user.Mobile, code })));
    }

    /// <summary>
    /// The rows follow the checks: mobile present, mobile well formed, password present, account
    /// known. The unknown mobile must stay unregistered in the shared shop, so no other test may
    /// sign it up.
    /// </summary>
    [ShopTheory]
    [InlineData("", "x", "手机号不能为空")]
    [InlineData("12345", "x", "手机号格式不正确")]
    [InlineData("13900000000", "", "密码不能为空")]
    [InlineData("13700000001", "whatever1", "该手机号未注册")]
    [InlineData("1390000' OR 1=1 --", "x", "手机号格式不正确")]
    public async Task Login_refusals_name_the_problem(string mobile, string password, string text) =>
        Assert.Equal(text, Failed(await shop.Post("/login/login", new { mobile, password })));

    [ShopFact]
    public async Task Wrong_passwords_lock_the_account_for_a_while()
    {
        var user = await shop.NewUser();
        for (var i = 0; i < 5; i++)
            Assert.Equal("密码错误", Failed(await shop.Post("/login/login", new { mobile = user.Mobile, password = "wrong-one" })));
        // The right password is refused too, so the lock takes precedence over a correct login.
        Assert.Contains("次数过多", Failed(await shop.Post("/login/login", new { mobile = user.Mobile, password = user.Password })));
    }

    [ShopFact]
    public async Task A_token_runs_out_after_thirty_days_and_stays_out()
    {
        var user = await shop.NewUser();
        Succeeded(await shop.Post("/goods/collectlist", null, user.Token));
        shop.Clock.Advance(TimeSpan.FromDays(30));
        // Exactly thirty days is already too late. The second try shows that the refused request
        // did not bring the token back to life.
        Assert.Equal("登录已失效，请重新登录", Failed(await shop.Post("/goods/collectlist", null, user.Token)));
        Assert.Equal("登录已失效，请重新登录", Failed(await shop.Post("/goods/collectlist", null, user.Token)));
        Succeeded(await shop.Post("/login/login", new { mobile = user.Mobile, password = user.Password }));
    }

    [ShopFact]
    public async Task Concurrent_wrong_passwords_do_not_get_past_the_lockout()
    {
        var user = await shop.NewUser();
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ =>
            shop.Post("/login/login", new { mobile = user.Mobile, password = "wrong-one" })));
        // The sixteen requests overlap, yet exactly five may be told that the password is wrong.
        // If failures were counted only after a separate read, more would slip through. Failed
        // also requires that the other eleven are refused.
        Assert.Equal(5, answers.Count(a => Failed(a) == "密码错误"));
    }

    [ShopFact]
    public async Task A_login_racing_a_password_reset_leaves_no_live_session()
    {
        // The outcome depends on timing, so several rounds give the race more chances to show.
        for (var round = 0; round < 3; round++)
        {
            var user = await shop.NewUser();
            Succeeded(await shop.Post("/login/send", new { mobile = user.Mobile, @event = 3 }));
            Succeeded(await shop.Post("/login/check", new { mobile = user.Mobile, @event = 3, code = shop.Server.Sms.LastCode(user.Mobile, 3) }));

            // logins with the old password that were checked before the reset wrote must not outlive it
            var logins = Enumerable.Range(0, 4).Select(_ => shop.Post("/login/login", new { mobile = user.Mobile, password = user.Password })).ToList();
            Succeeded(await shop.Post("/login/changepas", new { password = "newpass99", mobile = user.Mobile }));
            // A login may win or lose the race, and both are fine. Only those that succeeded have
            // a token to test, and it must be dead by now.
            foreach (var answer in await Task.WhenAll(logins))
                if (answer.GetProperty("msg").GetString() == "success")
                    Assert.Equal("登录已失效，请重新登录",
                        Failed(await shop.Post("/goods/collectlist", null, answer.GetProperty("data").GetProperty("token").GetString())));
        }
    }

    [ShopFact]
    public async Task Register_and_reset_need_a_successful_check_for_that_mobile_and_purpose()
    {
        var mobile = NewMobile();
        Assert.Equal("请先完成短信验证", Failed(await shop.Post("/login/register", new { username = mobile, password = "secret123", mobile })));

        // a check for another purpose does not count
        var user = await shop.NewUser();
        Succeeded(await shop.Post("/login/send", new { mobile = user.Mobile, @event = 2 }));
        // The code was sent for event 2 but is checked for event 3. Only the refusal matters here,
        // not its text.
        Failed(await shop.Post("/login/check", new { mobile = user.Mobile, @event = 3, code = shop.Server.Sms.LastCode(user.Mobile, 2) }));
        Assert.Equal("请先完成短信验证", Failed(await shop.Post("/login/changepas", new { password = "newpass99", mobile = user.Mobile })));

        // This send succeeds without moving the clock although a code for event 2 has just gone
        // out, so the wait between sends applies to each purpose separately.
        Succeeded(await shop.Post("/login/send", new { mobile = user.Mobile, @event = 3 }));
        Succeeded(await shop.Post("/login/check", new { mobile = user.Mobile, @event = 3, code = shop.Server.Sms.LastCode(user.Mobile, 3) }));
        Succeeded(await shop.Post("/login/changepas", new { password = "newpass99", mobile = user.Mobile }));
        // the verification is used up, the old password and the old sessions are gone
        Assert.Equal("请先完成短信验证", Failed(await shop.Post("/login/changepas", new { password = "again999", mobile = user.Mobile })));
        Assert.Equal("密码错误", Failed(await shop.Post("/login/login", new { mobile = user.Mobile, password = user.Password })));
        Assert.Equal("登录已失效，请重新登录", Failed(await shop.Post("/goods/collectlist", null, user.Token)));
        // Only the new password opens the account, and the reset has not locked the user out.
        Succeeded(await shop.Post("/login/login", new { mobile = user.Mobile, password = "newpass99" }));
    }

    [ShopFact]
    public async Task Sms_codes_are_random_limited_and_expire()
    {
        var mobile = NewMobile();
        // A login code needs an existing account, while event 1 below accepts an unknown mobile.
        // The two refusals here start no waiting time, or that send would fail.
        Assert.Equal("该手机号未注册", Failed(await shop.Post("/login/send", new { mobile, @event = 2 })));
        Assert.Equal("验证码类型无效", Failed(await shop.Post("/login/send", new { mobile, @event = 7 })));
        Succeeded(await shop.Post("/login/send", new { mobile, @event = 1 }));
        var code = shop.Server.Sms.LastCode(mobile, 1)!;
        Assert.Matches("^[0-9]{6}$", code);
        Assert.Contains("60秒", Failed(await shop.Post("/login/send", new { mobile, @event = 1 })));

        // five wrong tries use the code up, even for the right code afterwards
        var wrong = code == "000000" ? "111111" : "000000";
        for (var i = 0; i < 4; i++) Assert.Equal("验证码错误", Failed(await shop.Post("/login/check", new { mobile, @event = 1, code = wrong })));
        // The fifth wrong try already gets the message about too many tries, so the loop above
        // stops at four.
        Assert.Contains("次数过多", Failed(await shop.Post("/login/check", new { mobile, @event = 1, code = wrong })));
        Assert.Contains("次数过多", Failed(await shop.Post("/login/check", new { mobile, @event = 1, code })));

        // a new code after a minute; it expires after five minutes
        shop.Clock.Advance(TimeSpan.FromSeconds(61));
        // The new code also starts with a clean count of tries: the refusal below is about its
        // age, not about the earlier wrong guesses.
        Succeeded(await shop.Post("/login/send", new { mobile, @event = 1 }));
        // Exactly five minutes after sending, the code no longer counts.
        shop.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal("验证码已过期，请重新获取",
            Failed(await shop.Post("/login/check", new { mobile, @event = 1, code = shop.Server.Sms.LastCode(mobile, 1) })));
    }

    [ShopFact]
    public async Task Sends_at_the_same_moment_give_one_code()
    {
        var mobile = NewMobile();
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => shop.Post("/login/send", new { mobile, @event = 1 })));
        // One of the eight sends wins and one message goes out. The final check shows that the
        // code in that message is the one the server kept.
        Assert.Single(answers, a => a.GetProperty("msg").GetString() == "success");
        Assert.Single(shop.Server.Sms.Messages, m => m.Mobile == mobile);
        Succeeded(await shop.Post("/login/check", new { mobile, @event = 1, code = shop.Server.Sms.LastCode(mobile, 1) }));
    }

    [ShopFact]
    public async Task A_check_older_than_ten_minutes_no_longer_allows_registration()
    {
        var mobile = NewMobile();
        Succeeded(await shop.Post("/login/send", new { mobile, @event = 1 }));
        Succeeded(await shop.Post("/login/check", new { mobile, @event = 1, code = shop.Server.Sms.LastCode(mobile, 1) }));
        // The check itself succeeded in time, so the refusal comes from the age of the
        // verification and not from the code's own five minutes.
        shop.Clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal("请先完成短信验证", Failed(await shop.Post("/login/register", new { username = mobile, password = "secret123", mobile })));
    }
}

/// <summary>
/// The class fixture gives all tests of this class the same shop, unlike the limit tests, which
/// start one each.
/// </summary>
public sealed class AccountTestsOnSqlite(ShopFixture shop) : AccountTests(shop), IClassFixture<ShopFixture>;

/// <summary>
/// Uses PostgresShop in place of the plain fixture and hands it to the same inherited tests.
/// </summary>
public sealed class AccountTestsOnPostgres(PostgresShop shop) : AccountTests(shop), IClassFixture<PostgresShop>, IOnPostgres;
