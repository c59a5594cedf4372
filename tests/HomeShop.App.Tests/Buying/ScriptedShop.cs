using System.Collections.Concurrent;
using System.Text.Json;
using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Tests.Harness;
using HomeShop.App.Tests.Support;

namespace HomeShop.App.Tests.Buying;

/// <summary>
/// The app against a shop whose answers a test writes per path: for the answers the real shop
/// never gives (several default addresses, unknown statuses, orders without lines) and for
/// answers held back (stale replies, a second press while a request is out).
/// </summary>
internal sealed class ScriptedShop : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, Func<ReceivedRequest, string>> _answers = new();
    private readonly ConcurrentDictionary<string, int> _counts = new();

    private ScriptedShop(RecordingShop shop, AppHarness app)
    {
        Shop = shop;
        App = app;
    }

    public RecordingShop Shop { get; }
    public AppHarness App { get; }

    /// <summary>The app past its splash, logged in as user 8, talking to a scripted shop.</summary>
    /// <remarks>Call it from the test class's constructor, so the app's session is the one its tests run in.</remarks>
    public static ScriptedShop Start()
    {
        var shop = RecordingShop.Start();
        var app = new AppHarness().PassSplash();
        HttpPath.BaseUrl = shop.BaseUrl;
        HttpPath.Token = "token-8";
        var user = Messmanager.Instance.BasePlayer;
        (user.Id, user.Username, user.Mobile, user.Nickname) = ("8", "13900000008", "13900000008", "买家");
        var scripted = new ScriptedShop(shop, app);
        shop.Reply = scripted.Answer;
        return scripted;
    }

    public static string Ok(object data) =>
        JsonSerializer.Serialize(new { code = 1, msg = "success", time = "1700000000", data });

    public static string Refused(string text) =>
        JsonSerializer.Serialize(new { code = 0, msg = "fail", time = "1700000000", data = text });

    /// <summary>Answers <paramref name="path"/> with <paramref name="answer"/> (given the request and how many came before it).</summary>
    public void On(string path, Func<ReceivedRequest, int, string> answer) =>
        _answers[path] = r => answer(r, _counts.AddOrUpdate(path, 0, (_, n) => n + 1));

    public void On(string path, string answer) => On(path, (_, _) => answer);

    /// <summary>
    /// A gate for held answers: an answer that waits on it leaves the shop only once the test
    /// opens it, so a test decides the order in which answers reach the app.
    /// </summary>
    public sealed class Gate
    {
        private readonly ManualResetEventSlim _open = new();

        public void Open() => _open.Set();

        /// <summary>Waits until opened; a test that forgets to open it fails on its own wait, not here.</summary>
        public T Then<T>(Func<T> answer)
        {
            _open.Wait(TimeSpan.FromSeconds(30));
            return answer();
        }
    }

    /// <summary>A home page without hot goods whose one category (客厅, id 1) has one sub-category (沙发, id 2).</summary>
    public void OnHomeIndexWithOneSubCategory() => On("/home/index", Ok(new
    {
        goods_hot = Array.Empty<object>(),
        goods_type = new[] { new { id = 1, name = "客厅", pid = "0", son = new[] { new { id = 2, name = "沙发", pid = "1" } } } },
    }));

    public IEnumerable<ReceivedRequest> Received(string path) => Shop.Requests.Where(r => r.Path == path);

    private (int, string) Answer(ReceivedRequest request) =>
        (200, _answers.TryGetValue(request.Path, out var answer) ? answer(request) : RecordingShop.Success);

    /// <summary>Shows one main screen with the tab bar, as its tab does.</summary>
    public void ShowMain(string screen)
    {
        UIManager.Instance.AllSetVisBle();
        UIManager.Instance.SetVisible(screen, true);
        UIManager.Instance.SetVisible(UIName.UINavigation, true);
        App.Advance(0.1);
        App.WaitForRequests();
    }

    public static object AddressOf(string id, string name, string acquiesce) => new
    {
        id, user_id = "8", user_name = name, user_mobile = "13800138000", city = "浙江省杭州市", area = "余杭区",
        address = "文一西路" + id + "号", created_at = "2026-12-24 10:00:00", acquiesce,
    };

    public async ValueTask DisposeAsync()
    {
        App.Dispose();
        await Shop.DisposeAsync();
    }
}
