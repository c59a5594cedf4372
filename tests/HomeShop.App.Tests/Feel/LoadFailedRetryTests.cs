/*
 * Checks that lists recover from a shop that goes away, by stopping and restarting a real server
 * under a running headless app. The constructor starts the server and boots the app against it; a
 * test then logs in, calls StopShop, moves between screens to make loads fail, calls StartShop and
 * loads again. Both starts read Options, built on the same folder and address, so the app finds
 * its account and data again. _server is null between the two calls, and teardown relies on that.
 */
using System.Net;
using System.Net.Sockets;
using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Buying;
using HomeShop.App.Tests.Harness;
using HomeShop.Server;

namespace HomeShop.App.Tests.Feel;

/// <summary>
/// The shop stopped while the shopper moves on, then started again on the same address and
/// database: each list whose load failed shows "加载失败，点击重试" in its own place (the failure
/// toasts stay), and a tap on it, once the shop is back, shows the list.
/// </summary>
public sealed class LoadFailedRetryTests : IAsyncLifetime, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "homeshop-retry-" + Guid.NewGuid().ToString("N"));
    private readonly string _url = "http://127.0.0.1:" + FreePort();
    private ShopServer _server;
    private AppHarness _app;

    private ShopServerOptions Options => new()
    {
        DatabasePath = Path.Combine(_folder, "shop.db"),
        Url = _url,
        Limits = new() { AccountRequestsPerAddress = 100_000, LoginFailuresPerAddress = 100_000 },
    };

    /// <summary>
    /// Blocks on the start because a constructor cannot await. The harness keeps this first
    /// ShopServer object for good, so anything that reads through it, such as LastSmsCode, belongs
    /// before StopShop.
    /// </summary>
    public LoadFailedRetryTests()
    {
        Directory.CreateDirectory(_folder);
        _server = ShopServer.StartAsync(Options).GetAwaiter().GetResult();
        _app = new AppHarness(_server).PassSplash();
    }

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// xUnit awaits this before it calls Dispose, so the server is shut down before its database
    /// folder is deleted. The null check covers a test that failed while the shop was stopped.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
    }

    public void Dispose()
    {
        _app.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick an unused port, which can be read only while the listener
        // runs.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private int GoodsShown() => _app.Find("UIScene_HomePage").GetComponent<UIHomePage>().homeTypegoodsItems.Count;

    /// <summary>The page's requests follow one another across frames (index, then the first category's goods).</summary>
    private void WaitForThePage()
    {
        // WaitForRequests returns as soon as nothing is in flight, which is also true between two
        // chained requests. The six frames of each Advance(0.1) let the next one start, and the
        // following round waits for it.
        for (int i = 0; i < 3; i++)
        {
            _app.WaitForRequests();
            _app.Advance(0.1);
        }
    }

    private void StopShop()
    {
        // AsTask, since a ValueTask may not be blocked on before it has completed.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = null;
    }

    private void StartShop() => _server = ShopServer.StartAsync(Options).GetAwaiter().GetResult();

    [Fact]
    public void Every_list_whose_load_failed_offers_a_retry_that_shows_the_list_once_the_shop_is_back()
    {
        _app.NewLoggedInUser();
        _app.AddAddress("张三");
        int goodsShown = GoodsShown();
        // Without goods here the final comparison would hold as 0 == 0 even if nothing came back.
        Assert.True(goodsShown > 0);

        StopShop();

        // The home page, shown again: the page fails, the grid's place says so.
        _app.Tap("UIScene_Navigation/m_tog_collect");
        _app.WaitForRequests();
        Assert.True(_app.IsShown("UIScene_Collect/m_loadFailed"));
        Assert.False(_app.IsShown("UIScene_Collect/defaultpage"));   // not "no favourites"
        Assert.EndsWith("接口出错", _app.Toast);                        // the request frame's toast stays
        _app.Screenshot("load-failed-favourites");

        _app.Tap("UIScene_Navigation/m_tog_homePage");
        _app.WaitForRequests();
        Assert.True(_app.IsShown("UIScene_HomePage/m_loadFailedGoods"));
        Assert.Equal(0, GoodsShown());
        Assert.Equal(LoadFailedNotice.Message, _app.Text("UIScene_HomePage/m_loadFailedGoods/m_btn_retry"));
        _app.Screenshot("load-failed-home");

        // A retry while the shop is still away fails again and offers the retry again.
        _app.Tap("UIScene_HomePage/m_loadFailedGoods/m_btn_retry");
        _app.WaitForRequests();
        Assert.True(_app.IsShown("UIScene_HomePage/m_loadFailedGoods"));

        _app.OpenUserCenter();
        Assert.True(_app.IsShown("UIScene_UserCenter/m_loadFailedOrder"));
        Assert.False(_app.IsShown("UIScene_UserCenter/m_queshengyeOrderPanel"));
        _app.Screenshot("load-failed-orders");
        _app.Tap("UIScene_UserCenter/m_Adress");
        _app.WaitForRequests();
        Assert.True(_app.IsShown("UIScene_UserCenter/m_loadFailedAress"));

        StartShop();

        _app.Tap("UIScene_UserCenter/m_loadFailedAress/m_btn_retry");
        _app.WaitForRequests();
        Assert.False(_app.IsShown("UIScene_UserCenter/m_loadFailedAress"));
        Assert.Single(_app.CellsOf("UIScene_UserCenter/m_trf_fuwutiAress"));

        // Orders recover by choosing their tab again and the home page by returning to it; only
        // the addresses use the retry button after the restart.
        _app.Tap("UIScene_UserCenter/m_Order");
        _app.WaitForRequests();
        Assert.False(_app.IsShown("UIScene_UserCenter/m_loadFailedOrder"));
        Assert.True(_app.IsShown("UIScene_UserCenter/m_queshengyeOrderPanel"));   // the list: none yet

        _app.Tap("UIScene_Navigation/m_tog_homePage");
        WaitForThePage();
        Assert.False(_app.IsShown("UIScene_HomePage/m_loadFailedGoods"));
        Assert.Equal(goodsShown, GoodsShown());
    }

    [Fact]
    public void The_home_grid_recovers_by_its_retry_alone()
    {
        _app.NewLoggedInUser();
        StopShop();
        _app.Tap("UIScene_Navigation/m_tog_collect");
        _app.Tap("UIScene_Navigation/m_tog_homePage");
        _app.WaitForRequests();
        Assert.True(_app.IsShown("UIScene_HomePage/m_loadFailedGoods"));

        StartShop();
        // The page is not left between failure and recovery, so it is the button's own load that
        // has to bring the goods.
        _app.Tap("UIScene_HomePage/m_loadFailedGoods/m_btn_retry");
        WaitForThePage();
        Assert.False(_app.IsShown("UIScene_HomePage/m_loadFailedGoods"));
        Assert.True(GoodsShown() > 0);
        _app.Screenshot("load-failed-home-recovered");
    }
}
