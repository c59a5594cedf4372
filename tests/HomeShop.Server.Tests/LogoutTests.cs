/*
 * Checks that "/login/logout" ends exactly one session, by using tokens before and after the call
 * and by counting the rows left in the sessions table. Other cases send no token, an unknown one,
 * or the same one several times at once. The shop is shared by the tests of a class, so each test
 * registers its own users. The sealed classes at the end run the same tests on either database.
 */
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

/// <summary>"/login/logout" ends the caller's own session and nothing else.</summary>
public abstract class LogoutTests(ShopFixture shop)
{
    /// <summary>
    /// The number in the answer's envelope: here 1 stands for success and 401 for a missing or
    /// ended session.
    /// </summary>
    private static int Code(System.Text.Json.JsonElement answer) => answer.GetProperty("code").GetInt32();

    [ShopFact]
    public async Task Logout_ends_that_token_and_leaves_the_accounts_other_sessions_live()
    {
        var user = await shop.NewUser();
        // A second login of the same account, so the user now has two live tokens and only one of
        // them is logged out.
        var phone = Succeeded(await shop.Post("/login/login", new { mobile = user.Mobile, password = user.Password })).GetProperty("token").GetString();
        Succeeded(await shop.Post("/goods/collectlist", null, user.Token));

        var answer = await shop.Post("/login/logout", null, user.Token);
        Succeeded(answer);
        Assert.Equal(1, Code(answer));
        // A successful logout carries no "data" field at all, not even a null one.
        Assert.False(answer.TryGetProperty("data", out _));

        // The ended token is refused everywhere a dead one is, logout included, and stays so.
        foreach (var path in new[] { "/goods/collectlist", "/order/list", "/login/logout" })
        {
            var refused = await shop.Post(path, null, user.Token);
            Assert.Equal("登录已失效，请重新登录", Failed(refused));
            Assert.Equal(401, Code(refused));
        }
        // The row itself has to be gone; a session merely marked as ended would still be counted.
        Assert.Equal(0, await SessionsOfTokenAsync(user.Token));

        // The other device's login is untouched, and a new login works.
        Succeeded(await shop.Post("/goods/collectlist", null, phone));
        var again = Succeeded(await shop.Post("/login/login", new { mobile = user.Mobile, password = user.Password })).GetProperty("token").GetString();
        Succeeded(await shop.Post("/goods/collectlist", null, again));
    }

    /// <summary>
    /// A null and an empty token both count as not signed in, while a well-formed token that no
    /// session has gets the text for an ended one.
    /// </summary>
    [ShopTheory]
    [InlineData(null, "请先登录")]
    [InlineData("", "请先登录")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef", "登录已失效，请重新登录")]
    public async Task Logout_without_a_live_token_is_refused_as_other_member_requests_are(string? token, string text)
    {
        // Has a live session throughout, to show that a refused logout ends nobody else's.
        var bystander = await shop.NewUser();
        var refused = await shop.Post("/login/logout", null, token);
        Assert.Equal(text, Failed(refused));
        Assert.Equal(401, Code(refused));
        Succeeded(await shop.Post("/goods/collectlist", null, bystander.Token));
    }

    [ShopFact]
    public async Task Logouts_of_one_token_at_once_all_answer_and_leave_it_dead()
    {
        var user = await shop.NewUser();
        // The four requests race, so how many succeed is left open: at least one must, and the
        // rest may only get the ordinary refusal for an ended session.
        var answers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => shop.Post("/login/logout", null, user.Token)));
        Assert.Contains(answers, a => a.GetProperty("msg").GetString() == "success");
        foreach (var answer in answers.Where(a => a.GetProperty("msg").GetString() != "success"))
            Assert.Equal("登录已失效，请重新登录", Failed(answer));
        Assert.Equal("登录已失效，请重新登录", Failed(await shop.Post("/goods/collectlist", null, user.Token)));
    }

    /// <summary>Rows the database still keeps for <paramref name="token"/>.</summary>
    private async Task<long> SessionsOfTokenAsync(string token)
    {
        // The table holds the lower-case hex SHA-256 of the token's UTF-8 bytes. The digest must
        // be made the same way, or the count would be 0 for live tokens too and the check would
        // prove nothing.
        var digest = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));
        await using var database = HomeShop.Server.Data.Database.Open(shop.Database);
        return database.Read(c => c.Scalar<long>("SELECT COUNT(*) FROM sessions WHERE token_hash = @digest", new { digest }));
    }
}

/// <summary>
/// xUnit makes one ShopFixture for the class and hands it to each test.
/// </summary>
public sealed class LogoutTestsOnSqlite(ShopFixture shop) : LogoutTests(shop), IClassFixture<ShopFixture>;

public sealed class LogoutTestsOnPostgres(PostgresShop shop) : LogoutTests(shop), IClassFixture<PostgresShop>, IOnPostgres;
