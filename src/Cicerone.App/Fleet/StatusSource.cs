using System.Text.Json;
using Cicerone.App.Provisioning;
using Cicerone.Device;
using Cicerone.Figures;
using Cicerone.Platform;
using Cicerone.Platform.Storage;

namespace Cicerone.App.Fleet;

/// <summary>Where the kiosk's status comes from: the kiosk's identity, its data directory, and, in a running kiosk, its visit and its log.</summary>
public sealed class StatusSource
{
    public required string Name { get; init; }

    public required string Version { get; init; }

    public required PlatformPaths Paths { get; init; }

    /// <summary>The languages whose files count; null for every language of the project.</summary>
    public IReadOnlyList<string>? Locales { get; init; }

    public required Redaction Redaction { get; init; }

    /// <summary>When the running kiosk started; null for a kiosk on disk.</summary>
    public DateTimeOffset? StartedAt { get; init; }

    /// <summary>The visit's screen and touches; null where no visit runs (a kiosk on disk, the serve command).</summary>
    public KioskActivity? Activity { get; init; }

    public WarningHistory? Warnings { get; init; }

    /// <summary>The running kiosk's engine, whose opening hours and figures the status tells; null for a kiosk on disk.</summary>
    public Engine? Engine { get; init; }

    /// <summary>The document as of now; a data directory that cannot be read is said in it, never thrown.</summary>
    public StatusDocument Gather()
    {
        try
        {
            return Gather(KioskStatus.Read(Paths.DataDirectory, Locales), null);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            return Gather(null, error.Message);
        }
    }

    /// <summary>The document with <paramref name="content"/> read already (or why it cannot be).</summary>
    public StatusDocument Gather(KioskStatus? content, string? problem) => new()
    {
        Name = Name,
        Version = Version,
        StartedAt = StartedAt,
        Activity = Activity?.Snapshot,
        LastSynchronization = Activity?.LastSynchronization,
        Content = content,
        ContentProblem = problem is null ? null : Redaction.Apply(problem),
        FreeBytes = StatusDocument.FreeBytesOf(Paths.PersistentDirectory),
        Warnings = Warnings?.Since24Hours(DateTime.Now),
        Opening = Engine is null ? null : OpeningState.Of(Engine).Status(),
        Figures = Engine is null ? null : VisitorFigures.Of(Engine).Today(),
    };
}
