using Cicerone.Tests.Support;

namespace Cicerone.Tests.Desktop;

/// <summary>The real <c>cicerone</c> on a screen of its own with a window manager, minimized as a passer-by would.</summary>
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
        string[] arguments = ["--set", "BackOffice:Url=http://127.0.0.1:9", "--set", "Server:Enabled=false"];
        using var process = CiceroneProcess.Start(_directory, screen.Display, kiosk ? [.. arguments, "--kiosk"] : arguments);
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
            Assert.Equal(kiosk, errors.ToString().Contains("[Window]: the kiosk lock showed the window again", StringComparison.Ordinal));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
    }

    private static int LineCount(System.Text.StringBuilder errors)
    {
        lock (errors)
        {
            return errors.ToString().Split('\n').Length;
        }
    }
}
