using HomeShop.App.Net;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// Registration: an SMS code proves the mobile number, then the password is set twice and the account is created. The user logs in afterwards on the login screen.
/// </summary>
public sealed class UIRegister : UIScene
{
    public const string PurposeCode = "1";
    public const string MobileEmptyOnGetCode = "账号不能为空";
    public const string PasswordMismatch = "俩次输入的密码不相同,请重新输入";
    public const string Succeeded = "注册成功，请重新登陆";

    [Bind] public Node gamecode;
    [Bind] public Node gamePass;
    public InputField m_input_acc;
    public InputField m_input_code;
    public Button m_btn_getCode;
    public Button m_btn_UnableCode;
    public Button m_btn_Neat;
    public InputField m_input_pass;
    public InputField m_input_passpass;
    public Button m_btn_Register;
    [Bind] public Button btn_back;
    public Button m_btn_login;

    private SmsTwoStepFlow _flow;

    /// <summary>
    /// Built on first access and then reused, so all callbacks share one flow. The control fields
    /// are read at that moment: they must be assigned before the first access, and a control
    /// replaced later would not reach the flow. The lambda creates a new request per call and
    /// passes mobile as both first and third form argument.
    /// </summary>
    private SmsTwoStepFlow Flow => _flow ??= new SmsTwoStepFlow(
        new SmsTwoStepFlow.Variant(UIName.UIRegister, PurposeCode, MobileEmptyOnGetCode, PasswordMismatch, Succeeded,
            (mobile, password) => (new HttpPostLoginSignin(), HttpPostLoginSignin.CreateForm(mobile, password, mobile))),
        new SmsTwoStepFlow.Controls(gamecode, gamePass, m_input_acc, m_input_code, m_input_pass, m_input_passpass,
            m_btn_getCode, m_btn_UnableCode, m_btn_Neat, m_btn_Register));

    protected override void OnShown() => Flow.OnShown();

    protected override void OnHidden() => Flow.OnHidden();

    protected override void OnSetup()
    {
        base.OnSetup();
        Flow.AttachHandlers(Sends);
        btn_back.onClick.AddListener(Flow.BackToLogin);
        m_btn_login.onClick.AddListener(Flow.BackToLogin);
    }

    protected override void OnUpdate()
    {
        if (BackKey.Pressed) Flow.BackToLogin();
    }
}
