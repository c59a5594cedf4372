/*
 * Serves the caller's address book through four POST routes, all behind login. Each handler takes
 * the user from the request's login, checks the posted fields, and only then calls AddressStore,
 * so a refused field leaves the stored addresses untouched. Adding and editing share the same
 * field readers and therefore accept the same input. Refusals are thrown as ShopException, and
 * nothing is kept here between requests.
 */
using System.Text.RegularExpressions;
using HomeShop.Server.Http;
using HomeShop.Server.Stores;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace HomeShop.Server.Endpoints;

/// <summary>The caller's address book (the rules of the default are <see cref="AddressStore"/>'s).</summary>
public static partial class AddressEndpoints
{
    /// <summary>
    /// A fixed offset with no daylight saving, so the times shown do not depend on the server's own
    /// time zone.
    /// </summary>
    private static readonly TimeSpan ChinaTime = TimeSpan.FromHours(8);

    public static void Map(IEndpointRouteBuilder routes)
    {
        var addresses = routes.MapArea().RequireLogin();
        addresses.MapPost("/user/getaddress", List);
        addresses.MapPost("/user/address", Add);
        addresses.MapPost("/user/editaddress", Edit);
        addresses.MapPost("/user/del", Delete);
    }

    /// <summary>
    /// Ids go out as strings and the creation time, kept as Unix seconds, as local text: 0 would
    /// read 1970-01-01 08:00:00. Any IsDefault other than 1 is sent as "0".
    /// </summary>
    public static async Task<Answer<List<DeliveryAddress>>> List(ShopRequest request, AddressStore store) =>
        Answer.With((await store.ListAsync(request.User))
            .Select(a => new DeliveryAddress(a.Id.ToString(), a.UserId.ToString(), a.UserName, a.UserMobile, a.City, a.Area, a.Address,
                DateTimeOffset.FromUnixTimeSeconds(a.CreatedAt).ToOffset(ChinaTime).ToString("yyyy-MM-dd HH:mm:ss"),
                a.IsDefault == 1 ? "1" : "0"))
            .ToList());

    public static async Task<Answer> Add(ShopRequest request, AddressStore store, TimeProvider clock)
    {
        var user = request.User;
        var fields = Fields(request);
        var makeDefault = DefaultFlag(request);
        await store.AddAsync(user, fields, makeDefault, clock.UnixSeconds());
        return Answer.Done;
    }

    public static async Task<Answer> Edit(ShopRequest request, AddressStore store)
    {
        // Everything is read before the store is called, so a bad default flag cannot leave an
        // address half edited.
        var user = request.User;
        var fields = Fields(request);
        var id = request.Id("id", "收货地址不存在");
        var makeDefault = DefaultFlag(request);
        await store.EditAsync(user, id, fields, makeDefault);
        return Answer.Done;
    }

    public static async Task<Answer> Delete(ShopRequest request, AddressStore store)
    {
        var id = request.Id("id", "收货地址不存在");
        // The user goes along with the id, because the id is client input and does not show whose
        // address it is.
        await store.DeleteAsync(request.User, id);
        return Answer.Done;
    }

    /// <summary>"acquiesce": "1" asks for the default, "0" or none does not.</summary>
    private static bool DefaultFlag(ShopRequest request) => request.Raw("acquiesce")?.Trim() switch
    {
        "1" => true,
        "0" or null or "" => false,
        _ => throw new ShopException("默认地址参数无效"),
    };

    private static AddressStore.Fields Fields(ShopRequest request)
    {
        var name = request.Text("user_name", "收货人", 20);
        var mobile = request.Text("user_mobile", "电话", 20);
        if (!PhonePattern().IsMatch(mobile)) throw new ShopException("电话格式不正确");
        // City and area are checked separately but share one label, so the client sees both as the
        // same field.
        var city = request.Text("city", "所在地区", 30);
        var area = request.Text("area", "所在地区", 30);
        var address = request.Text("address", "详细地址", 100);
        return new(name, mobile, city, area, address);
    }

    /// <summary>
    /// An optional plus, a digit, then 4 to 19 digits, hyphens or spaces. "010-12345678" passes,
    /// "1234" is too short. This is looser than the pattern for account mobiles, so landlines can
    /// receive deliveries.
    /// </summary>
    [GeneratedRegex(@"^\+?[0-9][0-9\- ]{4,19}$")]
    private static partial Regex PhonePattern();
}
