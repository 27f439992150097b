using System.Text.Json.Nodes;

namespace Cicerone.BackOffice.Packing;

/// <summary>
/// The sizes of a picture that the kiosks show, made by the pack from one picture an editor supplies. An image
/// entry (of "recordImages", or of a list of "recordImageLists") names that picture in "original"; each size
/// member the entry leaves out is named after it: "/x/main.jpg" gives "/x/main-thumb.jpg", "-bigthumb",
/// "-medium" and "-src". The original is served to no kiosk: the file list and the bundle leave it out.
/// </summary>
internal static class PictureSizes
{
    public const string OriginalField = "original";

    /// <summary>The one quality every size is encoded with.</summary>
    public const int JpegQuality = 85;

    /// <summary>Each size member, the suffix of its default name and the pixels of its longer side.</summary>
    public static readonly (string Field, string Suffix, int LongSide)[] Sizes =
    [
        ("srcThumb", "thumb", 192), ("srcBigThumb", "bigthumb", 512), ("srcMedium", "medium", 1024), ("src", "src", 2048),
    ];

    public static readonly string[] Fields = [.. Sizes.Select(s => s.Field)];

    /// <summary>The image entries of a record, with their member path ("recordImages.mainImage").</summary>
    public static IEnumerable<(JsonObject Entry, string Field)> Entries(JsonObject record)
    {
        foreach (var (name, image) in TourFiles.Members(record["recordImages"]))
        {
            if (image is JsonObject entry)
            {
                yield return (entry, $"recordImages.{name}");
            }
        }

        foreach (var (name, list) in TourFiles.Members(record["recordImageLists"]))
        {
            var images = list as JsonArray ?? [];
            for (var i = 0; i < images.Count; i++)
            {
                if (images[i] is JsonObject entry)
                {
                    yield return (entry, $"recordImageLists.{name}[{i}]");
                }
            }
        }
    }

    /// <summary>Names the sizes an entry with an original leaves out, after the original.</summary>
    public static void NameSizes(JsonNode? records)
    {
        foreach (var record in (records as JsonArray ?? []).OfType<JsonObject>())
        {
            foreach (var (entry, _) in Entries(record))
            {
                if (TourFiles.Text(entry[OriginalField]) is { Length: > 0 } original)
                {
                    var stem = original[..^Path.GetExtension(original).Length];
                    foreach (var (field, suffix, _) in Sizes.Where(s => entry[s.Field] is null))
                    {
                        entry[field] = $"{stem}-{suffix}.jpg";
                    }
                }
            }
        }
    }

    /// <summary>The sizes to make from <paramref name="original"/>, and what is wrong with them (per member of the entry).</summary>
    public static (List<PictureJob> Jobs, List<(Severity Severity, string Member, string Message)> Problems) Plan(
        string root, string original, JsonObject entry, Func<string, string?> fileProblem)
    {
        var problems = new List<(Severity, string, string)>();
        if (fileProblem(original) is { } problem)
        {
            problems.Add((Severity.Error, OriginalField, problem));
            return ([], problems);
        }

        var dimensions = PictureResizer.Dimensions(SiteCheck.Inside(root, original)!);
        if (dimensions is not var (width, height))
        {
            problems.Add((Severity.Error, OriginalField, $"{original} cannot be read as a picture"));
            return ([], problems);
        }

        var jobs = new List<PictureJob>();
        foreach (var (field, _, longSide) in Sizes)
        {
            var output = TourFiles.Text(entry[field]) ?? "";
            if (SizeProblem(root, original, output) is { } wrong)
            {
                problems.Add((Severity.Error, field, wrong));
            }
            else
            {
                jobs.Add(new PictureJob(original, output, longSide));
            }
        }

        var longest = Math.Max(width, height);
        if (jobs.Count > 0 && jobs.Max(j => j.LongSide) is var largest && longest < largest)
        {
            problems.Add((Severity.Warning, OriginalField,
                $"{original} is {width}×{height} pixels, too small for {largest} on its longer side: the larger sizes are made at {longest}, not enlarged"));
        }

        return (jobs, problems);
    }

    private static string? SizeProblem(string root, string original, string output)
    {
        if (output == original)
        {
            return $"{output} is the original: each size needs a file of its own";
        }

        if (SiteCheck.Inside(root, output) is null)
        {
            return $"{output} lies outside the site";
        }

        return Path.GetExtension(output).ToLowerInvariant() is ".jpg" or ".jpeg" ? null : $"{output}: the sizes are written as JPEG, so the name ends in .jpg";
    }
}

/// <summary>One size to make: the original's content path, the size's content path and its longer side in pixels.</summary>
internal sealed record PictureJob(string Source, string Output, int LongSide);
