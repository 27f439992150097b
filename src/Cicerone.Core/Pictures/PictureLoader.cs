using System.Collections;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Routines;
using Cicerone.Platform.UI;
using Cicerone.Fetching;

namespace Cicerone.Pictures;

/// <summary>
/// A picture from an http(s) or file:// address: the body is fetched, decoded off the main thread and turned into a
/// texture on it. A frame routine that always calls back once, with a picture or with nothing.
/// </summary>
public static class PictureLoader
{
    private const string Tag = "[UTILITY]: ";
    private const double ImageTimeout = 5;

    /// <summary>Loads a PNG or JPEG from an http(s) or file:// address into a picture; <paramref name="onDone"/> gets null on failure.</summary>
    public static IEnumerator GetImageAsync(string? uri, Action<Picture?> onDone)
    {
        if (string.IsNullOrEmpty(uri))
        {
            Log.Warning("Trying to download an image from an empty url...");
            onDone(null);
            yield break;
        }

        using var request = WebRequest.Get(uri);
        request.Timeout = ImageTimeout;
        yield return request.Send();
        if (!Requests.IsRequestSuccess(request))
        {
            Log.Warning($"{Tag}Cannot get image {uri}...\n{request.Error}");
            onDone(null);
            yield break;
        }

        var extension = Path.GetExtension(uri);
        var body = request.Bytes;
        var codec = Engine.Current.Images;
        var decoding = Task.Run(() => ImageDecoding.Run(codec, body, probeEncoding: extension.Length == 0));
        yield return new WaitForTask(decoding);
        var picture = MakePicture(uri, extension, request.ResponseCode, decoding);
        onDone(picture);
    }

    private static Picture? MakePicture(string uri, string extension, long status, Task<ImageDecoding> decoding)
    {
        try
        {
            var result = decoding.Result;
            var texture = extension switch
            {
                ".png" or ".PNG" => new Texture2D(2, 2, TextureFormat.Rgba32, mipmaps: false),
                ".jpg" or ".JPG" => new Texture2D(2, 2, TextureFormat.Rgb24, mipmaps: false),
                _ => new Texture2D(2, 2, TextureFormat.Default, mipmaps: true),
            };
            texture.Name = uri;
            var pixels = result.Image ?? ImageDecoding.Fallback;
            texture.SetPixels(pixels.Width, pixels.Height, pixels.Rgba);
            result.LogProbe(uri);
            return Picture.Whole(texture);
        }
        catch (Exception error)
        {
            var reason = error is AggregateException { InnerException: { } inner } ? inner.Message : error.Message;
            Log.Warning($"Download image from \"{uri}\" failed... Code: {status}\n{reason}");
            return null;
        }
    }
}
