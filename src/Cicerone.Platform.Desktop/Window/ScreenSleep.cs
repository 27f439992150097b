using System.Diagnostics;
using Cicerone.Platform.Device;
using Cicerone.Platform.Logging;

namespace Cicerone.Platform.Desktop.Window;

/// <summary>
/// Keeps an X screen awake with <c>xset s off -dpms</c> while the never-sleep value is set, and gives the
/// screen saver back when another value comes. Where xset is missing or refuses, it says so once and does nothing.
/// </summary>
internal sealed class ScreenSleep
{
    private bool _keptAwake;
    private bool _unavailableReported;
    private Task _applied = Task.CompletedTask;

    /// <summary>
    /// Runs xset on a worker, one change after another: starting a process takes several milliseconds, which
    /// the first frame of a start would wait for.
    /// </summary>
    public void Apply(int timeout) => _applied = _applied.ContinueWith(_ => ApplyNow(timeout), TaskScheduler.Default);

    /// <summary>Gives the screen saver back when the window closes, and waits for it.</summary>
    public void Restore()
    {
        Apply(-2);
        _applied.ContinueWith(_ => { }, TaskScheduler.Default).Wait(TimeSpan.FromSeconds(5)); // a failed xset is no failure of the close
    }

    private void ApplyNow(int timeout)
    {
        if (timeout == Screen.NeverSleep && !_keptAwake)
        {
            _keptAwake = Xset("s", "off", "-dpms");
            if (_keptAwake)
            {
                Log.Info("[Screen]: screen saver and power saving off");
            }
        }
        else if (timeout != Screen.NeverSleep && _keptAwake)
        {
            Xset("s", "on", "+dpms");
            _keptAwake = false;
        }
    }

    private bool Xset(params string[] arguments)
    {
        try
        {
            var info = new ProcessStartInfo("xset") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var argument in arguments)
            {
                info.ArgumentList.Add(argument);
            }

            using var process = Process.Start(info);
            if (process is null)
            {
                return Unavailable("xset did not start");
            }

            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit(3000);
            return process.ExitCode == 0 || Unavailable(errors.Trim());
        }
        catch (System.ComponentModel.Win32Exception error)
        {
            return Unavailable(error.Message);
        }
    }

    private bool Unavailable(string why)
    {
        if (!_unavailableReported)
        {
            _unavailableReported = true;
            Log.Info($"[Screen]: cannot keep the screen awake here ({why}); nothing done");
        }

        return false;
    }
}
