using Cicerone.App.Settings;

namespace Cicerone.Tests.Support;

/// <summary>Settings loaded in the test's process from the given options only: no settings file of the machine, no variable of its environment.</summary>
public static class TestSettings
{
    public static SettingsSources Isolated(string? directory = null, IReadOnlyDictionary<string, string>? environment = null) => new()
    {
        SystemFile = Path.Join(directory ?? NoDirectory, "etc-appsettings.json"),
        ExecutableDirectory = directory ?? NoDirectory,
        Environment = environment ?? new Dictionary<string, string>(),
    };

    public static CiceroneSettings Load(IReadOnlyDictionary<string, string?> overrides) => SettingsLoader.Load(Isolated(), overrides);

    private static string NoDirectory => Path.Join(Path.GetTempPath(), "cicerone-tests", "no-settings-here");
}
