using HomeShop.App;
using HomeShop.App.Net;
using HomeShop.Desktop;
using HomeShop.Desktop.Embedded;
using HomeShop.Engine.Platform;

namespace HomeShop.Desktop.Tests;

/// <summary>
/// The app boots before the embedded server listens: until it does, requests go nowhere (and fail
/// at once), and as soon as it listens the app's address is the server's.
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
    public async Task The_app_follows_the_embedded_server_once_it_listens()
    {
        var embedded = EmbeddedShopServer.Start(_data);
        try
        {
            var host = new DesktopHost(new DesktopOptions());
            var connection = new ServerConnection(host.Loop, new DesktopActivity(host, () => HttpPath.BaseUrl), embedded);

            string early = connection.AddressNow();
            var server = await embedded.Ready;
            Assert.NotNull(server);
            Assert.Contains(early, new[] { ServerConnection.NotYetListening, server.BaseUrl });

            // Nothing listens where the app points meanwhile: a request fails fast instead of
            // reaching some other program on a well-known port.
            var client = new WebRequestClient(action => action());
            var refused = await client.SendAsync(WebRequest.Post(ServerConnection.NotYetListening + "/home/index", ""));
            Assert.False(refused.Succeeded);

            HttpPath.BaseUrl = early;
            connection.Follow();
            for (int i = 0; i < 50 && HttpPath.BaseUrl != server.BaseUrl; i++)
            {
                host.Loop.Tick();
                await Task.Delay(10);
            }
            Assert.Equal(server.BaseUrl, HttpPath.BaseUrl);
        }
        finally
        {
            embedded.Stop();
        }
    }
}
