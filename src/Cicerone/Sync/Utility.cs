using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cicerone.Localization;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Media;
using Cicerone.Platform.Net;
using Cicerone.Platform.Routines;
using Cicerone.Platform.UI;

namespace Cicerone.Sync;

/// <summary>
/// Helpers shared by every subsystem: the data directory, files and directories, GET requests with a time-out,
/// downloads to disk, pictures from an address, reachability and the back-office ping, feature flags, a delayed
/// call and the cleaning of the back office's HTML fragments. The asynchronous helpers are frame routines that
/// report only through their callbacks.
/// </summary>
public static partial class Utility
{
    public const string ONLINE_KEY = "online";
    public const string AVAILABLE_ONLINE_KEY = "application-available-online";
    public const string ORVIK_AI_KEY = "orvik-ai-support";
    public const string MULTI_SCENARIO_KEY = "multi-scenario-support";
    public const string HOST_URL_KEY = "hostUrl";

    private const string Tag = "[UTILITY]: ";
    private const double RequestTimeout = 2;
    private const double ImageTimeout = 5;
    private const double PingTimeout = 5;

    /// <summary>Seconds without a received byte after which a download fails; 0 for no limit.</summary>
    public static double DownloadStallSeconds { get; set; } = 30;

    /// <summary>Base URL of the back-office API that answers the connectivity ping.</summary>
    public static string ApiBaseURL { get; set; } = "";

    /// <summary>The data directory: the persistent directory joined with "www".</summary>
    public static string GetDataPath() => Engine.Current.Paths.DataDirectory;

    /// <summary>The current local date and time as text fit for a URL query; it changes from one call to the next.</summary>
    public static string GetDateTimeText() =>
        DateTime.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff", CultureInfo.InvariantCulture);

    /// <summary>"?" followed by the current date and time, so that a fetch bypasses every cache.</summary>
    public static string GetCacheBustingQuery() => "?" + GetDateTimeText();

    /// <summary>Leaves <paramref name="path"/> an empty directory, deleting whatever it held.</summary>
    public static void CreateDirectory(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }

        Directory.CreateDirectory(path);
    }

    /// <summary>Leaves an empty file at <paramref name="path"/>, creating its directories when missing.</summary>
    public static void CreateFile(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        File.Delete(path);
        File.Create(path).Dispose();
    }

    /// <summary>True when the directory holds no entry at all; a missing directory is an error.</summary>
    public static bool IsDirectoryEmpty(string path) => !Directory.EnumerateFileSystemEntries(path).Any();

    /// <summary>
    /// True when the request ended with neither a connection-level error nor an HTTP error status, and, for a
    /// download, with a body that is the file asked for.
    /// </summary>
    public static bool IsRequestSuccess(WebRequest req) => req.Result == WebRequestResult.Success && req.ResponseCode < 400;

    /// <summary>The device's own network state; no server is asked.</summary>
    public static bool IsNetworkReachable() => Engine.Current.Reachability.IsReachable;

    /// <summary>GET with a 2-second time-out; calls <paramref name="resolve"/> or, after a warning, <paramref name="reject"/>.</summary>
    /// <param name="maxBytes">A longer answer is a failed request (0: no limit).</param>
    public static IEnumerator GetWithTimeout(string url, Action<WebRequest> resolve, Action reject, long maxBytes = 0) =>
        GetWithTimeout(url, resolve, _ => reject(), maxBytes);

    /// <summary>The same, with the failed request given to <paramref name="reject"/>, so that it can tell why.</summary>
    public static IEnumerator GetWithTimeout(string url, Action<WebRequest> resolve, Action<WebRequest> reject, long maxBytes = 0)
    {
        using var request = WebRequest.Get(url);
        request.Timeout = RequestTimeout;
        request.MaxBodyBytes = maxBytes;
        yield return request.Send();
        if (!IsRequestSuccess(request))
        {
            Log.Warning(Tag + request.Error);
            reject(request);
            yield break;
        }

        resolve(request);
    }

    /// <summary>
    /// Streams <paramref name="url"/> into <paramref name="path"/>, reporting progress each fixed step. The body goes
    /// to a temporary file beside the target that is renamed into place only on success, so a failed, stalled or
    /// stopped download leaves no file at the target. <paramref name="OnError"/>, when given, hears why a download
    /// failed, just before <paramref name="OnDone"/> hears false.
    /// </summary>
    /// <param name="size">The file's length by the file list, when known: a body of another length fails, and a
    /// part that an earlier attempt left is gone on from.</param>
    /// <param name="gate">Downloads that share it run a few at a time, the next one as soon as one ends.</param>
    public static IEnumerator Download(
        string url, string path, Action<float>? OnProgress = null, Action<bool>? OnDone = null, Action<string>? OnError = null,
        ulong? size = null, DownloadGate? gate = null)
    {
        using var request = WebRequest.Download(url, path);
        request.StallTimeout = DownloadStallSeconds;
        request.ExpectedBytes = size is { } bytes ? checked((long)bytes) : null;
        request.Gate = gate;
        request.Send();
        var loop = Engine.Current.Loop;
        while (true)
        {
            // A finished request reports its own outcome: an error status, a connection error, a stall or a body
            // that is not the file is a failure.
            if (request.IsDone)
            {
                var success = IsRequestSuccess(request);
                if (!success)
                {
                    OnError?.Invoke(request.Error ?? $"HTTP status {request.ResponseCode}");
                }
                else if (request.ResumedFrom > 0)
                {
                    Log.Info($"{Tag}{url} went on from the {request.ResumedFrom.ToString("N0", CultureInfo.InvariantCulture)} bytes of an earlier attempt");
                }

                OnDone?.Invoke(success);
                yield break;
            }

            OnProgress?.Invoke(request.DownloadProgress);
            var step = loop.FixedStepCount;
            yield return new WaitUntil(() => request.IsDone || loop.FixedStepCount > step); // a finished request is seen at once
            if (!request.IsDone && !IsNetworkReachable())
            {
                request.Abort();
                OnError?.Invoke("the network went away");
                OnDone?.Invoke(false);
                yield break;
            }
        }
    }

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
        if (!IsRequestSuccess(request))
        {
            Log.Warning($"{Tag}Cannot get image {uri}...\n{request.Error}");
            onDone(null);
            yield break;
        }

        var extension = Path.GetExtension(uri);
        var body = request.Bytes;
        var codec = Engine.Current.Images;
        var decoding = Task.Run(() => ImageDecoding.Run(codec, body, probeEncoding: extension.Length == 0));
        yield return new WaitUntil(() => decoding.IsCompleted);
        var picture = MakePicture(uri, extension, request.ResponseCode, decoding);
        onDone(picture);
    }

    /// <summary>Pings the back-office API: <paramref name="OnConnected"/> when it answers an object with "borneid".</summary>
    public static IEnumerator CheckBoxConnectivity(Action OnConnected, Action? OnNotConnected = null)
    {
        using var request = WebRequest.Get(ApiBaseURL + "/api/index.php");
        request.Timeout = PingTimeout;
        yield return request.Send();
        bool connected;
        try
        {
            var answer = JsonNode.Parse(request.Text)?.AsObject()
                ?? throw new JsonException("the answer is JSON null");
            connected = answer.ContainsKey("borneid");
        }
        catch (Exception error) when (error is JsonException or InvalidOperationException)
        {
            Log.Warning($"{Tag}ping failed...\n{error.Message}");
            connected = false;
        }

        if (connected)
        {
            OnConnected();
        }
        else
        {
            OnNotConnected?.Invoke();
        }
    }

    /// <summary>Waits <paramref name="delay"/> seconds of frame time, then calls <paramref name="action"/> once.</summary>
    public static IEnumerator CallDelayed(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    /// <summary>The back office's HTML fragment as plain text (see <see cref="BackOfficeMarkup"/>).</summary>
    public static string ClearString(string toClear) => BackOfficeMarkup.Clear(toClear);

    public static bool IsApplicationModeOnline() => ReadFlag(ONLINE_KEY);

    public static bool IsApplicationAvailableOnline() => ReadFlag(AVAILABLE_ONLINE_KEY);

    public static bool ApplicationSupportsOrvikAI() => ReadFlag(ORVIK_AI_KEY);

    public static bool ApplicationSupportsMultiScenario() => ReadFlag(MULTI_SCENARIO_KEY);

    /// <summary>The application host's base URL kept under "hostUrl", or the empty string.</summary>
    public static string GetApplicationBaseURL() => Engine.Current.Preferences.GetString(HOST_URL_KEY, "");

    private static bool ReadFlag(string key)
    {
        var preferences = Engine.Current.Preferences;
        return preferences.HasKey(key) && preferences.GetInt(key, 0) == 1;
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

    /// <summary>The work of a picture done off the main thread: decoding, and the encoding probe for addresses without an extension.</summary>
    private sealed record ImageDecoding(DecodedImage? Image, Exception? JpegError, Exception? PngError, bool Probed)
    {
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

            var pixels = image ?? Fallback;
            var jpegError = Attempt(() => codec.EncodeJpeg(pixels));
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
}
