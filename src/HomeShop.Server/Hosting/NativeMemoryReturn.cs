using System.Runtime.InteropServices;

namespace HomeShop.Server.Hosting;

/// <summary>
/// Makes the C allocator give large blocks back to the system when they are freed. glibc serves
/// a block of 128 KB or more by mapping it, but after the first such block is freed it raises that
/// threshold to the block's size, and from then on serves upload-sized blocks (the upload buffers,
/// Skia's decoding) from its heaps, which a burst leaves fragmented and which are never returned:
/// the process stayed hundreds of megabytes larger after a burst of large uploads. A fixed
/// threshold keeps every large block mapped, so its memory goes back the moment it is freed.
/// </summary>
/// <remarks>For the standalone server; a C library without <c>mallopt</c> (musl) is left as it is.</remarks>
public static partial class NativeMemoryReturn
{
    private const int MmapThreshold = -3;   // M_MMAP_THRESHOLD

    public static void Apply(int thresholdBytes = 128 * 1024)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(MmapThreshold, thresholdBytes);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int parameter, int value);
}
