namespace Cicerone.Guide;

/// <summary>The languages the guide offers, as the kiosk's menu does: each with its own name and how to set its text.</summary>
public sealed record GuideIndex(IReadOnlyList<GuideLanguage> Languages);

/// <param name="Code">The content's locale code ("cn").</param>
/// <param name="Tag">The language tag that browsers know ("zh-Hans"), for fonts and line breaks.</param>
/// <param name="Direction">"ltr" or "rtl".</param>
/// <param name="ChooseLanguage">The "choose-language" text in this language, or null.</param>
public sealed record GuideLanguage(string Code, string Name, string Tag, string Direction, string? ChooseLanguage);

/// <summary>Everything the guide shows in one language: the cleaned translations and the tours that are ready on the kiosk.</summary>
public sealed record GuideVisit(GuideLanguage Language, IReadOnlyDictionary<string, string> Texts, IReadOnlyList<GuideTour> Tours);

public sealed record GuideTour(string Id, string Title, string? Picture, IReadOnlyList<GuideStation> Stations);

/// <param name="Number">The cleaned station number; null for an unnumbered station.</param>
/// <param name="Transcript">The cleaned transcript; null when the language has none.</param>
/// <param name="Audio">Content path of the commentary; null when the station has none in the language.</param>
/// <param name="Way">The photos of the way that lead to this station, in order.</param>
public sealed record GuideStation(
    string Id, string Title, string? Number, string? Transcript, string? Thumb, string? Picture, string? Audio, IReadOnlyList<GuidePhoto> Way);

/// <param name="Caption">The cleaned caption, or the language's "navigation" text when the photo has none.</param>
public sealed record GuidePhoto(string? Thumb, string? Picture, string Caption);
