namespace HomeShop.Server.Sms;

/// <summary>
/// Delivers verification codes. A real deployment plugs in its SMS gateway here; the default
/// <see cref="LogSmsSender"/> is the sandbox gateway that writes the text to the server log.
/// </summary>
public interface ISmsSender
{
    Task SendAsync(SmsMessage message, CancellationToken cancellationToken);
}
