using System.Runtime.InteropServices;

namespace Cicerone.Platform.Desktop.Window;

/// <summary>
/// glibc raises its mmap threshold each time a large block is freed, so after the first few decoded pictures
/// (12 MB each at 2048 x 1536) their pixels come from the heaps of the decoding threads and stay in the
/// process once freed: the resident memory climbs by hundreds of megabytes before it levels off. A fixed
/// threshold keeps every block from 1 MB up in its own mapping, which goes back to the system when freed.
/// </summary>
public static partial class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    private const int Threshold = 1 << 20;

    /// <summary>True when the C library took the setting (glibc on Linux); elsewhere nothing changes.</summary>
    public static bool ReturnLargeBlocksToTheSystem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return mallopt(M_MMAP_THRESHOLD, Threshold) == 1;
        }
        catch (Exception error) when (error is EntryPointNotFoundException or DllNotFoundException)
        {
            return false; // a C library without mallopt
        }
    }

    /// <summary>
    /// Bytes the C library's allocator has handed out and not had back, and bytes it holds free in its heaps
    /// (freed, not yet returned to the system); nulls where glibc's mallinfo2 is missing. For the benches that
    /// tell a native leak from a fragmented heap.
    /// </summary>
    public static (long InUse, long HeldFree)? Usage()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var info = mallinfo2();
            return ((long)(info.Uordblks + info.Hblkhd), (long)info.Fordblks);
        }
        catch (Exception error) when (error is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 mallinfo2();

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    /// <summary>glibc's struct mallinfo2: every field a size_t, in this order.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena;
        public nuint Ordblks;
        public nuint Smblks;
        public nuint Hblks;
        public nuint Hblkhd;
        public nuint Usmblks;
        public nuint Fsmblks;
        public nuint Uordblks;
        public nuint Fordblks;
        public nuint Keepcost;
    }
}
