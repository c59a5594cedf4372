/*
 * Checks which path, fields and headers the app's endpoint classes put on the wire, and how the
 * base address is chosen. The constructor starts a recording server and a test scene and points
 * the static HttpPath at that server. A test sends through the scene, which returns once the
 * callback has its result, and then reads the captured request from _shop.Last. Catalogue supplies
 * the rows for the form endpoints; JSON order creation, logout and the address settings have tests
 * of their own. HttpPath.BaseUrl and HttpPath.Token are static, so their values outlive a single
 * request.
 */
using HomeShop.App.Net;
using HomeShop.App.Tests.Support;
using HomeShop.Engine.Platform;

namespace HomeShop.App.Tests.Net;

public sealed class EndpointCatalogueTests : IAsyncLifetime
{
    private RecordingShop _shop;
    private TestScene _scene;

    public EndpointCatalogueTests()
    {
        _shop = RecordingShop.Start();
        _scene = new TestScene();
        // The extra slash is deliberate: the paths start with one too, and the address check below
        // expects BaseUrl + path with a single slash between them, so the trailing one has to be
        // dropped on the way.
        HttpPath.BaseUrl = _shop.BaseUrl + "/";
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The scene goes before the server, so the side that sends requests is gone before the
        // side that answers them.
        _scene.Dispose();
        await _shop.DisposeAsync();
    }

    /// <summary>
    /// Packs a row as factory, form, path, fields; the test casts by these positions, so a change
    /// of order here must be made there too. Without field arguments, params gives an empty array,
    /// which then demands a request with no form fields at all.
    /// </summary>
    private static object[] Case(Func<HttpPostBase> endpoint, WebForm form, string path, params string[] fields) =>
        new object[] { endpoint, form, path, fields };

    /// <summary>
    /// Expected fields are written as name=value in sending order. Array arguments appear in their
    /// wire form, so the ids 12 and 15 become goods_id=[12,15], and the two image bytes 1 and 2 are
    /// compared as the characters with those codes. The factory delays creating the endpoint until
    /// its row is run, while the forms are built as soon as the table is.
    /// </summary>
    public static IEnumerable<object[]> Catalogue() => new[]
    {
        Case(() => new HttpPostLoginLogin(), HttpPostLoginLogin.CreateForm("138", "pw"), "/login/login", "mobile=138", "password=pw"),
        Case(() => new HttpPostLoginLogincode(), HttpPostLoginLogincode.CreateForm("138", "1234"), "/login/logincode", "mobile=138", "code=1234"),
        Case(() => new HttpPostLoginSend(), HttpPostLoginSend.CreateForm("138", "2"), "/login/send", "mobile=138", "event=2"),
        Case(() => new HttpPostLogincheck(), HttpPostLogincheck.CreateForm("138", "1", "1234"), "/login/check", "mobile=138", "event=1", "code=1234"),
        Case(() => new HttpPostLoginSignin(), HttpPostLoginSignin.CreateForm("138", "pw", "138"), "/login/register", "username=138", "password=pw", "mobile=138"),
        Case(() => new HttpPostUserRegister(), HttpPostUserRegister.CreateForm("pw", "138"), "/login/changepas", "password=pw", "mobile=138"),
        Case(() => new HttpPostUserEdit(), HttpPostUserEdit.CreateForm("7", "小王"), "/user/edit", "id=7", "nickname=小王"),
        Case(() => new HttpPostLoginoff(), HttpPostLoginoff.CreateForm("7"), "/api/login/off", "id=7"),
        Case(() => new HttpPostLoginLogout(), HttpPostLoginLogout.CreateForm(), "/login/logout"),
        Case(() => new HttpPostUserUpload(), HttpPostUserUpload.CreateForm(new byte[] { 1, 2 }, "7"), "/user/upload", "image=\u0001\u0002", "id=7"),
        Case(() => new HttpPostHomeIndex(), HttpPostHomeIndex.CreateForm(), "/home/index"),
        Case(() => new HttpPostHomeTypegoods(), HttpPostHomeTypegoods.CreateForm(12), "/home/typegoods", "id=12"),
        Case(() => new HttpPostHomeSearch(), HttpPostHomeSearch.CreateForm("沙发"), "/home/search", "key=沙发"),
        Case(() => new HttpPostGoodsInfo(), HttpPostGoodsInfo.CreateForm(12), "/goods/info", "id=12"),
        Case(() => new HttpPostGoodsYorncollect(), HttpPostGoodsYorncollect.CreateForm(new[] { 12, 15 }, "2"), "/goods/yorncollect", "goods_id=[12,15]", "type=2"),
        Case(() => new HttpPostGoodsCollectlist(), HttpPostGoodsCollectlist.CreateForm(), "/goods/collectlist"),
        Case(() => new HttpPostUsersGetaddressr(), HttpPostUsersGetaddressr.CreateForm(), "/user/getaddress"),
        Case(() => new HttpPostUsersAddress(), HttpPostUsersAddress.CreateForm("张三", "139", "广东省", "深圳市", "南山路1号"), "/user/address",
            "user_name=张三", "user_mobile=139", "city=广东省", "area=深圳市", "address=南山路1号"),
        Case(() => new HttpPostUsersEditaddress(), HttpPostUsersEditaddress.CreateForm("张三", "139", "广东省", "深圳市", "南山路1号", "5", "1"), "/user/editaddress",
            "user_name=张三", "user_mobile=139", "city=广东省", "area=深圳市", "address=南山路1号", "id=5", "acquiesce=1"),
        Case(() => new HttpPost_userDel(), HttpPost_userDel.CreateForm("5"), "/user/del", "id=5"),
        Case(() => new HttpPostOrderDiscount(), HttpPostOrderDiscount.CreateForm("VIP10"), "/order/discount", "remark=VIP10"),
        Case(() => new HttpPostOrderList(), HttpPostOrderList.CreateForm(), "/order/list"),
        Case(() => new HttpPostOrderInfo(), HttpPostOrderInfo.CreateForm("9"), "/order/info", "id=9"),
        Case(() => new HttpPostOrderDel(), HttpPostOrderDel.CreateForm("7", "9"), "/order/del", "user_id=7", "order_id=9"),
    };

    [Fact]
    public void Every_form_endpoint_posts_to_its_path_with_its_fields_in_order()
    {
        foreach (var row in Catalogue())
        {
            var endpoint = ((Func<HttpPostBase>)row[0])();
            var form = (WebForm)row[1];
            string path = (string)row[2];
            var fields = (string[])row[3];

            // Rows run one after another and each waits for its result, so _shop.Last below is
            // this row's request and not a neighbour's.
            var result = _scene.Complete(cb => endpoint.Send(form, cb));

            var request = _shop.Last;
            // The path is the failure message, because one test covers the whole table and would
            // otherwise not tell which row failed.
            Assert.True(result.isSucceeded, path);
            Assert.Equal("POST", request.Method);
            Assert.Equal(path, request.Path);
            Assert.Equal(_shop.BaseUrl + path, endpoint.Address);
            // Compares whole sequences, so a missing, additional or reordered field fails, not
            // just a wrong value.
            Assert.Equal(fields, request.Form.Select(p => p.Name + "=" + p.Value).ToArray());
        }
        // Ties the table's 24 rows to 24 requests: a send that went out twice would break the
        // count. Adding or removing a row means changing this number.
        Assert.Equal(24, _shop.Requests.Count);
    }

    [Fact]
    public void Order_creation_posts_its_record_as_json_to_its_path()
    {
        var order = new orderItemcreated { user_name = "138", address_id = 5, pay_type = 2 };
        // The typed Send calls back with a result and a record, while Complete wants a callback
        // taking the result alone; the lambda drops the record.
        _scene.Complete(cb => new HttpPostOrderCreated().Send(order, (result, _) => cb(result)));

        Assert.Equal("/order/created", _shop.Last.Path);
        Assert.Equal("application/json", _shop.Last.ContentType);
        // Compares with CreateBody's own output, so this proves the body travels unchanged; the
        // exact JSON text is pinned in JsonMappingTests.
        Assert.Equal(HttpPostOrderCreated.CreateBody(order), _shop.Last.BodyText);
    }

    [Fact]
    public void Logout_carries_the_token_it_ends_after_the_app_has_forgotten_it()
    {
        // With the shared token gone, the header can only come from the endpoint's SessionToken.
        HttpPath.Token = null;
        _scene.Complete(cb => new HttpPostLoginLogout { SessionToken = "tk-old" }.Send(HttpPostLoginLogout.CreateForm(), (result, _) => cb(result)));
        Assert.Equal("/login/logout", _shop.Last.Path);
        Assert.Equal("tk-old", _shop.Last.Headers["token"]);

        // A login made meanwhile does not lend its token to the old session's logout.
        HttpPath.Token = "tk-new";
        _scene.Complete(cb => new HttpPostLoginLogout { SessionToken = "tk-old" }.Send(HttpPostLoginLogout.CreateForm(), (result, _) => cb(result)));
        Assert.Equal("tk-old", _shop.Last.Headers["token"]);
    }

    [Fact]
    public void The_path_table_pairs_fields_and_paths_as_the_server_expects()
    {
        // Names and paths do not match by wording: the signin entry leads to register, and the
        // userRegister entry leads to the password path changepas. Renaming either side to look
        // consistent would send requests to the wrong place.
        Assert.Equal("/login/register", HttpPath.HttpPost_loginSignin);
        Assert.Equal("/login/changepas", HttpPath.HttpPost_userRegister);
        Assert.Equal("/api/login/off", HttpPath.HttpPost_loginOff);
        Assert.Equal(_shop.BaseUrl + "/home/index", HttpPath.Splicing(HttpPath.HttpPost_homeIndex));
    }

    [Fact]
    public void The_base_address_comes_from_the_settings_with_a_default()
    {
        // A fresh GUID makes the folder name unique, so no earlier settings file can supply an
        // address and the first load has to fall back to the default.
        string folder = Path.Combine(Path.GetTempPath(), "homeshop-settings-" + Guid.NewGuid());
        try
        {
            var settings = new SettingsStore(Path.Combine(folder, "settings.json"));
            HttpPath.LoadBaseUrl(settings);
            Assert.Equal(HttpPath.DefaultBaseUrl, HttpPath.BaseUrl);

            settings.SetString(HttpPath.BaseUrlSetting, "http://shop.example:8080/");
            HttpPath.LoadBaseUrl(settings);
            // The stored value ends in a slash and the loaded one does not, which keeps BaseUrl +
            // path free of a double slash.
            Assert.Equal("http://shop.example:8080", HttpPath.BaseUrl);
        }
        finally
        {
            // The test never creates the folder itself, so it may be missing if a step above
            // threw; deleting a missing folder would throw and hide that first error.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
