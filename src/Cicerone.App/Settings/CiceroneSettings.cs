namespace Cicerone.App.Settings;

/// <summary>All settings of the application, bound from the settings files, CICERONE_* variables and options (see SettingsSources).</summary>
public sealed class CiceroneSettings : SettingsSection
{
    public StorageSettings Storage { get; set; } = new();

    public LoggingSettings Logging { get; set; } = new();

    public NetworkSettings Network { get; set; } = new();

    public LocaleSettings Locale { get; set; } = new();

    public DisplaySettings Display { get; set; } = new();

    public ContentSettings Content { get; set; } = new();

    public SyncSettings Sync { get; set; } = new();

    public BackOfficeSettings BackOffice { get; set; } = new();

    public KioskSettings Kiosk { get; set; } = new();

    public VideoSettings Video { get; set; } = new();

    public ServerSettings Server { get; set; } = new();

    public OmbrixWebServerSettings OmbrixWebServer { get; set; } = new();

    public GuideSettings Guide { get; set; } = new();

    public FleetSettings Fleet { get; set; } = new();

    /// <summary>Where these settings came from; not a setting itself (internal, so neither bound nor listed).</summary>
    internal SettingsOrigin Origin { get; set; } = SettingsOrigin.BuiltIn;
}

public sealed class StorageSettings : SettingsSection
{
    /// <summary>Where preferences, logs and downloaded content live; empty for $XDG_DATA_HOME/cicerone.</summary>
    public string PersistentDirectory { get; set; } = "";
}

public sealed class LoggingSettings : SettingsSection
{
    /// <summary>The lowest level written to the console and the log file: info, warning or error.</summary>
    public Cicerone.Platform.Logging.LogLevel Level { get; set; } = Cicerone.Platform.Logging.LogLevel.Info;

    /// <summary>The log file is kept under this size; the previous file is kept beside it as cicerone.log.1.</summary>
    public long MaxFileBytes { get; set; } = 10 * 1024 * 1024;
}

public enum ReachabilityMode
{
    Auto,
    Online,
    Offline,
}

public sealed class NetworkSettings : SettingsSection
{
    /// <summary>auto: the machine's network interfaces decide; online or offline force the state.</summary>
    public ReachabilityMode Reachability { get; set; } = ReachabilityMode.Auto;

    /// <summary>F8 cuts the network off as the application sees it, and gives it back (on with --demo, for trying the overlays).</summary>
    public bool LossKey { get; set; }
}

public sealed class LocaleSettings : SettingsSection
{
    /// <summary>A culture name ("fr", "zh-CN") that replaces the system's language; empty for the system's.</summary>
    public string SystemLanguage { get; set; } = "";

    /// <summary>
    /// The locale codes the application accepts, separated by commas (one string, so that one option replaces the
    /// list); empty for the project's languages that the menu can name.
    /// </summary>
    public string SupportedLocales { get; set; } = "";

    /// <summary>The codes of the setting; null when it is not set.</summary>
    public string[]? SupportedLocaleCodes()
    {
        if (SupportedLocales.Length == 0)
        {
            return null;
        }

        var codes = SupportedLocales.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (codes.Length == 0 || codes.Any(code => code.Any(char.IsWhiteSpace)))
        {
            throw new SettingsException($"Locale:SupportedLocales must be locale codes separated by commas, not \"{SupportedLocales}\"");
        }

        return codes;
    }
}

public sealed class DisplaySettings : SettingsSection
{
    public int TargetFrameRate { get; set; } = 30;

    /// <summary>Window size in pixels (portrait by default); ignored in full screen.</summary>
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    /// <summary>Borderless full screen over the whole monitor (kiosk mode).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>
    /// Font chains by name: font files tried in order for each character (.ttf, .otf, or "file.ttc#index" for a
    /// face of a collection). "default" serves labels that name none; empty for the Noto family's chains.
    /// </summary>
    public Dictionary<string, string[]> Fonts { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Slides and fades become cuts, for visitors whom motion troubles.</summary>
    public bool ReducedMotion { get; set; }
}

public sealed class ContentSettings : SettingsSection
{
    /// <summary>Seconds without a received byte after which a download fails (0: no limit).</summary>
    public double DownloadStallSeconds { get; set; } = 30;

    /// <summary>Base URL of the back-office API that answers the connectivity ping ("/api/index.php" below it).</summary>
    public string ApiBaseUrl { get; set; } = "";

    /// <summary>Tell the size of a language's update and ask before the scenario list downloads it.</summary>
    public bool ConfirmUpdates { get; set; }

    /// <summary>A configuration or file list answer larger than this is refused without being read whole.</summary>
    public long MaxConfigurationBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Seconds a file list request may take.</summary>
    public double FileListTimeoutSeconds { get; set; } = 10;

    /// <summary>Seconds between two asks of the back office for new content (its lastContentUpdate.json).</summary>
    public double UpdateCheckSeconds { get; set; } = 60;

    /// <summary>Files of one tour downloaded at once, in the window and by the sync command.</summary>
    public int ParallelDownloads { get; set; } = 6;
}

public sealed class BackOfficeSettings : SettingsSection
{
    /// <summary>Base address of the back office the visit runs on: scheme, host and port.</summary>
    public string Url { get; set; } = "http://127.0.0.1:8080";

    /// <summary>
    /// The editor's password as <c>cicerone backoffice hash-password</c> prints it (a salted hash, never the
    /// password); empty for none, and then the editor listens on loopback only.
    /// </summary>
    [Secret]
    public string EditPassword { get; set; } = "";

    /// <summary>The largest file the editor takes in one upload.</summary>
    public long MaxUploadBytes { get; set; } = Cicerone.BackOffice.Editing.EditorOptions.DefaultMaxUploadBytes;

    internal void Validate()
    {
        if (EditPassword.Length > 0 && !Cicerone.BackOffice.Editing.PasswordHash.IsWellFormed(EditPassword))
        {
            throw new SettingsException("BackOffice:EditPassword must be a hash printed by \"cicerone backoffice hash-password\", not a password itself");
        }

        if (MaxUploadBytes is < 1024 or > 16L * 1024 * 1024 * 1024)
        {
            throw new SettingsException($"BackOffice:MaxUploadBytes must be between 1024 and 17179869184, not {MaxUploadBytes}");
        }
    }
}

public sealed class KioskSettings : SettingsSection
{
    public const string DefaultUnlockCode = "40213";

    /// <summary>Lock the window to the screen, with ten hidden digit zones along the top edge to unlock it.</summary>
    public bool Enabled { get; set; }

    /// <summary>The digits that unlock the kiosk, touched in order on the hidden zones (0 at the left, 9 at the right).</summary>
    [Secret]
    public string UnlockCode { get; set; } = DefaultUnlockCode;

    /// <summary>Seconds without a touch, click or key after which the visit warns, then goes back to the language menu; 0: never.</summary>
    public int IdleResetSeconds { get; set; } = 120;

    /// <summary>Hide the pointer while the kiosk lock holds (a touch screen shows none).</summary>
    public bool HideCursor { get; set; } = true;

    /// <summary>Single-switch access: the focus ring steps through the buttons by itself, and Return or Space presses the one it rings.</summary>
    public bool SwitchScan { get; set; }

    /// <summary>Seconds the switch scan rests on each button (0.5 to 30).</summary>
    public double ScanSeconds { get; set; } = 2;
    /// <summary>When the kiosk is open, in local time ("Mon-Fri 09:00-18:00; Sat,Sun 10:00-19:00"); outside them its screen is dark. Empty: always open.</summary>
    public string OpeningHours { get; set; } = "";

    /// <summary>The hours of the setting.</summary>
    public Cicerone.Kiosk.OpeningHours Hours()
    {
        try
        {
            return Cicerone.Kiosk.OpeningHours.Parse(OpeningHours);
        }
        catch (FormatException error)
        {
            throw new SettingsException($"Kiosk:OpeningHours must be days and hours such as \"Mon-Fri 09:00-18:00; Sat,Sun 10:00-19:00\" (empty: always open), not \"{OpeningHours}\": {error.Message}");
        }
    }

    /// <summary>
    /// The kiosk's name on the LAN, in its status and in the User-Agent of its requests: ASCII letters, digits, ".",
    /// "-", "_" and inner spaces; empty for the host name.
    /// </summary>
    public string Name { get; set; } = "";

    /// <summary>The name the kiosk goes by: the setting, else the host name (what a User-Agent cannot carry made "-").</summary>
    public string ResolvedName() => Name.Length > 0 ? Name.Trim() : KioskName.FromHostName(System.Net.Dns.GetHostName());

    internal void Validate()
    {
        if (Name.Length > 0 && !KioskName.IsValid(Name.Trim()))
        {
            throw new SettingsException($"Kiosk:Name must be 1 to {KioskName.MaxLength} ASCII letters, digits, \".\", \"-\", \"_\" or inner spaces, not \"{Name}\"");
        }
    }
}

/// <summary>What the kiosk shows of itself to the fleet's tools beyond its read-only status.</summary>
public sealed class FleetSettings : SettingsSection
{
    /// <summary>The bearer token that GET /screen.png asks for; empty: the screen is not served at all.</summary>
    [Secret]
    public string Token { get; set; } = "";

    internal void Validate()
    {
        if (Token.Length > 0 && (Token.Trim().Length < 16 || !Token.All(c => c is > ' ' and < (char)127)))
        {
            throw new SettingsException("Fleet:Token must be at least 16 printable ASCII characters without spaces (it is not shown here)");
        }
    }
}

public sealed class VideoSettings : SettingsSection
{
    /// <summary>Seconds a video's stream may bring no data while it plays before it ends with the message that it cannot be played (0: no limit).</summary>
    public double StallSeconds { get; set; } = 10;
}

public sealed class SyncSettings : SettingsSection
{
    /// <summary>
    /// Frame rate of the headless provisioning command: with nothing to draw, a higher rate than the window's
    /// shortens the wait between one finished download and the next.
    /// </summary>
    public int FrameRate { get; set; } = 240;

    /// <summary>
    /// Attempts at the configuration and at each tour's file list before the command gives up on a back office
    /// that does not answer (the window never gives up).
    /// </summary>
    public int Attempts { get; set; } = 4;
}
