using HomeShop.App.State;
using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Buying;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Tests.Feel;

/// <summary>
/// The whole app by keyboard: Tab and Shift+Tab to a control, Enter or Space to press it, text
/// typed, Esc for back; no tap anywhere. A new shopper agrees, registers, logs in, puts a sofa
/// in the cart and pays.
/// </summary>
public sealed class KeyboardOnlyTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private readonly AppHarness _app;

    public KeyboardOnlyTests(ShopServerFixture shop) => _app = new AppHarness(shop.Server).PassSplash();

    public void Dispose() => _app.Dispose();

    private KeyboardNavigation Nav => _app.Scene.Events.Navigation;

    private void Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        _app.Scene.Events.KeyDown(key, modifiers);
        _app.Scene.Events.KeyUp(key);
        _app.Tick();
    }

    /// <summary>Tabs (forwards, or backwards with Shift) until the keyboard is on <paramref name="path"/>; fails when a whole round never gets there.</summary>
    private void TabTo(string path, bool backwards = false)
    {
        var target = _app.Find(path);
        int round = Nav.Order().Count + 1;
        for (int i = 0; i < round && Nav.Focused != target; i++)
            Press(Key.Tab, backwards ? KeyModifiers.Shift : KeyModifiers.None);
        Assert.True(Nav.Focused == target, $"Tab never reached {path}; the round: {string.Join(", ", Nav.Order().Select(n => n.Name))}");
    }

    private void Press(string path)
    {
        TabTo(path);
        Press(Key.Enter);
        _app.WaitForRequests();
    }

    private void TypeInto(string path, string text)
    {
        TabTo(path);
        Assert.True(_app.Get<InputField>(path).IsFocused);   // Tab into a field starts its editing
        _app.Scene.Events.TextInput(text);
        _app.Tick();
    }

    private void Settle()
    {
        for (int i = 0; i < 3; i++)
        {
            _app.WaitForRequests();
            _app.Advance(0.1);
        }
    }

    [Fact]
    public void A_whole_purchase_by_keys_only()
    {
        const string L = "UIScene_Login", R = "UIScene_Register";
        string mobile = ShopServerFixture.NewMobile();

        // The first-run dialog: its three buttons only, the login beneath stays out of the round.
        Assert.Equal(new[] { "m_btn_chakanxieyiu", "m_btn_xieyibutongyi", "m_btn_xieyitongyi" }, Nav.Order().Select(n => n.Name));
        Press(L + "/m_btn_chakanxieyiu");
        Assert.True(_app.IsShown(L + "/gameXieyi"));
        Press(Key.Escape);                                    // Esc closes the agreement text
        Assert.False(_app.IsShown(L + "/gameXieyi"));
        Press(L + "/m_btn_xieyitongyi");
        Assert.False(_app.IsShown(L + "/gamexieyi"));

        // Register.
        Press(L + "/m_btn_register");
        Assert.True(_app.IsVisible(R));
        TypeInto(R + "/m_input_acc", mobile);
        Press(R + "/m_btn_getCode");
        TypeInto(R + "/m_input_code", _app.LastSmsCode(mobile, 1));
        Press(R + "/m_btn_Neat");
        _app.NextTap();
        TypeInto(R + "/m_input_pass", AccountSteps.Password);
        TypeInto(R + "/m_input_passpass", AccountSteps.Password);
        Press(R + "/m_btn_Register");
        _app.NextTap();
        Assert.Equal(new[] { L }, _app.VisibleScreens);

        // Log in: the agreement toggle by Space.
        TypeInto(L + "/m_input_Loginmobile", mobile);
        TypeInto(L + "/m_input_LoginPass", AccountSteps.Password);
        TabTo(L + "/m_tog_useragreement");
        Press(Key.Space);
        Assert.True(_app.Get<Toggle>(L + "/m_tog_useragreement").IsOn);
        Press(L + "/m_btn_loginlogin");
        Settle();
        Assert.Equal(new[] { "UIScene_HomePage", "UIScene_Navigation" }, _app.VisibleScreens);
        _app.AddAddress("张三");   // set-up through the shop's API: the address editor has its own tests

        // The first goods cell of the grid, its details, into the cart; Esc back to the page.
        var firstCell = _app.Find("UIScene_HomePage").GetComponent<UIHomePage>().homeTypegoodsItems[0].Node;
        var cellButton = firstCell.FindDeep("m_btn_goodinfo")!;
        for (int i = 0; i < 60 && Nav.Focused != cellButton; i++) Press(Key.Tab);
        Assert.Same(cellButton, Nav.Focused);
        Press(Key.Enter);
        Settle();
        Assert.True(_app.IsVisible("UIScene_CommodityDetails"));
        // The pictures open the big picture by Enter too, and Esc closes it.
        Press("UIScene_CommodityDetails/scrollRectBase");
        Assert.True(_app.IsShown("UIScene_CommodityDetails/gamedatu"));
        Press(Key.Escape);
        Assert.False(_app.IsShown("UIScene_CommodityDetails/gamedatu"));
        Press("UIScene_CommodityDetails/m_btn_shopshopping");
        Assert.Single(Messmanager.Instance.homeTypegoods);
        Settle();   // an add to the cart is followed by the double-tap time, as a send is
        Press(Key.Escape);
        Assert.False(_app.IsVisible("UIScene_CommodityDetails"));

        // The cart by its tab (Space on a toggle), the line checked, on to the confirmation and pay.
        TabTo("UIScene_Navigation/m_tog_Shopping", backwards: true);
        Press(Key.Space);
        Settle();
        Assert.True(_app.IsVisible("UIScene_Shopping"));
        var line = _app.Get<RecyclingList>("UIScene_Shopping/scrollView").Cells.First();
        var check = line.FindDeep("_IsCheckToggle")!;
        if (!check.GetComponent<Toggle>()!.IsOn)
        {
            for (int i = 0; i < 20 && Nav.Focused != check; i++) Press(Key.Tab);
            Press(Key.Space);
        }
        Press("UIScene_Shopping/Btn_purchase");
        Settle();
        Assert.True(_app.IsVisible("UIScene_ConfirmOrder"));
        Assert.Equal("张三", _app.Text("UIScene_ConfirmOrder/AddressName"));
        _app.Screenshot("keyboard-confirm");
        // The payment toggles half under the bottom bar are in the round all the same.
        Assert.Equal(new[] { "returnshopping", "m_btn_qiehuanadd", "Btn_ReduceCount", "Btn_AddCount", "discordCode", "aliPay", "wxPay", "Btn_purchase" },
            Nav.Order().Select(n => n.Name));

        int before = _app.Host.Calls.Count;
        Press("UIScene_ConfirmOrder/Btn_purchase");
        Settle();
        var pay = _app.Host.Calls.Skip(before).LastOrDefault(c => c.Method == "AliPay");
        Assert.NotNull(pay);
        Assert.Empty(Messmanager.Instance.homeTypegoods);
    }

    [Fact]
    public void The_frame_shows_on_the_focused_control_and_a_tap_takes_it_away()
    {
        _app.AgreeOnce();
        TabTo("UIScene_Login/m_btn_loginlogin");
        Assert.Same(_app.Find("UIScene_Login/m_btn_loginlogin"), Nav.FramedControl);
        _app.Screenshot("keyboard-login-frame");
        _app.Tap("UIScene_Login/m_btn_codeLogin");
        Assert.Null(Nav.FramedControl);
        // Shift+Tab from nowhere starts at the end of the round.
        Press(Key.Tab, KeyModifiers.Shift);
        Assert.Same(Nav.Order().Last(), Nav.Focused);
    }
}
