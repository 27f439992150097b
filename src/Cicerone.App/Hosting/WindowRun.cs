using System.Runtime.InteropServices;
using Cicerone.App.Settings;
using Cicerone.Platform;
using Cicerone.Platform.Desktop.Window;
using Cicerone.Platform.Logging;

namespace Cicerone.App.Hosting;

/// <summary>
/// Runs a scene in the desktop window until it is closed, or, with a screenshot asked for, until one frame
/// drawn after the given time has been saved. Everything runs on the calling thread, which owns the window.
/// </summary>
public static class WindowRun
{
    public const int NoDisplayExitCode = 3;

    public sealed record Request(string? ScreenshotPath, double ScreenshotAfter);

    /// <summary>Thrown by a start that cannot go on; the run ends with its message and exit code 1.</summary>
    public sealed class StartFailedException(string message, Exception? inner = null) : Exception(message, inner);

    /// <summary>The process exit code: 0 when done, 1 when the start failed or the screenshot could not be saved, 3 without a display.</summary>
    /// <param name="start">Loads the first scene; what it returns is disposed when the run ends.</param>
    /// <param name="made">Called on a worker as soon as the engine exists, while the window opens.</param>
    /// <param name="backOffice">The back office the run works with, for the start's log line; null when it has none.</param>
    public static int Run(CiceroneSettings settings, Request request, Func<Engine, IDisposable?> start, Action<Engine>? made = null, string? backOffice = null)
    {
        DesktopSession session;
        try
        {
            session = DesktopSession.Open(settings, made: made);
            StartLine.Log(settings, backOffice, session.Window.ScreenDescription);
        }
        catch (DisplayUnavailableException error)
        {
            Console.Error.WriteLine($"cicerone: {error.Message}");
            return NoDisplayExitCode;
        }

        IDisposable? resources = null;
        try
        {
            using (session)
            {
                // Ctrl+C and a polite kill close the window, so that players, processes and files are let go.
                var window = session.Window;
                using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, CloseOn(window));
                using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, CloseOn(window));
                try
                {
                    resources = start(session.Engine);
                    return request.ScreenshotPath is { } path ? RunToScreenshot(session, path, request.ScreenshotAfter) : RunToClose(session);
                }
                catch (StartFailedException error)
                {
                    Console.Error.WriteLine($"cicerone: {error.Message}");
                    return 1;
                }
            }
        }
        finally
        {
            resources?.Dispose(); // after the session: its players have let go of the files
        }
    }

    private static Action<PosixSignalContext> CloseOn(DesktopWindow window) => signal =>
    {
        signal.Cancel = true;
        window.Close();
    };

    private static int RunToClose(DesktopSession session)
    {
        session.Engine.Loop.Run();
        return 0;
    }

    private static int RunToScreenshot(DesktopSession session, string path, double after)
    {
        var engine = session.Engine;
        var saved = false;
        var asked = false;
        var final = Path.GetFullPath(path);
        session.Window.ScreenshotSaved += shot => saved |= shot == final; // the shots of scripted steps go on
        var at = engine.Clock.Now + after;
        engine.Loop.Run(() =>
        {
            if (!asked && engine.Clock.Now >= at)
            {
                asked = true;
                session.Window.RequestScreenshot(path);
            }

            return !saved && !(asked && engine.Clock.Now > at + 5); // a frame is drawn at least once a second
        });
        if (!saved)
        {
            Log.Warning($"[Window]: no screenshot was saved to \"{path}\"");
        }

        return saved ? 0 : 1;
    }
}
