using HomeShop.Engine.Platform;

namespace HomeShop.App.Net;

// Login, registration, SMS codes, password reset, logout and account cancellation.
// Each endpoint's CreateForm gives its form with the fields in the order the server expects.

/// <summary>Login by password.</summary>
public class HttpPostLoginLogin : HttpPostBase<HttpPostLoginLogin.AccepLoginLogin>
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_loginLogin);
    protected override bool AnswerCarriesToken => true;

    /// <summary>This device's cookie for the account, sent as the "device" header when there is one.</summary>
    public string DeviceCookie;

    protected override void AddHeaders()
    {
        if (!string.IsNullOrEmpty(DeviceCookie)) webRequest.SetRequestHeader(DeviceCookies.Header, DeviceCookie);
    }

    public static WebForm CreateForm(string mobile, string password) =>
        new WebForm().AddField("mobile", mobile).AddField("password", password);

    public class AccepLoginLogin : JsonResponesBase { public LoginLogin data; }
}

/// <summary>Login by SMS code.</summary>
public class HttpPostLoginLogincode : HttpPostBase<HttpPostLoginLogincode.AccepLoginLogincode>
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_loginLogincode);
    protected override bool AnswerCarriesToken => true;

    /// <inheritdoc cref="HttpPostLoginLogin.DeviceCookie"/>
    public string DeviceCookie;

    protected override void AddHeaders()
    {
        if (!string.IsNullOrEmpty(DeviceCookie)) webRequest.SetRequestHeader(DeviceCookies.Header, DeviceCookie);
    }

    public static WebForm CreateForm(string mobile, string code) =>
        new WebForm().AddField("mobile", mobile).AddField("code", code);

    public class AccepLoginLogincode : JsonResponesBase { public LoginLogin data; }
}

/// <summary>Sends an SMS code; "event": "1" registration, "2" SMS-code login, "3" password reset.</summary>
public class HttpPostLoginSend : HttpPostBase
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_loginSend);

    public static WebForm CreateForm(string mobile, string @event) =>
        new WebForm().AddField("mobile", mobile).AddField("event", @event);
}

/// <summary>Checks an SMS code.</summary>
public class HttpPostLogincheck : HttpPostBase
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_logincheck);

    public static WebForm CreateForm(string mobile, string @event, string code) =>
        new WebForm().AddField("mobile", mobile).AddField("event", @event).AddField("code", code);

    public class AccepLogincheck : JsonResponesBase { }
}

/// <summary>Registration; the account name is the phone number.</summary>
public class HttpPostLoginSignin : HttpPostBase
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_loginSignin);

    public static WebForm CreateForm(string username, string password, string mobile) =>
        new WebForm().AddField("username", username).AddField("password", password).AddField("mobile", mobile);

    public class AccepLoginSignin : JsonResponesBase { }
}

/// <summary>Password reset.</summary>
public class HttpPostUserRegister : HttpPostBase
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_userRegister);

    public static WebForm CreateForm(string password, string mobile) =>
        new WebForm().AddField("password", password).AddField("mobile", mobile);

    public class AccepUserRegister : JsonResponesBase { }
}

/// <summary>Account cancellation.</summary>
public class HttpPostLoginoff : HttpPostBase
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_loginOff);

    public static WebForm CreateForm(string id) => new WebForm().AddField("id", id);

    public class Loginoff : JsonResponesBase { }
}

/// <summary>
/// Logout: ends the session of <see cref="SessionToken"/> on the server. It carries the token it
/// ends itself, since the app forgets the token the moment the shopper logs out.
/// </summary>
public class HttpPostLoginLogout : HttpPostBase<HttpPostLoginLogout.AccepLoginLogout>
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_loginLogout);

    /// <summary>The login token whose session ends.</summary>
    public string SessionToken;

    protected override void AddHeaders()
    {
        if (!string.IsNullOrEmpty(SessionToken)) webRequest.SetRequestHeader("token", SessionToken);
    }

    public static WebForm CreateForm() => new WebForm();

    public class AccepLoginLogout : JsonResponesBase { }
}
