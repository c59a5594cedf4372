/*
 * Exercises the request code shared by the endpoint classes: how an answer becomes a Result, when
 * the toast appears, which headers and body types are sent, and what reaches the log. A test sets
 * _shop.Reply to script the answer, sends an endpoint through the scene, and then inspects the
 * result, the toast and _shop.Last. Callbacks are awaited by running the scene until they have
 * fired. The fixture also listens to the static PlatformLog for the length of a test, so the log
 * checks see lines written anywhere in the process.
 */
using System.Net;
using System.Net.Sockets;
using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Tests.Support;
using HomeShop.Engine.Platform;

namespace HomeShop.App.Tests.Net;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other. That matters here
/// because the log event is process-wide and lines from another test would land in this one's list.
/// </summary>
[Collection(ProcessLogCollection.Name)]
public sealed class RequestFrameTests : IAsyncLifetime
{
    private RecordingShop _shop;
    private TestScene _scene;
    private readonly List<string> _log = new();

    public RequestFrameTests()
    {
        _shop = RecordingShop.Start();
        _scene = new TestScene();
        HttpPath.BaseUrl = _shop.BaseUrl;
        PlatformLog.LineWritten += Record;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The event is static: without this, finished test instances would stay referenced and go
        // on recording later tests' lines.
        PlatformLog.LineWritten -= Record;
        _scene.Dispose();
        await _shop.DisposeAsync();
    }

    private void Record(LogLevel level, string line)
    {
        // Appends take the lock, so lines written at the same moment on different threads cannot
        // corrupt the list.
        lock (_log) _log.Add(line);
    }

    /// <summary>
    /// Sends a form and returns the Result given to the callback, for tests that need nothing from
    /// the moment of the callback itself.
    /// </summary>
    private Result SendForm(HttpPostBase endpoint, WebForm form) => _scene.Complete(cb => endpoint.Send(form, cb));

    /// <summary>
    /// The codes 0, 200 and 1 are there to show that code plays no part. Only the exact lower-case
    /// "success" passes: "Success" fails, and so does an answer with no msg. A failure's error is
    /// the text in data, while a success has an empty error.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"msg\":\"success\",\"data\":null}", true, "")]
    [InlineData("{\"code\":200,\"msg\":\"Success\",\"data\":\"大小写不同\"}", false, "大小写不同")]
    [InlineData("{\"code\":1,\"msg\":\"fail\",\"data\":\"手机号不能为空\"}", false, "手机号不能为空")]
    [InlineData("{\"code\":1,\"data\":\"没有消息\"}", false, "没有消息")]
    public void Success_is_judged_by_msg_alone_and_a_failure_carries_the_servers_data(string answer, bool succeeded, string error)
    {
        _shop.Reply = _ => (200, answer);
        var endpoint = new HttpPostLoginSend();

        var result = SendForm(endpoint, HttpPostLoginSend.CreateForm("13800000000", "1"));

        Assert.Equal(succeeded, result.isSucceeded);
        Assert.Equal(error, result.error);
        Assert.Equal(answer, endpoint.GetResJson());
        // A server-declared failure is the screen's to report; the frame shows nothing.
        Assert.False(_scene.Toast.Node.ActiveSelf);
    }

    [Fact]
    public void Ended_exchanges_are_not_kept_even_when_nobody_asks_how_many_are_running()
    {
        _shop.Reply = _ => (200, "{\"code\":0,\"msg\":\"success\",\"data\":null}");
        // Reads the session's private collection by reflection, so that the check itself cannot
        // trigger any clearing. It holds the collection and not a count, so Count below reflects
        // the state after the five sends. Renaming the field _running breaks this test.
        var running = (System.Collections.ICollection)typeof(AppSession)
            .GetField("_running", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)
            .GetValue(_scene.Session);

        for (int i = 0; i < 5; i++)
            Assert.True(SendForm(new HttpPostLoginSend(), HttpPostLoginSend.CreateForm("13800000000", "1")).isSucceeded);

        // Each send forgets the exchanges that ended before it: only the last one may remain.
        Assert.True(running.Count <= 1, $"{running.Count} ended exchanges kept");
    }

    [Fact]
    public void An_http_500_toasts_the_full_address_and_fails_with_the_transport_description()
    {
        _shop.Reply = _ => (500, "{\"msg\":\"boom\",\"data\":\"内部错误\"}");
        var endpoint = new HttpPostHomeIndex();
        // The label is copied inside the callback to prove the order: the toast is already set
        // when the caller hears of the failure, so a screen that shows its own message in the
        // callback comes second.
        string toastAtCallback = null;
        Result result = null;
        endpoint.Send(HttpPostHomeIndex.CreateForm(), r =>
        {
            result = r;
            toastAtCallback = _scene.ToastLabel.Text;
        });
        _scene.RunUntil(() => result != null);

        string address = _shop.BaseUrl + "/home/index";
        Assert.False(result.isSucceeded);
        // Looks only for the status number, as the rest of the transport's wording is not part of
        // the rule.
        Assert.Contains("500", result.error);
        Assert.Equal(address + "接口出错", toastAtCallback);
        Assert.True(_scene.Toast.Node.ActiveSelf);
        // The failure body is kept, so a screen can still read the server's text from it.
        Assert.Equal("内部错误", endpoint.Response<ErrorRespones>().data);
        // The raw answer is logged together with its address even when the status is a failure.
        Assert.Contains(_log, l => l == "url:" + address + " receive:{\"msg\":\"boom\",\"data\":\"内部错误\"}");

        // The frame loop goes on: the toast hides after its two seconds.
        _scene.Advance(2.1);
        Assert.False(_scene.Toast.Node.ActiveSelf);
        Assert.Equal("", _scene.ToastLabel.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_toasted_failure_and_the_loop_keeps_running()
    {
        // Port 0 lets the system pick a free port. Leaving the using block closes the listener, so
        // the port is known but nobody listens there and the connection is refused.
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        HttpPath.BaseUrl = $"http://127.0.0.1:{port}";
        // Puts one item in the cart so that the check after the failed request can show the app's
        // state survived it.
        Messmanager.Instance.ADDShoppingItem(new ShoppingItem { goods_id = "1", goods_num = 1 });

        var result = SendForm(new HttpPostOrderList(), HttpPostOrderList.CreateForm());

        Assert.False(result.isSucceeded);
        Assert.False(string.IsNullOrEmpty(result.error));
        Assert.Equal($"http://127.0.0.1:{port}/order/list接口出错", _scene.ToastLabel.Text);
        // Exactly one item means the failure neither emptied the cart nor added to it; this relies
        // on the cart being empty before the test.
        Assert.Single(Messmanager.Instance.homeTypegoods);
        _scene.Advance(0.5);
    }

    /// <summary>
    /// Three ways to miss the envelope: text that is not JSON, valid JSON whose top level is an
    /// array, and an empty body. The status is 200 each time, so the failure comes from reading the
    /// answer and not from the transport, which is why no toast is expected.
    /// </summary>
    [Theory]
    [InlineData("<html>bad gateway</html>")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void An_answer_that_is_not_an_envelope_fails_once_without_a_toast(string answer)
    {
        _shop.Reply = _ => (200, answer);
        var endpoint = new HttpPostGoodsInfo();
        int calls = 0;
        Result result = null;
        endpoint.Send(HttpPostGoodsInfo.CreateForm(3), r => { calls++; result = r; });
        _scene.RunUntil(() => result != null);
        // Runs more frames after the first callback, so that a late second one would be counted.
        _scene.Advance(0.2);

        Assert.Equal(1, calls);
        Assert.False(result.isSucceeded);
        Assert.Equal(HttpApiBase.UnreadableAnswer, result.error);
        Assert.False(_scene.Toast.Node.ActiveSelf);
        // With no readable envelope the typed view is null, so a screen has to check the result
        // before using the record.
        Assert.Null(endpoint.Response<HttpPostGoodsInfo.AccepGoodsInfo>());
    }

    /// <summary>
    /// The middle case separates the two outcomes: msg makes the request a success although its
    /// data, an array, cannot fill the goods record. Callers of the typed Send therefore need a
    /// null check even after a success.
    /// </summary>
    [Theory]
    [InlineData("""{"code":1,"msg":"success","data":{"remark":"布艺沙发","money":"199900"}}""", true, "布艺沙发")]
    [InlineData("""{"code":1,"msg":"success","data":[1,2]}""", true, null)]          // success, not this endpoint's record
    [InlineData("""{"code":0,"msg":"fail","data":"商品不存在"}""", false, null)]      // a failure hands no record
    public void A_typed_send_hands_the_endpoints_own_record_of_a_success_only(string answer, bool succeeded, string remark)
    {
        _shop.Reply = _ => (200, answer);
        int calls = 0;
        (Result Result, HttpPostGoodsInfo.AccepGoodsInfo Answer) got = default;
        new HttpPostGoodsInfo().Send(HttpPostGoodsInfo.CreateForm(3), (result, record) => { calls++; got = (result, record); });
        // The tuple starts out as default, with a null Result, so a non-null Result marks the
        // callback as done whether or not a record came with it.
        _scene.RunUntil(() => got.Result != null);

        Assert.Equal(1, calls);
        Assert.Equal(succeeded, got.Result.isSucceeded);
        Assert.Equal(remark, got.Answer?.data?.remark);
        if (!succeeded) Assert.Equal("商品不存在", got.Result.error);
    }

    [Fact]
    public void The_token_header_is_absent_before_login_and_sent_on_every_request_after_it()
    {
        // The missing header depends on the test starting with no token held.
        SendForm(new HttpPostHomeIndex(), HttpPostHomeIndex.CreateForm());
        Assert.False(_shop.Last.Headers.ContainsKey("token"));

        _shop.Reply = _ => (200, "{\"code\":1,\"msg\":\"success\",\"data\":{\"token\":\"tk-123\",\"id\":7,\"mobile\":\"13800000000\",\"nickname\":\"小王\",\"username\":\"13800000000\",\"avatar\":\"/a.png\"}}");
        var login = new HttpPostLoginLogin();
        Assert.True(SendForm(login, HttpPostLoginLogin.CreateForm("13800000000", "secret-pass")).isSucceeded);
        // A successful login request does not sign the app in by itself: ApplyLogin takes the
        // answer's data and fills both HttpPath.Token and the player. The numeric id 7 ends up as
        // the text "7".
        Messmanager.Instance.ApplyLogin(login.Response<HttpPostLoginLogin.AccepLoginLogin>().data);
        Assert.Equal("tk-123", HttpPath.Token);
        Assert.Equal("7", Messmanager.Instance.BasePlayer.Id);

        _shop.Reply = _ => (200, RecordingShop.Success);
        SendForm(new HttpPostOrderList(), HttpPostOrderList.CreateForm());
        Assert.Equal("tk-123", _shop.Last.Headers["token"]);
        // Order creation sends a raw JSON string and not a form, so this covers the token header
        // on the other kind of body.
        _scene.Complete(cb => new HttpPostOrderCreated().Send("{}", cb));
        Assert.Equal("tk-123", _shop.Last.Headers["token"]);

        // A request never clears the token by itself (the cancellation's here): the next one still carries it.
        SendForm(new HttpPostLoginoff(), HttpPostLoginoff.CreateForm("7"));
        SendForm(new HttpPostUsersGetaddressr(), HttpPostUsersGetaddressr.CreateForm());
        Assert.Equal("tk-123", _shop.Last.Headers["token"]);

        // Neither the password nor the token nor the raw login answer reaches any log line.
        Assert.DoesNotContain(_log, l => l.Contains("secret-pass") || l.Contains("tk-123"));
    }

    [Fact]
    public void A_login_answer_without_a_token_leaves_requests_without_the_header()
    {
        // Plants a token from an earlier session. The new login answer has none, and ApplyLogin
        // must replace the old one with null; otherwise the new user's requests would carry the
        // previous session's token.
        HttpPath.Token = "old";
        _shop.Reply = _ => (200, "{\"msg\":\"success\",\"data\":{\"id\":\"7\"}}");
        var login = new HttpPostLoginLogincode();
        SendForm(login, HttpPostLoginLogincode.CreateForm("13800000000", "1234"));
        Messmanager.Instance.ApplyLogin(login.Response<HttpPostLoginLogincode.AccepLoginLogincode>().data);

        SendForm(new HttpPostHomeIndex(), HttpPostHomeIndex.CreateForm());

        Assert.Null(HttpPath.Token);
        Assert.False(_shop.Last.Headers.ContainsKey("token"));
    }

    [Fact]
    public void Raw_bodies_carry_the_json_type_and_an_empty_string_sends_no_body()
    {
        HttpPath.Token = "tk";
        _scene.Complete(cb => new HttpPostOrderCreated().Send("{\"a\":1}", cb));
        var withBody = _shop.Last;
        Assert.Equal("POST", withBody.Method);
        Assert.Equal("{\"a\":1}", withBody.BodyText);
        Assert.Equal("application/json", withBody.ContentType);
        Assert.Equal("tk", withBody.Headers["token"]);

        // An empty string is sent as zero bytes, not as an empty JSON value, yet the content type
        // still says JSON. The overload below that takes only a callback behaves the same way.
        _scene.Complete(cb => new HttpPostOrderCreated().Send("", cb));
        var empty = _shop.Last;
        Assert.Empty(empty.Body);
        Assert.Equal("application/json", empty.ContentType);

        _scene.Complete(cb => new HttpPostOrderList().Send(cb));
        Assert.Empty(_shop.Last.Body);
        Assert.Equal("application/json", _shop.Last.ContentType);
    }

    [Fact]
    public void Form_bodies_are_url_encoded_with_their_own_type_and_only_the_token_header()
    {
        HttpPath.Token = "tk";
        // The address holds a space, an ampersand and Chinese characters. Unencoded, the ampersand
        // would end the field early and the server would see only the part before it.
        SendForm(new HttpPostUsersAddress(), HttpPostUsersAddress.CreateForm("张三", "13900000000", "广东省", "深圳市", "南山区 1号&2楼"));

        var request = _shop.Last;
        // Checks the start only, since a content type may be followed by parameters such as a
        // charset; the multipart check below does so because of its boundary.
        Assert.StartsWith("application/x-www-form-urlencoded", request.ContentType);
        Assert.Equal("tk", request.Headers["token"]);
        Assert.Equal("南山区 1号&2楼", request.Field("address"));
        Assert.Contains(_log, l => l == _shop.BaseUrl + "/user/address");
    }

    [Fact]
    public void The_avatar_upload_is_multipart_with_the_image_part_before_the_id()
    {
        // Includes a zero byte and 0x89, which does not survive a round trip through UTF-8 text,
        // so comparing Bytes proves the picture is sent as raw data.
        byte[] picture = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 1, 2, 3 };
        SendForm(new HttpPostUserUpload(), HttpPostUserUpload.CreateForm(picture, "7"));

        var request = _shop.Last;
        Assert.StartsWith("multipart/form-data", request.ContentType);
        Assert.Equal(new[] { "image", "id" }, request.Form.Select(p => p.Name));
        var image = request.Form[0];
        // The part is named test.jpg but declared as image/png; both values are pinned as they are
        // sent.
        Assert.Equal("test.jpg", image.FileName);
        Assert.Equal("image/png", image.ContentType);
        Assert.Equal(picture, image.Bytes);
        Assert.Equal("7", request.Form[1].Value);
    }

    [Fact]
    public void A_request_completes_after_its_screen_is_hidden()
    {
        var screen = _scene.Scene.CreateNode("UIScene_HomePage");
        Result result = null;
        new HttpPostHomeIndex().Send(HttpPostHomeIndex.CreateForm(), r => result = r);
        // Hides the screen while the request is still waiting for its answer. Send was never given
        // the screen, and the check below finds the runner node under the scene root, so hiding a
        // page does not stop its requests.
        screen.SetActive(false);

        _scene.RunUntil(() => result != null);

        Assert.True(result.isSucceeded);
        Assert.NotNull(_scene.Scene.Root.FindChild(HttpRunner.NodeName));
    }

    [Fact]
    public void Several_requests_in_flight_complete_independently()
    {
        // Echoes each request's own id back as data.ID, so an answer delivered to the wrong
        // endpoint would show up as a wrong number.
        _shop.Reply = r => (200, "{\"msg\":\"success\",\"data\":{\"ID\":" + r.Field("id") + ",\"data1\":[]}}");
        var endpoints = Enumerable.Range(1, 5).Select(_ => new HttpPostHomeTypegoods()).ToList();
        var results = new Result[5];
        for (int i = 0; i < 5; i++)
        {
            // The lambda runs after the loop, when the shared variable i is already 5, and
            // results[5] is out of range; the copy keeps each callback on its own slot.
            int index = i;
            endpoints[i].Send(HttpPostHomeTypegoods.CreateForm(index + 10), r => results[index] = r);
        }

        // The answers may arrive in any order, so the wait is for all five slots and not for the
        // last one sent.
        _scene.RunUntil(() => results.All(r => r != null));

        for (int i = 0; i < 5; i++)
            Assert.Equal(i + 10, endpoints[i].Response<HttpPostHomeTypegoods.AccepHomeTypegoods>().data.ID);
    }
}
