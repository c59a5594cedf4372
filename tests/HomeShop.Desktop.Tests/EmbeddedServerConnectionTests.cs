using HomeShop.App;
using HomeShop.App.Net;
using HomeShop.Desktop;
using HomeShop.Desktop.Embedded;
using HomeShop.Engine.Platform;

namespace HomeShop.Desktop.Tests;

/// <summary>
/// The embedded server's port is bound at once, so the app boots with its address; the server
/// itself starts only when the first client connects, and that client is served. A server that
/// cannot start refuses the waiting client at once instead of leaving it hanging.
/// </summary>
public sealed class EmbeddedServerConnectionTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "homeshop-embedded-" + Guid.NewGuid().ToString("N"));
    // The address the connection follows is the app session's.
    private readonly AppSession _session = new AppSession().Enter();

    public void Dispose()
    {
        _session.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_app_has_the_address_at_once_and_the_server_starts_for_its_first_request()
    {
        var embedded = EmbeddedShopServer.Start(_data);
        try
        {
            var host = new DesktopHost(new DesktopOptions());
            var connection = new ServerConnection(host.Loop, new DesktopActivity(host, () => HttpPath.BaseUrl), embedded);
            Assert.Equal(embedded.BaseUrl, connection.AddressNow());
            Assert.StartsWith("http://127.0.0.1:", embedded.BaseUrl);

            await Task.Delay(300);
            Assert.False(embedded.Ready.IsCompleted, "the server started before anything connected");

            var client = new WebRequestClient(action => action());
            var answer = await client.SendAsync(WebRequest.Post(embedded.BaseUrl + "/home/index", ""));
            Assert.True(answer.Succeeded, answer.Error);
            Assert.Contains("\"msg\":\"success\"", answer.Text);
            var server = await embedded.Ready;
            Assert.NotNull(server);
            Assert.Equal(embedded.BaseUrl, server.BaseUrl);

            HttpPath.BaseUrl = connection.AddressNow();
            connection.Follow();
            host.Loop.Tick();
            Assert.Equal(server.BaseUrl, HttpPath.BaseUrl);
        }
        finally
        {
            embedded.Stop();
        }
    }

    [Fact]
    public async Task A_text_message_sent_by_the_request_that_started_the_server_is_shown()
    {
        var embedded = EmbeddedShopServer.Start(_data);
        try
        {
            var host = new DesktopHost(new DesktopOptions());
            var connection = new ServerConnection(host.Loop, new DesktopActivity(host, () => HttpPath.BaseUrl), embedded);
            connection.Follow();

            // The very first request asks for a code: the server starts for it and sends the message
            // before the connection has heard that the server runs.
            var client = new WebRequestClient(action => action());
            var answer = await client.SendAsync(WebRequest.Post(embedded.BaseUrl + "/login/send", new WebForm().AddField("mobile", "13900001234").AddField("event", "1")));
            Assert.True(answer.Succeeded, answer.Error);
            var server = await embedded.Ready;
            string code = server!.Sms.LastCode("13900001234", 1);
            Assert.False(string.IsNullOrEmpty(code));

            bool shown = false;
            for (int i = 0; i < 100 && !shown; i++)
            {
                host.Loop.Tick();
                shown = host.Overlays.Root.GetComponentsInChildren<HomeShop.Engine.Controls.Label>(true).Any(l => l.Text.Contains(code, StringComparison.Ordinal));
                if (!shown) await Task.Delay(10);
            }
            Assert.True(shown, "the code's notification was not shown");
        }
        finally
        {
            embedded.Stop();
        }
    }

    [Fact]
    public async Task A_server_that_cannot_start_refuses_the_waiting_request_and_says_why()
    {
        // A file where the server's folder belongs: the database cannot be made (as any user, root included).
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "server"), "not a folder");
        var embedded = EmbeddedShopServer.Start(_data);
        try
        {
            var client = new WebRequestClient(action => action()) { Timeout = TimeSpan.FromSeconds(10) };
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var answer = await client.SendAsync(WebRequest.Post(embedded.BaseUrl + "/home/index", ""));
            Assert.False(answer.Succeeded);
            Assert.True(answer.IsNetworkError, answer.Error);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(8), $"the request hung for {watch.Elapsed}");
            Assert.Null(await embedded.Ready);
            Assert.StartsWith("本地商城服务无法启动", embedded.FailureText);
        }
        finally
        {
            embedded.Stop();
        }
    }
}
