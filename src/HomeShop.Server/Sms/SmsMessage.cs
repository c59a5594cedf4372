namespace HomeShop.Server.Sms;

/// <summary>What an SMS code is for; the numbers are the "event" values the app sends.</summary>
public enum SmsPurpose
{
    Register = 1,
    Login = 2,
    ResetPassword = 3,
}

/// <summary>One text message with a verification code, as handed to the sender.</summary>
public sealed record SmsMessage(string Mobile, SmsPurpose Purpose, string Code, string Text, DateTimeOffset SentAt);
