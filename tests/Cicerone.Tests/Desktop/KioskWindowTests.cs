using Cicerone.Tests.Support;

namespace Cicerone.Tests.Desktop;

/// <summary>
/// The real <c>cicerone</c> on a screen of its own, with a window manager or none, minimized, resized, unmapped
/// or pushed aside by another X client as a passer-by, another application or the X server would.
/// </summary>
// It waits, in real time, for a window manager to map, minimize and resize a real window: beside a suite's
// worth of engines a busy machine can hold the window manager past the waits.
[Collection(AloneCollection.Name)]
public sealed class KioskWindowTests : IDisposable
{
    private readonly string _directory = Path.Join(Path.GetTempPath(), "cicerone-tests", Guid.NewGuid().ToString("N"));

    public KioskWindowTests() => Directory.CreateDirectory(_directory);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Theory]
    [InlineData(true, "Normal")] // the kiosk lock shows it again at once
    [InlineData(false, "Iconic")] // a desktop window stays minimized, and the visit goes on behind it
    public void A_minimized_window_is_shown_again_under_the_kiosk_lock_and_the_visit_goes_on_while_minimized(bool kiosk, string state)
    {
        using var screen = VirtualScreen.StartWithWindowManager();
        var (process, errors) = Start(screen, kiosk);
        try
        {
            var window = screen.WindowOf(process.Id);
            Assert.True(screen.WaitFor(() => screen.StateOf(window) == "Normal", TimeSpan.FromSeconds(10)));
            Thread.Sleep(500);

            screen.Minimize(window);
            var lines = LineCount(errors);
            if (kiosk)
            {
                Assert.True(screen.WaitFor(() => screen.StateOf(window) == "Normal", TimeSpan.FromSeconds(10)), "the kiosk lock left the window minimized");
            }

            // The attempts at the configuration are paced (2 s, then 4 s, ...): the next one says the run goes on.
            Assert.True(screen.WaitFor(() => LineCount(errors) > lines, TimeSpan.FromSeconds(10)), "the run stopped while its window was minimized");
            Assert.Equal(state, screen.StateOf(window)); // seconds after the press: a desktop window is still minimized
            Assert.Equal(kiosk, Text(errors).Contains("[Window]: the kiosk lock showed the window again", StringComparison.Ordinal));
        }
        finally
        {
            Stop(process);
        }
    }

    [Fact]
    public void A_kiosk_window_that_is_not_the_size_of_its_monitor_is_fitted_back_to_it()
    {
        using var screen = VirtualScreen.StartWithWindowManager(1920, 1080);
        var (process, errors) = Start(screen, kiosk: true);
        try
        {
            var window = screen.WindowOf(process.Id);
            Assert.True(screen.WaitFor(() => screen.SizeOf(window) == (1920, 1080), TimeSpan.FromSeconds(10)), "the kiosk window never covered its monitor");

            screen.Resize(window, 1920, 1920); // as a portrait window opened on a landscape monitor could stay

            Assert.True(screen.WaitFor(() => Text(errors).Contains("fitted to the monitor", StringComparison.Ordinal), TimeSpan.FromSeconds(10)), "the window was left larger than its monitor");
            Assert.True(screen.WaitFor(() => screen.SizeOf(window) == (1920, 1080), TimeSpan.FromSeconds(10)), $"the window is {screen.SizeOf(window)}");
        }
        finally
        {
            Stop(process);
        }
    }

    [Theory]
    [InlineData(true, true)] // the window manager takes it on again
    [InlineData(false, true)] // with none, the window maps itself again
    [InlineData(true, false)] // a desktop window stays unmapped
    public void An_unmapped_window_is_mapped_and_focused_again_under_the_kiosk_lock(bool windowManager, bool kiosk)
    {
        using var screen = VirtualScreen.Start(windowManager);
        var (process, errors) = Start(screen, kiosk);
        try
        {
            var window = ShownWindow(screen, process, errors, kiosk);

            screen.Unmap(window);

            if (kiosk)
            {
                Assert.True(screen.WaitFor(() => screen.MapStateOf(window) == "IsViewable" && screen.FocusedWindow() == window, TimeSpan.FromSeconds(10)),
                    $"the window is {screen.MapStateOf(window)}, the focus on {screen.FocusedWindow()} (the kiosk is {window})");
                Assert.Contains("[Window]: the kiosk lock showed the window again: it was unmapped", Text(errors), StringComparison.Ordinal);
                Assert.Equal((1280, 1024), screen.SizeOf(window));
            }
            else
            {
                Thread.Sleep(1500);
                Assert.Equal("IsUnMapped", screen.MapStateOf(window));
            }
        }
        finally
        {
            Stop(process);
        }
    }

    [Theory]
    [InlineData(true)] // the window manager focuses the new window, and stacks it under the full-screen kiosk
    [InlineData(false)] // with none, the new window is drawn over the kiosk
    public void Another_window_that_opens_and_takes_the_focus_neither_keeps_it_nor_shows_under_the_kiosk_lock(bool windowManager)
    {
        using var screen = VirtualScreen.Start(windowManager);
        var (process, errors) = Start(screen, kiosk: true);
        try
        {
            var window = ShownWindow(screen, process, errors, kiosk: true);

            // A magenta window, so that any of it that shows can be seen on the screen.
            screen.StartClient("xmessage", "-name", "intruder", "-bg", "magenta", "-geometry", "400x300+200+300", "another application");
            var other = screen.WindowOfClass("intruder");
            screen.FocusAndRaise(other);

            Assert.True(screen.WaitFor(() => screen.FocusedWindow() == window && MagentaShare(screen.Grab(250, 350, 300, 200)) == 0, TimeSpan.FromSeconds(10)),
                $"the focus is on {screen.FocusedWindow()} (the kiosk is {window}, the other window {other}), {MagentaShare(screen.Grab(250, 350, 300, 200)):P0} of the other window shows");
            Assert.Equal("IsViewable", screen.MapStateOf(other)); // put behind, not closed
        }
        finally
        {
            Stop(process);
        }
    }

    [Theory]
    [InlineData(null, false)] // hidden by default: a touch screen shows none
    [InlineData("false", true)]
    public void The_pointer_is_hidden_over_a_locked_kiosk_unless_the_settings_keep_it(string? hideCursor, bool shown)
    {
        using var screen = VirtualScreen.Start(windowManager: false);
        var (process, errors) = Start(screen, kiosk: true, hideCursor is null ? [] : ["--set", $"Kiosk:HideCursor={hideCursor}"]);
        try
        {
            ShownWindow(screen, process, errors, kiosk: true);

            screen.MovePointer(640, 512);

            Assert.True(screen.WaitFor(() => PointerImage.IsVisible(screen.Display) == shown, TimeSpan.FromSeconds(10)), $"the pointer is {(shown ? "hidden" : "shown")}");
        }
        finally
        {
            Stop(process);
        }
    }

    /// <summary>The window of the process once it is shown, with the focus, and locked if a kiosk (the lock raises and focuses it by itself).</summary>
    private static string ShownWindow(VirtualScreen screen, System.Diagnostics.Process process, System.Text.StringBuilder errors, bool kiosk)
    {
        var window = screen.WindowOf(process.Id);
        Assert.True(screen.WaitFor(() => (!kiosk || Text(errors).Contains("[Window]: kiosk lock on", StringComparison.Ordinal)) && screen.MapStateOf(window) == "IsViewable" && screen.FocusedWindow() == window, TimeSpan.FromSeconds(10)),
            $"the window was never shown{(kiosk ? ", locked," : "")} with the focus");
        return window;
    }

    /// <summary>The share of pure magenta pixels among RGB bytes.</summary>
    private static double MagentaShare(byte[] rgb) =>
        (double)Enumerable.Range(0, rgb.Length / 3).Count(i => rgb[3 * i] > 200 && rgb[(3 * i) + 1] < 60 && rgb[(3 * i) + 2] > 200) / (rgb.Length / 3);

    private (System.Diagnostics.Process Process, System.Text.StringBuilder Errors) Start(VirtualScreen screen, bool kiosk, string[]? more = null)
    {
        string[] arguments = ["--set", "BackOffice:Url=http://127.0.0.1:9", "--set", "Server:Enabled=false", .. more ?? []];
        var process = CiceroneProcess.Start(_directory, screen.Display, kiosk ? [.. arguments, "--kiosk"] : arguments);
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, line) =>
        {
            lock (errors)
            {
                errors.AppendLine(line.Data);
            }
        };
        process.BeginErrorReadLine();
        process.StandardOutput.ReadToEndAsync();
        return (process, errors);
    }

    private static void Stop(System.Diagnostics.Process process)
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit(5000);
        process.Dispose();
    }

    private static string Text(System.Text.StringBuilder errors)
    {
        lock (errors)
        {
            return errors.ToString();
        }
    }

    private static int LineCount(System.Text.StringBuilder errors) => Text(errors).Split('\n').Length;
}
