using HomeShop.App.Net;
using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The profile screen: avatar (camera or album through the host activity), nickname and mobile
/// number, the ways to the nickname editor and customer service, logout, and account
/// cancellation behind its confirmation panel.
/// </summary>
public sealed class Userinfo : UIScene
{
    public Label m_UserName;
    public Button m_Return;
    public Button m_Btn_modifyName;
    public Button m_btn_Call;
    public Button m_btn_backLogin;
    public Button m_btn_Cancelaccount;
    [Bind] public Node tanc;

    /// <summary>The avatar view the host activity's picture is shown in.</summary>
    [Bind] public RawImage headImage;
    public Label m_text_mobile;
    public Button m_btn_camera;
    public Button m_btn_album;
    /// <summary>Open and close the cancellation panel.</summary>
    public Button m_btn_showCancel;
    public Button m_btn_closeCancel;

    [NonSerialized] private Messmanager _subscribedTo;

    private static BasePlayer Player => Messmanager.Instance.BasePlayer;

    protected override void OnShown() => Refresh();

    protected override void OnSetup()
    {
        base.OnSetup();
        m_Return.onClick.AddListener(BackToUserCenter);
        m_Btn_modifyName.onClick.AddListener(() =>
        {
            UIManager.Instance.AllSetVisBle();
            UIManager.Instance.SetVisible(UIName.UIModifyName, true);
        });
        m_btn_Call.onClick.AddListener(() => UIManager.Instance.SetVisible(UIName.UICallcustomer, true));
        Sends.WireHandOver(m_btn_backLogin, LogOut);
        Sends.Wire(m_btn_Cancelaccount, CancelAccount);
        m_btn_showCancel.onClick.AddListener(() => tanc.SetActive(true));
        m_btn_closeCancel.onClick.AddListener(() => tanc.SetActive(false));

        var bridge = AndroidCall.Instance;
        bridge.headImage = headImage;
        // The upload runs through this screen's gate: while it is out, the picture buttons are inert.
        bridge.avatarSends = Sends;
        Sends.Wire(m_btn_camera, bridge.OpenCamera);
        Sends.Wire(m_btn_album, bridge.OpenPhoto);

        _subscribedTo = Messmanager.Instance;
        _subscribedTo.action_Head += Refresh;
    }

    protected override void OnHidden()
    {
        // A confirmation left open is not what the user expects to find on coming back.
        tanc.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (_subscribedTo != null) _subscribedTo.action_Head -= Refresh;
        _subscribedTo = null;
    }

    protected override void OnUpdate()
    {
        if (BackKey.Pressed && !tanc.ActiveSelf) BackToUserCenter();
    }

    private void Refresh()
    {
        m_UserName.Text = Player.Nickname ?? string.Empty;
        m_text_mobile.Text = Player.Mobile ?? string.Empty;
        DownLoadHelper.Instance.UpdateRawImageOrClear(headImage, Player.Avatar);
    }

    private static void BackToUserCenter()
    {
        UIManager.Instance.AllSetVisBle();
        UIManager.Instance.SetVisible(UIName.UIUserCenter, true);
        UIManager.Instance.SetVisible(UIName.UINavigation, true);
    }

    /// <summary>
    /// Ends the login: the session on the server, and the token on the device at once, whatever
    /// the server answers (a logout that failed on the way must not leave the shopper logged in
    /// here). The cart, the remembered login and the user's fields stay until the next login.
    /// </summary>
    private static void LogOut()
    {
        string token = HttpPath.Token;
        HttpPath.Token = null;
        if (!string.IsNullOrEmpty(token))
            new HttpPostLoginLogout { SessionToken = token }.Send(HttpPostLoginLogout.CreateForm(), (_, _) => { });
        UIManager.Instance.AllSetVisBle();
        UIManager.Instance.SetVisible(UIName.UILogin, true);
    }

    /// <summary>
    /// Cancels the account on the server; on success forgets the remembered login and the
    /// agreement toggle (the first-run dialog stays answered) and returns to the login screen.
    /// A failure changes nothing.
    /// </summary>
    private void CancelAccount()
    {
        var request = new HttpPostLoginoff();
        request.Send(HttpPostLoginoff.CreateForm(Player.Id ?? string.Empty), result =>
        {
            if (!result.isSucceeded) return;
            DeviceCookies.Forget(Player.Mobile);
            var settings = AppServices.Settings;
            settings.SetInt(UILogin.KeyUser, 0);
            settings.SetString(UILogin.KeyAccount, string.Empty);
            AppServices.Credentials.Save(string.Empty);
            settings.SetInt(UILogin.KeyUserAgreement, 0);
            UIManager.Instance.AllSetVisBle();
            UIManager.Instance.SetVisible(UIName.UILogin, true);
        });
    }
}
