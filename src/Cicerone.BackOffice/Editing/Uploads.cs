using System.Text;
using Cicerone.BackOffice.Packing;

namespace Cicerone.BackOffice.Editing;

/// <summary>What an upload is for, and the kinds of file it takes (by content).</summary>
internal enum UploadKind
{
    Picture,
    WayPhoto,
    Commentary,
}

/// <summary>
/// Places an uploaded file in the site: refused when its name holds a path, when it is larger than the cap, or
/// when its first bytes are not a kind it may be (or not the kind its name says); streamed to a temporary file in
/// the scenario's folder and moved into place only once whole and checked, so a refused upload writes nothing.
/// Commentaries that are not MP3 are converted to MP3.
/// </summary>
internal sealed class Uploads(string root, long maxBytes, AudioConverter converter)
{
    private static readonly string[] PictureKinds = ["JPEG", "PNG"];
    private static readonly string[] SoundKinds = ["MP3", "WAV", "Ogg", "MP4"];

    public long MaxBytes { get; } = maxBytes;

    /// <summary>Stores the body under the scenario's media folder; returns the content path of the file placed.</summary>
    public async Task<string> PlaceAsync(Stream body, long? announced, string name, UploadKind kind, string scenario, string recordId, string? language, CancellationToken cancel)
    {
        var safe = SafeName(name);
        foreach (var segment in (string?[])[scenario, recordId, language])
        {
            if (segment is not null && (segment.Length == 0 || !segment.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')))
            {
                throw new EditRefused(400, $"\"{segment}\" cannot name a folder of the site (letters, digits, - and _ only): mend it in the configuration first.");
            }
        }

        if (announced > MaxBytes)
        {
            throw TooLarge();
        }

        var scenarioFolder = Path.Join(root, "data/scenarios", scenario);
        var temporary = Path.Join(scenarioFolder, $".upload-{Guid.NewGuid():N}.tmp");
        var converted = temporary + ".mp3";
        try
        {
            await CopyCappedAsync(body, temporary, cancel).ConfigureAwait(false);
            var found = Check(temporary, safe, kind);
            var folder = language is null ? $"media/{recordId}" : $"media/{recordId}/{language}";
            var placedName = safe;
            var placedFrom = temporary;
            if (kind == UploadKind.Commentary && found != "MP3")
            {
                await converter.ConvertAsync(temporary, converted, cancel).ConfigureAwait(false);
                (placedName, placedFrom) = (Path.ChangeExtension(safe, ".mp3"), converted);
            }

            var relative = $"data/scenarios/{scenario}/{folder}/{placedName}";
            var target = Path.GetFullPath(Path.Join(root, relative));
            if (!target.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                throw new EditRefused(400, $"{relative} would lie outside the site.");
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(placedFrom, target, overwrite: true);
            return "/" + relative;
        }
        finally
        {
            File.Delete(temporary);
            File.Delete(converted);
        }
    }

    /// <summary>
    /// A file name without a path: letters and digits kept (accents dropped), anything else a hyphen. A name that
    /// holds a folder ("../x.jpg", "a/b.jpg") is refused rather than reduced: its sender meant a place.
    /// </summary>
    public static string SafeName(string name)
    {
        if (name.Contains('/') || name.Contains('\\') || name.Contains('\0') || name is "." or "..")
        {
            throw new EditRefused(400, $"The file name \"{name}\" holds a path; send the file's own name only.");
        }

        var extension = Path.GetExtension(name).ToLowerInvariant();
        var stem = new StringBuilder();
        foreach (var c in Path.GetFileNameWithoutExtension(name).Normalize(NormalizationForm.FormD))
        {
            if (char.IsAsciiLetterOrDigit(c))
            {
                stem.Append(char.ToLowerInvariant(c));
            }
            else if (System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.NonSpacingMark)
            {
                stem.Append('-');
            }
        }

        var cleaned = string.Join('-', stem.ToString().Split('-', StringSplitOptions.RemoveEmptyEntries));
        if (cleaned.Length == 0 || extension.Length < 2 || !extension[1..].All(char.IsAsciiLetterOrDigit))
        {
            throw new EditRefused(400, $"The file name \"{name}\" needs a name and an extension such as .jpg or .wav.");
        }

        return cleaned[..Math.Min(cleaned.Length, 80)] + extension;
    }

    private EditRefused TooLarge() => new(413, $"The file is larger than the {Size(MaxBytes)} an upload may be.");

    private static string Size(long bytes) => bytes >= 1024 * 1024 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes / 1024} KB";

    private async Task CopyCappedAsync(Stream body, string temporary, CancellationToken cancel)
    {
        await using var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            total += read;
            if (total > MaxBytes)
            {
                throw TooLarge();
            }

            await file.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
        }

        if (total == 0)
        {
            throw new EditRefused(400, "The file is empty.");
        }
    }

    /// <summary>The kind the first bytes show, when the upload may be of it and its name says the same.</summary>
    private static string Check(string temporary, string name, UploadKind kind)
    {
        var head = new byte[16];
        int length;
        using (var file = File.OpenRead(temporary))
        {
            length = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }

        var found = ContentType.Detect(head.AsSpan(0, length)) ?? (ContentType.IsMpegFrame(head) ? "MP3" : null);
        var allowed = kind == UploadKind.Commentary ? SoundKinds : PictureKinds;
        if (found is null || !allowed.Contains(found))
        {
            throw new EditRefused(415, $"{name} is not {(kind == UploadKind.Commentary ? "an MP3, WAV, Ogg or M4A sound" : "a JPEG or PNG picture")} (its content is {found ?? "of no known kind"}).");
        }

        if (ContentType.Named(name) is { } named && named != found)
        {
            throw new EditRefused(415, $"{name} is named as {named} but holds {found}.");
        }

        return found;
    }
}
