using HomeShop.App.Net;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The two-step flow shared by registration and password reset: step one proves the mobile
/// number with an SMS code, step two takes the new password twice and submits it. The screens
/// differ only in the purpose code, two texts and the submit request.
/// </summary>
internal sealed class SmsTwoStepFlow
{
    public const string MobileEmpty = "手机号不能为空";
    public const string CodeEmpty = "验证码不能为空";
    public const string PasswordEmpty = "密码不能为空";
    public const string CodeSent = "验证码获取成功";

    /// <summary>What sets one screen's flow apart; <paramref name="Submitted"/> runs with the mobile number after a successful submit.</summary>
    public sealed record Variant(
        string ScreenName,
        string PurposeCode,
        string MobileEmptyOnGetCode,
        string PasswordMismatch,
        string SuccessText,
        Func<string, string, (HttpPostBase Request, WebForm Form)> Submit,
        Action<string> Submitted = null);

    /// <summary>The controls of one screen, bound by its layout.</summary>
    public sealed record Controls(
        Node StepCode, Node StepPassword,
        InputField Mobile, InputField Code, InputField Password, InputField PasswordAgain,
        Button GetCode, Button UnableCode, Button Next, Button Submit);

    private readonly Variant _variant;
    private readonly Controls _c;
    private CodeButtonCountdown _countdown;

    public SmsTwoStepFlow(Variant variant, Controls controls)
    {
        _variant = variant;
        _c = controls;
    }

    /// <summary>Attaches the buttons; 下一步 and the submit send through the screen's gate <paramref name="sends"/>.</summary>
    public void AttachHandlers(SendGate sends)
    {
        _countdown = new CodeButtonCountdown(_c.GetCode);
        _c.GetCode.onClick.AddListener(GetCode);
        sends.Wire(_c.Next, Next);
        sends.Wire(_c.Submit, Submit);
        // The second code button is deliberately inert.
    }

    /// <summary>Every showing starts at step one.</summary>
    public void OnShown()
    {
        _c.StepCode.SetActive(true);
        _c.StepPassword.SetActive(false);
    }

    /// <summary>Leaving the screen forgets everything typed, so a half-done flow never resumes.</summary>
    public void OnHidden()
    {
        _c.Mobile.Text = string.Empty;
        _c.Code.Text = string.Empty;
        _c.Password.Text = string.Empty;
        _c.PasswordAgain.Text = string.Empty;
        _countdown?.Stop();
    }

    /// <summary>Hides this screen and shows the login screen.</summary>
    public void BackToLogin()
    {
        UIManager.Instance.SetVisible(_variant.ScreenName, false);
        UIManager.Instance.SetVisible(UIName.UILogin, true);
    }

    private void GetCode()
    {
        string mobile = _c.Mobile.Text;
        if (mobile.Length == 0) { AccountToast.Show(_variant.MobileEmptyOnGetCode); return; }
        if (!_countdown.Ready) return;
        _countdown.Sending();
        var request = new HttpPostLoginSend();
        request.Send(HttpPostLoginSend.CreateForm(mobile, _variant.PurposeCode), result =>
        {
            if (result.isSucceeded) { _countdown.Sent(); AccountToast.Show(CodeSent); }
            else { _countdown.Failed(); AccountToast.Failure(request, result); }
        });
    }

    private void Next()
    {
        string mobile = _c.Mobile.Text, code = _c.Code.Text;
        if (mobile.Length == 0) { AccountToast.Show(MobileEmpty); return; }
        if (code.Length == 0) { AccountToast.Show(CodeEmpty); return; }
        var request = new HttpPostLogincheck();
        request.Send(HttpPostLogincheck.CreateForm(mobile, _variant.PurposeCode, code), result =>
        {
            if (!result.isSucceeded) { AccountToast.Failure(request, result); return; }
            _c.StepCode.SetActive(false);
            _c.StepPassword.SetActive(true);
        });
    }

    private void Submit()
    {
        string password = _c.Password.Text;
        if (password.Length == 0) { AccountToast.Show(PasswordEmpty); return; }
        if (!string.Equals(password, _c.PasswordAgain.Text, StringComparison.Ordinal))
        {
            AccountToast.Show(_variant.PasswordMismatch);
            return;
        }
        string mobile = _c.Mobile.Text;
        var (request, form) = _variant.Submit(mobile, password);
        request.Send(form, result =>
        {
            if (!result.isSucceeded) { AccountToast.Failure(request, result); return; }
            // Before the login screen shows: it fills its inputs from what is remembered.
            _variant.Submitted?.Invoke(mobile);
            BackToLogin();
            AccountToast.Show(_variant.SuccessText);
        });
    }
}
