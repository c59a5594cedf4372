/*
 * Sends malformed, oversized, tokenless and oddly encoded requests to a running shop server and
 * checks that it answers with a readable refusal and keeps serving. Most requests go through the
 * fixture's Post, PostJson or Send, which assert status 200 and a JSON envelope, after which
 * Failed hands back the text to compare. Tests that need the raw status or headers call shop.Http
 * directly. The server is shared by the tests of one derived class, and tests that need an account
 * register their own, so they can run in any order.
 */
using System.Net;
using System.Text;
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

/// <summary>Whatever arrives, the answer is an envelope with a text, never a 500 page.</summary>
public abstract class RobustnessTests(ShopFixture shop)
{
    /// <summary>
    /// The rows go from text that is not JSON, over a wrong root type, to single wrong fields:
    /// goods_id must be a string ("3", not 3) and goods_num a whole number (not 1.5). An empty body
    /// counts as malformed too.
    /// </summary>
    [ShopTheory]
    [InlineData("{not json", "订单数据格式错误")]
    [InlineData("[]", "订单数据格式错误")]
    [InlineData("""{"address_id":"abc","goods":[]}""", "订单数据格式错误")]
    [InlineData("""{"address_id":1,"pay_type":2,"goods":[{"goods_id":3,"goods_num":1}]}""", "订单数据格式错误")]
    [InlineData("""{"address_id":1,"pay_type":2,"goods":[{"goods_id":"3","goods_num":1.5}]}""", "订单数据格式错误")]
    [InlineData("", "订单数据格式错误")]
    public async Task Malformed_order_bodies_are_refused(string body, string text)
    {
        // A valid token is needed here, so that the refusal can only come from the body and not
        // from the login check.
        var user = await shop.NewUser();
        Assert.Equal(text, Failed(await shop.PostJson("/order/created", body, user.Token)));
    }

    [ShopFact]
    public async Task Huge_bodies_and_fields_are_refused_with_an_envelope()
    {
        var user = await shop.NewUser();
        Assert.Equal("请求内容过大", Failed(await shop.PostJson("/order/created", "{\"x\":\"" + new string('a', 200_000) + "\"}", user.Token)));
        Assert.Equal("请求内容过大", Failed(await shop.Post("/home/search", new { key = new string('a', 100_000) })));
        // 5,000 characters pass the body limit that stopped 100,000 above, so this refusal comes
        // from a separate limit and carries a different text.
        Assert.Contains("不能超过", Failed(await shop.Post("/home/search", new { key = new string('a', 5_000) })));

        // a body without a length announced up front, larger than the limit
        using var chunked = new HttpRequestMessage(HttpMethod.Post, "/home/search")
        {
            Content = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes("key=" + new string('b', 300_000)))),
        };
        chunked.Content.Headers.ContentType = new("application/x-www-form-urlencoded");
        // StreamContent over a MemoryStream would otherwise announce its length. Chunked encoding
        // leaves Content-Length out, so the server can only find the excess while reading.
        chunked.Headers.TransferEncodingChunked = true;
        Failed(await shop.Send(chunked));
    }

    [ShopFact]
    public async Task A_body_refused_unread_ends_its_connection_and_the_next_request_goes_through()
    {
        // The server cannot read on after a body it refused unread, so it says it closes; a
        // client that reused the connection would see its next request fail half-written.
        var user = await shop.NewUser();
        // The rounds share one HttpClient and its connection pool, so a connection wrongly kept
        // for reuse has twenty chances to spoil the request that follows it.
        for (int i = 0; i < 20; i++)
        {
            using var huge = new HttpRequestMessage(HttpMethod.Post, "/home/search")
            {
                Content = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes("key=" + new string('b', 300_000)))),
            };
            huge.Content.Headers.ContentType = new("application/x-www-form-urlencoded");
            huge.Headers.TransferEncodingChunked = true;
            // Send returns only the JSON, and the Connection header is needed here, so the request
            // goes straight through shop.Http.
            using (var refused = await shop.Http.SendAsync(huge))
            {
                Assert.Contains("请求内容过大", await refused.Content.ReadAsStringAsync());
                // ConnectionClose is null when the header is absent, which fails this assertion
                // just as false does.
                Assert.True(refused.Headers.ConnectionClose, "a refusal of an unread body keeps its connection");
            }
            using var next = new HttpRequestMessage(HttpMethod.Post, "/goods/info")
            {
                Content = new MultipartFormDataContent { { new StringContent("3"), "id" } },
            };
            Succeeded(await shop.Send(next));
        }
        // No token header is set, so the upload is refused for the missing login while its 100,000
        // bytes are still unread.
        using var stranger = new HttpRequestMessage(HttpMethod.Post, "/user/upload")
        {
            Content = new MultipartFormDataContent { { new ByteArrayContent(new byte[100_000]), "file", "a.png" } },
        };
        using (var refusedUpload = await shop.Http.SendAsync(stranger))
            Assert.True(refusedUpload.Headers.ConnectionClose, "an upload turned away before its body keeps its connection");
        Succeeded(await shop.Post("/order/list", null, user.Token));
    }

    [ShopFact]
    public async Task Tokens_are_checked_and_unknown_paths_answer_an_envelope()
    {
        Assert.Equal("请先登录", Failed(await shop.Post("/order/list")));
        // A missing token asks for a login, an unknown one says the login has lapsed. Quote
        // characters and a 5,000-character value must get that same answer as an ordinary unknown
        // token.
        Assert.Equal("登录已失效，请重新登录", Failed(await shop.Post("/order/list", null, new string('f', 64))));
        Assert.Equal("登录已失效，请重新登录", Failed(await shop.Post("/order/list", null, "' OR 1=1 --")));
        Assert.Equal("登录已失效，请重新登录", Failed(await shop.Post("/order/list", null, new string('a', 5000))));
        // the catalogue stays open with a bad token
        Succeeded(await shop.Post("/home/index", null, "nonsense"));

        // An unknown path answers 404 with the envelope text, and Send would fail on anything but
        // 200, so the response is read by hand.
        using var response = await shop.Http.PostAsync("/login/off", new FormUrlEncodedContent([]));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Contains("接口不存在", await response.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await shop.Http.GetAsync("/uploads/../shop.db")).StatusCode);
        Succeeded(await shop.Post("/health"));
    }

    [ShopFact]
    public async Task Form_bodies_of_other_encodings_or_types_do_not_break_the_server()
    {
        using var multipart = new HttpRequestMessage(HttpMethod.Post, "/goods/info")
        {
            Content = new MultipartFormDataContent { { new StringContent("3"), "id" } },
        };
        Succeeded(await shop.Send(multipart));
        // Goods 3 exists, as the multipart request above shows, but a JSON body is not read as
        // form fields. The id is therefore missing and the answer is an unknown product.
        Assert.Equal("商品不存在", Failed(await shop.PostJson("/goods/info", "{\"id\":3}")));
        using var broken = new HttpRequestMessage(HttpMethod.Post, "/goods/info") { Content = new StringContent("--x\r\nbroken", Encoding.UTF8) };
        // The body opens the boundary "x" but never finishes the part's headers or closes the
        // boundary, so the form reader fails midway. StringContent would declare text/plain, hence
        // the type set by hand.
        broken.Content.Headers.ContentType = new("multipart/form-data") { Parameters = { new("boundary", "x") } };
        Assert.Equal("请求格式错误", Failed(await shop.Send(broken)));
    }
}

public sealed class RobustnessTestsOnSqlite(ShopFixture shop) : RobustnessTests(shop), IClassFixture<ShopFixture>;

public sealed class RobustnessTestsOnPostgres(PostgresShop shop) : RobustnessTests(shop), IClassFixture<PostgresShop>, IOnPostgres;
