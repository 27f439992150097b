using Cicerone.App.Commands;
using Cicerone.App.Settings;

namespace Cicerone.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = CommandLine.Build();
        try
        {
            // Errors that the program reports itself (settings, a persistent directory that is a file) reach the
            // catch below and are said in one line, not as a stack trace.
            return root.Parse(args).Invoke(new System.CommandLine.InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (SettingsException error)
        {
            Console.Error.WriteLine($"cicerone: {error.Message}");
            return 2;
        }
    }
}
