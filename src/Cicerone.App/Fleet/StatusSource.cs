using System.Text.Json;
using Cicerone.App.Provisioning;
using Cicerone.Kiosk;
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

    /// <summary>How long a reading of the content on disk serves the documents asked for after it.</summary>
    public static readonly TimeSpan ContentMaxAge = TimeSpan.FromSeconds(2);

    private RecentValue<(KioskStatus? Content, string? Problem)>? _content;

    /// <summary>The clock of <see cref="ContentMaxAge"/>.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// The document as of now, its content as read at most <see cref="ContentMaxAge"/> ago and since the last
    /// synchronization ended; a data directory that cannot be read is said in it, never thrown.
    /// </summary>
    public StatusDocument Gather()
    {
        LazyInitializer.EnsureInitialized(ref _content, () => new RecentValue<(KioskStatus?, string?)>(ReadContent, ContentMaxAge, Time));
        var (content, problem) = _content.Get(Activity?.LastSynchronization);
        return Gather(content, problem);
    }

    private (KioskStatus?, string?) ReadContent()
    {
        try
        {
            return (KioskStatus.Read(Paths.DataDirectory, Locales), null);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            return (null, error.Message);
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
