using System.Globalization;
using System.Text.Json.Nodes;
using Cicerone.App.Provisioning;
using Cicerone.Kiosk;
using Cicerone.Figures;

namespace Cicerone.App.Fleet;

/// <summary>
/// The kiosk's status as the LAN reads it (GET /status.json) and as <c>cicerone status --json</c> prints it: who the
/// kiosk is, what it shows, what it holds, how its last synchronization went, its free space and its recent
/// warnings. Every member is written in <see cref="ToJson"/>, and nothing in it is secret: no code, no token, no path
/// of the machine (the warnings come redacted). What a kiosk on disk cannot tell (a screen, an uptime) is null.
/// </summary>
public sealed class StatusDocument
{
    /// <summary>Raised when a member changes meaning or goes; new members keep it.</summary>
    public const int Schema = 1;

    public required string Name { get; init; }

    public required string Version { get; init; }

    public DateTimeOffset? StartedAt { get; init; }

    public ActivitySnapshot? Activity { get; init; }

    public SynchronizationRecord? LastSynchronization { get; init; }

    /// <summary>What the data directory holds; null with <see cref="ContentProblem"/> when it cannot be read.</summary>
    public KioskStatus? Content { get; init; }

    public string? ContentProblem { get; init; }

    public long? FreeBytes { get; init; }

    public (int Count, IReadOnlyList<string> Lines)? Warnings { get; init; }

    /// <summary>The opening hours and whether the kiosk is open now; null for a kiosk on disk.</summary>
    public OpeningStatus? Opening { get; init; }

    /// <summary>Today's visitor figures; null for a kiosk on disk (<c>cicerone status --stats</c> reads them there).</summary>
    public TodaysFigures? Figures { get; init; }

    /// <summary>The kiosk is complete: every tour's files in every language, on disk.</summary>
    public bool Complete => Content?.Complete ?? false;

    public JsonObject ToJson(DateTimeOffset now)
    {
        var json = new JsonObject
        {
            ["schema"] = Schema,
            ["name"] = Name,
            ["version"] = Version,
            ["uptimeSeconds"] = StartedAt is { } started ? (long)Math.Max(0, (now - started).TotalSeconds) : null,
            ["screen"] = Activity is { } shown ? new JsonObject { ["name"] = shown.Screen, ["tour"] = shown.Tour, ["station"] = shown.Station } : null,
            ["secondsSinceTouch"] = Activity is { } touched ? (long)touched.SecondsSinceTouch : null,
        };
        foreach (var (key, value) in Content?.ToJson() ?? new JsonObject { ["stamp"] = null, ["complete"] = false, ["tours"] = new JsonArray(), ["languages"] = new JsonArray() })
        {
            json[key] = value?.DeepClone();
        }

        json["contentProblem"] = ContentProblem;
        json["lastSync"] = LastSynchronization is { } sync ? SyncJson(sync) : null;
        json["freeBytes"] = FreeBytes;
        json["warnings"] = Warnings is { } warnings
            ? new JsonObject { ["last24h"] = warnings.Count, ["lines"] = new JsonArray([.. warnings.Lines.Select(l => (JsonNode)l)]) }
            : null;
        json["openingHours"] = Opening?.Hours;
        json["openNow"] = Opening?.OpenNow;
        json["figures"] = Figures is { } today ? FiguresJson(today) : null;
        return json;
    }

    /// <summary>The free bytes of the file system that holds <paramref name="directory"/>; null when it cannot be told.</summary>
    public static long? FreeBytesOf(string directory)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(directory)).AvailableFreeSpace;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static JsonObject FiguresJson(TodaysFigures today) => new()
    {
        ["date"] = today.Date,
        ["totals"] = new JsonObject([.. today.Totals.Select(t => KeyValuePair.Create(t.Key, (JsonNode?)t.Value))]),
        ["subjects"] = new JsonObject([.. today.Subjects.Select(s => KeyValuePair.Create(s.Key,
            (JsonNode?)new JsonObject([.. s.Value.Select(c => KeyValuePair.Create(c.Key, (JsonNode?)c.Value))])))]),
    };

    private static JsonObject SyncJson(SynchronizationRecord sync) => new()
    {
        ["at"] = sync.At.ToString("yyyy-MM-ddTHH:mm:sszzz", CultureInfo.InvariantCulture),
        ["scenario"] = sync.Outcome.Scenario,
        ["language"] = sync.Outcome.Locale,
        ["result"] = sync.Outcome.Complete ? "complete" : "incomplete",
        ["files"] = sync.Outcome.Files,
        ["bytes"] = sync.Outcome.Bytes,
        ["failures"] = sync.Outcome.Failures,
    };
}
