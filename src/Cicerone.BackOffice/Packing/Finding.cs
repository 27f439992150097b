namespace Cicerone.BackOffice.Packing;

/// <summary>An error stops the pack before anything is written; a warning is reported and the pack goes on.</summary>
public enum Severity
{
    Error,
    Warning,
}

/// <summary>
/// One thing a kiosk would trip on: the file that holds it (relative to the site), the id of the record (null
/// for the site as a whole), the member path inside the record ("recordImages.mainImage.srcMedium"; null when
/// no member is at fault) and what is wrong.
/// </summary>
public sealed record Finding(Severity Severity, string File, string? Record, string? Field, string Message)
{
    public bool IsError => Severity == Severity.Error;

    /// <summary>One line, as the pack command prints it: "error: FILE: record ID: FIELD: MESSAGE".</summary>
    public override string ToString()
    {
        var record = Record is null ? "" : $" record {Record}:";
        var field = Field is null ? "" : $" {Field}:";
        return $"{(IsError ? "error" : "warning")}: {File}:{record}{field} {Message}";
    }
}
