namespace Cicerone.App.Settings;

/// <summary>All settings of the application, bound from appsettings.json, CICERONE_* variables and options.</summary>
public sealed class CiceroneSettings
{
    public StorageSettings Storage { get; set; } = new();

    public NetworkSettings Network { get; set; } = new();

    public LocaleSettings Locale { get; set; } = new();

    public DisplaySettings Display { get; set; } = new();

    public ServerSettings Server { get; set; } = new();

    public OmbrixWebServerSettings OmbrixWebServer { get; set; } = new();
}

public sealed class StorageSettings
{
    /// <summary>Where preferences, logs and downloaded content live; empty for $XDG_DATA_HOME/cicerone.</summary>
    public string PersistentDirectory { get; set; } = "";
}

public enum ReachabilityMode
{
    Auto,
    Online,
    Offline,
}

public sealed class NetworkSettings
{
    /// <summary>auto: the machine's network interfaces decide; online or offline force the state.</summary>
    public ReachabilityMode Reachability { get; set; } = ReachabilityMode.Auto;
}

public sealed class LocaleSettings
{
    /// <summary>A culture name ("fr", "zh-CN") that replaces the system's language; empty for the system's.</summary>
    public string SystemLanguage { get; set; } = "";
}

public sealed class DisplaySettings
{
    public int TargetFrameRate { get; set; } = 30;
}
