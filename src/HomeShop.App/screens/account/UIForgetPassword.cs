using HomeShop.App.Net;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// Password reset: an SMS code proves the mobile number, then the new password is set twice. The user logs in afterwards on the login screen.
/// </summary>
public sealed class UIForgetPassword : UIScene
{
    /// <summary>
    /// Goes out with both the code request and the code check, so the two must agree.
    /// </summary>
    public const string PurposeCode = "3";
    public const string MobileEmptyOnGetCode = "手机号不能为空";
    public const string PasswordMismatch = "俩次输入的密码不相同，请重新输入";
    public const string Succeeded = "修改密码成功，请重新登陆";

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

    private SmsTwoStepFlow _flow;

    /// <summary>
    /// Built on first use and then kept, with the control references as they are at that moment, so
    /// the controls must be bound before anything touches it. CreateForm takes the password first,
    /// the reverse of the lambda's parameters.
    /// </summary>
    private SmsTwoStepFlow Flow => _flow ??= new SmsTwoStepFlow(
        new SmsTwoStepFlow.Variant(UIName.UIForgetPassword, PurposeCode, MobileEmptyOnGetCode, PasswordMismatch, Succeeded,
            (mobile, password) => (new HttpPostUserRegister(), HttpPostUserRegister.CreateForm(password, mobile)),
            UILogin.ForgetRememberedPassword),
        new SmsTwoStepFlow.Controls(gamecode, gamePass, m_input_acc, m_input_code, m_input_pass, m_input_passpass,
            m_btn_getCode, m_btn_UnableCode, m_btn_Neat, m_btn_Register));

    protected override void OnShown() => Flow.OnShown();

    protected override void OnHidden() => Flow.OnHidden();

    protected override void OnSetup()
    {
        base.OnSetup();
        Flow.AttachHandlers(Sends);
        btn_back.onClick.AddListener(Flow.BackToLogin);
    }

    protected override void OnUpdate()
    {
        // Leaves from either step straight to the login screen, not from step two back to step
        // one.
        if (BackKey.Pressed) Flow.BackToLogin();
    }
}
