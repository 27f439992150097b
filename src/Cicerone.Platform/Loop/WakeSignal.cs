using System.Runtime.InteropServices;

namespace Cicerone.Platform.Loop;

/// <summary>How a sleep of the loop's thread ended.</summary>
public enum WakeOutcome
{
    /// <summary>The time ran out (or a signal broke the sleep).</summary>
    Time,

    /// <summary>The other file descriptor polled with the signal became readable.</summary>
    Other,

    /// <summary>Another thread set the signal.</summary>
    Woken,
}

/// <summary>
/// What the loop's thread sleeps on between frames: an eventfd that <see cref="Set"/> makes readable, polled
/// together with one other descriptor where there is one (the window's X connection). One system call per
/// sleep and none of the locks of a wait handle: a headless loop at 240 frames a second stays near 0.1% of a core.
/// </summary>
public sealed partial class WakeSignal : IDisposable
{
    private const short PollIn = 0x1;
    private const int EfdNonBlock = 0x800;
    private const int EfdCloexec = 0x80000;

    private readonly Lock _lock = new();
    private int _fd = -1;
    private bool _disposed;

    /// <summary>Sleeps up to <paramref name="milliseconds"/>, until set or until <paramref name="otherFd"/> (unless -1) can be read.</summary>
    public WakeOutcome Wait(int milliseconds, int otherFd = -1)
    {
        Span<PollFd> fds =
        [
            new PollFd { Fd = Descriptor(), Events = PollIn },
            new PollFd { Fd = otherFd, Events = PollIn }, // a negative descriptor is skipped by poll
        ];
        if (poll(fds, (ulong)fds.Length, milliseconds) <= 0)
        {
            return WakeOutcome.Time;
        }

        if (fds[0].Revents != 0)
        {
            var count = 0UL;
            _ = read(fds[0].Fd, ref count, sizeof(ulong));
            return WakeOutcome.Woken;
        }

        return WakeOutcome.Other;
    }

    /// <summary>Ends the sleep under way, or else the next one. Safe from any thread, also after <see cref="Dispose"/>.</summary>
    public void Set()
    {
        var one = 1UL;
        lock (_lock)
        {
            if (!_disposed)
            {
                _ = write(DescriptorLocked(), ref one, sizeof(ulong));
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            if (_fd >= 0)
            {
                _ = close(_fd); // under the lock: a late Set must not write to the number once it is reused
                _fd = -1;
            }
        }
    }

    private int Descriptor()
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return DescriptorLocked();
        }
    }

    /// <summary>Made on first use: engines that never sleep in real time (tests on a manual clock) hold none.</summary>
    private int DescriptorLocked()
    {
        if (_fd < 0)
        {
            _fd = eventfd(0, EfdNonBlock | EfdCloexec);
            if (_fd < 0)
            {
                throw new IOException($"No eventfd for the main loop (error {Marshal.GetLastPInvokeError()})");
            }
        }

        return _fd;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int eventfd(uint initial, int flags);

    [LibraryImport("libc")]
    private static partial int poll(Span<PollFd> fds, ulong count, int timeout);

    [LibraryImport("libc")]
    private static partial nint read(int fd, ref ulong buffer, nuint count);

    [LibraryImport("libc")]
    private static partial nint write(int fd, ref ulong buffer, nuint count);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
