using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.ObjectPool;

namespace HomeShop.Server.Http;

/// <summary>
/// Writes an envelope as the answer's body with a Content-Length, in one write, from pooled
/// memory: the serialising buffer and the JSON writer are reused from request to request
/// instead of a new array per answer (which for the catalogue answers cost several times the
/// allocation of a request and showed as collection pauses in the tail latency).
/// </summary>
internal static class AnswerWriter
{
    private static readonly ObjectPool<Lease> Pool = new DefaultObjectPool<Lease>(new LeasePolicy(), Environment.ProcessorCount * 4);

    public static async Task WriteAsync(HttpResponse response, Envelope answer, CancellationToken cancellation)
    {
        var lease = Pool.Get();
        try
        {
            lease.Writer.Reset(lease.Buffer);
            JsonSerializer.Serialize(lease.Writer, answer, WireJson.Options);
            lease.Writer.Flush();
            response.ContentLength = lease.Buffer.WrittenCount;
            await response.Body.WriteAsync(lease.Buffer.WrittenMemory, cancellation);
        }
        finally
        {
            Pool.Return(lease);
        }
    }

    /// <summary>A growable buffer on the shared array pool and a JSON writer over it.</summary>
    private sealed class Lease
    {
        public PooledBuffer Buffer { get; } = new();
        public Utf8JsonWriter Writer { get; }
        public Lease() => Writer = new Utf8JsonWriter(Buffer, new JsonWriterOptions { Encoder = WireJson.Options.Encoder, SkipValidation = true });
    }

    private sealed class LeasePolicy : PooledObjectPolicy<Lease>
    {
        public override Lease Create() => new();

        public override bool Return(Lease lease)
        {
            lease.Buffer.Clear();
            return true;
        }
    }

    /// <summary>An <see cref="IBufferWriter{T}"/> whose array comes from, and goes back to, the shared pool.</summary>
    private sealed class PooledBuffer : IBufferWriter<byte>
    {
        private const int KeepAtMost = 1 << 20;   // a rare huge answer does not stay pinned in the pool's lease
        private byte[] _array = ArrayPool<byte>.Shared.Rent(4096);
        private int _written;

        public int WrittenCount => _written;
        public ReadOnlyMemory<byte> WrittenMemory => _array.AsMemory(0, _written);

        public void Advance(int count) => _written += count;

        public Memory<byte> GetMemory(int sizeHint = 0) { Ensure(sizeHint); return _array.AsMemory(_written); }

        public Span<byte> GetSpan(int sizeHint = 0) { Ensure(sizeHint); return _array.AsSpan(_written); }

        private void Ensure(int sizeHint)
        {
            int needed = _written + Math.Max(sizeHint, 1);
            if (needed <= _array.Length) return;
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, _array.Length * 2));
            _array.AsSpan(0, _written).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(_array);
            _array = larger;
        }

        public void Clear()
        {
            _written = 0;
            if (_array.Length > KeepAtMost)
            {
                ArrayPool<byte>.Shared.Return(_array);
                _array = ArrayPool<byte>.Shared.Rent(4096);
            }
        }
    }
}
