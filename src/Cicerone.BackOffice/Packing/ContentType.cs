namespace Cicerone.BackOffice.Packing;

/// <summary>
/// The kind of a media file by its name and by its first bytes, so that a picture saved as ".mp3" or an HTML
/// error page saved as ".jpg" is caught before a kiosk tries to decode it.
/// </summary>
internal static class ContentType
{
    private const int HeadLength = 16;

    private static readonly Dictionary<string, string> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".jpg"] = "JPEG", [".jpeg"] = "JPEG", [".png"] = "PNG", [".gif"] = "GIF", [".webp"] = "WebP",
        [".mp3"] = "MP3", [".ogg"] = "Ogg", [".wav"] = "WAV", [".mp4"] = "MP4", [".m4a"] = "MP4", [".mov"] = "MP4",
        [".webm"] = "WebM", [".vtt"] = "WebVTT",
    };

    /// <summary>The kind a file's name says it holds, null for a name that says nothing known.</summary>
    public static string? Named(string fileName) => ByExtension.GetValueOrDefault(Path.GetExtension(fileName));

    /// <summary>Null when the file holds what its name says (or its name says nothing known); else the message.</summary>
    public static string? Mismatch(string path, string contentPath)
    {
        if (!ByExtension.TryGetValue(Path.GetExtension(path), out var expected))
        {
            return null;
        }

        var head = Head(path);
        var found = Detect(head);
        if (found == expected || (expected == "MP3" && found is null && IsMpegFrame(head)))
        {
            return null;
        }

        return found is null
            ? $"{contentPath} is named as {expected} but is not (its first bytes are {Convert.ToHexString(head.AsSpan(0, Math.Min(8, head.Length)))})"
            : $"{contentPath} is named as {expected} but holds {found}";
    }

    private static byte[] Head(string path)
    {
        using var file = File.OpenRead(path);
        var head = new byte[HeadLength];
        var read = file.ReadAtLeast(head, HeadLength, throwOnEndOfStream: false);
        return head[..read];
    }

    /// <summary>The kind that the first bytes show, null when they show none of the known kinds.</summary>
    internal static string? Detect(ReadOnlySpan<byte> head)
    {
        if (head is [0xEF, 0xBB, 0xBF, ..])
        {
            head = head[3..];
        }

        return head switch
        {
            [0xFF, 0xD8, 0xFF, ..] => "JPEG",
            [0x89, (byte)'P', (byte)'N', (byte)'G', ..] => "PNG",
            [(byte)'G', (byte)'I', (byte)'F', (byte)'8', ..] => "GIF",
            [(byte)'R', (byte)'I', (byte)'F', (byte)'F', _, _, _, _, (byte)'W', (byte)'E', (byte)'B', (byte)'P', ..] => "WebP",
            [(byte)'R', (byte)'I', (byte)'F', (byte)'F', _, _, _, _, (byte)'W', (byte)'A', (byte)'V', (byte)'E', ..] => "WAV",
            [(byte)'I', (byte)'D', (byte)'3', ..] => "MP3",
            [(byte)'O', (byte)'g', (byte)'g', (byte)'S', ..] => "Ogg",
            [_, _, _, _, (byte)'f', (byte)'t', (byte)'y', (byte)'p', ..] => "MP4",
            [0x1A, 0x45, 0xDF, 0xA3, ..] => "WebM",
            [(byte)'W', (byte)'E', (byte)'B', (byte)'V', (byte)'T', (byte)'T', ..] => "WebVTT",
            [(byte)'<', ..] => "HTML or XML",
            _ => null,
        };
    }

    /// <summary>An MP3 without a tag starts with a frame: eleven set bits of sync, then an MPEG version and layer III.</summary>
    internal static bool IsMpegFrame(ReadOnlySpan<byte> head) =>
        head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0 && (head[1] & 0x06) == 0x02;
}
