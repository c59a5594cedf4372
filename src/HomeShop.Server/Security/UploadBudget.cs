using HomeShop.Server.Http;

namespace HomeShop.Server.Security;

/// <summary>
/// Room for upload bodies in memory, in bytes (<see cref="ShopLimits.UploadBufferBytes"/>). An
/// upload asks for its declared length before a byte of its body is read; when the room is
/// taken it waits, first come first served, without reading (its body stays in the connection),
/// and when <see cref="ShopLimits.WaitingUploads"/> already wait it is refused as busy. Disposing
/// the lease gives the room back and lets the next waiters in.
/// </summary>
public sealed class UploadBudget(long bytes, int maxWaiting)
{
    private sealed record Waiter(long Bytes, TaskCompletionSource<Lease> Admitted);

    private readonly object _gate = new();
    private readonly LinkedList<Waiter> _waiting = new();
    private long _free = Math.Max(1, bytes);

    public long Bytes { get; } = Math.Max(1, bytes);

    /// <summary>Bytes not lent out at the moment.</summary>
    public long Free
    {
        get { lock (_gate) return _free; }
    }

    public async ValueTask<Lease> AdmitAsync(long size, CancellationToken cancellationToken)
    {
        // One upload larger than the whole budget waits until it has the whole budget.
        size = Math.Clamp(size, 1, Bytes);
        LinkedListNode<Waiter> node;
        lock (_gate)
        {
            if (_waiting.Count == 0 && _free >= size)
            {
                _free -= size;
                return new Lease(this, size);
            }
            if (_waiting.Count >= maxWaiting) throw new ShopException(BoundedWork.BusyText, ReplyCode.TooMany);
            node = _waiting.AddLast(new Waiter(size, new TaskCompletionSource<Lease>(TaskCreationOptions.RunContinuationsAsynchronously)));
        }
        await using var _ = cancellationToken.Register(() =>
        {
            lock (_gate)
            {
                if (node.List == null) return;   // admitted meanwhile: the caller disposes the lease
                _waiting.Remove(node);
            }
            node.Value.Admitted.TrySetCanceled(cancellationToken);
        });
        return await node.Value.Admitted.Task;
    }

    private void Return(long size)
    {
        var admitted = new List<(Waiter, Lease)>();
        lock (_gate)
        {
            _free += size;
            while (_waiting.First is { } first && _free >= first.Value.Bytes)
            {
                _waiting.RemoveFirst();
                _free -= first.Value.Bytes;
                admitted.Add((first.Value, new Lease(this, first.Value.Bytes)));
            }
        }
        foreach (var (waiter, lease) in admitted) waiter.Admitted.TrySetResult(lease);
    }

    /// <summary>Room lent to one upload until disposed.</summary>
    public sealed class Lease(UploadBudget budget, long size) : IDisposable
    {
        private int _returned;
        public long Size => size;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _returned, 1) == 0) budget.Return(size);
        }
    }
}
