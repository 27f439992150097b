using System.Runtime.InteropServices;

namespace Cicerone.Platform.Desktop.Window;

/// <summary>
/// Two settings of glibc's allocator that keep the resident memory at the working size. glibc raises its mmap
/// threshold each time a large block is freed, so after the first few decoded pictures (12 MB each at
/// 2048 x 1536) their pixels come from the heaps of the decoding threads and stay in the process once freed:
/// the resident memory climbs by hundreds of megabytes before it levels off. A fixed threshold keeps every block
/// from 1 MB up in its own mapping, which goes back to the system when freed. And each new thread that
/// allocates gets a heap (an arena) of its own, up to eight per core, which keeps what it once held: over the
/// first stations of a tour, as more pool threads decode and load, the arenas added about 40 MB (measured: 288
/// to 328 MB between stations 10 and 20; with two arenas 288 to 291 MB).
/// </summary>
public static partial class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    private const int M_ARENA_MAX = -8;
    private const int Threshold = 1 << 20;
    private const int Arenas = 2;

    /// <summary>True when the C library took both settings (glibc on Linux); elsewhere nothing changes.</summary>
    public static bool KeepSmall()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return mallopt(M_MMAP_THRESHOLD, Threshold) == 1 & mallopt(M_ARENA_MAX, Arenas) == 1;
        }
        catch (Exception error) when (error is EntryPointNotFoundException or DllNotFoundException)
        {
            return false; // a C library without mallopt
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
