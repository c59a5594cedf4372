/*
 * Exercises adding, editing and deleting addresses, picking a region and leaving by the back key,
 * reading the outcome from toasts, list cells and, for double taps, the server itself. Each test
 * case logs in a new user, so its address book starts empty although the server is shared. Tests
 * that need existing addresses seed them over HTTP before opening the book, because opening it is
 * what loads the list. Saves and deletes run as requests, so a test waits for them before reading
 * cells, and moves the clock past SendGate.DoubleTapSeconds before it sends again.
 */
using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using HomeShop.App.Tests.Buying;
using static HomeShop.App.Tests.Address.AddressSteps;

namespace HomeShop.App.Tests.Address;

/// <summary>The user center's address book with the editor and its region picker, against the real server.</summary>
public sealed class AddressBookTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private readonly AppHarness _app;

    public AddressBookTests(ShopServerFixture shop)
    {
        _app = new AppHarness(shop.Server).PassSplash();
        _app.NewLoggedInUser();
        _app.Advance(2.5); // the login's toast has gone
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Needs the user center's address tab to be open. The editor lies over the center and the
    /// navigation, which both stay visible, so all three are expected.
    /// </summary>
    private void OpenEditorToAdd()
    {
        _app.Tap(Center + "/m_btn_address");
        Assert.Equal(new[] { Center, Nav, Editor }, _app.VisibleScreens);
    }

    /// <summary>
    /// Leaves without saving, so there is no request to wait for.
    /// </summary>
    private void CloseEditor()
    {
        _app.Tap(Editor + "/m_return");
        Assert.False(_app.IsVisible(Editor));
    }

    [Fact]
    public void An_address_added_from_the_user_center_takes_its_region_from_the_picker_and_becomes_the_default()
    {
        _app.OpenAddressBook();
        // This node marks an empty list: it shows while there are no cells and must be gone once
        // the first address is listed.
        Assert.True(_app.IsShown(Center + "/m_queshengyAress"));
        Assert.Empty(_app.AddressCells());

        OpenEditorToAdd();
        Assert.Equal(UIEditAddress.AddTitle, _app.Text(Editor + "/title"));
        Assert.All(new[] { "username", "userphone", "useradress", "useradress2" }, f => Assert.Equal("", _app.Text(Editor + "/" + f)));
        // The switch is off and is not touched in this test, so the default marker seen at the end
        // comes from being the first address.
        Assert.False(_app.Get<Toggle>(Editor + "/toggle").IsOn);

        _app.Enter(Editor + "/username", "王小明");
        _app.Enter(Editor + "/userphone", "13812345678");
        _app.Tap(Editor + "/m_selectAdress");
        _app.Tick();
        Assert.True(_app.IsShown(Picker));
        _app.Screenshot("address-picker-provinces");
        // Picking a province keeps the picker open for the second list; picking the prefecture
        // closes it and writes both names, joined, into the region field.
        _app.PickRegion(ProvinceList, "河北省");
        Assert.Equal("河北省", _app.Text(Picker + "/m_text_sheng"));
        _app.Screenshot("address-picker-prefectures");
        _app.PickRegion(PrefectureList, "石家庄市");
        Assert.False(_app.IsShown(Picker));
        Assert.Equal("河北省石家庄市", _app.Text(Editor + "/useradress"));

        _app.Enter(Editor + "/useradress2", "长安区中山东路88号");
        _app.Screenshot("address-editor-filled");
        _app.Tap(Editor + "/m_save");
        _app.WaitForRequests();
        Assert.Equal(UIEditAddress.Added, _app.Toast);
        Assert.False(_app.IsVisible(Editor), "a saved form closes, back to where it was opened");
        Assert.Equal(new[] { Center, Nav }, _app.VisibleScreens);

        // The save announced itself: the list has the address already.
        var cell = Assert.Single(_app.AddressCells());
        Assert.Equal("王小明", cell.AddressName.Text);
        Assert.Equal("13812345678", cell.Addressphone.Text);
        // The cell joins province, prefecture and street without separators: 河北省, 石家庄市 and
        // 长安区中山东路88号.
        Assert.Equal("河北省石家庄市长安区中山东路88号", cell.Addressinfo.Text);
        Assert.True(cell.gameAp.ActiveSelf, "the first address is the default");
        Assert.False(_app.IsShown(Center + "/m_queshengyAress"));
        Assert.Equal(new[] { Center, Nav }, _app.VisibleScreens);
        _app.Screenshot("address-book-one");
    }

    /// <summary>
    /// The first two rows leave several fields empty and so fix the order: name first, then phone,
    /// before the rest. The other three leave out a single field each, which shows that region,
    /// street and name are also reported when they are the only gap.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, null, UIEditAddress.NameMissing)]
    [InlineData("王小明", null, false, null, UIEditAddress.PhoneMissing)]
    [InlineData("王小明", "13812345678", false, "长安区中山东路88号", UIEditAddress.RegionMissing)]
    [InlineData("王小明", "13812345678", true, null, UIEditAddress.StreetMissing)]
    [InlineData(null, "13812345678", true, "长安区中山东路88号", UIEditAddress.NameMissing)]
    public void Saving_reports_the_first_empty_field_and_sends_nothing(string name, string phone, bool pickRegion, string street, string toast)
    {
        _app.OpenAddressBook();
        OpenEditorToAdd();
        // An attribute argument cannot be a tuple, so the row carries a flag and the region is
        // built here. A null region means the picker is not opened at all.
        _app.FillAndSave(name, phone, pickRegion ? ("山西省", "太原市") : null, street);
        Assert.Equal(toast, _app.Toast);
        // FillAndSave has already waited for requests, so an address that had been stored would be
        // listed by now.
        Assert.Empty(_app.AddressCells());
    }

    [Fact]
    public void A_refused_save_shows_the_servers_text_and_keeps_what_was_typed()
    {
        _app.OpenAddressBook();
        OpenEditorToAdd();
        // The phone is wrong but not empty, so it passes the editor's own checks and the refusal
        // comes from the server.
        _app.FillAndSave("王小明", "abc", ("山西省", "太原市"), "迎泽大街1号");
        Assert.Equal("电话格式不正确", _app.Toast);
        Assert.Equal("abc", _app.Text(Editor + "/userphone"));
        Assert.Equal("山西省太原市", _app.Text(Editor + "/useradress"));
        Assert.Empty(_app.AddressCells());
    }

    [Fact]
    public void Editing_fills_the_editor_from_the_address_and_its_default_switch_moves_the_marker()
    {
        // Being the first address of a new user makes 甲 the default, although the seed does not
        // ask for it.
        _app.SeedAddress("甲", "浙江省", "杭州市", "西湖区文三路1号");
        _app.SeedAddress("乙", "上海市", "浦东新区", "世纪大道100号");
        _app.OpenAddressBook();
        var cells = _app.AddressCells();
        Assert.Equal(new[] { "甲", "乙" }, cells.Select(c => c.AddressName.Text));
        Assert.Equal(new[] { true, false }, cells.Select(c => c.gameAp.ActiveSelf));
        _app.Screenshot("address-book-two");

        // The default opens with its switch on.
        _app.TapInBook(cells[0].changeAddress.Node);
        Assert.Equal(UIEditAddress.EditTitle, _app.Text(Editor + "/title"));
        Assert.True(_app.Get<Toggle>(Editor + "/toggle").IsOn);
        CloseEditor();

        // Reads the cells again after the editor has closed, then takes the row that is not the
        // default.
        _app.TapInBook(_app.AddressCells()[1].changeAddress.Node);
        Assert.Equal(UIEditAddress.EditTitle, _app.Text(Editor + "/title"));
        Assert.Equal("乙", _app.Text(Editor + "/username"));
        // SeedAddress gives every address this number.
        Assert.Equal("13912345678", _app.Text(Editor + "/userphone"));
        Assert.Equal("上海市浦东新区", _app.Text(Editor + "/useradress"));
        Assert.Equal("世纪大道100号", _app.Text(Editor + "/useradress2"));
        Assert.False(_app.Get<Toggle>(Editor + "/toggle").IsOn);
        _app.Screenshot("address-editor-edit");

        _app.Tap(Editor + "/toggle");
        // The field already holds 世纪大道100号; the street read from the list at the end shows that
        // Retype replaces the text and does not append to it.
        _app.Retype(Editor + "/useradress2", "世纪大道200号");
        _app.Tap(Editor + "/m_save");
        _app.WaitForRequests();
        Assert.Equal(UIEditAddress.Edited, _app.Toast);

        cells = _app.AddressCells();
        // The default is listed first, so turning the switch on moves 乙 from index 1 to index 0
        // and takes the marker from 甲.
        Assert.Equal(new[] { "乙", "甲" }, cells.Select(c => c.AddressName.Text));
        Assert.Equal(new[] { true, false }, cells.Select(c => c.gameAp.ActiveSelf));
        Assert.Equal("上海市浦东新区世纪大道200号", cells[0].Addressinfo.Text);
    }

    [Fact]
    public void Adding_forgets_the_previous_pick_and_the_region_field_only_opens_the_picker()
    {
        _app.SeedAddress("甲", "浙江省", "杭州市");
        _app.OpenAddressBook();
        // Opens an existing address first so that the editor holds a region which adding then has
        // to forget.
        _app.TapInBook(_app.AddressCells()[0].changeAddress.Node);
        Assert.Equal("浙江省杭州市", _app.Text(Editor + "/useradress"));
        CloseEditor();

        OpenEditorToAdd();
        var editor = _app.Get<UIEditAddress>(Editor);
        // Checks the picked objects as well as the text, since an empty field alone would not
        // prove that the pick behind it was dropped.
        Assert.Null(editor.SelectProvince);
        Assert.Null(editor.SelectPrefecture);
        Assert.Equal("", _app.Text(Editor + "/useradress"));

        // A tap on the region field opens the picker; nothing can be typed there.
        _app.Tap(Editor + "/useradress");
        Assert.True(_app.IsShown(Picker));
        Assert.False(_app.Get<InputField>(Editor + "/useradress").IsFocused);
        _app.Tap(Picker + "/m_btn_closeRegion");
        Assert.False(_app.IsShown(Picker));

        // Passes no region, so the toast confirms that the region of 甲 is not silently used for
        // the new address.
        _app.FillAndSave("乙", "13812345678", null, "解放路1号");
        Assert.Equal(UIEditAddress.RegionMissing, _app.Toast);
        Assert.Single(_app.AddressCells());
    }

    /// <summary>
    /// Zero puts both taps at the same moment; 0.1 leaves a tenth of a second in which the first
    /// tap can take effect before the second lands.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(0.1)]
    public void A_double_tap_on_save_stores_one_address_and_on_delete_removes_one(double secondsApart)
    {
        // Gives the later delete two rows to work on, so that a row is left to move up under the
        // second tap.
        _app.SeedAddress("甲");
        _app.OpenAddressBook();
        OpenEditorToAdd();
        // Filled in field by field because FillAndSave would tap save once by itself.
        _app.Enter(Editor + "/username", "王小明");
        _app.Enter(Editor + "/userphone", "13812345678");
        _app.PickProvinceAndPrefecture("河北省", "石家庄市");
        _app.Enter(Editor + "/useradress2", "长安区中山东路88号");
        _app.DoubleTapAt(_app.CentreOf(Editor + "/m_save"), secondsApart);
        _app.WaitForRequests();

        Assert.Equal(UIEditAddress.Added, _app.Toast);
        Assert.False(_app.IsVisible(Editor));
        Assert.Equal(new[] { "甲", "王小明" }, _app.AddressCells().Select(c => c.AddressName.Text));
        // Asks the server too, so a duplicate that the list did not show would still be noticed:
        // one seeded and one added make 2.
        Assert.Equal(2, ServerAddresses());

        // Delete the first: the second half of the double tap lands on the row that moved up, and does nothing.
        _app.Advance(SendGate.DoubleTapSeconds + 0.05);
        _app.DoubleTapAt(CentreOf(_app, _app.AddressCells()[0].m_btn_des.Node), secondsApart);
        _app.WaitForRequests();
        Assert.Equal(new[] { "王小明" }, _app.AddressCells().Select(c => c.AddressName.Text));
        Assert.Equal(1, ServerAddresses());
    }

    /// <summary>
    /// Counts the current user's addresses with a request of its own, independent of what the app's
    /// list shows. The send blocks until the answer is there, so the app needs no ticks meanwhile,
    /// and an answer without a data array makes the test fail with an exception.
    /// </summary>
    private int ServerAddresses()
    {
        using var http = new System.Net.Http.HttpClient();
        using var request = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Post, HttpPath.BaseUrl + "/user/getaddress");
        request.Headers.Add("token", HttpPath.Token);
        using var doc = System.Text.Json.JsonDocument.Parse(http.Send(request).Content.ReadAsStringAsync().Result);
        return doc.RootElement.GetProperty("data").GetArrayLength();
    }

    [Fact]
    public void An_added_address_with_the_switch_on_becomes_the_only_default()
    {
        _app.SeedAddress("甲");
        _app.OpenAddressBook();
        OpenEditorToAdd();
        // FillAndSave leaves the switch alone, so it is turned on beforehand. This takes the
        // default from 甲, which got it by being first.
        _app.Tap(Editor + "/toggle");
        _app.FillAndSave("乙", "13812345678", ("北京市", "朝阳区"), "建国路1号");
        Assert.Equal(UIEditAddress.Added, _app.Toast);
        Assert.False(_app.IsVisible(Editor));

        // The switch starts off again for the next one, which leaves the default where it is.
        OpenEditorToAdd();
        Assert.False(_app.Get<Toggle>(Editor + "/toggle").IsOn);
        _app.FillAndSave("丙", "13812345678", ("天津市", "和平区"), "南京路1号");
        Assert.False(_app.IsVisible(Editor));

        var cells = _app.AddressCells();
        // The default comes first and the others follow in the order they were added, so 甲 stays
        // ahead of 丙.
        Assert.Equal(new[] { "乙", "甲", "丙" }, cells.Select(c => c.AddressName.Text));
        Assert.Equal(new[] { true, false, false }, cells.Select(c => c.gameAp.ActiveSelf));
        Assert.Equal("北京市朝阳区建国路1号", cells[0].Addressinfo.Text);
    }

    [Fact]
    public void Deleting_removes_the_cell_and_deleting_the_default_shows_the_new_default()
    {
        _app.SeedAddress("甲");
        _app.SeedAddress("乙");
        _app.SeedAddress("丙");
        _app.OpenAddressBook();
        var cells = _app.AddressCells();
        Assert.Equal(new[] { "甲", "乙", "丙" }, cells.Select(c => c.AddressName.Text));

        // Takes the middle row, which is not the default, so the marker has no reason to move.
        _app.TapInBook(cells[1].m_btn_des.Node);
        _app.WaitForRequests();
        // A successful delete is silent, unlike a save.
        Assert.Null(_app.Toast);
        Assert.Equal(new[] { "甲", "丙" }, _app.AddressCells().Select(c => c.AddressName.Text));

        // The server hands the default to the newest address left; the list shows it.
        _app.Advance(SendGate.DoubleTapSeconds + 0.05);
        _app.TapInBook(_app.AddressCells()[0].m_btn_des.Node);
        _app.WaitForRequests();
        var left = Assert.Single(_app.AddressCells());
        Assert.Equal("丙", left.AddressName.Text);
        Assert.True(left.gameAp.ActiveSelf);
        _app.SeedAddress("丁");
        // Seeding goes past the app, so nothing has told the list about 丁. Raising the event that
        // a save raises makes it load again.
        Messmanager.Instance.action_address?.Invoke();
        _app.WaitForRequests();

        // Deleting the lower one while scrolled down leaves the list within its bounds.
        _app.Advance(SendGate.DoubleTapSeconds + 0.05);
        _app.TapInBook(_app.AddressCells()[1].m_btn_des.Node);
        _app.WaitForRequests();
        left = Assert.Single(_app.AddressCells());
        // InBookView wants the centre of the name at least 20 units inside the top and bottom of
        // the viewport, so a row that is barely showing does not count.
        Assert.True(_app.InBookView(left.AddressName.Node), "the list stayed scrolled past its end");

        // The delete before this one is still within the double-tap time, during which another tap
        // would be ignored.
        _app.Advance(SendGate.DoubleTapSeconds + 0.05);
        _app.TapInBook(left.m_btn_des.Node);
        _app.WaitForRequests();
        Assert.Empty(_app.AddressCells());
        Assert.True(_app.IsShown(Center + "/m_queshengyAress"));
    }

    [Fact]
    public void Back_closes_the_open_picker_first_then_the_editor()
    {
        _app.OpenAddressBook();
        OpenEditorToAdd();
        _app.Tap(Editor + "/m_selectAdress");
        _app.Tick();
        _app.Back();
        // The picker is a node inside the editor and not a screen of its own, so VisibleScreens
        // would not tell whether it closed.
        Assert.False(_app.IsShown(Picker));
        Assert.True(_app.IsVisible(Editor));
        _app.Back();
        Assert.Equal(new[] { Center, Nav }, _app.VisibleScreens);
        // The order confirmation's way into the editor sets this to 1; after an opening from the
        // user center it must be 0.
        Assert.Equal(0, Messmanager.Instance.editAddress);
    }
}
