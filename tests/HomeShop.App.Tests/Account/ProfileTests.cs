/*
 * Covers what a logged-in user does from the user center: viewing the profile, renaming, calling
 * customer service, choosing an avatar, logging out and cancelling the account. The constructor
 * registers and logs in a fresh account and leaves the user center open, so every test starts
 * there and most go on through OpenProfile. Screens are compared with the player held by
 * Messmanager and with the token in HttpPath, both of which are static state that outlives a
 * single screen. Dialled addresses are caught by a static handler, which Dispose clears again.
 */
using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Tests.Buying;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Platform;

namespace HomeShop.App.Tests.Account;

public sealed class ProfileTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private const string Center = "UIScene_UserCenter", Info = "UIScene_Userinfo", Edit = "UIScene_ModifyName",
        Call = "UIScene_Callcustomer", Nav = "UIScene_Navigation";
    private AppHarness _app;
    /// <summary>
    /// Addresses handed to the URL opener, oldest first; nothing is really dialled, and the last
    /// entry is the latest press.
    /// </summary>
    private readonly List<string> _dialled = new();
    /// <summary>
    /// Unique to the test, so renaming or cancelling this account cannot disturb another test on
    /// the shared server.
    /// </summary>
    private string _mobile;

    public ProfileTests(ShopServerFixture shop)
    {
        _app = new AppHarness(shop.Server).PassSplash();
        Device.UrlOpener = _dialled.Add;
        // Remember is on because the logout and cancellation tests check what becomes of the
        // stored values.
        _mobile = _app.NewLoggedInUser(remember: true);
        _app.Tap(Nav + "/m_tog_user");
        _app.Advance(0.1);
        _app.WaitForRequests(); // the user center loads the orders
    }

    public void Dispose()
    {
        Device.UrlOpener = null;
        _app.Dispose();
    }

    /// <summary>
    /// Needs the user center on screen. The exact list also proves that the navigation bar is
    /// hidden while the profile is open.
    /// </summary>
    private void OpenProfile()
    {
        _app.Tap(Center + "/m_Editor");
        Assert.Equal(new[] { Info }, _app.VisibleScreens);
    }

    [Fact]
    public void The_user_center_header_shows_the_user_and_leads_to_the_profile()
    {
        Assert.Equal(new[] { Center, Nav }, _app.VisibleScreens);
        Assert.Equal(_mobile, _app.Text(Center + "/m_userPhone"));
        Assert.Equal(Messmanager.Instance.BasePlayer.Nickname, _app.Text(Center + "/m_userName"));
        // A fresh account has no orders, so the panel for an empty list is expected; the address
        // tab below is checked the same way.
        Assert.True(_app.IsShown(Center + "/m_queshengyeOrderPanel"));
        _app.Screenshot("account-user-center");
        _app.Tap(Center + "/m_Adress");
        _app.WaitForRequests();
        Assert.True(_app.IsShown(Center + "/m_queshengyAress"));
        Assert.True(_app.IsShown(Center + "/tail"));
        _app.Screenshot("account-user-center-addresses");

        OpenProfile();
        Assert.Equal(Messmanager.Instance.BasePlayer.Nickname, _app.Text(Info + "/m_UserName"));
        Assert.Equal(_mobile, _app.Text(Info + "/m_text_mobile"));
        _app.Screenshot("account-profile");
        _app.Back();
        Assert.Equal(new[] { Center, Nav }, _app.VisibleScreens);
    }

    /// <summary>
    /// Hides the empty-list panel by hand and then fires the callback for a saved address. Only a
    /// reload can switch the panel on again, which makes it the sign that one took place.
    /// </summary>
    [Fact]
    public void A_saved_address_reloads_the_address_list_whichever_tab_is_on()
    {
        var empty = _app.Find(Center + "/m_queshengyAress");
        // Confirms that the address tab is not the one showing, which is the harder case for the
        // reload.
        Assert.False(_app.IsShown(Center + "/m_adressPanel"));
        empty.SetActive(false);

        Messmanager.Instance.action_address?.Invoke();
        _app.WaitForRequests();

        // Looks at the panel's own active flag, because the panel is not visible while another tab
        // is on.
        Assert.True(empty.ActiveSelf, "the address list did not reload");
    }

    /// <summary>
    /// The mark is only a hint: the name with a space is marked, yet saving still sends it. What
    /// happens to the name then depends on the server's answer.
    /// </summary>
    [Theory]
    [InlineData("王小明abc123", false)]
    [InlineData("王 明", true)]
    public void The_nickname_rule_steers_the_mark_and_saving_sends_anyway(string nickname, bool marked)
    {
        OpenProfile();
        _app.Tap(Info + "/m_Btn_modifyName");
        Assert.Equal(new[] { Edit }, _app.VisibleScreens);
        Assert.Equal(Messmanager.Instance.BasePlayer.Nickname, _app.Text(Edit + "/m_inputName"));
        _app.Tap(Edit + "/m_clear");
        Assert.Equal("", _app.Text(Edit + "/m_inputName"));
        _app.Enter(Edit + "/m_inputName", nickname);
        Assert.Equal(marked, _app.IsShown(Edit + "/show_error"));
        if (marked) _app.Screenshot("account-modify-name-error");

        _app.Tap(Edit + "/m_save");
        // Checked before waiting. Either the request is still out or its answer has already been
        // toasted; neither would mean that nothing was sent.
        Assert.True(HttpApiBase.InFlight > 0 || _app.ToastVisible, "saving sent nothing");
        _app.WaitForRequests();
        // Either answer is accepted for a marked name, but the local nickname may change only when
        // the save succeeded.
        if (_app.Toast == UIModifyName.Saved)
            Assert.Equal(nickname, Messmanager.Instance.BasePlayer.Nickname);
        else
            Assert.NotEqual(nickname, Messmanager.Instance.BasePlayer.Nickname);
        // An unmarked name has no such freedom: it must be saved.
        if (!marked) Assert.Equal(UIModifyName.Saved, _app.Toast);

        // One back press returns to the profile, which shows the name now held.
        _app.Back();
        Assert.Equal(new[] { Info }, _app.VisibleScreens);
        Assert.Equal(Messmanager.Instance.BasePlayer.Nickname, _app.Text(Info + "/m_UserName"));
    }

    /// <summary>
    /// Unlike a badly formed name, an empty one is stopped in the app and never reaches the server.
    /// </summary>
    [Fact]
    public void An_empty_nickname_is_marked_and_not_sent()
    {
        OpenProfile();
        _app.Tap(Info + "/m_Btn_modifyName");
        _app.Tap(Edit + "/m_clear");
        _app.Tap(Edit + "/m_save");
        Assert.True(_app.IsShown(Edit + "/show_error"));
        Assert.Equal(0, HttpApiBase.InFlight);
        _app.Tap(Edit + "/m_return");
        Assert.Equal(new[] { Info }, _app.VisibleScreens);
    }

    /// <summary>
    /// The rows probe the edges of the rule. 一 (U+4E00) and 龥 (U+9FA5) are accepted while U+9FA6,
    /// one further, is not. Full-width letters, accented letters, emoji and inner spaces are
    /// refused. The trailing newline matters because a pattern ending in $ would let it through in
    /// .NET.
    /// </summary>
    [Theory]
    [InlineData("王小明abc123", true)]
    [InlineData("龥一Zz09", true)]
    [InlineData("", false)]
    [InlineData("王 明", false)]
    [InlineData("张三\n", false)]
    [InlineData("ｗａｎｇ", false)]
    [InlineData("家\u9FA6", false)]
    [InlineData("小明😀", false)]
    [InlineData("Ölaf", false)]
    public void Nickname_rule(string text, bool valid) => Assert.Equal(valid, UIModifyName.IsValidNickname(text));

    [Fact]
    public void Customer_service_dials_the_configured_number_and_stays_open()
    {
        OpenProfile();
        _app.Tap(Info + "/m_btn_Call");
        Assert.Equal(new[] { Info, Call }, _app.VisibleScreens);
        Assert.Equal("400-820-8820", _app.Text(Call + "/m_text_phone"));
        _app.Screenshot("account-call-customer");
        _app.Tap(Call + "/m_btn_Call");
        // The number is shown with its hyphens but dialled as digits only.
        Assert.Equal(new[] { "tel://4008208820" }, _dialled);
        Assert.True(_app.IsVisible(Call));
        _app.Tap(Call + "/m_btn_Cae");
        Assert.Equal(new[] { Info }, _app.VisibleScreens);

        // A stored number replaces the default; its hyphen and space are dropped before dialling.
        _app.Settings.SetString(UICallcustomer.PhoneSetting, "021-6000 1234");
        _app.Tap(Info + "/m_btn_Call");
        _app.Tap(Call + "/m_btn_Call");
        Assert.Equal("tel://02160001234", _dialled[^1]);
        // Something that is no number never reaches the dial address.
        _app.Settings.SetString(UICallcustomer.PhoneSetting, "123;rm -rf");
        // The pop-up has stayed open since the last press, so the changed setting takes effect
        // without reopening it, and the unusable text gives way to the default number.
        _app.Tap(Call + "/m_btn_Call");
        Assert.Equal("tel://4008208820", _dialled[^1]);
        _app.Tap(Call + "/m_btn_Close");
        Assert.Equal(new[] { Info }, _app.VisibleScreens);

        // One back press closes the pop-up, and the profile beneath sees it too.
        _app.Tap(Info + "/m_btn_Call");
        _app.Back();
        Assert.Equal(new[] { Center, Nav }, _app.VisibleScreens);
    }

    [Fact]
    public void The_avatar_controls_ask_the_host_for_a_picture()
    {
        OpenProfile();
        _app.Tap(Info + "/m_btn_camera");
        _app.Tap(Info + "/m_btn_album");
        Assert.Equal(new[] { "openCamera", "openPhoto" }, _app.Host.Methods);
        // The bridge to the host must hold this very image control, not merely an equal one.
        Assert.Same(_app.Get<RawImage>(Info + "/headImage"), Platform.AndroidCall.Instance.headImage);

        // Stands in for the host reporting a new picture. The nickname is changed because a
        // refreshed text is easy to check.
        Messmanager.Instance.BasePlayer.Nickname = "新头像用户";
        Messmanager.Instance.action_Head?.Invoke();
        Assert.Equal("新头像用户", _app.Text(Info + "/m_UserName"));
    }

    [Fact]
    public void Logout_ends_the_session_keeps_the_remembered_values_and_the_next_login_marks_the_home_tab()
    {
        // Kept before the logout clears it, to ask the server about the old session afterwards.
        string token = HttpPath.Token;
        OpenProfile();
        _app.Tap(Info + "/m_btn_backLogin");
        Assert.Equal(new[] { AccountSteps.Login }, _app.VisibleScreens);
        Assert.Equal(_mobile, _app.Text(AccountSteps.Login + "/m_input_Loginmobile"));
        Assert.Equal(AccountSteps.Password, _app.Text(AccountSteps.Login + "/m_input_LoginPass"));
        Assert.Null(HttpPath.Token);
        // The app drops its token at once, but the server is told by a request, which must finish
        // before the old token is tried.
        _app.WaitForRequests();
        Assert.Equal("登录已失效，请重新登录", _app.ShopRefusal("/goods/collectlist", token));

        // Logged in again from the user center's tab (a moment later: the screen takes no taps for
        // the double-tap time after the logout): the bar marks the home page it opens, and the
        // user center's tab leads there again.
        _app.NextTap();
        _app.LogIn(_mobile, remember: true);
        Assert.NotNull(HttpPath.Token);
        Assert.NotEqual(token, HttpPath.Token);
        Assert.Equal(new[] { "UIScene_HomePage", Nav }, _app.VisibleScreens);
        Assert.True(_app.Get<Toggle>(Nav + "/m_tog_homePage").IsOn);
        Assert.True(_app.IsShown(Nav + "/m_tog_homePage/Selected"));
        Assert.True(_app.IsShown(Nav + "/m_tog_user/Unselected"));
        _app.Tap(Nav + "/m_tog_user");
        Assert.Equal(new[] { Center, Nav }, _app.VisibleScreens);
    }

    [Fact]
    public void After_a_double_tapped_logout_the_app_sends_no_token_and_a_new_login_finds_the_cart_and_the_user_as_left()
    {
        string token = HttpPath.Token;
        var player = Messmanager.Instance.BasePlayer;
        // The values are copied because the player object itself is kept; comparing it with itself
        // later would prove nothing.
        var (id, nickname) = (player.Id, player.Nickname);
        Messmanager.Instance.ADDShoppingItem(new ShoppingItem
        {
            goods_id = "9", goods_name = "留在购物车里的商品", goods_face_img = "/uploads/goods/9_face.jpg", goods_num = 2, goods_money = 59900,
        });
        OpenProfile();

        // The second tap comes 0.1 seconds after the first and must not upset the logout or what
        // the app still holds.
        _app.DoubleTap(Info + "/m_btn_backLogin", 0.1);
        _app.WaitForRequests();
        Assert.Equal(new[] { AccountSteps.Login }, _app.VisibleScreens);
        Assert.Equal("登录已失效，请重新登录", _app.ShopRefusal("/goods/collectlist", token));
        Assert.Equal((id, nickname), (player.Id, player.Nickname));

        // The app's next member request goes without a token: the server says "log in", not "dead token".
        var favourites = new HttpPostGoodsCollectlist();
        Result outcome = null;
        // The callback fills the outcome, which stays null until the requests have been waited
        // for.
        favourites.Send(HttpPostGoodsCollectlist.CreateForm(), (result, _) => outcome = result);
        _app.WaitForRequests();
        Assert.Equal("请先登录", outcome.error);

        _app.NextTap();
        _app.LogIn(_mobile, remember: true);
        Assert.Equal(new[] { "UIScene_HomePage", Nav }, _app.VisibleScreens);
        _app.Post("/goods/collectlist");
        // Exactly one line with quantity 2: the cart was neither emptied by the logout nor doubled
        // by the new login.
        var line = Assert.Single(Messmanager.Instance.homeTypegoods);
        Assert.Equal(("9", 2), (line.goods_id, line.goods_num));
    }

    [Fact]
    public void Cancellation_forgets_the_login_but_the_agreement_dialog_stays_away()
    {
        OpenProfile();
        _app.Tap(Info + "/m_btn_showCancel");
        Assert.True(_app.IsShown(Info + "/tanc"));
        _app.Screenshot("account-cancel-confirm");
        // Back is ignored while the confirmation is open; without it, the same press would leave
        // the profile.
        _app.Back();
        Assert.Equal(new[] { Info }, _app.VisibleScreens);
        Assert.True(_app.IsShown(Info + "/tanc"));

        _app.Tap(Info + "/m_btn_Cancelaccount");
        _app.WaitForRequests();
        Assert.Equal(new[] { AccountSteps.Login }, _app.VisibleScreens);
        Assert.Equal((0, "", ""), _app.Remembered());
        // Two separate flags: the login screen's agreement toggle is reset, while the consent
        // given in the first-run dialog is kept.
        Assert.Equal(0, _app.Settings.GetInt("useragreement"));
        Assert.Equal(1, _app.Settings.GetInt("xieyitongyi"));
        Assert.Equal("", _app.Text(AccountSteps.Login + "/m_input_Loginmobile"));
        Assert.False(_app.Get<Toggle>(AccountSteps.Login + "/m_tog_rememberpass").IsOn);
        Assert.False(_app.Get<Toggle>(AccountSteps.Login + "/m_tog_useragreement").IsOn);
        Assert.False(_app.IsShown(AccountSteps.Login + "/gamexieyi"));

        _app = _app.Restart().PassSplash();
        Assert.False(_app.IsShown(AccountSteps.Login + "/gamexieyi"));
        // Uses the password the account was registered with, so the missing token shows that the
        // account itself is gone.
        _app.LogIn(_mobile);
        Assert.Null(HttpPath.Token);
    }
}
