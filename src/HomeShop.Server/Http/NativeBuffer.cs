using System.Buffers;
using System.Runtime.InteropServices;

namespace HomeShop.Server.Http;

/// <summary>
/// A buffer outside the managed heap for one upload body: allocated at the size the request
/// declared, freed the moment the request is done with it. Memory the garbage collector hands
/// out stays with the process after a burst of large uploads; this goes back to the system at once.
/// </summary>
public sealed unsafe class NativeBuffer : MemoryManager<byte>
{
    private byte* _start;

    public NativeBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        Capacity = capacity;
        _start = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, capacity));
    }

    public int Capacity { get; }

    /// <summary>The bytes written so far (<see cref="Length"/> of them).</summary>
    public int Length { get; set; }

    public ReadOnlySpan<byte> Written => new(Start, Length);

    /// <summary>The bytes written so far, as memory (for readers that keep hold of it while they work).</summary>
    public ReadOnlyMemory<byte> WrittenMemory => Memory[..Length];

    public override Span<byte> GetSpan() => new(Start, Capacity);

    public override MemoryHandle Pin(int elementIndex = 0) => new(Start + elementIndex);

    public override void Unpin() { }

    private byte* Start => _start != null ? _start : throw new ObjectDisposedException(nameof(NativeBuffer));

    public void Dispose() => ((IDisposable)this).Dispose();

    protected override void Dispose(bool disposing)
    {
        if (_start == null) return;
        NativeMemory.Free(_start);
        _start = null;
    }
}
