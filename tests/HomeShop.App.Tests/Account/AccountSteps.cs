using HomeShop.App.Net;
using HomeShop.App.Tests.Buying;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;

namespace HomeShop.App.Tests.Account;

/// <summary>What a user does on the account screens, step by step through the real controls.</summary>
internal static class AccountSteps
{
    public const string Login = "UIScene_Login";
    public const string Password = "secret123";

    /// <summary>Presses agree in the first-run dialog when it is shown.</summary>
    public static void AgreeOnce(this AppHarness app)
    {
        if (app.IsShown(Login + "/gamexieyi")) app.Tap(Login + "/m_btn_xieyitongyi");
    }

    /// <summary>Replaces what a field holds, as a user clearing it and typing anew.</summary>
    public static void Retype(this AppHarness app, string path, string text)
    {
        app.Get<InputField>(path).Text = string.Empty;
        app.Enter(path, text);
    }

    public static void SetToggle(this AppHarness app, string path, bool on)
    {
        if (app.Get<Toggle>(path).IsOn != on) app.Tap(path);
    }

    /// <summary>Registers <paramref name="mobile"/> from the login screen with the code the server sent; ends on the login screen.</summary>
    public static void Register(this AppHarness app, string mobile, string password = Password)
    {
        app.AgreeOnce();
        app.Tap(Login + "/m_btn_register");
        app.Enter("UIScene_Register/m_input_acc", mobile);
        app.Tap("UIScene_Register/m_btn_getCode");
        app.WaitForRequests();
        app.Enter("UIScene_Register/m_input_code", app.LastSmsCode(mobile, 1));
        app.Tap("UIScene_Register/m_btn_Neat");
        app.WaitForRequests();
        app.NextTap();
        app.Enter("UIScene_Register/m_input_pass", password);
        app.Enter("UIScene_Register/m_input_passpass", password);
        app.Tap("UIScene_Register/m_btn_Register");
        app.WaitForRequests();
        app.NextTap();
    }

    /// <summary>Resets the password of <paramref name="mobile"/> from the login screen with the code the server sent; ends on the login screen.</summary>
    public static void ResetPassword(this AppHarness app, string mobile, string password)
    {
        const string Fgt = "UIScene_ForgetPassword";
        app.Tap(Login + "/m_btn_forgetPassword");
        app.Enter(Fgt + "/m_input_acc", mobile);
        app.Tap(Fgt + "/m_btn_getCode");
        app.WaitForRequests();
        app.Enter(Fgt + "/m_input_code", app.LastSmsCode(mobile, 3));
        app.Tap(Fgt + "/m_btn_Neat");
        app.WaitForRequests();
        app.NextTap();
        app.Enter(Fgt + "/m_input_pass", password);
        app.Enter(Fgt + "/m_input_passpass", password);
        app.Tap(Fgt + "/m_btn_Register");
        app.WaitForRequests();
        app.NextTap();
    }

    /// <summary>Logs in by password from the login screen with the agreement on.</summary>
    public static void LogIn(this AppHarness app, string mobile, string password = Password, bool remember = false)
    {
        app.AgreeOnce();
        app.Retype(Login + "/m_input_Loginmobile", mobile);
        app.Retype(Login + "/m_input_LoginPass", password);
        app.SetToggle(Login + "/m_tog_useragreement", true);
        app.SetToggle(Login + "/m_tog_rememberpass", remember);
        app.Tap(Login + "/m_btn_loginlogin");
        app.WaitForRequests();
    }

    /// <summary>A fresh account, logged in, on the home page.</summary>
    public static string NewLoggedInUser(this AppHarness app, bool remember = false)
    {
        string mobile = ShopServerFixture.NewMobile();
        app.Register(mobile);
        app.LogIn(mobile, remember: remember);
        Assert.True(HttpPath.Token != null, "login failed: " + app.Toast);
        // A shopper takes longer than the registration notice's two seconds to get here.
        app.Advance(2);
        return mobile;
    }

    /// <summary>The values the login screen keeps on the device.</summary>
    public static (int User, string Account, string Password) Remembered(this AppHarness app) =>
        (app.Settings.GetInt("user"), app.Settings.GetString("account"), app.Credentials.Load());

    private static readonly HttpClient Http = new();

    /// <summary>The shop server's refusal text for <paramref name="path"/> asked with <paramref name="token"/>; none when it answers success.</summary>
    public static string ShopRefusal(this AppHarness app, string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, app.Server.BaseUrl + path) { Content = new FormUrlEncodedContent([]) };
        if (!string.IsNullOrEmpty(token)) request.Headers.Add("token", token);
        using var response = Http.Send(request);
        using var answer = System.Text.Json.JsonDocument.Parse(response.Content.ReadAsStream());
        var root = answer.RootElement;
        return root.GetProperty("msg").GetString() == "success" ? null : root.GetProperty("data").GetString();
    }
}
