using System.Text.RegularExpressions;
using HomeShop.Server.Accounts;
using HomeShop.Server.Http;
using HomeShop.Server.Security;
using HomeShop.Server.Sms;
using HomeShop.Server.Stores;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace HomeShop.Server.Endpoints;

/// <summary>Registration, login by password or SMS code, SMS codes, password reset and logout.</summary>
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

        var members = routes.MapArea().RequireLogin();
        members.MapPost("/login/logout", LogOut);
    }

    public static async Task<Answer<LoginUser>> LogIn(
        ShopRequest request, AccountStore accounts, Sessions sessions, DeviceCookies devices, RateLimiter limiter, ShopLimits limits, HeavyWork work)
    {
        await CountAccountRequestAsync(request, limiter, limits);
        var mobile = Mobile(request);
        var password = request.Secret("password", "密码", MaxPassword);
        var cookie = request.Http.Request.Headers[DeviceCookies.Header].ToString();
        // Guesses at a mobile already locked for unknown devices are refused before the account is
        // read: only a genuine device cookie (which may be this account's) needs the account first.
        if (!devices.IsGenuine(cookie) && limiter.IsKnownFull("login-fail:" + mobile, LoginFailuresAllowed, LoginLockout)) throw LockedOut();
        var user = await accounts.FindByMobileAsync(mobile) ?? throw new ShopException("该手机号未注册");
        // A device that logged in to this account before counts its failures on its own; guesses
        // from anywhere else share the account's count for unknown devices and the address's.
        var device = devices.Recognise(cookie, user.Id);
        // Every cap takes its slot before the slow hash, and a right password gives it back:
        // guesses at once cannot all pass a count taken before any of them failed.
        // The account's (or device's) count first: once it is locked, guesses cost no other count.
        var failures = device == null ? "login-fail:" + mobile : "login-fail-device:" + device;
        var slot = await limiter.TryTakeAsync(failures, LoginFailuresAllowed, LoginLockout) ?? throw LockedOut();
        ThrottleHit? addressSlot = null;
        try
        {
            if (device == null) addressSlot = await TakeAddressFailureSlotAsync(request, limiter, limits);
        }
        catch
        {
            await limiter.ReleaseAsync(slot);
            throw;
        }
        bool matches;
        try
        {
            matches = await work.PasswordHashing.RunAsync(() => PasswordHasher.Verify(password, user.PasswordHash), request.Http.RequestAborted);
        }
        catch
        {
            // Busy, or the client went away: nothing was checked, so nothing failed.
            await limiter.ReleaseAllAsync(addressSlot, slot);
            throw;
        }
        if (!matches) throw new ShopException("密码错误");
        await limiter.ReleaseAllAsync(addressSlot, slot);
        // The owner's own device starts afresh; an unknown one gives back only its own slot, so a
        // login between guesses does not wipe the guesses' count.
        if (device != null) await limiter.ClearAsync(failures);
        return await LoginAnswerAsync(sessions, devices, user);
    }

    public static async Task<Answer<LoginUser>> LogInWithCode(
        ShopRequest request, AccountStore accounts, Sessions sessions, DeviceCookies devices, SmsCodes smsCodes, RateLimiter limiter, ShopLimits limits)
    {
        await CountAccountRequestAsync(request, limiter, limits);
        var mobile = Mobile(request);
        var code = request.Text("code", "验证码", 10);
        var user = await accounts.FindByMobileAsync(mobile) ?? throw new ShopException("该手机号未注册");
        // Open whatever the password lock-out says, under its own limits: the code's five tries,
        // the sends per mobile and the address's failures, whose slot is taken before the check.
        var addressSlot = await TakeAddressFailureSlotAsync(request, limiter, limits);
        await smsCodes.ConsumeAsync(mobile, SmsPurpose.Login, code);
        await limiter.ReleaseAllAsync(addressSlot);
        return await LoginAnswerAsync(sessions, devices, user);
    }

    public static async Task<Answer> SendCode(ShopRequest request, AccountStore accounts, SmsCodes smsCodes, RateLimiter limiter, ShopLimits limits)
    {
        await CountAccountRequestAsync(request, limiter, limits);
        var mobile = Mobile(request);
        var purpose = Purpose(request);
        // A spent budget refuses before anything is read: a flood that outlasts it costs nothing more.
        smsCodes.EnsureBudgetLeft();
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
    /// Ends the caller's session: from now on its token is refused as any dead one is, by every
    /// instance within a second. The account's sessions on other devices stay live.
    /// </summary>
    public static async Task<Answer> LogOut(ShopRequest request, AccountStore accounts, Sessions sessions)
    {
        await accounts.EndSessionAsync(request.User, Sessions.Digest(request.Token));
        sessions.ForgetToken(request.Token);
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

    /// <summary>A slot among the address's allowed failures, taken before the check it bounds; give it back when the check succeeds.</summary>
    private static async Task<ThrottleHit> TakeAddressFailureSlotAsync(ShopRequest request, RateLimiter limiter, ShopLimits limits)
    {
        var slot = await limiter.TryTakeAsync("login-fail-address:" + request.ClientAddress, limits.LoginFailuresPerAddress, limits.LoginFailureWindow);
        if (slot == null) await RefuseAsync(request, limits, "登录失败次数过多，请稍后再试");
        return slot!;
    }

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

    private static ShopException LockedOut() => new("密码错误次数过多，请15分钟后再试", ReplyCode.TooMany);

    private static async Task<Answer<LoginUser>> LoginAnswerAsync(Sessions sessions, DeviceCookies devices, AccountStore.UserRow user) =>
        Answer.With(new LoginUser(await sessions.CreateAsync(user.Id, user.PasswordHash), user.Id.ToString(), user.Mobile, user.Nickname,
            user.Username, user.Avatar, devices.Issue(user.Id)));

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
