/*
 * Plays the login screen through its real controls against the fixture's shop server and checks
 * toasts, visible screens, stored values and the session token. The server is shared by the class,
 * while the constructor gives each test its own app, already past the splash. Tests that need an
 * account therefore register a new mobile number through AccountSteps. A restart gives back a new
 * harness that must replace the old one in the field, since later steps and Dispose work on
 * whichever is current. The quit handler is static, so it is set before each test and cleared
 * after it.
 */
using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Platform;

namespace HomeShop.App.Tests.Account;

public sealed class LoginTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private const string L = AccountSteps.Login;
    private AppHarness _app;
    /// <summary>
    /// Counts quit requests, so a test can assert that one came or that none did.
    /// </summary>
    private int _quits;

    public LoginTests(ShopServerFixture shop)
    {
        _app = new AppHarness(shop.Server).PassSplash();
        Device.QuitHandler = () => _quits++;
    }

    public void Dispose()
    {
        Device.QuitHandler = null;
        _app.Dispose();
    }

    /// <summary>
    /// Takes the toggle's name without the screen, which is added here.
    /// </summary>
    private bool On(string toggle) => _app.Get<Toggle>(L + "/" + toggle).IsOn;

    /// <summary>
    /// Two paths here differ only in the case of one letter: gamexieyi is the first-run dialog,
    /// gameXieyi the full agreement text opened over it.
    /// </summary>
    [Fact]
    public void First_run_shows_empty_inputs_and_the_agreement_dialog_until_agreed_once()
    {
        Assert.Equal(new[] { L }, _app.VisibleScreens);
        Assert.Equal("", _app.Text(L + "/m_input_Loginmobile"));
        Assert.Equal("", _app.Text(L + "/m_input_LoginPass"));
        Assert.False(On("m_tog_rememberpass"));
        Assert.False(On("m_tog_useragreement"));
        Assert.True(_app.IsShown(L + "/m_PassLogin"));
        Assert.False(_app.IsShown(L + "/m_CodeLogin"));
        Assert.True(_app.IsShown(L + "/gamexieyi"));
        _app.Screenshot("account-login-first-run");

        // Viewing the agreement from the dialog opens the text over it; closing leaves the dialog.
        _app.Tap(L + "/m_btn_chakanxieyiu");
        Assert.True(_app.IsShown(L + "/gameXieyi"));
        _app.Screenshot("account-login-agreement-text");
        // Scrolls the text by 2400 in 24 steps of 100. Only the screenshot shows where it ends; no
        // assertion depends on it.
        _app.Drag(L + "/XieyiScroll", new System.Numerics.Vector2(0, 2400), steps: 24);
        _app.Advance(1);
        _app.Screenshot("account-login-agreement-end");
        _app.Tap(L + "/m_btn_Closexieyi");
        Assert.False(_app.IsShown(L + "/gameXieyi"));
        Assert.True(_app.IsShown(L + "/gamexieyi"));

        _app.Tap(L + "/m_btn_xieyitongyi");
        Assert.False(_app.IsShown(L + "/gamexieyi"));
        // This stored flag is what keeps the dialog away after the restart below.
        Assert.Equal(1, _app.Settings.GetInt("xieyitongyi"));

        _app = _app.Restart().PassSplash();
        Assert.False(_app.IsShown(L + "/gamexieyi"));
        Assert.Equal(0, _quits);
    }

    /// <summary>
    /// Refusing must leave the flag at 0, or the next start would take the refusal for consent.
    /// </summary>
    [Fact]
    public void Disagreeing_quits_the_app()
    {
        _app.Tap(L + "/m_btn_xieyibutongyi");
        Assert.Equal(1, _quits);
        Assert.Equal(0, _app.Settings.GetInt("xieyitongyi"));
    }

    /// <summary>
    /// Each row expects the first failing check only. The row with the code panel, nothing typed
    /// and no agreement breaks three rules, yet reports just the agreement; the password panel
    /// reports the agreement last, once both fields are filled.
    /// </summary>
    [Theory]
    // Password login: mobile, password, then agreement.
    [InlineData(false, "", "", false, "手机号不能为空")]
    [InlineData(false, "13900000000", "", false, "登陆密码不能为空")]
    [InlineData(false, "13900000000", "x", false, "请先阅读用户协议并同意,再点击登录")]
    // Code login: agreement first, then mobile, then code.
    [InlineData(true, "", "", false, "请先阅读用户协议并同意,再点击登录")]
    [InlineData(true, "", "", true, "手机号不能为空")]
    [InlineData(true, "13900000000", "", true, "验证码不能为空")]
    public void Refused_input_is_reported_in_order_and_nothing_is_sent(bool codePanel, string mobile, string secret, bool agreed, string toast)
    {
        _app.AgreeOnce();
        // Closing the first-run dialog does not switch this toggle on, so the row's value is set
        // explicitly.
        _app.SetToggle(L + "/m_tog_useragreement", agreed);
        if (codePanel)
        {
            _app.Tap(L + "/m_btn_codeLogin");
            // An empty value means the field is left untouched; a fresh app starts with it empty.
            if (mobile != "") _app.Enter(L + "/m_input_codelogin", mobile);
            if (secret != "") _app.Enter(L + "/m_input_code", secret);
            _app.Tap(L + "/m_btn_codeloginlogin");
        }
        else
        {
            if (mobile != "") _app.Enter(L + "/m_input_Loginmobile", mobile);
            if (secret != "") _app.Enter(L + "/m_input_LoginPass", secret);
            _app.Tap(L + "/m_btn_loginlogin");
        }
        Assert.Equal(toast, _app.Toast);
        // Read straight after the tap, without waiting for requests, so one that had been sent
        // would still be counted.
        Assert.Equal(0, HttpApiBase.InFlight);
        Assert.Equal((0, "", ""), _app.Remembered());
        Assert.Equal(new[] { L }, _app.VisibleScreens);
    }

    [Fact]
    public void A_remembered_login_fills_the_inputs_after_a_restart_and_sends_nothing()
    {
        // Remember must be on here: it is what stores the account and the password read back after
        // the restart.
        string mobile = _app.NewLoggedInUser(remember: true);
        Assert.Equal(new[] { "UIScene_HomePage", "UIScene_Navigation" }, _app.VisibleScreens);
        Assert.Equal(mobile, Messmanager.Instance.BasePlayer.Mobile);
        Assert.Equal((1, mobile, AccountSteps.Password), _app.Remembered());
        // The password lives in the credential store only, never in the settings file.
        Assert.DoesNotContain(AccountSteps.Password, File.ReadAllText(_app.Settings.FilePath));

        _app = _app.Restart().PassSplash();
        Assert.Equal(new[] { L }, _app.VisibleScreens);
        Assert.Equal(mobile, _app.Text(L + "/m_input_Loginmobile"));
        Assert.Equal(AccountSteps.Password, _app.Text(L + "/m_input_LoginPass"));
        Assert.True(On("m_tog_rememberpass"));
        Assert.True(On("m_tog_useragreement"));
        // Filled inputs are not a session: no token exists until the user presses login.
        Assert.Null(HttpPath.Token);
        Assert.Equal(0, HttpApiBase.InFlight);
        _app.Screenshot("account-login-remembered");

        // Switching remember off forgets at once; the next showing starts empty.
        _app.Tap(L + "/m_tog_rememberpass");
        // Checked with no login or restart in between, so the toggle itself has to clear all three
        // values.
        Assert.Equal((0, "", ""), _app.Remembered());
        _app = _app.Restart().PassSplash();
        Assert.Equal("", _app.Text(L + "/m_input_Loginmobile"));
        Assert.Equal("", _app.Text(L + "/m_input_LoginPass"));
        Assert.False(On("m_tog_rememberpass"));
    }

    [Fact]
    public void A_wrong_password_shows_the_servers_text_and_keeps_the_remembered_values()
    {
        string mobile = ShopServerFixture.NewMobile();
        // Registering first makes the number known, so the refusal can only concern the password.
        _app.Register(mobile);
        _app.LogIn(mobile, "wrong-password", remember: true);
        // Turning remember on stored the inputs; the failed login leaves them as they were.
        var before = _app.Remembered();
        Assert.Equal("密码错误", _app.Toast);
        Assert.Equal(new[] { L }, _app.VisibleScreens);
        Assert.Equal(mobile, _app.Text(L + "/m_input_Loginmobile"));
        Assert.Null(HttpPath.Token);
        Assert.Equal(before, _app.Remembered());
    }

    /// <summary>
    /// Uses two accounts: the first is remembered by a password login, the second logs in by code.
    /// The first must still be the remembered one at the end.
    /// </summary>
    [Fact]
    public void A_code_login_leaves_the_remembered_values_alone()
    {
        string remembered = _app.NewLoggedInUser(remember: true);
        string other = ShopServerFixture.NewMobile();
        _app = _app.Restart().PassSplash();
        _app.Register(other);
        // The remembered login came back with the agreement on; it is switched off to show that a
        // code can be requested without it.
        _app.SetToggle(L + "/m_tog_useragreement", false);

        _app.Tap(L + "/m_btn_codeLogin");
        Assert.True(_app.IsShown(L + "/m_CodeLogin"));
        Assert.False(_app.IsShown(L + "/m_PassLogin"));
        _app.Enter(L + "/m_input_codelogin", other);
        // The agreement plays no part in asking for a code.
        _app.Tap(L + "/m_btn_getCode");
        _app.WaitForRequests();
        Assert.Equal("验证码获取成功", _app.Toast);
        _app.Screenshot("account-login-code-panel");

        // Purpose 2 is the login code; registration reads its code with 1 and the password reset
        // with 3.
        _app.Enter(L + "/m_input_code", _app.LastSmsCode(other, 2));
        _app.SetToggle(L + "/m_tog_useragreement", true);
        _app.Tap(L + "/m_btn_codeloginlogin");
        _app.WaitForRequests();

        Assert.Equal(new[] { "UIScene_HomePage", "UIScene_Navigation" }, _app.VisibleScreens);
        Assert.Equal(other, Messmanager.Instance.BasePlayer.Mobile);
        Assert.Equal((1, remembered, AccountSteps.Password), _app.Remembered());
    }

    [Fact]
    public async Task Guesses_from_elsewhere_lock_out_other_devices_but_not_the_phone_that_logged_in_before()
    {
        // Remember is off here, so the device cookie is kept independently of the remembered
        // password.
        string mobile = _app.NewLoggedInUser();
        // the login left a device cookie, in the credential store only
        string kept = _app.Credentials.Load("devices");
        Assert.Contains(mobile, kept);
        // The kept text is split at tabs, and its second field is the part that must not leak into
        // the settings file.
        Assert.DoesNotContain(kept.Split('\t')[1], File.ReadAllText(_app.Settings.FilePath));

        // someone elsewhere guesses the password until the account is locked for unknown devices
        using var elsewhere = new HttpClient { BaseAddress = new Uri(_app.Server.BaseUrl) };
        string last = "";
        // Sends guess0 to guess5. Only the sixth answer is checked, so the lock must be in force
        // by then.
        for (int i = 0; i < 6; i++)
        {
            using var answer = await elsewhere.PostAsync("/login/login", new FormUrlEncodedContent([new("mobile", mobile), new("password", "guess" + i)]));
            last = await answer.Content.ReadAsStringAsync();
        }
        Assert.Contains("密码错误次数过多", last);

        // the owner's phone, started afresh, logs in with the right password as before
        _app = _app.Restart().PassSplash();
        _app.LogIn(mobile);
        Assert.True(HttpPath.Token != null, "login failed: " + _app.Toast);
        Assert.Equal(new[] { "UIScene_HomePage", "UIScene_Navigation" }, _app.VisibleScreens);
        // and was handed a fresh cookie for the next time
        Assert.NotEqual(kept, _app.Credentials.Load("devices"));
    }

    [Fact]
    public void Get_code_for_an_unknown_number_shows_the_servers_text()
    {
        _app.AgreeOnce();
        _app.Tap(L + "/m_btn_codeLogin");
        _app.Tap(L + "/m_btn_getCode");
        // An empty number is refused on the spot; only the unregistered one below needs a wait for
        // the server's answer.
        Assert.Equal("手机号不能为空", _app.Toast);
        _app.Enter(L + "/m_input_codelogin", ShopServerFixture.NewMobile());
        _app.Tap(L + "/m_btn_getCode");
        _app.WaitForRequests();
        Assert.Equal("该手机号未注册", _app.Toast);
        // Back to the password panel; the device back key does nothing here.
        _app.Tap(L + "/m_btn_PassLogin");
        Assert.True(_app.IsShown(L + "/m_PassLogin"));
        _app.Back();
        Assert.Equal(new[] { L }, _app.VisibleScreens);
    }
}
