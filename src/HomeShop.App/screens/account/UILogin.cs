using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The login screen: password login and SMS-code login on two panels, both behind the user
/// agreement toggle, the first-run agreement dialog, and the remembered mobile number and
/// password. A remembered account only pre-fills the inputs; nothing logs in by itself.
/// </summary>
/// <remarks>
/// Stored values: "user", "account", "useragreement", "xieyitongyi" in the settings store; the
/// remembered password and the device cookies (<see cref="DeviceCookies"/>) only in the
/// credential store. The token is never stored.
/// </remarks>
public sealed class UILogin : UIScene
{
    public const string KeyUser = "user";
    public const string KeyAccount = "account";
    public const string KeyUserAgreement = "useragreement";
    public const string KeyAgreed = "xieyitongyi";

    /// <summary>Purpose code of an SMS code sent for login.</summary>
    public const string LoginCodeEvent = "2";

    public const string MobileEmpty = "手机号不能为空";
    public const string PasswordEmpty = "登陆密码不能为空";
    public const string AgreementOff = "请先阅读用户协议并同意,再点击登录";
    public const string CodeEmpty = "验证码不能为空";
    public const string CodeSent = "验证码获取成功";

    public Node m_PassLogin;
    public Node m_CodeLogin;
    public InputField m_input_Loginmobile;
    public InputField m_input_LoginPass;
    public Button m_btn_loginlogin;
    public InputField m_input_codelogin;
    public InputField m_input_code;
    public Button m_btn_getCode;
    public Button m_btn_codeloginlogin;
    public Button m_btn_codeLogin;
    public Button m_btn_PassLogin;
    public Button m_btn_register;
    public Button m_btn_forgetPassword;
    public Toggle m_tog_useragreement;
    public Button m_btn_viewagreement;
    public Toggle m_tog_rememberpass;
    [Bind] public Node gameXieyi;
    public Button m_btn_Closexieyi;
    [Bind] public Node gamexieyi;
    public Button m_btn_xieyitongyi;
    public Button m_btn_xieyibutongyi;
    public Button m_btn_chakanxieyiu;

    /// <summary>The code button's minute between two codes.</summary>
    private CodeButtonCountdown _codeWait;

    private static SettingsStore Settings => AppServices.Settings;
    private static CredentialStore Credentials => AppServices.Credentials;

    protected override void OnShown()
    {
        m_PassLogin.SetActive(true);
        m_CodeLogin.SetActive(false);

        m_input_Loginmobile.Text = string.Empty;
        m_input_LoginPass.Text = string.Empty;
        m_input_codelogin.Text = string.Empty;
        m_input_code.Text = string.Empty;
        gameXieyi.SetActive(false);

        // The inputs are filled before the toggle is set: its change action stores what the
        // inputs hold, which then is exactly what was just read.
        if (Settings.GetInt(KeyUser) != 0)
        {
            m_input_Loginmobile.Text = Settings.GetString(KeyAccount);
            m_input_LoginPass.Text = Credentials.Load();
            m_tog_rememberpass.IsOn = true;
        }
        else
        {
            m_tog_rememberpass.IsOn = false;
        }
        m_tog_useragreement.IsOn = Settings.GetInt(KeyUserAgreement) == 1;
        gamexieyi.SetActive(Settings.GetInt(KeyAgreed) != 1);
    }

    /// <summary>Leaving the screen ends the code button's wait: the next showing starts with empty inputs.</summary>
    protected override void OnHidden() => _codeWait?.Stop();

    protected override void OnSetup()
    {
        base.OnSetup();
        m_btn_loginlogin.onClick.AddListener(PasswordLogin);
        m_btn_codeloginlogin.onClick.AddListener(CodeLogin);
        _codeWait = new CodeButtonCountdown(m_btn_getCode);
        m_btn_getCode.onClick.AddListener(GetCode);
        m_btn_codeLogin.onClick.AddListener(() =>
        {
            m_PassLogin.SetActive(false);
            m_CodeLogin.SetActive(true);
        });
        m_btn_PassLogin.onClick.AddListener(() =>
        {
            m_PassLogin.SetActive(true);
            m_CodeLogin.SetActive(false);
        });
        m_btn_register.onClick.AddListener(() => HandOver(UIName.UIRegister));
        m_btn_forgetPassword.onClick.AddListener(() => HandOver(UIName.UIForgetPassword));
        m_btn_viewagreement.onClick.AddListener(() => gameXieyi.SetActive(true));
        m_btn_chakanxieyiu.onClick.AddListener(() => gameXieyi.SetActive(true));
        m_btn_Closexieyi.onClick.AddListener(() => gameXieyi.SetActive(false));
        m_btn_xieyitongyi.onClick.AddListener(() =>
        {
            Settings.SetInt(KeyAgreed, 1);
            gamexieyi.SetActive(false);
        });
        m_btn_xieyibutongyi.onClick.AddListener(Device.Quit);
        m_tog_useragreement.onValueChanged.AddListener(on => Settings.SetInt(KeyUserAgreement, on ? 1 : 0));
        m_tog_rememberpass.onValueChanged.AddListener(Remember);
    }

    /// <summary>
    /// The back key and the agreement text's back arrow close the agreement text; otherwise the
    /// login screen has nowhere to go back to, and the key does nothing.
    /// </summary>
    protected override void Back()
    {
        if (gameXieyi.ActiveSelf) gameXieyi.SetActive(false);
    }

    /// <summary>Stores the current inputs as the remembered login (on), or forgets it (off).</summary>
    private void Remember(bool on)
    {
        if (on)
        {
            Settings.SetInt(KeyUser, 1);
            Settings.SetString(KeyAccount, m_input_Loginmobile.Text);
            Credentials.Save(m_input_LoginPass.Text);
        }
        else
        {
            Settings.SetInt(KeyUser, 0);
            Settings.SetString(KeyAccount, string.Empty);
            Credentials.Save(string.Empty);
        }
    }

    /// <summary>
    /// After the password of <paramref name="mobile"/> was changed elsewhere (a reset): when it
    /// is the remembered account, the remembered password is cleared, so this screen never
    /// offers a password the server no longer accepts. The mobile number stays remembered and
    /// remember stays on; the next successful login stores the new password.
    /// </summary>
    public static void ForgetRememberedPassword(string mobile)
    {
        if (Settings.GetInt(KeyUser) == 0 || Settings.GetString(KeyAccount) != mobile) return;
        Credentials.Save(string.Empty);
    }

    private void PasswordLogin()
    {
        string mobile = m_input_Loginmobile.Text;
        string password = m_input_LoginPass.Text;
        if (mobile.Length == 0) { AccountToast.Show(MobileEmpty); return; }
        if (password.Length == 0) { AccountToast.Show(PasswordEmpty); return; }
        if (!m_tog_useragreement.IsOn) { AccountToast.Show(AgreementOff); return; }

        var request = new HttpPostLoginLogin { DeviceCookie = DeviceCookies.For(mobile) };
        request.Send(HttpPostLoginLogin.CreateForm(mobile, password), (result, answer) =>
        {
            if (!result.isSucceeded) { AccountToast.Failure(request, result); return; }
            Messmanager.Instance.ApplyLogin(answer?.data);
            DeviceCookies.Keep(mobile, answer?.data?.device);
            var screens = UIManager.Instance;
            screens.SetVisible(UIName.UILogin, false);
            screens.SetVisible(UIName.UIHomePage, true);
            screens.SetVisible(UIName.UINavigation, true);
            Remember(m_tog_rememberpass.IsOn);
        });
    }

    private void CodeLogin()
    {
        string mobile = m_input_codelogin.Text;
        string code = m_input_code.Text;
        if (!m_tog_useragreement.IsOn) { AccountToast.Show(AgreementOff); return; }
        if (mobile.Length == 0) { AccountToast.Show(MobileEmpty); return; }
        if (code.Length == 0) { AccountToast.Show(CodeEmpty); return; }

        var request = new HttpPostLoginLogincode { DeviceCookie = DeviceCookies.For(mobile) };
        request.Send(HttpPostLoginLogincode.CreateForm(mobile, code), (result, answer) =>
        {
            if (!result.isSucceeded) { AccountToast.Failure(request, result); return; }
            Messmanager.Instance.ApplyLogin(answer?.data);
            DeviceCookies.Keep(mobile, answer?.data?.device);
            var screens = UIManager.Instance;
            screens.AllSetVisBle();
            screens.SetVisible(UIName.UIHomePage, true);
            screens.SetVisible(UIName.UINavigation, true);
        });
    }

    private void GetCode()
    {
        string mobile = m_input_codelogin.Text;
        if (mobile.Length == 0) { AccountToast.Show(MobileEmpty); return; }
        if (!_codeWait.Ready) return;
        _codeWait.Sending();
        var request = new HttpPostLoginSend();
        request.Send(HttpPostLoginSend.CreateForm(mobile, LoginCodeEvent), result =>
        {
            if (result.isSucceeded) { _codeWait.Sent(); AccountToast.Show(CodeSent); }
            else { _codeWait.Failed(); AccountToast.Failure(request, result); }
        });
    }

    private static void HandOver(string next)
    {
        UIManager.Instance.SetVisible(UIName.UILogin, false);
        UIManager.Instance.SetVisible(next, true);
    }
}
