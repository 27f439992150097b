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
            return root.Parse(args).Invoke();
        }
        catch (SettingsException error)
        {
            Console.Error.WriteLine($"cicerone: {error.Message}");
            return 2;
        }
    }
}
