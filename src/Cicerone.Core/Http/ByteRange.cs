using System.Globalization;

namespace Cicerone.Http;

/// <summary>
/// The one byte range a "Range" header asks of a file ("bytes=A-B", "bytes=A-", "bytes=-N"), as phone browsers
/// send to seek in audio and video.
/// </summary>
internal readonly record struct ByteRange(long Start, long Length)
{
    /// <summary>A range that lies wholly past the end of the file (or asks for no byte of it).</summary>
    public static readonly ByteRange Unsatisfiable = new(0, 0);

    public bool IsSatisfiable => Length > 0;

    public long Last => Start + Length - 1;

    /// <summary>
    /// The range asked of a file of <paramref name="size"/> bytes, cut at its end. Null when the header asks for
    /// no single byte range (absent, several ranges, another unit, garbage): the whole file is the answer.
    /// </summary>
    public static ByteRange? Parse(string? header, long size)
    {
        const string Unit = "bytes=";
        if (header is null || !header.StartsWith(Unit, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var spec = header[Unit.Length..];
        var dash = spec.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0 || spec.Contains(',', StringComparison.Ordinal))
        {
            return null;
        }

        var (first, last) = (spec[..dash].Trim(), spec[(dash + 1)..].Trim());
        if (first.Length == 0)
        {
            return Number(last) is { } suffix ? Suffix(suffix, size) : null;
        }

        var start = Number(first);
        var end = last.Length == 0 ? long.MaxValue : Number(last);
        if (start is null || end is null || end < start)
        {
            return null;
        }

        return start < size ? new ByteRange(start.Value, Math.Min(end.Value, size - 1) - start.Value + 1) : Unsatisfiable;
    }

    /// <summary>The last <paramref name="count"/> bytes, or the whole file when it is shorter.</summary>
    private static ByteRange Suffix(long count, long size) =>
        count > 0 && size > 0 ? new ByteRange(Math.Max(0, size - count), Math.Min(count, size)) : Unsatisfiable;

    private static long? Number(string text) =>
        text.Length > 0 && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : null;
}
