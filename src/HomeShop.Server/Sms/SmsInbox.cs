namespace HomeShop.Server.Sms;

/// <summary>
/// The in-process listener: every message the server sends is recorded here, so that the
/// desktop app can show it as a phone notification and tests can read the code. Thread-safe:
/// the server records from thread-pool threads while readers poll from theirs.
/// </summary>
public sealed class SmsInbox
{
    private const int Capacity = 200;
    private readonly object _gate = new();
    private readonly LinkedList<SmsMessage> _messages = new();

    /// <summary>Raised on the server's thread after a message was recorded.</summary>
    public event Action<SmsMessage>? MessageSent;

    /// <summary>All recorded messages, oldest first (at most the last 200).</summary>
    public IReadOnlyList<SmsMessage> Messages
    {
        get { lock (_gate) return _messages.ToList(); }
    }

    /// <summary>The newest message sent to <paramref name="mobile"/> for <paramref name="purpose"/>, or null.</summary>
    public SmsMessage? Last(string mobile, SmsPurpose purpose)
    {
        lock (_gate)
        {
            for (var node = _messages.Last; node != null; node = node.Previous)
                if (node.Value.Mobile == mobile && node.Value.Purpose == purpose) return node.Value;
        }
        return null;
    }

    /// <summary>The newest code sent to <paramref name="mobile"/> for the app's "event" value (1, 2, 3), or null.</summary>
    public string? LastCode(string mobile, int purpose) => Last(mobile, (SmsPurpose)purpose)?.Code;

    internal void Record(SmsMessage message)
    {
        lock (_gate)
        {
            _messages.AddLast(message);
            if (_messages.Count > Capacity) _messages.RemoveFirst();
        }
        MessageSent?.Invoke(message);
    }
}
