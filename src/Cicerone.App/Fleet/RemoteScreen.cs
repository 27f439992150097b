using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Cicerone.Http;
using Cicerone.Platform.Logging;

namespace Cicerone.App.Fleet;

/// <summary>
/// GET /screen.png: the frame the kiosk shows, for the bearer of the settings' token only. Without a token in the
/// settings, or without the right one in the request, the address does not exist (404). One capture every
/// <see cref="MinimumInterval"/> at most (429 past it), since a capture costs the visit a drawn frame.
/// </summary>
public sealed class RemoteScreen
{
    public const string Path = "/screen.png";
    public static readonly TimeSpan MinimumInterval = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan CaptureTimeout = TimeSpan.FromSeconds(5);

    private const string Tag = "[RemoteScreen]: ";

    private readonly byte[] _tokenHash;
    private readonly bool _enabled;
    private readonly Func<CancellationToken, Task<byte[]?>>? _capture;
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private long? _lastCapture;

    /// <param name="token">The settings' token; empty turns the address off.</param>
    /// <param name="capture">Gives the PNG of the next drawn frame; null for a kiosk without a window.</param>
    public RemoteScreen(string token, Func<CancellationToken, Task<byte[]?>>? capture, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(token);
        _enabled = token.Length > 0;
        // Hashed only when set: the first hash loads the system's crypto library, which a kiosk without a token
        // would otherwise load on the main thread before its first frame.
        _tokenHash = _enabled ? SHA256.HashData(Encoding.UTF8.GetBytes(token)) : [];
        _capture = capture;
        _time = time ?? TimeProvider.System;
    }

    public void Serve(HttpRequest request, HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(response);
        response.Headers["Cache-Control"] = "no-store";
        if (!_enabled || !Authorized(request))
        {
            response.StatusCode = HttpStatusCode.NotFound;
            return;
        }

        if (WaitLeft() is { } wait)
        {
            response.StatusCode = HttpStatusCode.TooManyRequests;
            response.Headers["Retry-After"] = Math.Ceiling(wait.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            return;
        }

        if (Capture() is not { } png)
        {
            response.StatusCode = HttpStatusCode.ServiceUnavailable;
            response.ContentType = "text/plain; charset=utf-8";
            response.BodyText = _capture is null ? "this kiosk runs without a window: there is no screen to capture\n" : "no frame was drawn in time\n";
            return;
        }

        response.StatusCode = HttpStatusCode.Ok;
        response.ContentType = "image/png";
        response.BodyData = png;
        response.ContentLength = png.Length;
    }

    /// <summary>The request carries "Authorization: Bearer TOKEN" once, with the settings' token (compared in constant time).</summary>
    private bool Authorized(HttpRequest request)
    {
        var given = request.Headers.Where(h => string.Equals(h.Key, "Authorization", StringComparison.OrdinalIgnoreCase)).ToList();
        if (given.Count != 1 || !given[0].Value.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        // Hashes of equal length, so that neither the token's length nor its first differing byte shows in the time.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(given[0].Value["Bearer ".Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(hash, _tokenHash);
    }

    /// <summary>How long until the next capture is allowed; null when one is, which then counts as taken.</summary>
    private TimeSpan? WaitLeft()
    {
        lock (_lock)
        {
            var now = _time.GetTimestamp();
            if (_lastCapture is { } last && _time.GetElapsedTime(last, now) is var since && since < MinimumInterval)
            {
                return MinimumInterval - since;
            }

            _lastCapture = now;
            return null;
        }
    }

    private byte[]? Capture()
    {
        if (_capture is null)
        {
            return null;
        }

        using var cancel = new CancellationTokenSource(CaptureTimeout);
        try
        {
            return _capture(cancel.Token).WaitAsync(cancel.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            Log.Warning($"{Tag}no frame was drawn within {CaptureTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s of a capture's request");
            return null;
        }
    }
}
