using Microsoft.Extensions.Logging;

namespace HomeShop.Server.Sms;

/// <summary>
/// The sandbox SMS gateway: the log is the delivery channel, so the code is written there.
/// Replace it with a real sender in production; then no code reaches the log.
/// </summary>
public sealed class LogSmsSender(ILogger<LogSmsSender> logger) : ISmsSender
{
    public Task SendAsync(SmsMessage message, CancellationToken cancellationToken)
    {
        logger.LogInformation("Sandbox SMS to {Mobile} ({Purpose}): {Text}", message.Mobile, message.Purpose, message.Text);
        return Task.CompletedTask;
    }
}
