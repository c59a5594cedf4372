using System.Text.RegularExpressions;
using Dapper;
using HomeShop.Server.Accounts;
using HomeShop.Server.Data;
using HomeShop.Server.Hosting;
using HomeShop.Server.Http;

namespace HomeShop.Server.Endpoints;

/// <summary>
/// The caller's address book. At most one default: the first address becomes it, "acquiesce" 1
/// moves it (when adding or editing), "acquiesce" 0 on an edit gives it up, and deleting it hands
/// it to the newest address left.
/// </summary>
public static partial class AddressEndpoints
{
    private const int MaxAddresses = 20;
    private static readonly TimeSpan ChinaTime = TimeSpan.FromHours(8);

    public static void Map(ShopRoutes routes, ShopContext shop)
    {
        routes.Post("/user/getaddress", Access.Member, request => shop.Database.Read(c => c.Query<AddressRow>(
                """
                SELECT id, user_id, user_name, user_mobile, city, area, address, created_at, is_default
                FROM addresses WHERE user_id = @user ORDER BY is_default DESC, id
                """,
                new { user = request.User }))
            .Select(a => new DeliveryAddress(a.Id.ToString(), a.UserId.ToString(), a.UserName, a.UserMobile, a.City, a.Area, a.Address,
                DateTimeOffset.FromUnixTimeSeconds(a.CreatedAt).ToOffset(ChinaTime).ToString("yyyy-MM-dd HH:mm:ss"),
                a.IsDefault == 1 ? "1" : "0"))
            .ToList());

        routes.Post("/user/address", Access.Member, request =>
        {
            var user = request.User;
            var fields = Fields(request);
            var makeDefault = DefaultFlag(request);
            shop.Database.Write(c =>
            {
                // The account's row stays locked to the end: the count and the default cannot race another add.
                Sessions.LockAccount(c, user);
                var count = c.Scalar<long>("SELECT COUNT(*) FROM addresses WHERE user_id = @user", new { user });
                if (count >= MaxAddresses) throw new ShopException($"最多保存{MaxAddresses}个收货地址");
                bool isDefault = count == 0 || makeDefault;
                if (isDefault) c.Execute("UPDATE addresses SET is_default = 0 WHERE user_id = @user", new { user });
                c.Execute(
                    """
                    INSERT INTO addresses(user_id, user_name, user_mobile, city, area, address, is_default, created_at)
                    VALUES (@user, @Name, @Mobile, @City, @Area, @Address, @isDefault, @now)
                    """,
                    fields.With(new { user, isDefault = isDefault ? 1 : 0, now = shop.Now }));
            });
            return null;
        });

        routes.Post("/user/editaddress", Access.Member, request =>
        {
            var user = request.User;
            var fields = Fields(request);
            var id = request.Id("id", "收货地址不存在");
            var makeDefault = DefaultFlag(request);
            shop.Database.Write(c =>
            {
                Sessions.LockAccount(c, user);
                EnsureOwn(c, user, id);
                if (makeDefault) c.Execute("UPDATE addresses SET is_default = 0 WHERE user_id = @user", new { user });
                c.Execute(
                    """
                    UPDATE addresses SET user_name = @Name, user_mobile = @Mobile, city = @City, area = @Area,
                        address = @Address, is_default = @isDefault
                    WHERE id = @id AND user_id = @user
                    """,
                    fields.With(new { id, user, isDefault = makeDefault ? 1 : 0 }));
            });
            return null;
        });

        routes.Post("/user/del", Access.Member, request =>
        {
            var user = request.User;
            var id = request.Id("id", "收货地址不存在");
            shop.Database.Write(c =>
            {
                Sessions.LockAccount(c, user);
                EnsureOwn(c, user, id);
                c.Execute("DELETE FROM addresses WHERE id = @id AND user_id = @user", new { id, user });
                // Checkout starts from the default: when it was the one deleted, the newest address left takes over.
                c.Execute(
                    """
                    UPDATE addresses SET is_default = 1
                    WHERE id = (SELECT id FROM addresses WHERE user_id = @user ORDER BY id DESC LIMIT 1)
                      AND NOT EXISTS (SELECT 1 FROM addresses WHERE user_id = @user AND is_default = 1)
                    """,
                    new { user });
            });
            return null;
        });
    }

    /// <summary>Another user's address answers exactly as a missing one does.</summary>
    private static void EnsureOwn(DbSession c, long user, long id)
    {
        if (c.Scalar<long?>("SELECT id FROM addresses WHERE id = @id AND user_id = @user", new { id, user }) == null)
            throw new ShopException("收货地址不存在");
    }

    /// <summary>"acquiesce": "1" asks for the default, "0" or none does not.</summary>
    private static bool DefaultFlag(ShopRequest request) => request.Raw("acquiesce")?.Trim() switch
    {
        "1" => true,
        "0" or null or "" => false,
        _ => throw new ShopException("默认地址参数无效"),
    };

    /// <summary>An address's columns; order creation copies the shopper's fields from it.</summary>
    internal sealed class AddressRow
    {
        public long Id { get; init; }
        public long UserId { get; init; }
        public string UserName { get; init; } = "";
        public string UserMobile { get; init; } = "";
        public string City { get; init; } = "";
        public string Area { get; init; } = "";
        public string Address { get; init; } = "";
        public long CreatedAt { get; init; }
        public int IsDefault { get; init; }
    }

    /// <summary>The address as the form gives it; its properties are the statements' parameters.</summary>
    private sealed record AddressFields(string Name, string Mobile, string City, string Area, string Address)
    {
        /// <summary>These fields and <paramref name="more"/> as one set of parameters.</summary>
        public DynamicParameters With(object more)
        {
            var parameters = new DynamicParameters(this);
            parameters.AddDynamicParams(more);
            return parameters;
        }
    }

    private static AddressFields Fields(ShopRequest request)
    {
        var name = request.Text("user_name", "收货人", 20);
        var mobile = request.Text("user_mobile", "电话", 20);
        if (!PhonePattern().IsMatch(mobile)) throw new ShopException("电话格式不正确");
        var city = request.Text("city", "所在地区", 30);
        var area = request.Text("area", "所在地区", 30);
        var address = request.Text("address", "详细地址", 100);
        return new(name, mobile, city, area, address);
    }

    [GeneratedRegex(@"^\+?[0-9][0-9\- ]{4,19}$")]
    private static partial Regex PhonePattern();
}
