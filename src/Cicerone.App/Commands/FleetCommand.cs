/*
 * Asks kiosks over the network for status, screens or visitor figures, and turns the answers into
 * text and an exit code. The action of Create settles the settings, the addresses and the token
 * first, so mistakes there end with the usage exit code before a client exists. One FleetClient
 * then serves one of three paths: summed figures, a repeated watch, or a single round. Watched and
 * single rounds both come from Ask, and SaveScreens works on a round already taken, asking for
 * pictures just from the kiosks that answered it.
 */
using System.CommandLine;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cicerone.App.Fleet;
using Cicerone.App.Provisioning;
using Cicerone.Platform.Storage;
using Cicerone.Fetching;

namespace Cicerone.App.Commands;

/// <summary>
/// <c>cicerone fleet [FILE] [--kiosk HOST[:PORT]]...</c>: every kiosk's status, asked all at once, one line a kiosk
/// (or <c>--json</c>), redrawn with <c>--watch</c>; <c>--screens DIR</c> saves what each shows, <c>--stats</c> sums
/// their visitor figures. Exit code 0 when all answer and are complete (and current with <c>--url</c>), 1 when any is
/// behind or incomplete, 2 when any does not answer (or the command line cannot be used).
/// </summary>
public static class FleetCommand
{
    public const double DefaultTimeoutSeconds = 3;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static Command Create(GlobalOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var file = new Argument<FileInfo?>("KIOSKS") { Description = "A file of kiosk addresses, HOST or HOST:PORT one a line (# starts a comment)", Arity = ArgumentArity.ZeroOrOne };
        var kiosk = new Option<string[]>("--kiosk") { Description = "A kiosk's address, HOST or HOST:PORT (port 9001 by default); repeat it for more", AllowMultipleArgumentsPerToken = false };
        var timeout = new Option<double>("--timeout") { Description = "Seconds each kiosk has to answer", DefaultValueFactory = _ => DefaultTimeoutSeconds };
        timeout.Validators.Add(result =>
        {
            // The pattern is negated as a whole so that NaN, which satisfies no comparison, is
            // refused too; 600 passes, 0 and 600.5 do not. TimeSpan.FromSeconds below can then
            // take the value.
            if (result.GetValueOrDefault<double>() is not (> 0 and <= 600))
            {
                result.AddError("--timeout must be above 0 and at most 600 seconds");
            }
        });
        var url = new Option<string?>("--url") { Description = "Base URL of the back office: each kiosk is also told current or behind" };
        BackOfficeUrlOption.Check(url);
        var json = new Option<bool>("--json") { Description = "Print every kiosk's status as JSON" };
        var watch = new Option<int?>("--watch") { Description = "Ask again every SECONDS and redraw in place, until Ctrl+C" };
        watch.Validators.Add(result =>
        {
            // A missing --watch gives null, which matches neither bound and so passes; 1 and 86400
            // pass, 0 and 86401 are refused.
            if (result.GetValueOrDefault<int?>() is < 1 or > 86400)
            {
                result.AddError("--watch must be between 1 and 86400 seconds");
            }
        });
        var screens = new Option<DirectoryInfo?>("--screens") { Description = "Save each kiosk's screen as DIR/NAME.png (needs Fleet:Token, the kiosks' token)" };
        var stats = new Option<bool>("--stats") { Description = "Print the fleet's visitor figures, summed, as CSV" };
        var from = DateOption("--from", "First day of the figures (YYYY-MM-DD)");
        var to = DateOption("--to", "Last day of the figures (YYYY-MM-DD)");
        var command = new Command("fleet", "Ask every kiosk of the LAN for its state, its screen or its figures")
        {
            file, kiosk, timeout, url, json, watch, screens, stats, from, to,
        };
        command.SetAction(parse =>
        {
            // Loading also sets the user agent of the process's requests, so it comes before any
            // kiosk is asked.
            var settings = options.LoadSettings(parse);
            IReadOnlyList<KioskAddress> kiosks;
            try
            {
                kiosks = Addresses(parse.GetValue(file), parse.GetValue(kiosk) ?? []);
            }
            catch (Exception error) when (error is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cicerone fleet: {error.Message}");
                return Program.UsageExitCode;
            }

            // Checked before the first request, so a missing token costs no round of waiting and
            // prints no table.
            if (parse.GetValue(screens) is not null && settings.Fleet.Token.Length == 0)
            {
                Console.Error.WriteLine("cicerone fleet: --screens needs the kiosks' token as Fleet:Token (--set Fleet:Token=... or the settings file)");
                return Program.UsageExitCode;
            }

            using var client = new FleetClient(TimeSpan.FromSeconds(parse.GetValue(timeout)));
            // The figures path returns here, so --url, --json and --watch are not consulted when
            // --stats is given.
            if (parse.GetValue(stats))
            {
                return PrintFigures(client, kiosks, parse.GetValue(from), parse.GetValue(to), Console.Out, Console.Error);
            }

            var backOffice = parse.GetValue(url)?.TrimEnd('/');
            if (parse.GetValue(watch) is { } seconds)
            {
                return Watch(() => Ask(client, kiosks, backOffice), seconds, Console.Out);
            }

            var round = Ask(client, kiosks, backOffice);
            Print(round, parse.GetValue(json), Console.Out);
            if (parse.GetValue(screens) is { } directory)
            {
                // With --json, standard output carries the JSON alone and the lines about saved
                // screens move to the error stream, so that a program can parse the output.
                SaveScreens(client, round, directory.FullName, settings.Fleet.Token, parse.GetValue(json) ? Console.Error : Console.Out);
            }

            // The code tells of the statuses alone: a screen that could not be saved is printed
            // but does not change it.
            return round.ExitCode;
        });
        return command;
    }

    /// <summary>One look at every kiosk (and at the back office's stamp).</summary>
    public static FleetRound Ask(FleetClient client, IReadOnlyList<KioskAddress> kiosks, string? backOffice)
    {
        ArgumentNullException.ThrowIfNull(client);
        // The status requests and the stamp request are both started before either is waited for,
        // so the back office does not add its time on top of the kiosks'.
        var statuses = client.StatusesAsync(kiosks);
        var stamp = backOffice is null ? Task.FromResult<byte[]?>(null) : client.FetchAsync(new Uri(backOffice + BackOfficeAddress.LastUpdatePath));
        // GetResult blocks this thread and rethrows a failure as itself, not wrapped in an
        // AggregateException. The stamp is null both without a back office and when the fetch
        // yields nothing.
        return new FleetRound(statuses.GetAwaiter().GetResult(), backOffice, stamp.GetAwaiter().GetResult() is { } text ? KioskStatus.ParseStamp(text) : null);
    }

    /// <summary>The figures of every kiosk, summed; a kiosk that does not answer, or answers something else, is said on <paramref name="errors"/> (exit 2).</summary>
    public static int PrintFigures(FleetClient client, IReadOnlyList<KioskAddress> kiosks, DateOnly? from, DateOnly? to, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        // The null stands where SaveScreens passes the token: figures are asked for without one.
        var answers = client.AskAllAsync(kiosks, FleetFigures.PathFor(from, to), null, FleetFigures.Read).GetAwaiter().GetResult();
        foreach (var silent in answers.Where(a => !a.Answered))
        {
            errors.WriteLine($"cicerone fleet: {silent.Kiosk}: no figures ({silent.Problem}); the sum leaves it out");
        }

        // The sum is printed even when kiosks are missing from it; the exit code and the error
        // stream tell a caller that it is partial, and the CSV itself stays free of messages.
        output.Write(FleetFigures.Sum(answers.Where(a => a.Answered).Select(a => a.Value!)));
        return answers.All(a => a.Answered) ? FleetRound.AllWellExitCode : FleetRound.SilentExitCode;
    }

    /// <summary>
    /// Saves each answering kiosk's screen as NAME.png (written beside, then moved into place); one line a kiosk says
    /// where, or why not.
    /// </summary>
    public static void SaveScreens(FleetClient client, FleetRound round, string directory, string token, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(round);
        ArgumentNullException.ThrowIfNull(output);
        Directory.CreateDirectory(directory);
        // Made a list because it is walked twice, once to ask and once to pair, and both walks
        // must see the same kiosks in the same order.
        var kiosks = round.Kiosks.Where(k => k.Answered).ToList();
        var screens = client.AskAllAsync([.. kiosks.Select(k => k.Kiosk)], RemoteScreen.Path, token, Png).GetAwaiter().GetResult();
        var taken = new HashSet<string>(StringComparer.Ordinal);
        // Zip pairs by position, so this relies on AskAllAsync giving its answers in the order of
        // the addresses it was handed.
        foreach (var (kiosk, screen) in kiosks.Zip(screens))
        {
            // The name is claimed before the picture is looked at, so a later kiosk's file name
            // does not depend on whether an earlier one sent its screen.
            var name = FileNameOf(kiosk, taken);
            if (screen.Value is not { } png)
            {
                output.WriteLine($"screen of {name}: not saved ({screen.Problem})");
                continue;
            }

            var path = Path.Join(directory, name + ".png");
            // The catch sits inside the loop so that one file that cannot be written does not cost
            // the remaining kiosks theirs.
            try
            {
                AtomicFile.WriteAllBytes(path, png);
                output.WriteLine($"screen of {name}: {path}");
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                output.WriteLine($"screen of {name}: not saved ({error.Message})");
            }
        }
    }

    /// <summary>
    /// Repeats ask, print and wait until SIGINT, then returns the exit code of the last round
    /// shown. The interval is the pause after a round, so with 5 seconds and a round that takes 2,
    /// a redraw comes about every 7.
    /// </summary>
    private static int Watch(Func<FleetRound> ask, int seconds, TextWriter output)
    {
        using var stop = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context =>
        {
            // Without this the runtime would end the process on the signal; cancelled, the loop
            // finishes its round and the caller gets an exit code.
            context.Cancel = true;
            stop.Cancel();
        });
        var exitCode = FleetRound.AllWellExitCode;
        while (!stop.IsCancellationRequested)
        {
            var round = ask();
            exitCode = round.ExitCode;
            output.Write("\u001b[H\u001b[2J"); // home and clear: the table is redrawn in place
            output.WriteLine($"{DateTime.Now:HH:mm:ss}, every {seconds} s (Ctrl+C stops)");
            round.PrintTable(output);
            output.Flush();
            // Waiting on the token's handle instead of sleeping lets Ctrl+C end a long pause at
            // once.
            stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(seconds));
        }

        return exitCode;
    }

    private static void Print(FleetRound round, bool json, TextWriter output)
    {
        if (json)
        {
            output.WriteLine(round.ToJson().ToJsonString(Indented));
        }
        else
        {
            round.PrintTable(output);
        }
    }

    /// <summary>
    /// Joins the addresses of the file and of --kiosk. One given in both places is asked once,
    /// since Distinct drops equal addresses. The result is never empty: having no address is a
    /// FormatException, which the action reports as a usage mistake, as it does a malformed
    /// address.
    /// </summary>
    private static IReadOnlyList<KioskAddress> Addresses(FileInfo? file, string[] given)
    {
        var addresses = new List<KioskAddress>();
        if (file is not null)
        {
            addresses.AddRange(KioskAddress.ReadFile(file.FullName));
        }

        addresses.AddRange(given.Select(KioskAddress.Parse));
        return addresses.Count > 0 ? addresses.Distinct().ToList() : throw new FormatException("no kiosk to ask: give a file of addresses or --kiosk HOST[:PORT]");
    }

    /// <summary>
    /// Compares the eight-byte PNG signature and nothing after it; the picture is not decoded.
    /// </summary>
    private static byte[] Png(byte[] body) =>
        body.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) ? body : throw new FormatException("answers something that is no PNG");

    /// <summary>The kiosk's name made a file name of its own (its address when two kiosks share a name).</summary>
    private static string FileNameOf(KioskAnswer<JsonObject> kiosk, HashSet<string> taken)
    {
        // Characters outside ASCII letters, digits, '-', '_' and '.' become '_', so a name cannot
        // bring in a path separator: "Hall 2/A" gives "Hall_2_A". Dots are trimmed from both ends,
        // so ".." comes out empty, as does a missing name, and the address takes over.
        var name = new string([.. (kiosk.Value?["name"]?.ToString() ?? "").Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_')]).Trim('.');
        if (name.Length == 0 || !taken.Add(name))
        {
            // Add returned false for a name already in use, so the second "Hall" is saved under
            // its address. Colons and brackets are replaced for the file system: the text
            // "[::1]:9001" would become "___1__9001".
            name = kiosk.Kiosk.ToString().Replace(':', '_').Replace('[', '_').Replace(']', '_');
            taken.Add(name);
        }

        return name;
    }

    private static Option<DateOnly?> DateOption(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
            // The exact format with the invariant culture reads a date alike on every machine:
            // 2026-05-01 passes, 2026-5-1 does not.
            if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            {
                return date;
            }

            result.AddError($"{name} must be a date such as 2026-05-01, not \"{text}\"");
            // The null merely fills the return type; the error added above is what refuses the
            // command line.
            return null;
        },
    };
}
