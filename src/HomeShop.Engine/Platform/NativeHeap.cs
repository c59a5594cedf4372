using System.Runtime.InteropServices;

namespace HomeShop.Engine.Platform;

/// <summary>
/// Settings of the C allocator (glibc's malloc) for a long-running desktop app that decodes
/// pictures on worker threads.
/// </summary>
/// <remarks>
/// <para>By default glibc serves large blocks from the heap once a large block has been freed
/// (its mmap threshold rises with each free, up to 32 MB), and gives every thread that
/// allocates its own arena, up to eight per core. A decoded picture is a block of a few
/// megabytes made on a pool thread and freed on the frame loop: with the defaults these end up
/// as holes in many arenas that are never returned to the system, so the process only grows.
/// A fixed threshold makes every block of 256 KB or more its own mapping, returned when freed,
/// and two arenas are plenty for a handful of busy threads.</para>
/// <para>Does nothing off glibc (the call is not found) or when the user set the allocator's own
/// environment variables.</para>
/// </remarks>
public static class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;

    public static void TuneForDesktop()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") == null) mallopt(M_MMAP_THRESHOLD, 256 * 1024);
            if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") == null) mallopt(M_ARENA_MAX, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own defaults stand.
        }
    }

    [DllImport("libc", ExactSpelling = true)]
    private static extern int mallopt(int param, int value);
}
