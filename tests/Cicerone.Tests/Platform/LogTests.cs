using System.Text.RegularExpressions;
using Cicerone.Platform.Logging;

namespace Cicerone.Tests.Platform;

public sealed partial class LogTests
{
    [Fact]
    public void Each_event_is_one_line_with_its_time_and_level_in_the_log_file()
    {
        var path = Path.Join(Path.GetTempPath(), "cicerone-tests", Guid.NewGuid().ToString("N"), "cicerone.log");
        using (var sink = new FileLogSink(path))
        {
            sink.Write(new LogEntry(new DateTime(2026, 12, 23, 6, 30, 5, 120), LogLevel.Info, "[CONFREADER]: loaded"));
            sink.Write(new LogEntry(new DateTime(2026, 12, 23, 6, 30, 6, 7), LogLevel.Warning, "[UTILITY]: ping failed..."));
        }

        var lines = File.ReadAllLines(path);

        Assert.Equal(["2026-12-23 06:30:05.120 INFO [CONFREADER]: loaded", "2026-12-23 06:30:06.007 WARN [UTILITY]: ping failed..."], lines);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void A_capture_sees_the_lines_logged_while_it_is_open()
    {
        var marker = Guid.NewGuid().ToString("N");
        Log.Info($"before {marker}");
        using (var capture = Log.Capture())
        {
            Log.Warning($"during {marker}");
            Assert.Equal([$"during {marker}"], capture.Warnings.Where(w => w.EndsWith(marker, StringComparison.Ordinal)));
            Assert.DoesNotContain($"before {marker}", capture.Messages);
        }

        Assert.Matches(TimeStamp(), new LogEntry(DateTime.Now, LogLevel.Info, "x").Format());
    }

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} INFO x$")]
    private static partial Regex TimeStamp();
}
