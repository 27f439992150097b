/*
 * Reports on a kiosk's stored content or on its visitor figures, and turns the outcome into an
 * exit code for scripts. Create declares the options and holds the whole flow: it merges them into
 * the settings, derives the kiosk's paths from those, then branches. With --stats, control goes to
 * PrintFigures and no content is examined. Otherwise one KioskStatus is read, optionally compared
 * with a back office, and then rendered as JSON or through PrintTable, which lays out its grids
 * with Table. Reports go to standard output, while warnings and errors go to standard error, so
 * redirected JSON or CSV holds only the report.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Cicerone.App.Fleet;
using Cicerone.App.Hosting;
using Cicerone.App.Provisioning;
using Cicerone.Figures;
using Cicerone.Platform.Storage;

namespace Cicerone.App.Commands;

/// <summary>
/// <c>cicerone status --data-dir D [--url URL] [--json]</c>: what is on a kiosk and, with a back office, what
/// differs from it; with --json, the status document that a running kiosk serves as /status.json. Exit code 0 only when the kiosk is complete (and current, with <c>--url</c>), 1 when it is
/// not, 2 when the kiosk or the back office cannot be read. With <c>--stats [--from DATE --to DATE] [--csv]</c>:
/// the kiosk's visitor figures instead (exit 0, or 2 for a date in another form or a file that cannot be read).
/// </summary>
public static class StatusCommand
{
    /// <summary>
    /// Returned for a report that was printed in full but describes missing files or differences,
    /// so a script can tell it from a failure to read, which gives 2.
    /// </summary>
    public const int NotCompleteExitCode = 1;
    public const int UnreadableExitCode = 2;

    /// <summary>Differences listed on the terminal; the JSON report has them all.</summary>
    private const int MaxListedDifferences = 20;

    /// <summary>
    /// Options are captured by the action's closure and read back from the parse result on each
    /// invocation. The options from --stats to --csv matter only together: --from, --to and --csv
    /// are read solely on the --stats path, and --url, --locale and --json solely on the other.
    /// </summary>
    public static Command Create(GlobalOptions options)
    {
        var dataDirectory = new Option<string?>("--data-dir")
        {
            Description = "The kiosk's persistent directory (content in its www folder); the settings' one when not given",
        };
        var url = new Option<string?>("--url") { Description = "Base URL of a back office to compare the kiosk with" };
        BackOfficeUrlOption.Check(url);
        var json = new Option<bool>("--json") { Description = "Print the report as JSON, for scripts" };
        var locale = new Option<string?>("--locale") { Description = "Language to check (fr, en, ...), a comma-separated list, or all (the default: every language of the project)" };
        var stats = new Option<bool>("--stats") { Description = "Print the kiosk's visitor figures (counts by day and hour) instead" };
        var from = new Option<string?>("--from") { Description = "With --stats: the first day, YYYY-MM-DD (default: the oldest kept)" };
        var to = new Option<string?>("--to") { Description = "With --stats: the last day, YYYY-MM-DD (default: today)" };
        var csv = new Option<bool>("--csv") { Description = "With --stats: print the figures as CSV (date,hour,figure,subject,count)" };
        var command = new Command("status", "Tell what a kiosk holds and, with --url, what differs from the back office") { dataDirectory, url, json, locale, stats, from, to, csv };
        command.SetAction(parse =>
        {
            var overrides = options.Overrides(parse);
            if (parse.GetValue(dataDirectory) is { } directory)
            {
                // Written through the indexer after options.Overrides, so --data-dir replaces an
                // entry already stored under this key. It has to be there before LoadSettings,
                // because the paths below are computed from the loaded settings.
                overrides["Storage:PersistentDirectory"] = directory;
            }

            var settings = options.LoadSettings(parse, overrides);
            SettingsCommand.PrintWarnings(settings, Console.Error);
            var paths = new PlatformPaths(EngineFactory.PersistentDirectoryOf(settings));
            // Decided before any content is read, so figures can be printed even for a kiosk whose
            // content would make KioskStatus.Read fail.
            if (parse.GetValue(stats))
            {
                return PrintFigures(Path.Join(paths.PersistentDirectory, FiguresFile.Name), parse.GetValue(from), parse.GetValue(to), parse.GetValue(csv));
            }

            KioskStatus status;
            // Reading the disk and comparing with the back office share one catch: a failure in
            // either ends with exit code 2 and a single message, and no partial report is printed.
            try
            {
                status = KioskStatus.Read(paths.DataDirectory, SyncCommand.Locales(parse.GetValue(locale)));
                if (parse.GetValue(url) is { } address)
                {
                    status.CompareWith(address.TrimEnd('/'), settings.Content.MaxConfigurationBytes);
                }
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException or FormatException)
            {
                Console.Error.WriteLine($"cicerone status: {error.Message}");
                return UnreadableExitCode;
            }

            if (parse.GetValue(json))
            {
                // The document is built from the status already read and compared above, so the
                // JSON and the exit code below rest on the same reading.
                var document = OnDisk(settings, paths).Gather(status, null);
                Console.WriteLine(document.ToJson(DateTimeOffset.Now).ToJsonString(StatusSite.Indented));
            }
            else
            {
                PrintTable(status, Console.Out);
            }

            // Current counts only when there is a back office to compare with. A complete kiosk
            // gives 0 without one; with one it gives 0 if current and 1 if not. An incomplete
            // kiosk gives 1 in either case.
            return status.Complete && (status.BackOffice is null || status.Current) ? 0 : NotCompleteExitCode;
        });
        return command;
    }

    /// <summary>The status of a kiosk on disk: the document a running kiosk serves, without what only a running one knows.</summary>
    private static StatusSource OnDisk(Settings.CiceroneSettings settings, PlatformPaths paths) => new()
    {
        Name = settings.Kiosk.ResolvedName(),
        Version = StartLine.Version,
        Paths = paths,
        Redaction = new Redaction(paths.DataDirectory, [settings.Kiosk.UnlockCode, settings.Fleet.Token]),
    };

    /// <summary>
    /// Takes the dates as typed: a FormatException from FiguresReport.Read becomes exit code 2,
    /// like an unreadable file. Reading comes before printing, so when Read throws, standard output
    /// stays empty.
    /// </summary>
    private static int PrintFigures(string path, string? from, string? to, bool csv)
    {
        FiguresReport report;
        try
        {
            report = FiguresReport.Read(path, from, to);
        }
        catch (Exception error) when (error is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cicerone status: {error.Message}");
            return UnreadableExitCode;
        }

        if (csv)
        {
            report.PrintCsv(Console.Out);
        }
        else
        {
            report.PrintTable(Console.Out);
        }

        return 0;
    }

    /// <summary>
    /// Writes the tours, the languages and the completeness line, then the back office part only if
    /// a comparison exists. Numbers use the invariant culture, so the text is the same whatever the
    /// machine's locale: 1234567 bytes prints as 1,234,567.
    /// </summary>
    public static void PrintTable(KioskStatus status, TextWriter output)
    {
        output.WriteLine($"kiosk {status.DataDirectory}: content stamp {status.Stamp?.ToString(CultureInfo.InvariantCulture) ?? "none"}");
        output.WriteLine();
        Table(output, ["tour", "scenario", "title"], status.Tours.Select(t => new[] { t.Id, t.Scenario, t.Title }));
        output.WriteLine();
        Table(output, ["language", "files", "bytes"], status.Languages.Select(l => new[]
        {
            l.Language,
            $"{l.FilesPresent} of {l.Files}",
            $"{l.BytesPresent.ToString("N0", CultureInfo.InvariantCulture)} of {l.Bytes.ToString("N0", CultureInfo.InvariantCulture)}",
        }));
        output.WriteLine();
        output.WriteLine(status.Complete ? "complete: every language has its files" : "not complete: files are missing");
        if (status.BackOffice is not { } office)
        {
            return;
        }

        output.WriteLine();
        output.WriteLine($"back office {office.Url}: content stamp {office.Stamp?.ToString(CultureInfo.InvariantCulture) ?? "none"}");
        // The order of the three groups decides what survives the cut below. With 18 missing files
        // and 5 of another size, the 18 are listed first, then 2 sizes, then "... and 3 more".
        var lines = office.Missing.Select(path => $"  missing     {path}")
            .Concat(office.OtherSize.Select(size => $"  other size  {size.Path} ({size.KioskBytes.ToString("N0", CultureInfo.InvariantCulture)} bytes here, {size.BackOfficeBytes.ToString("N0", CultureInfo.InvariantCulture)} there)"))
            .Concat(office.ChangedRecords.Select(record => $"  changed     {(record == "project" ? "the project" : "record " + record)}"))
            .ToList();
        foreach (var line in lines.Take(MaxListedDifferences))
        {
            output.WriteLine(line);
        }

        if (lines.Count > MaxListedDifferences)
        {
            output.WriteLine($"  ... and {lines.Count - MaxListedDifferences} more (--json lists them all)");
        }

        output.WriteLine(status.Current ? "current: the kiosk holds what the back office has" : "not current: the kiosk differs from the back office");
    }

    /// <summary>Rows under their headings, in columns as wide as their widest cell.</summary>
    public static void Table(TextWriter output, string[] headings, IEnumerable<string[]> rows)
    {
        // The headings join the rows before measuring, so a heading can set a column's width and
        // Max has a value even when there are no rows. Each row needs at least as many cells as
        // there are headings, or the indexing fails.
        var all = rows.Prepend(headings).ToList();
        var widths = headings.Select((_, column) => all.Max(row => row[column].Length)).ToArray();
        foreach (var row in all)
        {
            // The last cell is left unpadded and the line is trimmed at its end, so a long title
            // or an empty cell leaves no trailing spaces.
            output.WriteLine(string.Join("  ", row.Select((cell, column) => column == row.Length - 1 ? cell : cell.PadRight(widths[column]))).TrimEnd());
        }
    }
}
