/*
 * Runs a table of oversized, mislabelled and malformed answers through the request code in two
 * ways: with a bare endpoint in a test scene, and through the login screen of the running app.
 * Each entry pairs the bytes to send with a flag telling whether the frame treats them as a
 * transport failure, which it toasts itself, or hands them on as an answer that did not succeed.
 * Both theories look entries up by name, so a new entry is covered by both at once. The closing
 * tests check how toast text is shortened.
 */
using System.Text;
using HomeShop.App.Net;
using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Harness;
using HomeShop.App.Tests.Support;

namespace HomeShop.App.Tests.Net;

/// <summary>
/// The request frame and a screen against a server that sends anything at all: every request
/// completes exactly once, the frame loop goes on, and whatever the shopper is shown is short.
/// </summary>
public sealed class HostileServerTests : IDisposable
{
    /// <summary>
    /// A well-formed refusal, used where the declared charset is the only odd thing about the
    /// answer.
    /// </summary>
    private const string Failure = "{\"code\":0,\"msg\":\"fail\",\"data\":\"手机号不能为空\"}";
    /// <summary>
    /// xUnit builds the class anew for each case, so each one has its own server and its own
    /// request count.
    /// </summary>
    private readonly HostileServer _server = new();

    /// <summary>What the server sends, and what comes of it: a transport failure (toasted by the frame) or an answer the screen reports.</summary>
    private static readonly Dictionary<string, (byte[] Answer, bool Transport)> Shapes = new()
    {
        ["a 10 MB failure text"] = (HostileServer.Http("{\"code\":0,\"msg\":\"fail\",\"data\":\"" + new string('错', 3_500_000) + "\"}"), true),
        ["a 10 MB answer of an HTTP error"] = (HostileServer.Http(new string('x', 10_000_000), status: 500), true),
        ["a failure text just under the cap"] = (HostileServer.Http("{\"code\":0,\"msg\":\"fail\",\"data\":\"" + new string('错', 300_000) + "\"}"), false),
        ["a failure declaring utf-7"] = (HostileServer.Http(Failure, "application/json; charset=utf-7"), false),
        ["a failure declaring an unknown charset"] = (HostileServer.Http(Failure, "application/json; charset=\"klingon"), false),
        ["a body shorter than its length"] = (HostileServer.Raw("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 5000\r\n\r\n{\"msg\":"), true),
        ["a broken chunk"] = (HostileServer.Raw("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n{}\r\n"), true),
        ["a gzip body that is not gzip"] = (HostileServer.Http(Encoding.UTF8.GetBytes("not gzip at all"), "application/json", extraHeaders: "Content-Encoding: gzip\r\n"), true),
        ["a status line of garbage"] = (HostileServer.Raw("NONSENSE\r\n\r\n"), true),
        ["no answer at all"] = (Array.Empty<byte>(), true),
        ["JSON nested ten thousand deep"] = (HostileServer.Http(new string('[', 10_000) + new string(']', 10_000)), false),
        ["bytes that are not UTF-8"] = (HostileServer.Http(new byte[] { 0xFF, 0xFE, 0x00, 0xC3, 0x28 }, "application/json"), false),
        ["a number for msg and an object for data"] = (HostileServer.Http("{\"msg\":0,\"data\":{\"a\":[1,2]}}"), false),
        ["the JSON text null"] = (HostileServer.Http("null"), false),
    };

    /// <summary>
    /// The theory data holds names alone and the tests fetch the bytes from Shapes, which keeps
    /// multi-megabyte answers out of the test arguments.
    /// </summary>
    public static TheoryData<string> ShapeNames() => new(Shapes.Keys);

    public void Dispose() => _server.Dispose();

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void The_frame_completes_once_whatever_arrives(string shape)
    {
        var (answer, transport) = Shapes[shape];
        _server.Answer = answer;
        using var scene = new TestScene();
        HttpPath.BaseUrl = _server.BaseUrl;
        var endpoint = new HttpPostLoginSend();
        int calls = 0;
        Result result = null;
        endpoint.Send(HttpPostLoginSend.CreateForm("13800000000", "2"), r => { calls++; result = r; });

        scene.RunUntil(() => result != null, timeoutSeconds: 20);
        // Keeps the loop running after the first callback, so that a second one would be counted.
        // Half a second is also well short of the toast's two seconds, so the visibility check
        // below can still see it.
        scene.Advance(0.5);

        Assert.Equal(1, calls);
        Assert.False(result.isSucceeded);
        Assert.False(string.IsNullOrEmpty(result.error));
        // With no screen present, a toast can come only from the frame; for answers that are not
        // transport failures it must therefore stay hidden.
        Assert.Equal(transport, scene.Toast.Node.ActiveSelf);
        if (transport)
        {
            Assert.Equal(_server.BaseUrl + "/login/send" + HttpApiBase.FailureToastSuffix, scene.ToastLabel.Text);
            // An oversized body must not be kept whole: 3,500,000 three-byte characters come to
            // about 10.5 MB in UTF-8.
            Assert.True(endpoint.resJson.Length <= HttpApiBase.MaxAnswerBytes);
        }
        // The loop goes on: the frame's toast hides after its two seconds.
        scene.Advance(2);
        Assert.False(scene.Toast.Node.ActiveSelf);
    }

    [Fact]
    public void An_answer_declaring_utf_7_is_read_as_utf_8()
    {
        // A success is needed here. The table's utf-7 entry expects a failure, and an unreadable
        // answer would fail as well, so it cannot show that the body was really read.
        _server.Answer = HostileServer.Http(RecordingShop.Success, "application/json; charset=utf-7");
        using var scene = new TestScene();
        HttpPath.BaseUrl = _server.BaseUrl;

        Assert.True(scene.Complete(cb => new HttpPostLoginSend().Send(HttpPostLoginSend.CreateForm("13800000000", "2"), cb)).isSucceeded);
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void The_login_screen_reports_whatever_arrives_in_one_short_toast(string shape)
    {
        _server.Answer = Shapes[shape].Answer;
        using var app = new AppHarness().PassSplash();
        HttpPath.BaseUrl = _server.BaseUrl;

        app.LogIn("13800000000");
        app.RunUntil(() => app.ToastVisible, what: "no toast");

        // Counted now and again after the toast has gone, so neither an immediate nor a delayed
        // retry goes unnoticed.
        Assert.Equal(1, _server.Requests);
        Assert.True(app.IsVisible(AccountSteps.Login));
        // Short and for the shopper: the server's text cut, the frame's address notice, or the frame's own Chinese sentence.
        Assert.InRange(app.Toast.Length, 1, Math.Max(UIToast.MaxCharacters + 1, (_server.BaseUrl + "/login/login" + HttpApiBase.FailureToastSuffix).Length));
        // Demands at least one Chinese character, so a bare English exception text would fail. The
        // address notice passes because of its suffix.
        Assert.Contains(app.Toast, c => c >= '\u4e00' && c <= '\u9fa5');
        if (Shapes[shape].Transport) Assert.Equal(_server.BaseUrl + "/login/login" + HttpApiBase.FailureToastSuffix, app.Toast);
        app.Advance(2.1);
        Assert.False(app.ToastVisible);
        Assert.Equal(1, _server.Requests);
    }

    /// <summary>
    /// Null becomes an empty text, so callers may pass on a message that the server left out.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("手机号不能为空", "手机号不能为空")]
    [InlineData(null, "")]
    public void Short_messages_are_shown_whole(string text, string shown) => Assert.Equal(shown, UIToast.Shorten(text));

    [Fact]
    public void Long_messages_are_cut_to_a_hundred_characters_without_splitting_an_emoji()
    {
        // Five million characters become 100 plus the ellipsis, while exactly 100, the boundary on
        // the next line, stay whole without one.
        Assert.Equal(new string('错', 100) + "…", UIToast.Shorten(new string('错', 5_000_000)));
        Assert.Equal(new string('错', 100), UIToast.Shorten(new string('错', 100)));
        // Each family is one visible character made of three emoji and two joiners, eight UTF-16
        // units in all. The limit counts visible characters: 150 families become 100, which is 800
        // units plus the ellipsis. A cut at 100 units would fall inside the thirteenth family.
        var emoji = string.Concat(Enumerable.Repeat("👨‍👩‍👧", 150));
        Assert.Equal(string.Concat(Enumerable.Repeat("👨‍👩‍👧", 100)) + "…", UIToast.Shorten(emoji));
    }
}
