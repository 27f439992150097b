using Cicerone.App.Commands;
using Cicerone.App.Settings;
using Cicerone.Platform.Logging;

namespace Cicerone.App;

public static class Program
{
    /// <summary>The exit code of an operator's mistake: an option or a setting the program cannot take.</summary>
    public const int UsageExitCode = 2;

    public static int Main(string[] args)
    {
        var parse = CommandLine.Build().Parse(args);
        if (parse.Errors.Count > 0)
        {
            // One line per mistake rather than the usage text: under a service manager the journal keeps the reason.
            foreach (var error in parse.Errors)
            {
                Console.Error.WriteLine($"{ConsoleLogSink.ErrorPrefix}cicerone: {string.Join(' ', error.Message.Split((char[])['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))}");
            }

            return UsageExitCode;
        }

        try
        {
            // Errors that the program reports itself (settings, a persistent directory that is a file) reach the
            // catch below and are said in one line, not as a stack trace.
            return parse.Invoke(new System.CommandLine.InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (SettingsException error)
        {
            Console.Error.WriteLine($"{ConsoleLogSink.ErrorPrefix}cicerone: {error.Message}");
            return UsageExitCode;
        }
    }
}
