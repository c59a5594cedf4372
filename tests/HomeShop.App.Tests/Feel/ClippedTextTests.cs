using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Buying;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Tests.Feel;

/// <summary>
/// No text is cut by its box without saying so: on every registered screen (new screens join by
/// being registered) and its panels, filled with the longest texts a shopper can have (the shop's
/// longest goods name in the cart, the favourites and an order, a long nickname, a long address),
/// every label either fits, wraps into the whole lines its box holds with the last ending in "…",
/// or ends its line in "…" — none has glyphs cut at its edge.
/// </summary>
public sealed class ClippedTextTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private const string LongGoods = "大容量可折叠棉麻衣物收纳箱（三件套，带透明视窗与加固提手，衣柜床底换季都能用）";
    private const string LongNickname = "喜欢木头家具和亚麻布艺的慢生活爱好者";
    private const string LongName = "欧阳长长长长长长长长";
    private const string LongStreet = "文一西路969号海创园五号楼十八层一八零一室，靠近电梯右手边第二间，门口有一盆绿植";

    private static readonly string[] MainScreens = { UIName.UIHomePage, UIName.UICollect, UIName.UIShopping, UIName.UIUserCenter };

    /// <summary>Panels a screen opens over itself, each checked as the shopper sees it.</summary>
    private static readonly (string Screen, string Panel)[] Panels =
    {
        (UIName.UILogin, "UIScene_Login/gamexieyi"),
        (UIName.UILogin, "UIScene_Login/m_CodeLogin"),
        (UIName.UILogin, "UIScene_Login/gameXieyi"),
        (UIName.UIRegister, "UIScene_Register/gamePass"),
        (UIName.UIForgetPassword, "UIScene_ForgetPassword/gamePass"),
        (UIName.UIUserinfo, "UIScene_Userinfo/tanc"),
    };

    private readonly AppHarness _app;

    public ClippedTextTests(ShopServerFixture shop)
    {
        _app = new AppHarness(shop.Server).PassSplash();
        _app.Settings.SetInt("xieyitongyi", 1);
        _app.NewLoggedInUser();
        _app.Post("/user/edit", ("id", Messmanager.Instance.BasePlayer.Id), ("nickname", LongNickname));
        Messmanager.Instance.BasePlayer.Nickname = LongNickname;
        _app.AddAddress(LongName, LongStreet);
        var goods = _app.GoodsNamed(LongGoods);
        _app.Post("/goods/yorncollect", ("goods_id", $"[{goods.Id}]"), ("type", "1"));
        goods.PutInCart(2);
        _app.OpenCart();
        _app.Checkout();
        _app.Purchase();
        goods.PutInCart(1);

        // What the screens opened over a list are handed: the goods, an order, an address.
        var session = Messmanager.Instance;
        session.typegoods = new HomeTypegoods { id = int.Parse(goods.Id), name = goods.Name, face_img = goods.FaceImg, money = goods.Money.ToString() };
        session.OderinfoID = Json.Parse<OrderItemAccecp>(_app.Post("/order/list").EnumerateArray().First().GetRawText());
        session.SelectGetAddress = Json.Parse<UsersGetaddressr>(_app.Post("/user/getaddress").EnumerateArray().First().GetRawText());
        session.orderInfoindex = 0;
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void No_label_on_any_screen_has_glyphs_cut_at_its_edge()
    {
        var faults = new List<string>();
        var screens = UIManager.Instance.mUIScene.Keys.Where(n => n != UIName.UIStart && n != UIName.UINavigation).ToList();
        foreach (var screen in screens)
        {
            Show(screen);
            Check(_app.Find(screen), screen, faults);
            _app.Screenshot("clipped-text-" + screen);
        }
        foreach (var (screen, panel) in Panels)
        {
            Show(screen);
            _app.Find(panel).SetActive(true);
            _app.Tick();
            _app.WaitForRequests();
            _app.Scene.EnsureLayout();
            Check(_app.Find(panel), panel, faults);
            _app.Screenshot("clipped-text-" + panel.Replace('/', '-'));
        }
        // The longest goods name in the home grid, through the search.
        Show(UIName.UIHomePage);
        _app.Enter("UIScene_HomePage/m_input_search", "收纳箱");
        _app.WaitForRequests();
        _app.Scene.EnsureLayout();
        Check(_app.Find(UIName.UIHomePage), "UIScene_HomePage (search)", faults);
        _app.Drag("UIScene_HomePage/MainScroll", new System.Numerics.Vector2(0, 420));
        _app.Advance(1);
        _app.Screenshot("clipped-text-UIScene_HomePage-search");

        // The user center's addresses, through their tab.
        Show(UIName.UIUserCenter);
        _app.Tap("UIScene_UserCenter/m_Adress");
        _app.WaitForRequests();
        _app.Scene.EnsureLayout();
        Check(_app.Find("UIScene_UserCenter/m_adressPanel"), "UIScene_UserCenter/m_adressPanel", faults);
        _app.Screenshot("clipped-text-UIScene_UserCenter-addresses");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private void Show(string screen)
    {
        var ui = UIManager.Instance;
        ui.AllSetVisBle();
        ui.SetVisible(screen, true);
        if (MainScreens.Contains(screen)) ui.SetVisible(UIName.UINavigation, true);
        _app.Tick();
        _app.WaitForRequests();
        _app.Advance(2.1);   // the notices of the loads are gone
        _app.Scene.EnsureLayout();
    }

    private static void Check(Node root, string where, List<string> faults)
    {
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            if (!label.Node.ActiveInHierarchy || string.IsNullOrEmpty(label.Text) || label.Color.Alpha == 0) continue;
            // A text field shows the part of its text around the caret: that cut is the field's way.
            if (label.ScrollsHorizontally) continue;
            if (label.CutsInk)
                faults.Add($"{where}: {label.Node.Path} \"{label.Text}\" is cut at its edge ({label.Node.Size.X:F0}×{label.Node.Size.Y:F0})");
        }
    }
}
