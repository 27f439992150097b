using System.Text;
using Cicerone.BackOffice.Packing;

namespace Cicerone.BackOffice.Editing;

/// <summary>What an upload is for, and the kinds of file it takes (by content).</summary>
internal enum UploadKind
{
    Picture,
    WayPhoto,
    Commentary,

    /// <summary>The teaser's video, per language; the kiosks stream it from the back office.</summary>
    Trailer,
}

/// <summary>
/// Places an uploaded file in the site: refused when its name holds a path, when it is larger than the cap, or
/// when its first bytes are not a kind it may be (or not the kind its name says); streamed to a temporary file in
/// the scenario's folder and moved into place only once whole and checked, so a refused upload writes nothing.
/// Commentaries that are not MP3 are converted to MP3; a trailer must be an MP4 (an ISO BMFF file, "ftyp" first).
/// </summary>
internal sealed class Uploads(string root, long maxBytes, AudioConverter converter)
{
    private static readonly string[] PictureKinds = ["JPEG", "PNG"];
    private static readonly string[] SoundKinds = ["MP3", "WAV", "Ogg", "MP4"];
    private static readonly string[] VideoKinds = ["MP4"];

    public long MaxBytes { get; } = maxBytes;

    /// <summary>
    /// Takes the body into a temporary file under the scenario's folder and checks it (and converts a commentary);
    /// the result is placed by the change that attaches it, once the history has kept what it replaces.
    /// </summary>
    public async Task<PreparedUpload> PrepareAsync(Stream body, long? announced, string name, UploadKind kind, string scenario, string recordId, string? language, CancellationToken cancel)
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

        var prepared = new PreparedUpload(Path.Join(root, "data/scenarios", scenario, $".upload-{Guid.NewGuid():N}.tmp"));
        try
        {
            await CopyCappedAsync(body, prepared.Temporary, cancel).ConfigureAwait(false);
            var found = Check(prepared.Temporary, safe, kind);
            var folder = language is null ? $"media/{recordId}" : $"media/{recordId}/{language}";
            var placedName = safe;
            if (kind == UploadKind.Commentary && found != "MP3")
            {
                await converter.ConvertAsync(prepared.Temporary, prepared.Converted, cancel).ConfigureAwait(false);
                (placedName, prepared.From) = (Path.ChangeExtension(safe, ".mp3"), prepared.Converted);
            }

            prepared.Relative = $"data/scenarios/{scenario}/{folder}/{placedName}";
            var target = Path.GetFullPath(Path.Join(root, prepared.Relative));
            if (!target.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                throw new EditRefused(400, $"{prepared.Relative} would lie outside the site.");
            }

            prepared.Target = target;
            return prepared;
        }
        catch
        {
            prepared.Dispose();
            throw;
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
        var (allowed, what) = kind switch
        {
            UploadKind.Commentary => (SoundKinds, "an MP3, WAV, Ogg or M4A sound"),
            UploadKind.Trailer => (VideoKinds, "an MP4 video"),
            _ => (PictureKinds, "a JPEG or PNG picture"),
        };
        if (found is null || !allowed.Contains(found))
        {
            throw new EditRefused(415, $"{name} is not {what} (its content is {found ?? "of no known kind"}).");
        }

        if (ContentType.Named(name) is { } named && named != found)
        {
            throw new EditRefused(415, $"{name} is named as {named} but holds {found}.");
        }

        return found;
    }
}

/// <summary>A checked upload in its temporary file, and where it goes; disposing of it removes what was not placed.</summary>
internal sealed class PreparedUpload(string temporary) : IDisposable
{
    public string Temporary { get; } = temporary;

    public string Converted => Temporary + ".mp3";

    public string From { get; set; } = temporary;

    /// <summary>Where it goes, relative to the site.</summary>
    public string Relative { get; set; } = "";

    public string Target { get; set; } = "";

    /// <summary>The content path a record names it by.</summary>
    public string ContentPath => "/" + Relative;

    public void Place()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.Move(From, Target, overwrite: true);
    }

    public void Dispose()
    {
        File.Delete(Temporary);
        File.Delete(Converted);
    }
}
