/*
 * Opens the address screens against a RecordingShop and checks both the form fields they send and
 * what they show when the answer is odd or a refusal. Each test case gets its own shop and app,
 * joined through the static HttpPath.BaseUrl. A test sets a reply or opens the editor, taps, waits
 * for the requests, then reads the recorded form or the visible cells. The screens are reached
 * through the shared UIManager and Messmanager instances, so what to edit must be set before the
 * editor is shown.
 */
using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Tests.Harness;
using HomeShop.App.Tests.Support;
using static HomeShop.App.Tests.Address.AddressSteps;

namespace HomeShop.App.Tests.Address;

/// <summary>What the address screens put on the wire, and answers our server never sends.</summary>
public sealed class AddressWireTests : IAsyncLifetime
{
    private RecordingShop _shop;
    private AppHarness _app;

    public AddressWireTests()
    {
        _shop = RecordingShop.Start();
        _app = new AppHarness().PassSplash();
        HttpPath.BaseUrl = _shop.BaseUrl;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        _app.Dispose();
        await _shop.DisposeAsync();
    }

    /// <summary>
    /// The switch starts at "0", so one tap on the toggle must send "1". The cases share this
    /// object, and its region differs from the one picked later.
    /// </summary>
    private static readonly UsersGetaddressr Edited = new()
    {
        id = "42", user_name = "甲", user_mobile = "13900000000", city = "浙江省", area = "杭州市", address = "文三路1号", acquiesce = "0",
    };

    private void OpenEditor(UsersGetaddressr address)
    {
        // This selection decides where the save goes: null leads to /user/address, an existing
        // address to /user/editaddress.
        Messmanager.Instance.SelectGetAddress = address;
        UIManager.Instance.SetVisible(UIName.UIEditAddress, true);
        _app.Tick();
    }

    private string[] SavedFields()
    {
        // Other requests are filtered out, and the last save wins, so a test that saves twice
        // reads its second form. With no save at all this throws.
        var saved = _shop.Requests.Last(r => r.Path is "/user/address" or "/user/editaddress");
        // The fields keep the order they were sent in, so an equality check also pins that order
        // and the absence of extra fields.
        return saved.Form.Select(p => p.Name + "=" + p.Value).Prepend(saved.Path).ToArray();
    }

    [Theory]
    [InlineData(false, new[] { "/user/address", "user_name=乙", "user_mobile=13812345678", "city=广东省", "area=广州市", "address=天河路1号" })]
    [InlineData(true, new[] { "/user/address", "user_name=乙", "user_mobile=13812345678", "city=广东省", "area=广州市", "address=天河路1号", "acquiesce=1" })]
    public void An_added_address_sends_the_picked_region_and_acquiesce_only_when_asked(bool makeDefault, string[] fields)
    {
        OpenEditor(null);
        if (makeDefault) _app.Tap(Editor + "/toggle");
        _app.FillAndSave("乙", "13812345678", ("广东省", "广州市"), "天河路1号");
        Assert.Equal(fields, SavedFields());
    }

    [Theory]
    [InlineData(false, "0")]
    [InlineData(true, "1")]
    public void An_edited_address_sends_its_id_and_the_switch(bool makeDefault, string acquiesce)
    {
        OpenEditor(Edited);
        if (makeDefault) _app.Tap(Editor + "/toggle");
        _app.Tap(Editor + "/m_save");
        _app.WaitForRequests();
        // Unlike a new address, an edited one sends acquiesce even when it is "0".
        Assert.Equal(new[] { "/user/editaddress", "user_name=甲", "user_mobile=13900000000", "city=浙江省", "area=杭州市",
            "address=文三路1号", "id=42", "acquiesce=" + acquiesce }, SavedFields());

        // A new pick replaces the edited address's region (the saved form closed; it opens again).
        Assert.False(_app.IsVisible(Editor));
        // The second save must fall outside the double-tap time, or it could be taken for a repeat
        // of the first.
        _app.Advance(SendGate.DoubleTapSeconds + 0.05);
        OpenEditor(Edited);
        _app.PickProvinceAndPrefecture("四川省", "成都市");
        _app.Tap(Editor + "/m_save");
        _app.WaitForRequests();
        Assert.Contains("city=四川省", SavedFields());
        Assert.Contains("area=成都市", SavedFields());
    }

    [Theory]
    [InlineData("{\"code\":1,\"msg\":\"success\",\"time\":\"1\"}")]
    [InlineData("{\"code\":1,\"msg\":\"success\",\"time\":\"1\",\"data\":null}")]
    public void A_list_answer_without_a_list_shows_no_cells_and_the_markers(string answer)
    {
        // Every path gets this same answer, so it also serves the user center opened further down.
        _shop.Reply = _ => (200, answer);
        UIManager.Instance.SetVisible(UIName.UISelectAddress, true);
        _app.WaitForRequests();
        Assert.Empty(_app.Get<UISelectAddress>(Chooser).UsersGetaddressr_data);
        Assert.True(_app.IsShown(Chooser + "/m_queshengyAress"));

        UIManager.Instance.AllSetVisBle();
        UIManager.Instance.SetVisible(UIName.UIUserCenter, true);
        _app.Get<UIUserCenter>(Center).ShowAddress();
        _app.WaitForRequests();
        Assert.Empty(_app.Get<UIUserCenter>(Center).UsersGetaddressr_data);
        Assert.True(_app.Find(Center + "/m_queshengyAress").ActiveSelf);
    }

    [Fact]
    public void A_refused_delete_keeps_the_cell_and_shows_nothing_more()
    {
        var center = _app.Get<UIUserCenter>(Center);
        // Only the address list succeeds; the delete, like any other request, is refused with code
        // 0. The id is a JSON number here, yet the screen's data holds it as the string "7".
        _shop.Reply = r => (200, r.Path == "/user/getaddress"
            ? "{\"code\":1,\"msg\":\"success\",\"time\":\"1\",\"data\":[{\"id\":7,\"user_name\":\"甲\",\"city\":\"浙江省\",\"area\":\"杭州市\",\"address\":\"1号\",\"acquiesce\":\"\"}]}"
            : "{\"code\":0,\"msg\":\"fail\",\"time\":\"1\",\"data\":\"收货地址不存在\"}");
        UIManager.Instance.SetVisible(UIName.UIUserCenter, true);
        _app.Advance(0.1);
        _app.Tap(Center + "/m_Adress");
        _app.WaitForRequests();
        _app.Advance(2.5); // the order list's refusal toast has gone
        var cell = Assert.Single(_app.AddressCells());
        Assert.False(cell.gameAp.ActiveSelf, "an empty acquiesce is no default");
        Assert.Equal("7", center.UsersGetaddressr_data[0].id);

        _app.TapInBook(cell.m_btn_des.Node);
        _app.WaitForRequests();
        // The latest request must carry the lone field id=7, so a list reload after the refusal
        // would break this.
        Assert.Equal("id=7", _shop.Last.Form.Single().Name + "=" + _shop.Last.Form.Single().Value);
        Assert.Single(_app.AddressCells());
        Assert.Null(_app.Toast);
    }
}
