using Microsoft.Extensions.Configuration;

namespace Cicerone.App.Settings;

/// <summary>
/// Reads the settings in rising priority: appsettings.json beside the executable, CICERONE_* environment
/// variables ("CICERONE_Network__Reachability=offline"), then the command line's options.
/// </summary>
public static class SettingsLoader
{
    public const string EnvironmentPrefix = "CICERONE_";

    public static CiceroneSettings Load(IReadOnlyDictionary<string, string?> commandLineOverrides)
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddInMemoryCollection(commandLineOverrides)
            .Build();
        var settings = new CiceroneSettings();
        configuration.Bind(settings, options => options.ErrorOnUnknownConfiguration = false);
        Validate(settings);
        return settings;
    }

    private static void Validate(CiceroneSettings settings)
    {
        if (settings.Display.TargetFrameRate is < 1 or > 240)
        {
            throw new SettingsException($"Display:TargetFrameRate must be between 1 and 240, not {settings.Display.TargetFrameRate}");
        }

        if (settings.Content.DownloadStallSeconds < 0)
        {
            throw new SettingsException($"Content:DownloadStallSeconds must be 0 or more, not {settings.Content.DownloadStallSeconds}");
        }

        if (settings.Video.StallSeconds < 0)
        {
            throw new SettingsException($"Video:StallSeconds must be 0 or more, not {settings.Video.StallSeconds}");
        }

        if (settings.Logging.MaxFileBytes < 4096)
        {
            throw new SettingsException($"Logging:MaxFileBytes must be 4096 or more, not {settings.Logging.MaxFileBytes}");
        }

        if (settings.Content.MaxConfigurationBytes < 1024)
        {
            throw new SettingsException($"Content:MaxConfigurationBytes must be 1024 or more, not {settings.Content.MaxConfigurationBytes}");
        }

        if (settings.Content.FileListTimeoutSeconds <= 0 || settings.Content.UpdateCheckSeconds < 1)
        {
            throw new SettingsException($"Content:FileListTimeoutSeconds must be above 0 and Content:UpdateCheckSeconds 1 or more, not {settings.Content.FileListTimeoutSeconds} and {settings.Content.UpdateCheckSeconds}");
        }

        if (settings.Display.Width is < 64 or > 16384 || settings.Display.Height is < 64 or > 16384)
        {
            throw new SettingsException($"Display:Width and Display:Height must be between 64 and 16384, not {settings.Display.Width} x {settings.Display.Height}");
        }

        if (settings.Sync.FrameRate is < 1 or > 1000)
        {
            throw new SettingsException($"Sync:FrameRate must be between 1 and 1000, not {settings.Sync.FrameRate}");
        }

        if (settings.Content.ParallelDownloads is < 1 or > 64 || settings.Sync.Attempts < 1)
        {
            throw new SettingsException($"Content:ParallelDownloads must be between 1 and 64 and Sync:Attempts 1 or more, not {settings.Content.ParallelDownloads} and {settings.Sync.Attempts}");
        }

        if (!Uri.TryCreate(settings.BackOffice.Url, UriKind.Absolute, out var backOffice) || backOffice.Scheme is not ("http" or "https"))
        {
            throw new SettingsException($"BackOffice:Url must be an http or https address, not \"{settings.BackOffice.Url}\"");
        }

        if (settings.Kiosk.UnlockCode.Length == 0 || !settings.Kiosk.UnlockCode.All(char.IsAsciiDigit))
        {
            throw new SettingsException($"Kiosk:UnlockCode must be one or more digits, not \"{settings.Kiosk.UnlockCode}\"");
        }

        if (settings.Kiosk.IdleResetSeconds is < 0 or > 86400)
        {
            throw new SettingsException($"Kiosk:IdleResetSeconds must be between 0 (never) and 86400, not {settings.Kiosk.IdleResetSeconds}");
        }

        settings.Locale.SupportedLocaleCodes();
        settings.Server.Validate();
        settings.OmbrixWebServer.Validate();
        settings.Guide.Validate();
    }
}

public sealed class SettingsException(string message) : Exception(message);
