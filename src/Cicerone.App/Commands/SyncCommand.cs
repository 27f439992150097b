using System.CommandLine;
using System.Runtime.InteropServices;
using Cicerone.App.Hosting;
using Cicerone.App.Provisioning;
using Cicerone.Platform.Loop;
using Cicerone.Platform.WebRequests;

namespace Cicerone.App.Commands;

/// <summary><c>cicerone sync --url URL [--data-dir D] [--locale L]</c>: fills a kiosk's data directory from a back office.</summary>
public static class SyncCommand
{
    /// <summary>The exit code of a sync that a service manager stopped (SIGTERM: 128 + 15), as Ctrl+C's is 130.</summary>
    public const int TerminatedExitCode = 143;

    public static Command Create(GlobalOptions options)
    {
        var url = new Option<string>("--url") { Description = "Base URL of the back office, such as http://127.0.0.1:8080", Required = true };
        BackOfficeUrlOption.Check(url);
        var dataDirectory = new Option<string?>("--data-dir")
        {
            Description = "The kiosk's persistent directory to fill: content goes to its www folder, flags to its preferences",
        };
        var locale = new Option<string?>("--locale") { Description = "Language to fetch (fr, en, ...), a comma-separated list, or all (the default)" };
        var command = new Command("sync", "Fetch every tour's media from a back office into a kiosk's data directory") { url, dataDirectory, locale };
        command.SetAction(parse =>
        {
            HttpWarmUp.Start(); // while the settings load and the engine is made: the first request to the back office is then quick
            var overrides = options.Overrides(parse);
            if (parse.GetValue(dataDirectory) is { } directory)
            {
                overrides["Storage:PersistentDirectory"] = directory;
            }

            var settings = options.LoadSettings(parse, overrides);
            using var engine = EngineFactory.Create(settings);
            StartLine.Log(settings, parse.GetValue(url)!.TrimEnd('/'), screen: null);
            var host = (HeadlessHost)engine.Loop.Host;
            engine.Loop.TargetFrameRate = settings.Sync.FrameRate;
            var stoppedExitCode = KioskSync.StoppedExitCode;
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOn(host, () => { }));
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOn(host, () => stoppedExitCode = TerminatedExitCode));
            var sync = new KioskSync(engine, parse.GetValue(url)!.TrimEnd('/'), Console.Out) { Attempts = settings.Sync.Attempts };
            var code = sync.Run(Locales(parse.GetValue(locale)));
            return code == KioskSync.StoppedExitCode ? stoppedExitCode : code;
        });
        return command;
    }

    /// <summary>Either signal stops the sync after the frame, as Ctrl+C does: parts of files are kept for the next run.</summary>
    private static Action<PosixSignalContext> StopOn(HeadlessHost host, Action noted) => context =>
    {
        context.Cancel = true;
        noted();
        host.RequestClose();
    };

    /// <summary>The languages of a --locale option: null for all of them.</summary>
    public static string[]? Locales(string? option) =>
        string.IsNullOrWhiteSpace(option) || option == "all"
            ? null
            : option.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
