namespace Cicerone.Platform.Storage;

/// <summary>Where the application keeps its files: the persistent directory and, below it, the data directory.</summary>
public sealed class PlatformPaths(string persistentDirectory)
{
    public string PersistentDirectory { get; } = Path.GetFullPath(persistentDirectory);

    /// <summary>The persistent directory joined with "www": every downloaded file lives below it.</summary>
    public string DataDirectory => Path.Join(PersistentDirectory, "www");

    public string PreferencesFile => Path.Join(PersistentDirectory, "preferences.json");

    public string LogFile => Path.Join(PersistentDirectory, "cicerone.log");

    /// <summary>$XDG_DATA_HOME/cicerone, else ~/.local/share/cicerone.</summary>
    public static string DefaultPersistentDirectory()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
        {
            dataHome = Path.Join(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Join(dataHome, "cicerone");
    }
}
