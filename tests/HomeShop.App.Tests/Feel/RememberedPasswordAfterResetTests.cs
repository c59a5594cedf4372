/*
 * Checks what the login screen remembers after a password reset, both in the stored record and in
 * the fields shown. Each test first builds a remembered user through the real register and login
 * flow, then resets the password of that mobile or of another one. The shop server is shared by
 * the class, so every user gets a new mobile number.
 */
using HomeShop.App.Net;
using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Harness;

namespace HomeShop.App.Tests.Feel;

/// <summary>A password reset never leaves the login screen offering the old, now refused password.</summary>
public sealed class RememberedPasswordAfterResetTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private const string Login = AccountSteps.Login;
    private readonly AppHarness _app;

    public RememberedPasswordAfterResetTests(ShopServerFixture shop)
    {
        _app = new AppHarness(shop.Server).PassSplash();
        _app.AgreeOnce();
    }

    public void Dispose() => _app.Dispose();

    private void Reset(string mobile, string password)
    {
        _app.ResetPassword(mobile, password);
        Assert.Equal("修改密码成功，请重新登陆", _app.Toast);
    }

    /// <summary>Registers and logs in with remember on, then goes back to the login screen.</summary>
    private string RememberedUser()
    {
        string mobile = ShopServerFixture.NewMobile();
        _app.Register(mobile);
        _app.LogIn(mobile, remember: true);
        // Returns to the login screen by switching screens, without logging out, so the remembered
        // record stays as the login left it.
        UIManager.Instance.AllSetVisBle();
        UIManager.Instance.SetVisible(Login, true);
        _app.Tick();
        // The record holds the remember flag, the mobile and the password. Checking it here makes
        // sure the reset starts from a filled record.
        Assert.Equal((1, mobile, AccountSteps.Password), _app.Remembered());
        return mobile;
    }

    [Fact]
    public void Resetting_the_remembered_mobile_clears_the_remembered_password_and_keeps_the_number()
    {
        string mobile = RememberedUser();

        Reset(mobile, "renewed456");

        // Only the password is emptied; the flag stays 1 and the number stays.
        Assert.Equal((1, mobile, ""), _app.Remembered());
        Assert.Equal(mobile, _app.Text(Login + "/m_input_Loginmobile"));
        Assert.Equal("", _app.Text(Login + "/m_input_LoginPass"));
        Assert.True(_app.Get<HomeShop.Engine.Controls.Toggle>(Login + "/m_tog_rememberpass").IsOn);

        // The new password, typed once, is remembered again.
        _app.LogIn(mobile, "renewed456", remember: true);
        // A token shows that the server accepted the new password, so the record below comes from
        // a successful login.
        Assert.NotNull(HttpPath.Token);
        Assert.Equal((1, mobile, "renewed456"), _app.Remembered());
    }

    [Fact]
    public void Resetting_another_mobile_leaves_the_remembered_login_alone()
    {
        string remembered = RememberedUser();
        string other = ShopServerFixture.NewMobile();
        _app.Register(other);

        Reset(other, "renewed456");

        Assert.Equal((1, remembered, AccountSteps.Password), _app.Remembered());
        // The field is checked as well as the record, since the reset must not blank what the
        // screen offers.
        Assert.Equal(AccountSteps.Password, _app.Text(Login + "/m_input_LoginPass"));
    }
}
