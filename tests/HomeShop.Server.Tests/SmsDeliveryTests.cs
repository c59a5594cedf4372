/*
 * Runs one login-code scenario against a sender whose first delivery throws, once per store. The
 * abstract class holds the test, and the two sealed classes at the end only choose the store, the
 * PostgreSQL one also carrying the marker that lets it be skipped.
 */
using HomeShop.Server.Sms;
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

public abstract class SmsDeliveryTests(Store store)
{
    /// <summary>A gateway that is down for its first message.</summary>
    private sealed class FlakySender : ISmsSender
    {
        private int _calls;
        /// <summary>
        /// The first call throws before any task is returned; later calls complete without
        /// delivering anything.
        /// </summary>
        public Task SendAsync(SmsMessage message, CancellationToken cancellationToken) =>
            Interlocked.Increment(ref _calls) == 1 ? throw new HttpRequestException("gateway down") : Task.CompletedTask;
    }

    [ShopFact]
    public async Task A_code_the_gateway_failed_to_send_is_withdrawn_and_may_be_asked_again_at_once()
    {
        await using var shop = new ShopFixture { Store = store, SmsSender = new FlakySender() };
        await shop.InitializeAsync();
        var mobile = NewMobile();
        Assert.Equal("短信发送失败，请稍后再试", Failed(await shop.Post("/login/send", new { mobile, @event = 1 })));
        // This answer means no code is pending, whereas a code left behind would have been
        // compared with the guess.
        Assert.Equal("请先获取验证码", Failed(await shop.Post("/login/check", new { mobile, @event = 1, code = "123456" })));
        // No wait comes before this second request, so a resend limit started by the failed one
        // would break it.
        Succeeded(await shop.Post("/login/send", new { mobile, @event = 1 }));
        Succeeded(await shop.Post("/login/check", new { mobile, @event = 1, code = shop.Server.Sms.LastCode(mobile, 1) }));
    }
}

public sealed class SmsDeliveryTestsOnSqlite() : SmsDeliveryTests(Store.Sqlite);

public sealed class SmsDeliveryTestsOnPostgres() : SmsDeliveryTests(Store.Postgres), IOnPostgres;
