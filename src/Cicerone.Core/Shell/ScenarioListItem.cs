/*
 * Fills one list entry from its configuration record. Initialize looks the record up by recordId
 * and starts Fill, which sets the title first and then waits for the picture. Missing content is
 * logged rather than thrown: the title becomes "-" and the picture stays as it was. A press raises
 * OnScenarioClicked with the same recordId.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Localization;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Sync;

namespace Cicerone.Shell;

/// <summary>An entry of the scenario list: the record's title in the current language, its main picture, a press.</summary>
public class ScenarioListItem : Component
{
    public Image MainImage { get; set; } = null!;

    public Label ScenarioName { get; set; } = null!;

    public event Action<string>? OnScenarioClicked;

    public string recordId { get; set; } = "";

    /// <summary>
    /// Set recordId before this call: the lookup happens here, not later in the routine.
    /// </summary>
    public virtual void Initialize() => StartRoutine(Fill(ConfReader.GetRecord(recordId)));

    /// <summary>Bound to the entry's button.</summary>
    public virtual void OnClick() => RaiseClicked();

    protected void RaiseClicked() => OnScenarioClicked?.Invoke(recordId);

    private IEnumerator Fill(JsonObject? record)
    {
        string path;
        try
        {
            ScenarioName.Text = TitleOf(record);
            var images = record.Member("recordImages");
            // A record without mainImage ends quietly; one whose mainImage lacks the MEDIUM member
            // is logged by the catch below.
            if (!images.HasMember("mainImage"))
            {
                yield break;
            }

            path = images.Member("mainImage").Member(ConfReader.MEDIUM).TextForm();
        }
        catch (ContentException error)
        {
            Log.Warning($"[ScenarioListItem]: the entry \"{recordId}\" has no picture: {error.Message}");
            yield break;
        }

        // Stands outside the try because C# forbids yield return in a try block with a catch; path
        // carries the address out.
        yield return Utility.GetImageAsync(ContentAddress.For(path), picture =>
        {
            if (picture is not null)
            {
                MainImage.Picture = picture;
            }
        });
    }

    /// <summary>An entry's "title" in the language; null when it has none.</summary>
    public static string? TitleIn(JsonObject? record, string locale) => TitleIn(record, locale, out _);

    /// <summary>
    /// Turns a ContentException into null plus its message, which TitleOf logs and the public
    /// overload discards.
    /// </summary>
    private static string? TitleIn(JsonObject? record, string locale, out string? problem)
    {
        try
        {
            problem = null;
            return record.Member("title").Member(locale).TextForm();
        }
        catch (ContentException error)
        {
            problem = error.Message;
            return null;
        }
    }

    private string TitleOf(JsonObject? record)
    {
        if (TitleIn(record, Locale.GetLocale(), out var problem) is { } title)
        {
            return title;
        }

        Log.Warning($"[ScenarioListItem]: no title for the entry \"{recordId}\": {problem}");
        return "-";
    }
}
