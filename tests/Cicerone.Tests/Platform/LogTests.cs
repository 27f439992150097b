/*
 * Checks how log entries are formatted, captured, written to a file and thinned out when they
 * repeat. The file tests write through a FileLogSink at a path of their own and read the result
 * back once the sink is disposed. Tests of a failing file run inside CaptureStandardError, because
 * the sink reports there that it gives up. The repetition test wraps a ListSink in RepeatedLines
 * and feeds it made-up times, so a span of minutes needs no waiting.
 */
using System.Text.RegularExpressions;
using Cicerone.Platform.Logging;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Platform;

[Collection(AloneCollection.Name)] // it swaps the standard error stream of the process
public sealed partial class LogTests
{
    [Fact]
    public void Each_event_is_one_line_with_its_time_and_level_in_the_log_file()
    {
        // Nothing creates this directory beforehand, so the sink has to do it.
        var path = Path.Join(Path.GetTempPath(), "cicerone-tests", Guid.NewGuid().ToString("N"), "cicerone.log");
        using (var sink = new FileLogSink(path))
        {
            sink.Write(new LogEntry(new DateTime(2026, 12, 23, 6, 30, 5, 120), LogLevel.Info, "[CONFREADER]: loaded"));
            sink.Write(new LogEntry(new DateTime(2026, 12, 23, 6, 30, 6, 7), LogLevel.Warning, "[UTILITY]: ping failed..."));
        }

        var lines = File.ReadAllLines(path);

        // Milliseconds are padded to three digits, so 7 becomes .007.
        Assert.Equal(["2026-12-23 06:30:05.120 INFO [CONFREADER]: loaded", "2026-12-23 06:30:06.007 WARN [UTILITY]: ping failed..."], lines);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    /// <summary>
    /// The number in angle brackets is the syslog severity the journal reads: 6 for information, 4
    /// for a warning, 3 for an error.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, "<6>[CONFREADER]: loaded")]
    [InlineData(LogLevel.Warning, "<4>[CONFREADER]: loaded")]
    [InlineData(LogLevel.Error, "<3>[CONFREADER]: loaded")]
    public void A_line_for_the_journal_carries_its_priority_and_no_time(LogLevel level, string line) =>
        Assert.Equal(line, new LogEntry(new DateTime(2026, 12, 23, 6, 30, 5), level, "[CONFREADER]: loaded").FormatForJournal());

    [Fact]
    public void A_capture_sees_the_lines_logged_while_it_is_open()
    {
        // A unique marker tells this test's lines from others that may be logged while the capture
        // is open.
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

    [Theory]
    [InlineData("the persistent directory is a file")]
    [InlineData("a directory stands where the log file goes")]
    public void A_log_file_that_cannot_be_opened_is_given_up_with_one_line_and_logging_goes_on(string layout)
    {
        var directory = Scratch();
        var path = Path.Join(directory, "persistent", "cicerone.log");
        if (layout.StartsWith("the persistent", StringComparison.Ordinal))
        {
            // A file in the place of the parent directory means the directory cannot be created.
            File.WriteAllText(Path.Join(directory, "persistent"), "");
        }
        else
        {
            // This creates the parent too, and the last part of the path becomes a directory,
            // which cannot be opened as a file.
            Directory.CreateDirectory(path);
        }

        // The sink is made and disposed inside the action, so whatever it reports at opening,
        // writing or closing is caught.
        var errors = CaptureStandardError(() =>
        {
            using var sink = new FileLogSink(path);
            sink.Write(new LogEntry(DateTime.Now, LogLevel.Info, "goes nowhere"));
            sink.Write(new LogEntry(DateTime.Now, LogLevel.Info, "nor does this"));
        });

        // Two entries were written but one report is expected: after giving up, the sink stays
        // silent.
        var line = Assert.Single(errors, e => e.Contains(path, StringComparison.Ordinal));
        Assert.StartsWith($"[Log]: the log file {path} cannot be written (", line, StringComparison.Ordinal);
        Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public void A_full_disk_gives_the_file_up_at_the_first_line_it_refuses()
    {
        var errors = CaptureStandardError(() =>
        {
            using var sink = new FileLogSink("/dev/full"); // every write fails with "no space left on device"
            for (var i = 0; i < 5; i++)
            {
                sink.Write(new LogEntry(DateTime.Now, LogLevel.Info, $"line {i}"));
            }
        });

        Assert.Single(errors, e => e.StartsWith("[Log]: the log file /dev/full cannot be written (", StringComparison.Ordinal));
    }

    [Fact]
    public void The_file_is_kept_under_its_size_and_the_previous_one_is_kept_beside_it()
    {
        var directory = Scratch();
        var path = Path.Join(directory, "cicerone.log");
        using (var sink = new FileLogSink(path, maxBytes: 1000))
        {
            for (var i = 0; i < 100; i++)
            {
                sink.Write(new LogEntry(new DateTime(2026, 12, 23), LogLevel.Info, $"[Test]: line {i:000}"));
            }
        }

        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        // A line takes 45 characters and a line end, 46 bytes where that is one byte. At most 21
        // lines fit under 1000, which makes 966, so a file that was full when set aside holds over
        // 900.
        Assert.InRange(new FileInfo(path + ".1").Length, 900, 1000);
        // A hundred lines fill the file several times over, yet only one previous file may remain.
        Assert.Equal([Path.GetFileName(path), Path.GetFileName(path) + ".1"], Directory.GetFiles(directory).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The previous file holds the older lines, so it is read first.
        var kept = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path)).ToList();
        Assert.EndsWith("[Test]: line 099", kept[^1], StringComparison.Ordinal);
        // The kept lines must be the last ones written, without a gap between the two files. The
        // slice drops 29 characters: 23 of time, a space, "INFO" and a space.
        Assert.Equal(Enumerable.Range(100 - kept.Count, kept.Count).Select(i => $"[Test]: line {i:000}"), kept.Select(l => l[29..]));
        Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public void A_line_repeated_in_a_row_is_written_once_then_with_its_count()
    {
        var written = new List<string>();
        var start = new DateTime(2026, 12, 23, 8, 0, 0);
        using (var sink = new RepeatedLines(new ListSink(written)))
        {
            for (var i = 0; i < 357; i++)
            {
                // The 357 entries span under 12 seconds, so no count falls due while they run. The
                // first is written and the other 356 are only counted.
                sink.Write(new LogEntry(start.AddSeconds(i / 30.0), LogLevel.Warning, "[Network Manager]: Waiting for network..."));
            }

            // A different message ends the repetition, so the count has to come out before it.
            sink.Write(new LogEntry(start.AddSeconds(12), LogLevel.Info, "[CONFREADER]: configuration from the back office"));

            // A repetition that lasts says so at least once a minute, so the log shows it is alive.
            for (var i = 0; i <= 360; i++)
            {
                // These 361 entries are half a second apart. The first is written, and the other
                // 360 give a count every 60 s / 0.5 s = 120 entries, three in all.
                sink.Write(new LogEntry(start.AddSeconds(20 + (i * 0.5)), LogLevel.Info, "[Network Manager]: Waiting for network..."));
            }
        }

        Assert.Equal(
            [
                "[Network Manager]: Waiting for network...",
                "[Network Manager]: Waiting for network... [repeated 356 more times]",
                "[CONFREADER]: configuration from the back office",
                "[Network Manager]: Waiting for network...",
                "[Network Manager]: Waiting for network... [repeated 120 more times]",
                "[Network Manager]: Waiting for network... [repeated 120 more times]",
                "[Network Manager]: Waiting for network... [repeated 120 more times]",
            ],
            written);
    }

    private static string Scratch()
    {
        var directory = Path.Join(Path.GetTempPath(), "cicerone-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        return directory;
    }

    /// <summary>
    /// The stream belongs to the whole process, so it is put back even when the action throws. Only
    /// lines starting with "[Log]" are returned, which leaves out anything else written there
    /// meanwhile.
    /// </summary>
    private static List<string> CaptureStandardError(Action action)
    {
        var before = Console.Error;
        var writer = new StringWriter();
        Console.SetError(writer);
        try
        {
            action();
        }
        finally
        {
            Console.SetError(before);
        }

        return [.. writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("[Log]", StringComparison.Ordinal))];
    }

    private sealed class ListSink(List<string> lines) : ILogSink
    {
        /// <summary>
        /// Keeps the message alone, so expected lines need no time or level.
        /// </summary>
        public void Write(in LogEntry entry) => lines.Add(entry.Message);
    }

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} INFO x$")]
    private static partial Regex TimeStamp();
}
