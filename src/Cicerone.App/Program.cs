using System.Text.RegularExpressions;
using Cicerone.App.Commands;
using Cicerone.App.Settings;
using Cicerone.Platform.Logging;

namespace Cicerone.App;

public static partial class Program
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
                Console.Error.WriteLine($"{ConsoleLogSink.ErrorPrefix}cicerone: {Readable(string.Join(' ', error.Message.Split((char[])['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)))}");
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

    /// <summary>The parser's word for a value of the wrong type names .NET types; an operator reads what is wanted.</summary>
    private static string Readable(string message)
    {
        var mismatch = TypeMismatch().Match(message);
        if (!mismatch.Success)
        {
            return message;
        }

        var type = mismatch.Groups["type"].Value;
        var wanted = type.Contains("Int", StringComparison.Ordinal) ? "a whole number"
            : type.Contains("Double", StringComparison.Ordinal) || type.Contains("Single", StringComparison.Ordinal) ? "a number"
            : type.Contains("Boolean", StringComparison.Ordinal) ? "true or false"
            : null;
        return wanted is null ? message : $"{mismatch.Groups["option"].Value} must be {wanted}, not \"{mismatch.Groups["value"].Value}\"";
    }

    [GeneratedRegex(@"^Cannot parse argument '(?<value>.*)' for option '(?<option>[^']+)' as expected type '(?<type>[^']+)'\.?$")]
    private static partial Regex TypeMismatch();
}
