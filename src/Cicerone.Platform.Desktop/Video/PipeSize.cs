using System.IO.Pipes;
using System.Runtime.InteropServices;

namespace Cicerone.Platform.Desktop.Video;

/// <summary>
/// Widens the pipe that ffmpeg writes frames into, so that a whole frame passes in one go: with the
/// default 64 KiB each frame costs a dozen reads and as many wake-ups on both sides. Best effort: Linux only,
/// and capped by the system's pipe-max-size.
/// </summary>
internal static partial class PipeSize
{
    private const int SetPipeSize = 1031; // F_SETPIPE_SZ

    public static void Widen(Stream output, int bytes)
    {
        if (!OperatingSystem.IsLinux() || output is not PipeStream pipe)
        {
            return;
        }

        var handle = pipe.SafePipeHandle;
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            _ = SetPipeCapacity((int)handle.DangerousGetHandle(), SetPipeSize, Math.Min(bytes, 1 << 20));
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int SetPipeCapacity(int descriptor, int command, int size);
}
