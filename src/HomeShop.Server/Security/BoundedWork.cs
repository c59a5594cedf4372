using HomeShop.Server.Http;

namespace HomeShop.Server.Security;

/// <summary>
/// Runs costly work (password hashing, picture decoding) at most <c>concurrency</c> at a time.
/// Callers beyond that wait without holding a thread; when too many already wait, the request is
/// refused at once as busy, so a flood cannot queue unbounded work or memory.
/// </summary>
public sealed class BoundedWork(int concurrency, int maxWaiting)
{
    public const string BusyText = "服务器繁忙，请稍后再试";

    private readonly SemaphoreSlim _slots = new(Math.Max(1, concurrency), Math.Max(1, concurrency));
    private readonly int _maxQueued = Math.Max(1, concurrency) + Math.Max(0, maxWaiting);
    private int _queued;

    public async ValueTask<T> RunAsync<T>(Func<T> work, CancellationToken cancellationToken)
    {
        if (Interlocked.Increment(ref _queued) > _maxQueued)
        {
            Interlocked.Decrement(ref _queued);
            throw new ShopException(BusyText, ReplyCode.TooMany);
        }
        try
        {
            await _slots.WaitAsync(cancellationToken).ConfigureAwait(false);
            try
            {
                return work();
            }
            finally
            {
                _slots.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref _queued);
        }
    }
}
