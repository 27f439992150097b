using System.Globalization;
using System.Text.Json.Nodes;

namespace Cicerone.App.Fleet;

/// <summary>
/// One look at the fleet: every kiosk's status (or why it gave none) and, with a back office, its stamp; the table
/// of one line a kiosk, the JSON, and the exit code: 0 when all answer and are complete (and current), 1 when any is
/// behind or incomplete, 2 when any does not answer.
/// </summary>
public sealed class FleetRound(IReadOnlyList<KioskAnswer<JsonObject>> kiosks, string? backOfficeUrl, ulong? backOfficeStamp)
{
    public const int AllWellExitCode = 0;
    public const int BehindExitCode = 1;
    public const int SilentExitCode = 2;

    public IReadOnlyList<KioskAnswer<JsonObject>> Kiosks => kiosks;

    public int ExitCode =>
        kiosks.Any(k => !k.Answered) ? SilentExitCode
        : kiosks.Any(k => !IsComplete(k.Value!) || IsCurrent(k.Value!) == false) ? BehindExitCode
        : AllWellExitCode;

    /// <summary>Whether the kiosk holds the back office's stamp; null without a back office to compare with.</summary>
    public bool? IsCurrent(JsonObject status) =>
        backOfficeUrl is null ? null : backOfficeStamp is { } stamp && StampOf(status) == stamp;

    public JsonObject ToJson() => new()
    {
        ["backOffice"] = backOfficeUrl is null ? null : new JsonObject { ["address"] = backOfficeUrl, ["stamp"] = backOfficeStamp },
        ["exitCode"] = ExitCode,
        ["kiosks"] = new JsonArray([.. kiosks.Select(k => (JsonNode)new JsonObject
        {
            ["address"] = k.Kiosk.ToString(),
            ["answered"] = k.Answered,
            ["problem"] = k.Problem,
            ["current"] = k.Value is { } status ? IsCurrent(status) : null,
            ["status"] = k.Value?.DeepClone(),
        })]),
    };

    public void PrintTable(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        Commands.StatusCommand.Table(output, ["kiosk", "address", "version", "stamp", "current", "screen", "touched", "free", "warnings", "state"], kiosks.Select(Row));

        var silent = kiosks.Count(k => !k.Answered);
        var behind = kiosks.Count(k => k.Answered && State(k.Value!) != "ok");
        output.WriteLine($"{kiosks.Count} kiosks: {kiosks.Count - silent - behind} ok, {behind} behind or incomplete, {silent} not answering");
    }

    private string[] Row(KioskAnswer<JsonObject> kiosk)
    {
        if (kiosk.Value is not { } status)
        {
            return ["-", kiosk.Kiosk.ToString(), "-", "-", "-", "-", "-", "-", "-", "no answer: " + kiosk.Problem];
        }

        return
        [
            Text(status["name"]),
            kiosk.Kiosk.ToString(),
            Text(status["version"]),
            StampOf(status)?.ToString(CultureInfo.InvariantCulture) ?? "none",
            IsCurrent(status) switch { true => "yes", false => "no", null => "-" },
            ScreenOf(status),
            status["secondsSinceTouch"] is JsonValue seconds && seconds.TryGetValue<long>(out var touched) ? Duration(touched) : "-",
            status["freeBytes"] is JsonValue free && free.TryGetValue<long>(out var bytes) ? Size(bytes) : "-",
            status["warnings"]?["last24h"] is JsonValue count ? Text(count) : "-",
            State(status),
        ];
    }

    private string State(JsonObject status) =>
        !IsComplete(status) ? "incomplete" : IsCurrent(status) == false ? "behind" : "ok";

    private static bool IsComplete(JsonObject status) => status["complete"] is JsonValue complete && complete.TryGetValue<bool>(out var value) && value;

    private static ulong? StampOf(JsonObject status) => status["stamp"] is JsonValue stamp && stamp.TryGetValue<ulong>(out var value) ? value : null;

    /// <summary>"tour 11/102" for a tour at a station, the screen's name otherwise.</summary>
    private static string ScreenOf(JsonObject status)
    {
        if (status["screen"] is not JsonObject screen)
        {
            return "-";
        }

        var name = Text(screen["name"]);
        return screen["tour"] is JsonValue tour ? $"{name} {Text(tour)}" + (screen["station"] is JsonValue station ? "/" + Text(station) : "") : name;
    }

    private static string Text(JsonNode? node) => node is JsonValue value ? Printable(value.ToString()) : "-";

    // A kiosk's texts go to the operator's terminal: no control character of theirs may reach it.
    private static string Printable(string text) => new([.. text.Take(64).Select(c => char.IsControl(c) ? '?' : c)]);

    private static string Duration(long seconds) => seconds switch
    {
        < 120 => $"{seconds} s",
        < 7200 => $"{seconds / 60} min",
        < 172_800 => $"{seconds / 3600} h",
        _ => $"{seconds / 86_400} d",
    };

    private static string Size(long bytes) => bytes >= 1L << 30
        ? (bytes / (double)(1L << 30)).ToString("0.0", CultureInfo.InvariantCulture) + " GiB"
        : (bytes >> 20).ToString(CultureInfo.InvariantCulture) + " MiB";
}
