/*
 * Checks over HTTP that a user's address book keeps the right default while addresses are added
 * and deleted. Each test makes its own users, changes the book through /user/address and
 * /user/del, then reads it back with Book and compares it with Expect. Both sort by name, so these
 * comparisons do not depend on the order the server lists addresses in. The sealed classes at the
 * end run the tests on SQLite and on Postgres.
 */
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

/// <summary>Which address is the default: the optional "acquiesce" of an added address, and deleting the default.</summary>
public abstract class DefaultAddressTests(ShopFixture shop)
{
    /// <summary>
    /// Two anonymous types are needed because a missing acquiesce must be absent from the form, not
    /// sent as null. The parameter is an object so that a test can also send text such as "yes".
    /// </summary>
    private static object NewAddressForm(string name, object? acquiesce = null) => acquiesce == null
        ? new { user_name = name, user_mobile = "13912345678", city = "浙江省", area = "杭州市", address = "西湖区文三路1号" }
        : new { user_name = name, user_mobile = "13912345678", city = "浙江省", area = "杭州市", address = "西湖区文三路1号", acquiesce };

    /// <summary>
    /// Reduces the book to name and default mark, "1" or "0". Names should differ within a test, as
    /// they are all that tells the rows apart.
    /// </summary>
    private async Task<List<(string Name, string Default)>> Book(User user) =>
        Succeeded(await shop.Post("/user/getaddress", null, user.Token)).EnumerateArray()
            .Select(a => (a.GetProperty("user_name").GetString()!, a.GetProperty("acquiesce").GetString()!))
            .OrderBy(a => a.Item1, StringComparer.Ordinal).ToList();

    /// <summary>
    /// Sorts with the same ordinal comparer as Book, so rows can be written in the order they were
    /// added. By code point the names run 丁, 丙, 乙, 甲; a different comparer here would break equal
    /// books.
    /// </summary>
    private static List<(string, string)> Expect(params (string, string)[] rows) =>
        rows.OrderBy(r => r.Item1, StringComparer.Ordinal).ToList();

    [ShopFact]
    public async Task An_added_address_becomes_the_only_default_when_it_asks_to()
    {
        var user = await shop.NewUser();
        Succeeded(await shop.Post("/user/address", NewAddressForm("甲"), user.Token));
        Succeeded(await shop.Post("/user/address", NewAddressForm("乙"), user.Token));
        // 甲 became the default without asking, because it came first; 乙 did not take it over.
        Assert.Equal(Expect(("甲", "1"), ("乙", "0")), await Book(user));

        Succeeded(await shop.Post("/user/address", NewAddressForm("丙", 1), user.Token));
        // Checking the whole book shows that the old default was cleared, not just that the new
        // one was set.
        Assert.Equal(Expect(("甲", "0"), ("乙", "0"), ("丙", "1")), await Book(user));

        Succeeded(await shop.Post("/user/address", NewAddressForm("丁", 0), user.Token));
        // Adding with 0 leaves the current default where it is.
        Assert.Equal(Expect(("甲", "0"), ("乙", "0"), ("丙", "1"), ("丁", "0")), await Book(user));
    }

    /// <summary>
    /// A 0 is overruled when the book is empty, so a book with one address still has a default.
    /// </summary>
    [ShopFact]
    public async Task The_first_address_is_the_default_even_when_added_with_acquiesce_0()
    {
        var user = await shop.NewUser();
        Succeeded(await shop.Post("/user/address", NewAddressForm("甲", 0), user.Token));
        Assert.Equal(Expect(("甲", "1")), await Book(user));
    }

    /// <summary>
    /// The empty book matters as much as the message: an address saved before the check would
    /// appear here as the first one, marked as default.
    /// </summary>
    [ShopFact]
    public async Task A_bad_acquiesce_refuses_the_address_and_adds_nothing()
    {
        var user = await shop.NewUser();
        Assert.Equal("默认地址参数无效", Failed(await shop.Post("/user/address", NewAddressForm("甲", "yes"), user.Token)));
        Assert.Empty(await Book(user));
    }

    [ShopFact]
    public async Task Deleting_the_default_hands_it_to_the_newest_address_left()
    {
        var user = await shop.NewUser();
        var first = await shop.NewAddress(user, "甲");
        await shop.NewAddress(user, "乙");
        var third = await shop.NewAddress(user, "丙");
        await shop.NewAddress(user, "丁");

        Succeeded(await shop.Post("/user/del", new { id = first }, user.Token));
        // 丁 was added last, so it inherits the default from 甲, ahead of the older 乙 and 丙.
        Assert.Equal(Expect(("乙", "0"), ("丙", "0"), ("丁", "1")), await Book(user));

        // Deleting an address that is not the default moves nothing.
        Succeeded(await shop.Post("/user/del", new { id = third }, user.Token));
        Assert.Equal(Expect(("乙", "0"), ("丁", "1")), await Book(user));

        // Read without Book, since Book's sorting would hide the server's order: the default must
        // be listed first.
        var list = Succeeded(await shop.Post("/user/getaddress", null, user.Token)).EnumerateArray().ToList();
        Assert.Equal("1", list[0].GetProperty("acquiesce").GetString());
        // Empties the book from the default down. Deleting 丁 leaves 乙 to inherit, and deleting 乙
        // leaves no heir, which must succeed as well.
        foreach (var id in list.Select(a => a.GetProperty("id").GetString()))
            Succeeded(await shop.Post("/user/del", new { id }, user.Token));
        Assert.Empty(await Book(user));
    }

    /// <summary>
    /// A foreign address is refused with the message that it does not exist. Both books are read
    /// afterwards, because a handover could go wrong on the owner's side or on the caller's.
    /// </summary>
    [ShopFact]
    public async Task Deleting_another_users_default_changes_nobodys_default()
    {
        var owner = await shop.NewUser();
        var intruder = await shop.NewUser();
        var ownerFirst = await shop.NewAddress(owner, "甲");
        await shop.NewAddress(owner, "乙");
        await shop.NewAddress(intruder, "丙");

        Assert.Equal("收货地址不存在", Failed(await shop.Post("/user/del", new { id = ownerFirst }, intruder.Token)));
        Assert.Equal(Expect(("甲", "1"), ("乙", "0")), await Book(owner));
        Assert.Equal(Expect(("丙", "1")), await Book(intruder));
    }
}

/// <summary>
/// Supplies the default shop fixture; the Postgres class below differs in its fixture and its
/// IOnPostgres marker.
/// </summary>
public sealed class DefaultAddressTestsOnSqlite(ShopFixture shop) : DefaultAddressTests(shop), IClassFixture<ShopFixture>;

public sealed class DefaultAddressTestsOnPostgres(PostgresShop shop) : DefaultAddressTests(shop), IClassFixture<PostgresShop>, IOnPostgres;
