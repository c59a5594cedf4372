/*
 * Checks the ways an address gets from the chooser or the editor to the order confirmation: picked
 * from the list, added from the chooser and then picked, or typed into an editor opened from the
 * confirmation itself. The class listens to two Messmanager events, keeping the records handed
 * over in _chosen and counting announced saves in _saved, and the tests hold these against what
 * the screens show. No order is placed to get there; the screens are switched on through
 * UIManager.
 */
using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using static HomeShop.App.Tests.Address.AddressSteps;

namespace HomeShop.App.Tests.Address;

/// <summary>The address chooser over the order confirmation, and the editor opened from the confirmation.</summary>
public sealed class AddressChooserTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private const string Confirm = "UIScene_ConfirmOrder";
    private readonly AppHarness _app;
    private readonly List<UsersGetaddressr> _chosen = new();
    private int _saved;

    public AddressChooserTests(ShopServerFixture shop)
    {
        _app = new AppHarness(shop.Server).PassSplash();
        _app.NewLoggedInUser();
        _app.Advance(2.5);
        // Subscribed after the login, so nothing raised while the app starts up ends up in _chosen
        // or _saved.
        Messmanager.Instance.action_selectaddress += _chosen.Add;
        Messmanager.Instance.action_address += CountSave;
    }

    public void Dispose()
    {
        // Each mention of _chosen.Add creates a new delegate, but delegates with the same target
        // and method are equal, so this removes the one added in the constructor.
        Messmanager.Instance.action_selectaddress -= _chosen.Add;
        Messmanager.Instance.action_address -= CountSave;
        _app.Dispose();
    }

    private void CountSave() => _saved++;

    /// <summary>
    /// Returns a snapshot, so call it again after the list has changed. Unlike AddressCells it has
    /// no template to skip.
    /// </summary>
    private List<SelectAddressItem> ChooserCells() =>
        _app.Get<RecyclingList>(Chooser + "/scrollViewAress").Cells.Select(c => c.GetComponent<SelectAddressItem>()).ToList();

    /// <summary>The order confirmation with the chooser opened over it.</summary>
    private void OpenChooser()
    {
        // Hides everything first so that only the confirmation and the chooser are left. Addresses
        // have to be seeded before this point to be in the list it waits for.
        UIManager.Instance.AllSetVisBle();
        UIManager.Instance.SetVisible(UIName.UIConfirmOrder, true);
        UIManager.Instance.SetVisible(UIName.UISelectAddress, true);
        _app.WaitForRequests();
    }

    [Fact]
    public void Choosing_an_address_hands_exactly_that_record_over_and_closes_the_chooser()
    {
        _app.SeedAddress("甲", "浙江省", "杭州市", "西湖区文三路1号");
        _app.SeedAddress("乙", "广东省", "深圳市", "南山区科技园1号");
        OpenChooser();
        var cells = ChooserCells();
        Assert.Equal(new[] { "甲", "乙" }, cells.Select(c => c.AddressName.Text));
        Assert.Equal("广东省深圳市南山区科技园1号", cells[1].Addressinfo.Text);
        Assert.Equal(new[] { true, false }, cells.Select(c => c.defaultMark.ActiveSelf));
        Assert.False(_app.IsShown(Chooser + "/m_queshengyAress"));
        _app.Screenshot("address-chooser");

        _app.TapAt(CentreOf(_app, cells[1].SelectAdd.Node));
        var chosen = Assert.Single(_chosen);
        // Requires the same instance that the chooser holds at index 1, not an equal copy; the
        // row's position matches the position in the data.
        Assert.Same(_app.Get<UISelectAddress>(Chooser).UsersGetaddressr_data[1], chosen);
        // The last value is the default flag: "0", because 甲 was stored first and holds the
        // default.
        Assert.Equal(("乙", "深圳市", "0"), (chosen.user_name, chosen.area, chosen.acquiesce));
        Assert.Equal(new[] { Confirm }, _app.VisibleScreens);
    }

    [Fact]
    public void Without_addresses_the_chooser_shows_its_marker_and_back_closes_it()
    {
        OpenChooser();
        Assert.Empty(ChooserCells());
        Assert.True(_app.IsShown(Chooser + "/m_queshengyAress"));
        _app.Screenshot("address-chooser-empty");
        _app.Back();
        Assert.Equal(new[] { Confirm }, _app.VisibleScreens);
    }

    [Fact]
    public void An_address_added_from_the_chooser_is_listed_there_and_can_be_chosen()
    {
        _app.SeedAddress("甲");
        OpenChooser();
        _app.Tap(Chooser + "/m_btn_Address");
        Assert.Equal(new[] { Confirm, Chooser, Editor }, _app.VisibleScreens);
        Assert.Equal(UIEditAddress.AddTitle, _app.Text(Editor + "/title"));
        _app.FillAndSave("乙", "13812345678", ("江苏省", "南京市"), "鼓楼区中山路1号");
        Assert.Equal(UIEditAddress.Added, _app.Toast);
        // Seeding goes straight to the server and raises no event here, so the count of 1 is the
        // editor's save alone.
        Assert.Equal(1, _saved);

        // The saved form closes, back to the chooser, which lists the new address.
        Assert.Equal(new[] { Confirm, Chooser }, _app.VisibleScreens);
        var cells = ChooserCells();
        Assert.Equal(new[] { "甲", "乙" }, cells.Select(c => c.AddressName.Text));
        _app.TapAt(CentreOf(_app, cells[1].SelectAdd.Node));
        // Full joins the record's parts as the cell does: 江苏省, 南京市 and 鼓楼区中山路1号.
        Assert.Equal("江苏省南京市鼓楼区中山路1号", AddressText.Full(Assert.Single(_chosen)));
        Assert.Equal(new[] { Confirm }, _app.VisibleScreens);
    }

    [Fact]
    public void The_editor_opened_from_the_confirmation_returns_there_and_announces_nothing()
    {
        // As the confirmation's "change address" does it.
        Messmanager.Instance.editAddress = 1;
        // With no address selected the editor stores a new one, as the toast confirms.
        Messmanager.Instance.SelectGetAddress = null;
        // The confirmation is hidden along with the rest, so finding it visible after the save
        // shows that closing the editor brought it back.
        UIManager.Instance.AllSetVisBle();
        UIManager.Instance.SetVisible(UIName.UIEditAddress, true);
        _app.Tick();
        _app.FillAndSave("甲", "13812345678", ("湖北省", "武汉市"), "江汉路1号");
        Assert.Equal(UIEditAddress.Added, _app.Toast);
        Assert.Equal(0, _saved);
        Assert.Equal(new[] { Confirm }, _app.VisibleScreens);
        // The flag has to be cleared on closing, or the next opening would still count as coming
        // from the confirmation.
        Assert.Equal(0, Messmanager.Instance.editAddress);

        // Opened from the user center afterwards, a save announces itself and closing leaves the confirmation hidden.
        UIManager.Instance.AllSetVisBle();
        // OpenAddressBook begins with a tap on the navigation, which was hidden with the other
        // screens.
        UIManager.Instance.SetVisible(UIName.UINavigation, true);
        _app.OpenAddressBook();
        _app.Tap(Center + "/m_btn_address");
        _app.FillAndSave("乙", "13812345678", ("湖北省", "宜昌市"), "夷陵路1号");
        // Still 1 after two saves, because the one made from the confirmation was not announced.
        Assert.Equal(1, _saved);
        Assert.Equal(new[] { Center, Nav }, _app.VisibleScreens);
        Assert.Equal(new[] { "甲", "乙" }, _app.AddressCells().Select(c => c.AddressName.Text));
    }
}
