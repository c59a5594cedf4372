/*
 * Checks that stored data outlives a server restart. One user's address, favourite and unpaid
 * order are made first, then the server is restarted, and the token, ids and payment text kept
 * from before are used against it.
 */
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

public abstract class PersistenceTests(ShopFixture shop)
{
    [ShopFact]
    public async Task Accounts_sessions_addresses_favourites_and_orders_survive_a_restart()
    {
        var user = await shop.NewUser();
        var address = await shop.NewAddress(user);
        Succeeded(await shop.Post("/goods/yorncollect", new { goods_id = "[9]", type = 1 }, user.Token));
        // The order is left unpaid on purpose, so that its payment text can be confirmed after the
        // restart.
        var order = Succeeded(await shop.PostJson("/order/created", OrderOfGoods9(address), user.Token));
        var baseUrl = shop.Server.BaseUrl;

        await shop.RestartAsync();

        // the same token still works, the signing secret is the same, the catalogue is not seeded twice
        Assert.Equal(address, Succeeded(await shop.Post("/user/getaddress", null, user.Token)).EnumerateArray().Single().GetProperty("id").GetString());
        Assert.Equal("9", Succeeded(await shop.Post("/goods/collectlist", null, user.Token)).EnumerateArray().Single().GetProperty("id").GetString());
        Succeeded(await shop.Post("/pay/sandbox/confirm", new { pay_result = order.GetProperty("pay_result").GetString() }));
        Assert.Equal(2, Succeeded(await shop.Post("/order/list", null, user.Token)).EnumerateArray().Single().GetProperty("status").GetInt32());
        // The old token already proved the session; this proves that the account and its password
        // were kept too.
        Succeeded(await shop.Post("/login/login", new { mobile = user.Mobile, password = user.Password }));
        var tops = Succeeded(await shop.Post("/home/index")).GetProperty("goods_type").GetArrayLength();
        // Top-level goods types: a second seeding that added rows would raise this number.
        Assert.Equal(7, tops);
        Assert.NotEqual("", baseUrl);
    }
}

public sealed class PersistenceTestsOnSqlite(ShopFixture shop) : PersistenceTests(shop), IClassFixture<ShopFixture>;

public sealed class PersistenceTestsOnPostgres(PostgresShop shop) : PersistenceTests(shop), IClassFixture<PostgresShop>, IOnPostgres;
