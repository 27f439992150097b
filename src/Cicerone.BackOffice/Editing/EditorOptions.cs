using Cicerone.BackOffice.Packing;

namespace Cicerone.BackOffice.Editing;

/// <summary>The editor at /edit/: who may use it, what it takes, where it keeps the earlier versions.</summary>
public sealed class EditorOptions
{
    public const long DefaultMaxUploadBytes = 200L * 1024 * 1024;

    /// <summary>The password as <see cref="PasswordHash"/> made it; null for none, and then only loopback may be bound.</summary>
    public string? PasswordHash { get; init; }

    public long MaxUploadBytes { get; init; } = DefaultMaxUploadBytes;

    /// <summary>Where earlier configurations are kept; null for a folder beside the content folder ("SITE.history").</summary>
    public string? HistoryDirectory { get; init; }

    /// <summary>The kiosks' own check of a scenario configuration, which "Publish" runs with the pack.</summary>
    public ScenarioCheck? Check { get; init; }

    /// <summary>The kiosks' cleaning of the back office's markup, so a transcript is shown as it will read.</summary>
    public Func<string, string> Reads { get; init; } = text => text;

    public string Ffmpeg { get; init; } = "ffmpeg";

    /// <summary>How long a conversion of a commentary may take.</summary>
    public TimeSpan ConversionLimit { get; init; } = TimeSpan.FromMinutes(5);

    public TimeProvider Time { get; init; } = TimeProvider.System;

    public static string DefaultHistoryDirectory(string contentRoot) => Path.TrimEndingDirectorySeparator(contentRoot) + ".history";
}
