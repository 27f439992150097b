using System.Runtime.InteropServices;

namespace Cicerone.Platform.Desktop.Window;

/// <summary>
/// Whether an X display can be reached. raylib draws on X11 only, and when its window initialisation cannot
/// connect it crashes the process, so the window refuses to open with a clear message instead.
/// </summary>
public static partial class DisplayCheck
{
    private const int Attempts = 5;

    /// <summary>Null when a window can open; otherwise why not.</summary>
    public static string? Problem()
    {
        var problem = Connect(out var connection);
        Close(connection);
        return problem;
    }

    /// <summary>
    /// Holds a connection to the X server while the window opens. An X server may refuse a connection made
    /// just after another one closed (Xvfb does, measured at one in twelve), so the check's own connection
    /// must not close right before raylib's: it stays open until the returned handle is disposed.
    /// </summary>
    public static IDisposable Hold()
    {
        if (Connect(out var connection) is { } problem)
        {
            throw new DisplayUnavailableException(problem);
        }

        return new Held(connection);
    }

    /// <summary>A connection of the caller's own to the X server of DISPLAY, tried a few times; zero when none can be had.</summary>
    internal static IntPtr OpenConnection() => Connect(out var connection) is null ? connection : IntPtr.Zero;

    private static string? Connect(out IntPtr connection)
    {
        connection = IntPtr.Zero;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "no display: DISPLAY is not set (start an X server, or run under xvfb-run)";
        }

        return TryConnect(out connection) ? null : $"no display: cannot connect to the X server of DISPLAY={display}";
    }

    /// <summary>Connects the way the window will (a stale socket or refused authority fails here); a refusal may be passing, so it tries a few times.</summary>
    private static bool TryConnect(out IntPtr connection)
    {
        connection = IntPtr.Zero;
        try
        {
            for (var attempt = 1; attempt <= Attempts && connection == IntPtr.Zero; attempt++)
            {
                connection = XOpenDisplay(null);
                if (connection == IntPtr.Zero && attempt < Attempts)
                {
                    Thread.Sleep(50);
                }
            }

            return connection != IntPtr.Zero;
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // without the X library raylib cannot open a window either
        }
    }

    internal static void Close(IntPtr connection)
    {
        if (connection != IntPtr.Zero)
        {
            _ = XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    private sealed class Held(IntPtr connection) : IDisposable
    {
        private IntPtr _connection = connection;

        public void Dispose()
        {
            Close(_connection);
            _connection = IntPtr.Zero;
        }
    }
}
