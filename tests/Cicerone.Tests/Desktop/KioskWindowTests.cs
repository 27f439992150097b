using Cicerone.Tests.Support;

namespace Cicerone.Tests.Desktop;

/// <summary>The real <c>cicerone</c> on a screen of its own with a window manager, minimized or resized as a passer-by or the X server would.</summary>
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
            Thread.Sleep(1500);

            Assert.Equal(state, screen.StateOf(window));
            // The attempts at the configuration are paced (2 s, then 4 s, ...): the next one says the run goes on.
            Assert.True(screen.WaitFor(() => LineCount(errors) > lines, TimeSpan.FromSeconds(10)), "the run stopped while its window was minimized");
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

    private (System.Diagnostics.Process Process, System.Text.StringBuilder Errors) Start(VirtualScreen screen, bool kiosk)
    {
        string[] arguments = ["--set", "BackOffice:Url=http://127.0.0.1:9", "--set", "Server:Enabled=false"];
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
