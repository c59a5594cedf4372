using HomeShop.Server.Sms;
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

public sealed class SmsDeliveryTests
{
    /// <summary>A gateway that is down for its first message.</summary>
    private sealed class FlakySender : ISmsSender
    {
        private int _calls;
        public Task SendAsync(SmsMessage message, CancellationToken cancellationToken) =>
            Interlocked.Increment(ref _calls) == 1 ? throw new HttpRequestException("gateway down") : Task.CompletedTask;
    }

    [Fact]
    public async Task A_code_the_gateway_failed_to_send_is_withdrawn_and_may_be_asked_again_at_once()
    {
        var folder = Path.Combine(Path.GetTempPath(), "homeshop-test-" + Guid.NewGuid().ToString("N"));
        await using (var server = await ShopServer.StartAsync(new ShopServerOptions
        {
            DatabasePath = Path.Combine(folder, "shop.db"),
            PictureFolder = SharedPictures,
            SmsSender = new FlakySender(),
        }))
        {
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            async Task<string> Send(string path, params (string, string)[] fields)
            {
                using var response = await http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
                return await response.Content.ReadAsStringAsync();
            }

            var mobile = NewMobile();
            Assert.Contains("短信发送失败", await Send("/login/send", ("mobile", mobile), ("event", "1")));
            Assert.Contains("请先获取验证码", await Send("/login/check", ("mobile", mobile), ("event", "1"), ("code", "123456")));
            Assert.Contains("\"success\"", await Send("/login/send", ("mobile", mobile), ("event", "1")));
            Assert.Contains("\"success\"", await Send("/login/check", ("mobile", mobile), ("event", "1"), ("code", server.Sms.LastCode(mobile, 1)!)));
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
