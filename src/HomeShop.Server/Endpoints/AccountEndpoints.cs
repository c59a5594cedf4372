using System.Text.RegularExpressions;
using HomeShop.Server.Data;
using HomeShop.Server.Hosting;
using HomeShop.Server.Http;
using HomeShop.Server.Security;
using HomeShop.Server.Sms;

namespace HomeShop.Server.Endpoints;

/// <summary>Registration, login by password or SMS code, SMS codes and password reset.</summary>
public static partial class AccountEndpoints
{
    private const int MinPassword = 6;
    private const int MaxPassword = 32;
    private const int LoginFailuresAllowed = 5;
    private static readonly TimeSpan LoginLockout = TimeSpan.FromMinutes(15);

    public static void Map(ShopRoutes routes, ShopContext shop)
    {
        routes.Post("/login/login", Access.Public, async request =>
        {
            await CountAccountRequest(shop, request);
            var mobile = Mobile(request);
            var password = request.Secret("password", "密码", MaxPassword);
            var user = FindByMobile(shop, mobile) ?? throw new ShopException("该手机号未注册");
            // A device that logged in to this account before counts its failures on its own; guesses
            // from anywhere else share the account's count for unknown devices and the address's.
            var device = shop.Devices.Recognise(request.Http.Request.Headers[DeviceCookies.Header].ToString(), user.Id);
            // Every cap takes its slot before the slow hash, and a right password gives it back:
            // guesses at once cannot all pass a count taken before any of them failed.
            // The account's (or device's) count first: once it is locked, guesses cost no other count.
            var failures = device == null ? "login-fail:" + mobile : "login-fail-device:" + device;
            var slot = await shop.Limiter.TryTakeAsync(failures, LoginFailuresAllowed, LoginLockout)
                ?? throw new ShopException("密码错误次数过多，请15分钟后再试", ReplyCode.TooMany);
            ThrottleHit? addressSlot = null;
            try
            {
                if (device == null) addressSlot = await TakeAddressFailureSlot(shop, request);
            }
            catch
            {
                await shop.Limiter.ReleaseAsync(slot);
                throw;
            }
            bool matches;
            try
            {
                matches = await shop.PasswordWork.RunAsync(() => PasswordHasher.Verify(password, user.PasswordHash), request.Http.RequestAborted);
            }
            catch
            {
                // Busy, or the client went away: nothing was checked, so nothing failed.
                await shop.Limiter.ReleaseAllAsync(addressSlot, slot);
                throw;
            }
            if (!matches) throw new ShopException("密码错误");
            await shop.Limiter.ReleaseAllAsync(addressSlot, slot);
            // The owner's own device starts afresh; an unknown one gives back only its own slot, so a
            // login between guesses does not wipe the guesses' count.
            if (device != null) await shop.Limiter.ClearAsync(failures);
            return LoginAnswer(shop, user);
        });

        routes.Post("/login/logincode", Access.Public, async request =>
        {
            await CountAccountRequest(shop, request);
            var mobile = Mobile(request);
            var code = request.Text("code", "验证码", 10);
            var user = FindByMobile(shop, mobile) ?? throw new ShopException("该手机号未注册");
            // Open whatever the password lock-out says, under its own limits: the code's five tries,
            // the sends per mobile and the address's failures, whose slot is taken before the check.
            var addressSlot = await TakeAddressFailureSlot(shop, request);
            shop.SmsCodes.Consume(mobile, SmsPurpose.Login, code);
            await shop.Limiter.ReleaseAllAsync(addressSlot);
            return LoginAnswer(shop, user);
        });

        routes.Post("/login/send", Access.Public, async request =>
        {
            await CountAccountRequest(shop, request);
            var mobile = Mobile(request);
            var purpose = Purpose(request);
            // A spent budget refuses before anything is read: a flood that outlasts it costs nothing more.
            shop.SmsCodes.EnsureBudgetLeft();
            var registered = FindByMobile(shop, mobile) != null;
            if (purpose == SmsPurpose.Register && registered) throw new ShopException("该手机号已注册，请直接登录");
            if (purpose != SmsPurpose.Register && !registered) throw new ShopException("该手机号未注册");
            await shop.SmsCodes.SendAsync(mobile, purpose, request.ClientAddress, request.Http.RequestAborted);
            return null;
        });

        routes.Post("/login/check", Access.Public, async request =>
        {
            await CountAccountRequest(shop, request);
            var mobile = Mobile(request);
            var purpose = Purpose(request);
            var code = request.Text("code", "验证码", 10);
            shop.SmsCodes.Verify(mobile, purpose, code);
            return null;
        });

        routes.Post("/login/register", Access.Public, async request =>
        {
            await CountAccountRequest(shop, request);
            request.Optional("username", "用户名", 32);
            var password = NewPassword(request);
            var mobile = Mobile(request);
            // A hash costs tens of milliseconds of CPU: only a mobile with a fresh SMS check earns one.
            // The check comes first, as the one read that refuses a flood of made-up mobiles.
            if (!shop.SmsCodes.HasVerification(mobile, SmsPurpose.Register)) throw new ShopException("请先完成短信验证");
            if (FindByMobile(shop, mobile) != null) throw new ShopException("该手机号已注册，请直接登录");
            var hash = await shop.PasswordWork.RunAsync(() => PasswordHasher.Hash(password), request.Http.RequestAborted);
            shop.Database.Write(c =>
            {
                if (!shop.SmsCodes.TakeVerification(c, mobile, SmsPurpose.Register)) throw new ShopException("请先完成短信验证");
                // The account name is the phone number, whatever the form says. A second
                // registration that raced this one finds the mobile taken, and keeps its verification.
                var added = c.Execute(
                    """
                    INSERT INTO users(mobile, username, nickname, password_hash, created_at) VALUES (@mobile, @mobile, @nickname, @hash, @now)
                    ON CONFLICT(mobile) DO NOTHING
                    """,
                    new { mobile, nickname = "用户" + mobile[^4..], hash, now = shop.Now });
                if (added == 0) throw new ShopException("该手机号已注册，请直接登录");
            });
            return null;
        });

        routes.Post("/login/changepas", Access.Public, async request =>
        {
            await CountAccountRequest(shop, request);
            var password = NewPassword(request);
            var mobile = Mobile(request);
            // As for registration: no hash without a fresh SMS check (which only a registered mobile can get).
            if (!shop.SmsCodes.HasVerification(mobile, SmsPurpose.ResetPassword)) throw new ShopException("请先完成短信验证");
            var hash = await shop.PasswordWork.RunAsync(() => PasswordHasher.Hash(password), request.Http.RequestAborted);
            var userId = shop.Database.Write(c =>
            {
                var id = c.Scalar<long?>($"SELECT id FROM users WHERE mobile = @mobile{c.Sql.ForUpdate}", new { mobile })
                    ?? throw new ShopException("该手机号未注册");
                if (!shop.SmsCodes.TakeVerification(c, mobile, SmsPurpose.ResetPassword))
                    throw new ShopException("请先完成短信验证");
                c.Execute("UPDATE users SET password_hash = @hash WHERE id = @id", new { hash, id });
                // A new password ends every session made with the old one.
                c.Execute("DELETE FROM sessions WHERE user_id = @id", new { id });
                return id;
            });
            shop.Sessions.ForgetUser(userId);
            await shop.Limiter.ClearAsync("login-fail:" + mobile);
            return null;
        });
    }

    /// <summary>
    /// Every account request counts against its client address first, before any other work:
    /// one address cannot walk through many mobiles, whatever the per-mobile limits allow.
    /// </summary>
    private static async ValueTask CountAccountRequest(ShopContext shop, ShopRequest request)
    {
        if (!await shop.Limiter.TryHitAsync("account-address:" + request.ClientAddress, shop.Limits.AccountRequestsPerAddress, shop.Limits.AccountRequestWindow))
            await Refuse(shop, request, "操作过于频繁，请稍后再试");
    }

    /// <summary>A slot among the address's allowed failures, taken before the check it bounds; give it back when the check succeeds.</summary>
    private static async ValueTask<ThrottleHit> TakeAddressFailureSlot(ShopContext shop, ShopRequest request)
    {
        var slot = await shop.Limiter.TryTakeAsync("login-fail-address:" + request.ClientAddress, shop.Limits.LoginFailuresPerAddress, shop.Limits.LoginFailureWindow);
        if (slot == null) await Refuse(shop, request, "登录失败次数过多，请稍后再试");
        return slot!;
    }

    /// <summary>
    /// A throttled client waits for its refusal (without holding a thread): a client that asks
    /// again as soon as it is answered would otherwise get refusals as fast as the server can write them.
    /// </summary>
    private static async ValueTask Refuse(ShopContext shop, ShopRequest request, string text)
    {
        if (shop.Limits.ThrottledAnswerDelay > TimeSpan.Zero)
            await Task.Delay(shop.Limits.ThrottledAnswerDelay, request.Http.RequestAborted);
        throw new ShopException(text, ReplyCode.TooMany);
    }

    internal sealed class UserRow
    {
        public long Id { get; init; }
        public string Mobile { get; init; } = "";
        public string Username { get; init; } = "";
        public string Nickname { get; init; } = "";
        public string Avatar { get; init; } = "";
        public string PasswordHash { get; init; } = "";
    }

    private const string UserColumns = "id, mobile, username, nickname, avatar, password_hash";

    internal static UserRow? FindByMobile(ShopContext shop, string mobile) =>
        shop.Database.Read(c => c.First<UserRow>($"SELECT {UserColumns} FROM users WHERE mobile = @mobile", new { mobile }));

    internal static UserRow? FindById(DbSession c, long id) =>
        c.First<UserRow>($"SELECT {UserColumns} FROM users WHERE id = @id{c.Sql.ForUpdate}", new { id });

    private static LoginUser LoginAnswer(ShopContext shop, UserRow user) =>
        new(shop.Sessions.Create(user.Id, user.PasswordHash), user.Id.ToString(), user.Mobile, user.Nickname, user.Username, user.Avatar,
            shop.Devices.Issue(user.Id));

    private static string Mobile(ShopRequest request)
    {
        var mobile = request.Text("mobile", "手机号", 20);
        return MobilePattern().IsMatch(mobile) ? mobile : throw new ShopException("手机号格式不正确");
    }

    private static SmsPurpose Purpose(ShopRequest request) => request.Raw("event")?.Trim() switch
    {
        "1" => SmsPurpose.Register,
        "2" => SmsPurpose.Login,
        "3" => SmsPurpose.ResetPassword,
        _ => throw new ShopException("验证码类型无效"),
    };

    private static string NewPassword(ShopRequest request)
    {
        var password = request.Secret("password", "密码", MaxPassword);
        return password.Length >= MinPassword ? password : throw new ShopException($"密码不能少于{MinPassword}位");
    }

    [GeneratedRegex("^1[0-9]{10}$")]
    private static partial Regex MobilePattern();
}
