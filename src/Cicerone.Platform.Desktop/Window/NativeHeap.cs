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

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
