using System.Numerics;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Tests.Feel;

/// <summary>
/// Toasts never cover what the shopper presses next: on every registered screen (new screens
/// join by being registered), with its panels as the screen shows them, a text toast of one or
/// two lines and the image toast keep clear of every primary button, every text link and the
/// title bar; and a toast keeps clear of the controls it talks about.
/// </summary>
public sealed class ToastPlacementTests : IDisposable
{
    private static readonly string[] MainScreens = { UIName.UIHomePage, UIName.UICollect, UIName.UIShopping, UIName.UIUserCenter };
    private readonly AppHarness _app = new AppHarness().PassSplash();

    public void Dispose() => _app.Dispose();

    public static IEnumerable<object[]> Messages() => new[]
    {
        new object[] { "手机号不能为空" },
        new object[] { "http://127.0.0.1:5080/login/login接口出错，请检查网络后重新尝试一次登录操作" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void The_text_toast_covers_no_primary_button_no_text_link_and_no_title_bar_on_any_screen(string message)
    {
        foreach (var screen in Screens())
        {
            Show(screen);
            UIToast.Instance.SetToast(message, 2f);
            _app.Advance(UIToast.SlideSeconds + 0.05);
            AssertClear(UIToast.Instance.m_trf_panel, screen);
        }
    }

    /// <summary>
    /// A screen's own load fails (no shop behind the harness): the request frame's toast comes
    /// first, the screen's retry notice in the same frame after it; the toast must not rest on
    /// the retry it cannot know of yet when it starts.
    /// </summary>
    [Fact]
    public void The_toast_of_a_failed_load_leaves_the_retry_notice_in_sight_on_every_screen()
    {
        int seen = 0;
        foreach (var screen in Screens())
        {
            Show(screen);
            _app.Advance(UIToast.SlideSeconds + 0.05);
            if (!_app.ToastVisible) continue;
            if (_app.Scene.Root.SelfAndDescendants().Any(n => n.Name == "m_btn_retry" && n.ActiveInHierarchy)) seen++;
            AssertClear(UIToast.Instance.m_trf_panel, screen);
        }
        Assert.True(seen >= 3, $"only {seen} screens showed a retry notice with their toast");
    }

    [Fact]
    public void The_image_toast_covers_no_primary_button_on_any_screen()
    {
        foreach (var screen in Screens())
        {
            Show(screen);
            UIToastImage.Instance.SetToast(2f);
            _app.Advance(UIToast.SlideSeconds + 0.05);
            AssertClear(UIToastImage.Instance.m_trf_panel, screen);
        }
    }

    [Fact]
    public void The_login_error_toast_leaves_the_login_button_in_sight()
    {
        _app.Tap("UIScene_Login/m_btn_xieyitongyi");
        _app.Tap("UIScene_Login/m_btn_loginlogin");
        _app.Advance(UIToast.SlideSeconds + 0.05);
        Assert.Equal("手机号不能为空", _app.Toast);
        AssertClear(UIToast.Instance.m_trf_panel, UIName.UILogin);
        _app.Screenshot("toast-login-error");
    }

    public static TheoryData<string, string, string[]> Talks => new()
    {
        // the message shown on the login screen               what it talks about (and the links around it)
        { UILogin.AgreementOff, "m_PassLogin", new[] { "m_tog_useragreement", "m_btn_viewagreement", "m_btn_loginlogin" } },
        { UIRegister.Succeeded, "m_PassLogin", new[] { "m_btn_register", "m_btn_codeLogin", "m_btn_forgetPassword" } },
        { UIRegister.Succeeded, "m_CodeLogin", new[] { "m_btn_register", "m_btn_PassLogin" } },
        // a switch is pressed next as often as a link is, whatever the message says
        { "验证码获取成功", "m_CodeLogin", new[] { "m_tog_useragreement", "m_btn_viewagreement", "m_btn_codeloginlogin" } },
    };

    [Theory]
    [MemberData(nameof(Talks))]
    public void A_toast_keeps_clear_of_the_controls_it_talks_about_of_the_links_and_of_the_switches(string message, string panel, string[] controls)
    {
        var login = _app.Find(UIName.UILogin).GetComponent<UILogin>();
        _app.Find("UIScene_Login/gamexieyi").SetActive(false);
        _app.Find("UIScene_Login/m_PassLogin").SetActive(panel == "m_PassLogin");
        _app.Find("UIScene_Login/m_CodeLogin").SetActive(panel == "m_CodeLogin");
        _app.Tick();
        _app.Scene.EnsureLayout();
        UIToast.Instance.SetToast(message, 2f);
        _app.Advance(UIToast.SlideSeconds + 0.05);
        var toast = ToastPlacement.SceneRect(UIToast.Instance.m_trf_panel);
        foreach (var name in controls)
        {
            var node = _app.Find("UIScene_Login/" + name);
            Assert.True(node.ActiveInHierarchy, name);
            Assert.False(Overlap(toast, ToastPlacement.SceneRect(node)), $"the toast {toast} covers {name} {ToastPlacement.SceneRect(node)}");
        }
        Assert.NotNull(login);
        _app.Screenshot("toast-talks-" + panel + "-" + controls[0]);
    }

    private IEnumerable<string> Screens() =>
        UIManager.Instance.mUIScene.Keys.Where(n => n != UIName.UIStart && n != UIName.UINavigation).ToList();

    /// <summary>Shows one screen as the app would: a main screen with the tab bar, an overlay over its usual base.</summary>
    private void Show(string screen)
    {
        var screens = UIManager.Instance;
        screens.AllSetVisBle();
        screens.SetVisible(screen, true);
        if (MainScreens.Contains(screen)) screens.SetVisible(UIName.UINavigation, true);
        _app.Tick();
        // A screen loads its data when shown; with no shop behind the harness that load fails and
        // the request frame toasts it. Let that toast come first, so it cannot replace the toast
        // under test while it slides in.
        _app.WaitForRequests();
        _app.Scene.EnsureLayout();
    }

    private void AssertClear(Node panel, string screen)
    {
        var toast = ToastPlacement.SceneRect(panel);
        float top = _app.Scene.Size.Y - ToastPlacement.TitleBarHeight;
        Assert.True(toast.YMax <= top, $"{screen}: the toast reaches into the title bar ({toast})");
        foreach (var node in _app.Scene.Root.SelfAndDescendants())
        {
            if (!node.ActiveInHierarchy || !(IsPrimary(node) || ToastPlacement.IsTextLink(node))) continue;
            var button = ToastPlacement.SceneRect(node);
            Assert.False(Overlap(toast, button), $"{screen}: the toast {toast} covers {node.Path} {button}");
        }
    }

    /// <summary>
    /// The shop's primary buttons: the accent-filled ones (the "primary" and "login.primary"
    /// styles) and the wide action buttons (退出登录 on its white card, 拍照).
    /// </summary>
    private static bool IsPrimary(Node node)
    {
        if (node.GetComponent<Button>() is not { Interactable: true } button) return false;
        if (button.TargetGraphic is Panel panel && panel.Color == new SkiaSharp.SKColor(0x9A, 0x32, 0x2F)) return true;
        var rect = ToastPlacement.SceneRect(node);
        return rect.Width >= 0.4f * 540 && rect.Height >= 64;
    }

    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
