/*
 * Decodes a fetched picture body off the main thread and carries the outcome back as a record.
 * PictureLoader calls Run inside a task, then reads Image and calls LogProbe from its frame
 * routine, so the worker logs nothing itself. An exception that leaves Run surfaces when the
 * task's result is read.
 */
using Cicerone.Platform.Logging;
using Cicerone.Platform.Media;

namespace Cicerone.Pictures;

/// <summary>The work of a picture done off the main thread: decoding, and the encoding probe for addresses without an extension.</summary>
internal sealed record ImageDecoding(DecodedImage? Image, Exception? JpegError, Exception? PngError, bool Probed)
{
    private const string Tag = "[UTILITY]: ";

    /// <summary>What a body that is no picture shows: 2 by 2 mid-grey pixels.</summary>
    public static readonly DecodedImage Fallback = new(2, 2, [.. Enumerable.Repeat<byte>(128, 16)]);

    public static ImageDecoding Run(IImageCodec? codec, byte[] body, bool probeEncoding)
    {
        if (codec is null)
        {
            throw new InvalidOperationException("No image codec is available");
        }

        var image = codec.Decode(body);
        if (!probeEncoding)
        {
            return new ImageDecoding(image, null, null, Probed: false);
        }

        // The probe needs pixels even when decoding gave null; Image itself stays null, and
        // PictureLoader substitutes Fallback again.
        var pixels = image ?? Fallback;
        var jpegError = Attempt(() => codec.EncodeJpeg(pixels));
        // PNG is tried only after JPEG failed, so a null PngError means either success or no
        // attempt.
        var pngError = jpegError is null ? null : Attempt(() => codec.EncodePng(pixels));
        return new ImageDecoding(image, jpegError, pngError, Probed: true);
    }

    public void LogProbe(string uri)
    {
        if (!Probed)
        {
            return;
        }

        Log.Info(Tag + "no file extension, try JPG encoding...");
        if (JpegError is null)
        {
            return;
        }

        Log.Info(Tag + "no file extension, try PNG encoding...");
        if (PngError is not null)
        {
            Log.Warning($"{Tag}Impossible to load image {uri}, encoding failed.\n{PngError.Message}");
        }
    }

    /// <summary>
    /// Discards the encoded bytes; only the exception, or null for success, is kept.
    /// </summary>
    private static Exception? Attempt(Func<byte[]> encode)
    {
        try
        {
            encode();
            return null;
        }
        catch (Exception error)
        {
            return error;
        }
    }
}
