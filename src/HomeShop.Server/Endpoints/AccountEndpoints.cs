using System.Text.RegularExpressions;
using HomeShop.Server.Data;
using HomeShop.Server.Hosting;
using HomeShop.Server.Http;
using HomeShop.Server.Security;
using HomeShop.Server.Sms;
using Microsoft.Data.Sqlite;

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
        routes.Post("/login/login", Access.Public, request =>
        {
            var mobile = Mobile(request);
            var password = request.Text("password", "密码", MaxPassword, trim: false);
            var user = FindByMobile(shop, mobile) ?? throw new ShopException("该手机号未注册");
            // Every attempt takes a slot before the slow hash check, and a success gives them all
            // back: concurrent guesses cannot all pass a count taken before any of them failed.
            var failures = "login-fail:" + mobile;
            if (!shop.Limiter.TryHit(failures, LoginFailuresAllowed, LoginLockout))
                throw new ShopException("密码错误次数过多，请15分钟后再试", ReplyCode.TooMany);
            if (!PasswordHasher.Verify(password, user.PasswordHash)) throw new ShopException("密码错误");
            shop.Limiter.Clear(failures);
            return LoginAnswer(shop, user);
        });

        routes.Post("/login/logincode", Access.Public, request =>
        {
            var mobile = Mobile(request);
            var code = request.Text("code", "验证码", 10);
            var user = FindByMobile(shop, mobile) ?? throw new ShopException("该手机号未注册");
            shop.SmsCodes.Consume(mobile, SmsPurpose.Login, code);
            return LoginAnswer(shop, user);
        });

        routes.Post("/login/send", Access.Public, async request =>
        {
            var mobile = Mobile(request);
            var purpose = Purpose(request);
            var registered = FindByMobile(shop, mobile) != null;
            if (purpose == SmsPurpose.Register && registered) throw new ShopException("该手机号已注册，请直接登录");
            if (purpose != SmsPurpose.Register && !registered) throw new ShopException("该手机号未注册");
            await shop.SmsCodes.SendAsync(mobile, purpose, request.ClientAddress, request.Http.RequestAborted);
            return null;
        });

        routes.Post("/login/check", Access.Public, request =>
        {
            var mobile = Mobile(request);
            var purpose = Purpose(request);
            var code = request.Text("code", "验证码", 10);
            shop.SmsCodes.Verify(mobile, purpose, code);
            return null;
        });

        routes.Post("/login/register", Access.Public, request =>
        {
            request.Optional("username", "用户名", 32);
            var password = NewPassword(request);
            var mobile = Mobile(request);
            var hash = PasswordHasher.Hash(password);
            shop.Database.Write(c =>
            {
                if (c.Long("SELECT id FROM users WHERE mobile = $m", ("$m", mobile)) != null)
                    throw new ShopException("该手机号已注册，请直接登录");
                if (!shop.SmsCodes.TakeVerification(c, mobile, SmsPurpose.Register))
                    throw new ShopException("请先完成短信验证");
                // The account name is the phone number, whatever the form says.
                c.Execute(
                    "INSERT INTO users(mobile, username, nickname, password_hash, created_at) VALUES ($m, $m, $n, $h, $now)",
                    ("$m", mobile), ("$n", "用户" + mobile[^4..]), ("$h", hash), ("$now", shop.Now));
            });
            return null;
        });

        routes.Post("/login/changepas", Access.Public, request =>
        {
            var password = NewPassword(request);
            var mobile = Mobile(request);
            var hash = PasswordHasher.Hash(password);
            var userId = shop.Database.Write(c =>
            {
                var id = c.Long("SELECT id FROM users WHERE mobile = $m", ("$m", mobile)) ?? throw new ShopException("该手机号未注册");
                if (!shop.SmsCodes.TakeVerification(c, mobile, SmsPurpose.ResetPassword))
                    throw new ShopException("请先完成短信验证");
                c.Execute("UPDATE users SET password_hash = $h WHERE id = $id", ("$h", hash), ("$id", id));
                // A new password ends every session made with the old one.
                c.Execute("DELETE FROM sessions WHERE user_id = $id", ("$id", id));
                return id;
            });
            shop.Sessions.ForgetUser(userId);
            shop.Limiter.Clear("login-fail:" + mobile);
            return null;
        });
    }

    internal sealed record UserRow(long Id, string Mobile, string Username, string Nickname, string Avatar, string PasswordHash);

    internal static UserRow? FindByMobile(ShopContext shop, string mobile) =>
        shop.Database.Read(c => c.First("SELECT id, mobile, username, nickname, avatar, password_hash FROM users WHERE mobile = $m", Row, ("$m", mobile)));

    internal static UserRow? FindById(SqliteConnection c, long id) =>
        c.First("SELECT id, mobile, username, nickname, avatar, password_hash FROM users WHERE id = $id", Row, ("$id", id));

    private static UserRow Row(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5));

    private static LoginUser LoginAnswer(ShopContext shop, UserRow user) =>
        new(shop.Sessions.Create(user.Id, user.PasswordHash), user.Id.ToString(), user.Mobile, user.Nickname, user.Username, user.Avatar);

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
        var password = request.Text("password", "密码", MaxPassword, trim: false);
        return password.Length >= MinPassword ? password : throw new ShopException($"密码不能少于{MinPassword}位");
    }

    [GeneratedRegex("^1[0-9]{10}$")]
    private static partial Regex MobilePattern();
}
