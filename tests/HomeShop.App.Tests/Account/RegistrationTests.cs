/*
 * Drives the registration and forgotten-password screens through taps and typed input, then checks
 * the toast, the visible screens and, after a login, the token. The constructor takes a new
 * harness past the splash and the agreement, so a test begins at the login screen and Open leads
 * from there to the screen under test. Both screens name their controls alike, which lets the
 * theories run one set of steps on each. The server fixture is shared by the class, so tests that
 * create an account take a fresh mobile number, while xUnit builds and disposes a harness for each
 * test case.
 */
using HomeShop.App.Net;
using HomeShop.App.Tests.Buying;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;

namespace HomeShop.App.Tests.Account;

public sealed class RegistrationTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private const string Reg = "UIScene_Register", Fgt = "UIScene_ForgetPassword";
    private readonly AppHarness _app;

    public RegistrationTests(ShopServerFixture shop)
    {
        _app = new AppHarness(shop.Server).PassSplash();
        _app.AgreeOnce();
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Needs the login screen to be showing, since both buttons belong to it. A screen other than
    /// Reg takes the forgotten-password button.
    /// </summary>
    private void Open(string screen) =>
        _app.Tap(AccountSteps.Login + (screen == Reg ? "/m_btn_register" : "/m_btn_forgetPassword"));

    [Fact]
    public void A_new_user_registers_with_the_sms_code_and_logs_in()
    {
        string mobile = ShopServerFixture.NewMobile();
        Open(Reg);
        // The whole list is compared, so login must have been hidden as well as registration
        // shown.
        Assert.Equal(new[] { Reg }, _app.VisibleScreens);
        _app.Screenshot("account-register-step1");
        // Returns to login because Register starts from there, as it does in the tests that call
        // it right after construction.
        _app.Tap(Reg + "/btn_back");
        _app.Register(mobile);
        Assert.Equal(new[] { AccountSteps.Login }, _app.VisibleScreens);
        Assert.Equal("注册成功，请重新登陆", _app.Toast);

        // The account name and the mobile number were both the number: it logs in by it.
        _app.LogIn(mobile);
        Assert.NotNull(HttpPath.Token);
        Assert.Equal(mobile, HomeShop.App.State.Messmanager.Instance.BasePlayer.Username);
    }

    /// <summary>
    /// The two mismatch texts differ in their comma, ASCII for registration and full-width for the
    /// reset, so they must be kept character for character.
    /// </summary>
    [Theory]
    [InlineData(Reg, "账号不能为空", "俩次输入的密码不相同,请重新输入")]
    [InlineData(Fgt, "手机号不能为空", "俩次输入的密码不相同，请重新输入")]
    public void Each_screen_reports_refused_input_with_its_own_texts(string screen, string getCodeEmpty, string mismatch)
    {
        Open(screen);
        _app.Tap(screen + "/m_btn_getCode");
        Assert.Equal(getCodeEmpty, _app.Toast);
        // With number and code both empty the number is reported; once it is filled in, the same
        // button reports the code.
        _app.Tap(screen + "/m_btn_Neat");
        Assert.Equal("手机号不能为空", _app.Toast);
        _app.Enter(screen + "/m_input_acc", "13900000000");
        _app.Tap(screen + "/m_btn_Neat");
        Assert.Equal("验证码不能为空", _app.Toast);
        // Read straight after the taps: zero shows that the refusals up to here left no request
        // under way.
        Assert.Equal(0, HttpApiBase.InFlight);

        // A wrong code is the server's to refuse; the step stays.
        _app.Enter(screen + "/m_input_code", "000000");
        _app.Tap(screen + "/m_btn_Neat");
        _app.WaitForRequests();
        _app.NextTap();
        Assert.NotNull(_app.Toast);
        Assert.True(_app.IsShown(screen + "/gamecode"));

        // Step two's checks, reached directly: empty password, then a one-character difference.
        _app.Find(screen + "/gamecode").SetActive(false);
        _app.Find(screen + "/gamePass").SetActive(true);
        _app.Tap(screen + "/m_btn_Register");
        Assert.Equal("密码不能为空", _app.Toast);
        _app.Enter(screen + "/m_input_pass", "Secret123");
        // Differs from the first entry in the case of one letter, so a comparison that ignored
        // case would let it through.
        _app.Enter(screen + "/m_input_passpass", "secret123");
        _app.Tap(screen + "/m_btn_Register");
        Assert.Equal(mismatch, _app.Toast);
        Assert.Equal(0, HttpApiBase.InFlight);
    }

    /// <summary>
    /// The two rows pair each screen with one way out, registration with its back button and the
    /// reset with the back key.
    /// </summary>
    [Theory]
    [InlineData(Reg, false)]
    [InlineData(Fgt, true)]
    public void Leaving_from_step_two_starts_again_at_step_one_with_empty_inputs(string screen, bool byBackKey)
    {
        string mobile = ShopServerFixture.NewMobile();
        // The reset case needs an account behind the number, while registration keeps the number
        // unused.
        if (screen == Fgt) _app.Register(mobile);
        Open(screen);
        _app.Enter(screen + "/m_input_acc", mobile);
        _app.Tap(screen + "/m_btn_getCode");
        _app.WaitForRequests();
        Assert.Equal("验证码获取成功", _app.Toast);
        // The second argument selects which code is read back for the number: 1 on the
        // registration screen, 3 on the reset screen.
        _app.Enter(screen + "/m_input_code", _app.LastSmsCode(mobile, screen == Reg ? 1 : 3));
        _app.Tap(screen + "/m_btn_Neat");
        _app.WaitForRequests();
        _app.NextTap();
        Assert.True(_app.IsShown(screen + "/gamePass"));
        Assert.False(_app.IsShown(screen + "/gamecode"));
        // Leaves text in a step-two field too, so the check for empty inputs after reopening
        // covers both steps.
        _app.Enter(screen + "/m_input_pass", "half-typed");
        _app.Screenshot(screen == Reg ? "account-register-step2" : "account-reset-step2");

        if (byBackKey) _app.Back();
        else _app.Tap(screen + "/btn_back");
        Assert.Equal(new[] { AccountSteps.Login }, _app.VisibleScreens);

        Open(screen);
        Assert.True(_app.IsShown(screen + "/gamecode"));
        Assert.False(_app.IsShown(screen + "/gamePass"));
        foreach (var input in new[] { "m_input_acc", "m_input_code", "m_input_pass", "m_input_passpass" })
            Assert.Equal("", _app.Text(screen + "/" + input));
    }

    [Fact]
    public void A_password_reset_replaces_the_password()
    {
        string mobile = ShopServerFixture.NewMobile();
        _app.Register(mobile);
        _app.ResetPassword(mobile, "renewed456");
        Assert.Equal(new[] { AccountSteps.Login }, _app.VisibleScreens);
        Assert.Equal("修改密码成功，请重新登陆", _app.Toast);

        // The old password is tried first: its refusal shows that the reset replaced it and did
        // not merely add a second one.
        _app.LogIn(mobile, AccountSteps.Password);
        Assert.Equal("密码错误", _app.Toast);
        _app.LogIn(mobile, "renewed456");
        Assert.NotNull(HttpPath.Token);
    }

    [Fact]
    public void The_second_code_button_does_nothing()
    {
        Open(Reg);
        // A filled-in number keeps the empty-number check from hiding a handler that would ask for
        // a code.
        _app.Enter(Reg + "/m_input_acc", "13900000000");
        // Invokes the click handlers directly, so the result does not depend on whether a tap
        // could reach the button.
        _app.Get<Button>(Reg + "/m_btn_UnableCode").onClick.Invoke();
        _app.Tick();
        Assert.Equal(0, HttpApiBase.InFlight);
        Assert.False(_app.ToastVisible);
        Assert.Equal(new[] { Reg }, _app.VisibleScreens);
    }

    [Fact]
    public void The_extra_login_button_of_registration_returns_to_login()
    {
        Open(Reg);
        _app.Tap(Reg + "/m_btn_login");
        Assert.Equal(new[] { AccountSteps.Login }, _app.VisibleScreens);
    }
}
