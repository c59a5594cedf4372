using System.Text.RegularExpressions;
using HomeShop.Server.Accounts;
using HomeShop.Server.Http;
using HomeShop.Server.Security;
using HomeShop.Server.Sms;
using HomeShop.Server.Stores;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace HomeShop.Server.Endpoints;

/// <summary>Registration, login by password or SMS code, SMS codes and password reset.</summary>
public static partial class AccountEndpoints
{
    private const int MinPassword = 6;
    private const int MaxPassword = 32;
    private const int LoginFailuresAllowed = 5;
    private static readonly TimeSpan LoginLockout = TimeSpan.FromMinutes(15);

    public static void Map(IEndpointRouteBuilder routes)
    {
        var accounts = routes.MapArea();
        accounts.MapPost("/login/login", LogIn);
        accounts.MapPost("/login/logincode", LogInWithCode);
        accounts.MapPost("/login/send", SendCode);
        accounts.MapPost("/login/check", CheckCode);
        accounts.MapPost("/login/register", Register);
        accounts.MapPost("/login/changepas", ChangePassword);
    }

    public static async Task<Answer<LoginUser>> LogIn(
        ShopRequest request, AccountStore accounts, Sessions sessions, RateLimiter limiter, ShopLimits limits, HeavyWork work)
    {
        await CountAccountRequestAsync(request, limiter, limits);
        var mobile = Mobile(request);
        var password = request.Secret("password", "密码", MaxPassword);
        var user = await accounts.FindByMobileAsync(mobile) ?? throw new ShopException("该手机号未注册");
        // Every attempt takes a slot before the slow hash check, and a success gives them all
        // back: concurrent guesses cannot all pass a count taken before any of them failed.
        var failures = "login-fail:" + mobile;
        await EnsureAddressMayFailAsync(request, limiter, limits);
        if (!await limiter.TryHitAsync(failures, LoginFailuresAllowed, LoginLockout))
            throw new ShopException("密码错误次数过多，请15分钟后再试", ReplyCode.TooMany);
        var matches = await work.PasswordHashing.RunAsync(() => PasswordHasher.Verify(password, user.PasswordHash), request.Http.RequestAborted);
        if (!matches)
        {
            await CountAddressFailureAsync(request, limiter, limits);
            throw new ShopException("密码错误");
        }
        await limiter.ClearAsync(failures);
        return await LoginAnswerAsync(sessions, user);
    }

    public static async Task<Answer<LoginUser>> LogInWithCode(
        ShopRequest request, AccountStore accounts, Sessions sessions, SmsCodes smsCodes, RateLimiter limiter, ShopLimits limits)
    {
        await CountAccountRequestAsync(request, limiter, limits);
        var mobile = Mobile(request);
        var code = request.Text("code", "验证码", 10);
        var user = await accounts.FindByMobileAsync(mobile) ?? throw new ShopException("该手机号未注册");
        await EnsureAddressMayFailAsync(request, limiter, limits);
        try
        {
            await smsCodes.ConsumeAsync(mobile, SmsPurpose.Login, code);
        }
        catch (ShopException)
        {
            await CountAddressFailureAsync(request, limiter, limits);
            throw;
        }
        return await LoginAnswerAsync(sessions, user);
    }

    public static async Task<Answer> SendCode(ShopRequest request, AccountStore accounts, SmsCodes smsCodes, RateLimiter limiter, ShopLimits limits)
    {
        await CountAccountRequestAsync(request, limiter, limits);
        var mobile = Mobile(request);
        var purpose = Purpose(request);
        var registered = await accounts.FindByMobileAsync(mobile) != null;
        if (purpose == SmsPurpose.Register && registered) throw new ShopException("该手机号已注册，请直接登录");
        if (purpose != SmsPurpose.Register && !registered) throw new ShopException("该手机号未注册");
        await smsCodes.SendAsync(mobile, purpose, request.ClientAddress, request.Http.RequestAborted);
        return Answer.Done;
    }

    public static async Task<Answer> CheckCode(ShopRequest request, SmsCodes smsCodes, RateLimiter limiter, ShopLimits limits)
    {
        await CountAccountRequestAsync(request, limiter, limits);
        var mobile = Mobile(request);
        var purpose = Purpose(request);
        var code = request.Text("code", "验证码", 10);
        await smsCodes.VerifyAsync(mobile, purpose, code);
        return Answer.Done;
    }

    public static async Task<Answer> Register(
        ShopRequest request, AccountStore accounts, SmsCodes smsCodes, RateLimiter limiter, ShopLimits limits, HeavyWork work, TimeProvider clock)
    {
        await CountAccountRequestAsync(request, limiter, limits);
        request.Optional("username", "用户名", 32);
        var password = NewPassword(request);
        var mobile = Mobile(request);
        // A hash costs tens of milliseconds of CPU: only a mobile with a fresh SMS check earns one.
        // The check comes first, as the one read that refuses a flood of made-up mobiles.
        if (!await smsCodes.HasVerificationAsync(mobile, SmsPurpose.Register)) throw new ShopException("请先完成短信验证");
        if (await accounts.FindByMobileAsync(mobile) != null) throw new ShopException("该手机号已注册，请直接登录");
        var hash = await work.PasswordHashing.RunAsync(() => PasswordHasher.Hash(password), request.Http.RequestAborted);
        await accounts.RegisterAsync(mobile, "用户" + mobile[^4..], hash, clock.UnixSeconds());
        return Answer.Done;
    }

    public static async Task<Answer> ChangePassword(
        ShopRequest request, AccountStore accounts, Sessions sessions, SmsCodes smsCodes, RateLimiter limiter, ShopLimits limits, HeavyWork work)
    {
        await CountAccountRequestAsync(request, limiter, limits);
        var password = NewPassword(request);
        var mobile = Mobile(request);
        // As for registration: no hash without a fresh SMS check (which only a registered mobile can get).
        if (!await smsCodes.HasVerificationAsync(mobile, SmsPurpose.ResetPassword)) throw new ShopException("请先完成短信验证");
        var hash = await work.PasswordHashing.RunAsync(() => PasswordHasher.Hash(password), request.Http.RequestAborted);
        var userId = await accounts.ChangePasswordAsync(mobile, hash);
        sessions.ForgetUser(userId);
        await limiter.ClearAsync("login-fail:" + mobile);
        return Answer.Done;
    }

    /// <summary>
    /// Every account request counts against its client address first, before any other work:
    /// one address cannot walk through many mobiles, whatever the per-mobile limits allow.
    /// </summary>
    private static async Task CountAccountRequestAsync(ShopRequest request, RateLimiter limiter, ShopLimits limits)
    {
        if (!await limiter.TryHitAsync("account-address:" + request.ClientAddress, limits.AccountRequestsPerAddress, limits.AccountRequestWindow))
            await RefuseAsync(request, limits, "操作过于频繁，请稍后再试");
    }

    private static async Task EnsureAddressMayFailAsync(ShopRequest request, RateLimiter limiter, ShopLimits limits)
    {
        if (!await limiter.HasRoomAsync("login-fail-address:" + request.ClientAddress, limits.LoginFailuresPerAddress, limits.LoginFailureWindow))
            await RefuseAsync(request, limits, "登录失败次数过多，请稍后再试");
    }

    private static Task CountAddressFailureAsync(ShopRequest request, RateLimiter limiter, ShopLimits limits) =>
        limiter.TryHitAsync("login-fail-address:" + request.ClientAddress, limits.LoginFailuresPerAddress, limits.LoginFailureWindow);

    /// <summary>
    /// A throttled client waits for its refusal (without holding a thread): a client that asks
    /// again as soon as it is answered would otherwise get refusals as fast as the server can write them.
    /// </summary>
    private static async Task RefuseAsync(ShopRequest request, ShopLimits limits, string text)
    {
        if (limits.ThrottledAnswerDelay > TimeSpan.Zero)
            await Task.Delay(limits.ThrottledAnswerDelay, request.Http.RequestAborted);
        throw new ShopException(text, ReplyCode.TooMany);
    }

    private static async Task<Answer<LoginUser>> LoginAnswerAsync(Sessions sessions, AccountStore.UserRow user) =>
        Answer.With(new LoginUser(await sessions.CreateAsync(user.Id, user.PasswordHash), user.Id.ToString(), user.Mobile, user.Nickname,
            user.Username, user.Avatar));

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
