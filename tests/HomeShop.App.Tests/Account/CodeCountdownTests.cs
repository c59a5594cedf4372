using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;

namespace HomeShop.App.Tests.Account;

/// <summary>The SMS-code buttons wait their minute on the app's clock; the agreement text closes on back.</summary>
public sealed class CodeCountdownTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private const string L = AccountSteps.Login;
    private readonly AppHarness _app;

    public CodeCountdownTests(ShopServerFixture shop) => _app = new AppHarness(shop.Server).PassSplash();

    public void Dispose() => _app.Dispose();

    public static TheoryData<string, string, int> Buttons => new()
    {
        { "UIScene_Register", "m_input_acc", 1 },
        { "UIScene_ForgetPassword", "m_input_acc", 3 },
        { L, "m_input_codelogin", 2 },
    };

    [Theory, MemberData(nameof(Buttons))]
    public void The_code_button_counts_down_a_minute_and_is_inert_meanwhile(string screen, string mobileField, int purpose)
    {
        string mobile = ShopServerFixture.NewMobile();
        if (screen != "UIScene_Register") _app.Register(mobile);
        _app.AgreeOnce();
        if (screen == L) _app.Tap(L + "/m_btn_codeLogin");
        else _app.Tap(L + (screen == "UIScene_Register" ? "/m_btn_register" : "/m_btn_forgetPassword"));
        string button = screen + "/m_btn_getCode";
        _app.Enter(screen + "/" + mobileField, mobile);

        _app.Tap(button);
        Assert.False(_app.Get<Button>(button).Interactable);   // inert while the request is out
        _app.WaitForRequests();
        string first = _app.LastSmsCode(mobile, purpose);
        Assert.Equal("验证码获取成功", _app.Toast);
        Assert.Equal("60秒后重发", _app.Text(button));
        _app.Advance(1);
        Assert.Equal("59秒后重发", _app.Text(button));
        _app.Screenshot("code-countdown-" + screen);

        _app.Advance(2.5);
        _app.Tap(button);                                        // inert: nothing is sent, nothing toasted anew
        _app.WaitForRequests();
        Assert.Equal("57秒后重发", _app.Text(button));   // 56.5 s left
        Assert.Equal(first, _app.LastSmsCode(mobile, purpose));

        _app.Advance(56.6);
        Assert.Equal("获取验证码", _app.Text(button));
        Assert.True(_app.Get<Button>(button).Interactable);
        // Ready again: the press goes to the shop, whose own minute runs on the wall clock and
        // has not passed here, so it answers with its refusal, and the button is ready at once.
        _app.Tap(button);
        _app.WaitForRequests();
        Assert.Contains("60秒", _app.Toast);
        Assert.Equal("获取验证码", _app.Text(button));
    }

    [Fact]
    public void A_refused_code_request_gives_the_button_back_at_once()
    {
        _app.AgreeOnce();
        _app.Tap(L + "/m_btn_codeLogin");
        _app.Enter(L + "/m_input_codelogin", ShopServerFixture.NewMobile());   // not registered
        _app.Tap(L + "/m_btn_getCode");
        _app.WaitForRequests();
        Assert.Equal("该手机号未注册", _app.Toast);
        Assert.Equal("获取验证码", _app.Text(L + "/m_btn_getCode"));
        Assert.True(_app.Get<Button>(L + "/m_btn_getCode").Interactable);
    }

    [Fact]
    public void The_agreement_text_closes_on_back_and_on_its_back_arrow()
    {
        _app.Tap(L + "/m_btn_chakanxieyiu");
        Assert.True(_app.IsShown(L + "/gameXieyi"));
        _app.Back();
        Assert.False(_app.IsShown(L + "/gameXieyi"));
        Assert.True(_app.IsShown(L + "/gamexieyi"));             // the first-run dialog stays

        _app.AgreeOnce();
        _app.Tap(L + "/m_btn_viewagreement");
        Assert.True(_app.IsShown(L + "/gameXieyi"));
        _app.Screenshot("agreement-text-back-arrow");
        _app.Tap(L + "/gameXieyi/m_btn_back");
        Assert.False(_app.IsShown(L + "/gameXieyi"));
        _app.Back();                                              // and on the login itself, back does nothing
        Assert.Equal(new[] { L }, _app.VisibleScreens);
    }
}
