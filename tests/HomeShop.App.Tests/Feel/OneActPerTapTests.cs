/*
 * Counts what the app really sends when a control is double-tapped. The constructor boots a
 * harness against the shared shop and records the type name of each exchange its session starts; a
 * test brings up its screen, clears that record, double-taps, waits for the requests and compares
 * the count with one. Clearing has to come after the set-up, whose own requests would otherwise be
 * counted. The last test has no double tap: the host sends it a second picture while the first
 * upload is still running.
 */
using System.Text.Json;
using HomeShop.App.Net;
using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Buying;
using HomeShop.App.Tests.Catalogue;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.App.Tests.Feel;

/// <summary>
/// The account, profile and favourite controls that send data, double-tapped (two taps in one
/// frame, and 100 ms apart with the first answer in between) against the real shop: each sends
/// once, and the second half of the double tap never presses what the answer brought under the finger.
/// </summary>
public sealed class OneActPerTapTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private const string Login = AccountSteps.Login, Info = "UIScene_Userinfo", Edit = "UIScene_ModifyName";
    private AppHarness _app;
    private readonly List<string> _sent = new();

    public OneActPerTapTests(ShopServerFixture shop)
    {
        _app = new AppHarness(shop.Server).PassSplash();
        AppSession.Current.ExchangeStarted += Record;
    }

    public void Dispose() => _app.Dispose();

    private void Record(HttpApiBase exchange) => _sent.Add(exchange.GetType().Name);

    /// <summary>
    /// Matches the exact runtime type by name: asking for a base class would not count its
    /// subclasses.
    /// </summary>
    private int Sent<T>() => _sent.Count(n => n == typeof(T).Name);

    /// <summary>
    /// The purpose is the event number under which LastSmsCode finds the code: 1 for registration,
    /// 3 for the reset.
    /// </summary>
    [Theory]
    [InlineData(UIName.UIRegister, 1, 0)]
    [InlineData(UIName.UIRegister, 1, 0.1)]
    [InlineData(UIName.UIForgetPassword, 3, 0)]
    [InlineData(UIName.UIForgetPassword, 3, 0.1)]
    public void The_two_steps_of_registration_and_reset_each_send_once(string screen, int purpose, double secondsApart)
    {
        string mobile = ShopServerFixture.NewMobile();
        if (screen == UIName.UIForgetPassword) _app.Register(mobile);
        _app.AgreeOnce();
        _app.Tap(Login + (screen == UIName.UIRegister ? "/m_btn_register" : "/m_btn_forgetPassword"));
        _app.Enter(screen + "/m_input_acc", mobile);
        _app.Tap(screen + "/m_btn_getCode");
        _app.WaitForRequests();
        _app.Enter(screen + "/m_input_code", _app.LastSmsCode(mobile, purpose));
        _sent.Clear();

        // 完成注册 lies where 下一步 was: the second tap must not press it ("密码不能为空").
        _app.DoubleTap(screen + "/m_btn_Neat", secondsApart);
        _app.WaitForRequests();
        Assert.Equal(1, Sent<HttpPostLogincheck>());
        Assert.True(_app.IsShown(screen + "/gamePass"));
        Assert.NotEqual("密码不能为空", _app.Toast);

        _app.NextTap();
        _app.Enter(screen + "/m_input_pass", "Secret456");
        _app.Enter(screen + "/m_input_passpass", "Secret456");
        _app.DoubleTap(screen + "/m_btn_Register", secondsApart);
        _app.WaitForRequests();
        // Counts the two types together, so one assertion serves both screens and also fails if
        // one of each went out.
        Assert.Equal(1, _sent.Count(n => n is nameof(HttpPostLoginSignin) or nameof(HttpPostUserRegister)));
        Assert.Equal(new[] { Login }, _app.VisibleScreens);
        Assert.DoesNotContain(_app.Scene.Root.GetComponentsInChildren<InputField>(), f => f.IsFocused);

        _app.NextTap();
        _app.LogIn(mobile, "Secret456");
        Assert.NotNull(HttpPath.Token);
    }

    /// <summary>A fresh user, logged in, on the profile screen.</summary>
    private string OnProfile()
    {
        string mobile = _app.NewLoggedInUser();
        _app.Tap("UIScene_Navigation/m_tog_user");
        _app.Advance(0.1);
        _app.WaitForRequests();
        _app.NextTap();
        _app.Tap("UIScene_UserCenter/m_Editor");
        Assert.Equal(new[] { Info }, _app.VisibleScreens);
        _sent.Clear();
        return mobile;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(0.1)]
    public void The_nickname_is_saved_once(double secondsApart)
    {
        OnProfile();
        _app.Tap(Info + "/m_Btn_modifyName");
        _app.Retype(Edit + "/m_inputName", "双击用户");
        _app.DoubleTap(Edit + "/m_save", secondsApart);
        _app.WaitForRequests();
        Assert.Equal(1, Sent<HttpPostUserEdit>());
        Assert.Equal(UIModifyName.Saved, _app.Toast);
        Assert.Equal("双击用户", Messmanager.Instance.BasePlayer.Nickname);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(0.1)]
    public void The_account_is_cancelled_once_and_the_login_screen_takes_no_tap_from_it(double secondsApart)
    {
        OnProfile();
        _app.Tap(Info + "/m_btn_showCancel");
        _app.DoubleTap(Info + "/m_btn_Cancelaccount", secondsApart);
        _app.WaitForRequests();
        Assert.Equal(1, Sent<HttpPostLoginoff>());
        Assert.Equal(new[] { Login }, _app.VisibleScreens);
        // No exchange of another type either: the record holds all that began since OnProfile
        // cleared it.
        Assert.Single(_sent);
        Assert.DoesNotContain(_app.Scene.Root.GetComponentsInChildren<InputField>(), f => f.IsFocused);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(0.1)]
    public void Logout_by_a_double_tap_ends_the_session_once_and_presses_nothing_on_the_login_screen(double secondsApart)
    {
        OnProfile();
        // ToList reads the switches now, while the login screen is still hidden; a lazy query
        // would run only after the taps and compare the later state with itself.
        var toggles = _app.Find(Login).GetComponentsInChildren<Toggle>(includeInactive: true).Select(t => t.IsOn).ToList();
        _app.DoubleTap(Info + "/m_btn_backLogin", secondsApart);
        _app.WaitForRequests();
        Assert.Equal(new[] { Login }, _app.VisibleScreens);
        Assert.Equal(1, Sent<HttpPostLoginLogout>());
        Assert.Single(_sent);
        // A stray second tap could open this panel, flip a switch or focus a field; the checks
        // from here on look for each.
        Assert.False(_app.IsShown(Login + "/gameXieyi"));
        Assert.Equal(toggles, _app.Find(Login).GetComponentsInChildren<Toggle>(includeInactive: true).Select(t => t.IsOn));
        Assert.DoesNotContain(_app.Scene.Root.GetComponentsInChildren<InputField>(), f => f.IsFocused);
    }

    /// <summary>
    /// Asks the shop, so a heart that only looks right on the screen does not pass.
    /// </summary>
    private int ServerFavourites() => _app.Post("/goods/collectlist").GetArrayLength();

    [Theory]
    [InlineData(0)]
    [InlineData(0.1)]
    public void A_double_tap_on_a_heart_makes_one_favourite(double secondsApart)
    {
        _app.ShopperOnHomePage();
        _app.NextTap();
        _sent.Clear();
        var cell = _app.GoodsCells()[0];
        // The point is worked out once, so both taps strike the same spot whatever the first one
        // changes. Were both to count, the heart would go on and off again: two sends and no
        // favourite, instead of one of each.
        _app.DoubleTapAt(_app.CentreOf(cell.toggle.Node), secondsApart);
        _app.WaitForRequests();
        Assert.Equal(1, Sent<HttpPostGoodsYorncollect>());
        Assert.True(cell.toggle.IsOn, "the switch shows what was sent");
        Assert.Equal(1, ServerFavourites());

        // The details' heart: one removal.
        _app.NextTap();
        _app.OpenGoods(0);
        var details = _app.DetailsScreen();
        // The details must open with the favourite made above, or the tap would add one rather
        // than remove it.
        Assert.True(details.m_tog_isColl.IsOn);
        _sent.Clear();
        _app.DoubleTapAt(_app.CentreOf(details.m_tog_isColl.Node), secondsApart);
        _app.WaitForRequests();
        Assert.Equal(1, Sent<HttpPostGoodsYorncollect>());
        Assert.False(details.m_tog_isColl.IsOn);
        Assert.Equal(0, ServerFavourites());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(0.1)]
    public void A_double_tap_on_a_favourites_delete_removes_one(double secondsApart)
    {
        _app.ShopperOnHomePage();
        // Setting IsOn sends each favourite without a tap. Two are needed, so that a row is left
        // for the second tap of the delete to hit.
        foreach (var c in _app.GoodsCells().Take(2)) c.toggle.IsOn = true;
        _app.WaitForRequests();
        _app.NextTap();
        _app.Tap("UIScene_Navigation/m_tog_collect");
        _app.WaitForRequests();
        _app.NextTap();
        _app.Tap("UIScene_Collect/Btn_Collectmanage");
        _app.WaitForRequests();
        _app.NextTap();
        var editor = _app.Find(UIName.UIEditCollect).GetComponent<UIEditCollect>();
        // The first child of the list is left out, as it is not one of the favourites' rows; the
        // count of 2 confirms it.
        var rows = editor.m_trf_fuwuti.Children.Skip(1).Select(n => n.GetComponent<EditCollectItem>()).ToList();
        Assert.Equal(2, rows.Count);
        _sent.Clear();

        // The second row moves up under the finger once the first is gone.
        _app.DoubleTapAt(_app.CentreOf(rows[0].m_btn_des.Node), secondsApart);
        _app.WaitForRequests();
        Assert.Equal(1, Sent<HttpPostGoodsYorncollect>());
        Assert.Equal(1, ServerFavourites());
    }

    [Fact]
    public void While_an_avatar_upload_is_out_the_picture_buttons_are_inert_and_a_second_picture_is_not_sent()
    {
        OnProfile();
        // The test plays the host: the PNG has to be in the data folder before GetImage tells the
        // app about it.
        string path = _app.DataFolder + AndroidCall.ExchangeFile;
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        using (var bitmap = new SKBitmap(32, 32))
        {
            bitmap.Erase(SKColors.Teal);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(path, data.ToArray());
        }

        _app.SendFromHost("GetImage", "a");
        // Stops at the moment the upload starts, where WaitForRequests would let it finish; the
        // second picture and the album tap must come while it is out.
        _app.RunUntil(() => _sent.Contains(nameof(HttpPostUserUpload)));
        int calls = _app.Host.Calls.Count;
        _app.SendFromHost("GetImage", "b");
        _app.Tap(Info + "/m_btn_album");
        _app.WaitForRequests();
        // Half a second, 30 frames, gives a picture held back until the first upload ended time to
        // be sent, and the second wait lets it show in the count.
        _app.Advance(0.5);
        _app.WaitForRequests();

        Assert.Equal(1, Sent<HttpPostUserUpload>());
        Assert.DoesNotContain(_app.Host.Calls.Skip(calls), c => c.Method == "openPhoto");
        Assert.Equal(AndroidCall.UploadedToast, _app.Toast);

        _app.NextTap();
        _app.Tap(Info + "/m_btn_album");
        // The same button opens the album again after the answer, so the check above did not pass
        // merely because the button never works.
        Assert.Contains(_app.Host.Calls.Skip(calls), c => c.Method == "openPhoto");
    }
}
