using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Cicerone.Platform.Json;
using Cicerone.Platform.WebRequests;

namespace Cicerone.App.Fleet;

/// <summary>
/// Asks kiosks of the LAN, all at once, each within the time-out: a kiosk that stalls, cuts, lies about lengths,
/// answers something else or never ends is a kiosk that does not answer, with why, and costs no more than the time-out.
/// </summary>
public sealed class FleetClient : IDisposable
{
    /// <summary>The most a status, a figures table or a screen may weigh; more is an answer that lies.</summary>
    public const long MaxAnswerBytes = 16L * 1024 * 1024;

    private readonly HttpClient _client;
    private readonly TimeSpan _timeout;

    public FleetClient(TimeSpan timeout)
    {
        _timeout = timeout;
        _client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = timeout, UseProxy = false })
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
        _client.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", UserAgent.Value);
    }

    /// <summary>Every kiosk's /status.json, in the order of <paramref name="kiosks"/>.</summary>
    public Task<KioskAnswer<JsonObject>[]> StatusesAsync(IReadOnlyList<KioskAddress> kiosks) =>
        Task.WhenAll(kiosks.Select(kiosk => AskAsync(kiosk, StatusSite.StatusPath, null, ReadStatus)));

    /// <summary>Every kiosk's answer at <paramref name="path"/> (with the bearer <paramref name="token"/> when given), read by <paramref name="read"/>.</summary>
    public Task<KioskAnswer<T>[]> AskAllAsync<T>(IReadOnlyList<KioskAddress> kiosks, string path, string? token, Func<byte[], T> read) =>
        Task.WhenAll(kiosks.Select(kiosk => AskAsync(kiosk, path, token, read)));

    /// <summary>One answer of a server (a back office's stamp), or null with no answer within the time-out.</summary>
    public async Task<byte[]?> FetchAsync(Uri address)
    {
        using var cancel = new CancellationTokenSource(_timeout);
        try
        {
            using var response = await _client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? await ReadBodyAsync(response, cancel.Token).ConfigureAwait(false) : null;
        }
        catch (Exception error) when (IsNoAnswer(error))
        {
            return null;
        }
    }

    public void Dispose() => _client.Dispose();

    private async Task<KioskAnswer<T>> AskAsync<T>(KioskAddress kiosk, string path, string? token, Func<byte[], T> read)
    {
        using var cancel = new CancellationTokenSource(_timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(kiosk.BaseUri, path));
            if (token is not null)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            }

            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return KioskAnswer<T>.Failed(kiosk, $"answers {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
            }

            return KioskAnswer<T>.Of(kiosk, read(await ReadBodyAsync(response, cancel.Token).ConfigureAwait(false)));
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return KioskAnswer<T>.Failed(kiosk, $"no answer within {_timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (Exception error) when (IsNoAnswer(error) || error is UnusableJsonException or FormatException)
        {
            return KioskAnswer<T>.Failed(kiosk, OneLine(error.InnerException is { } cause && error is HttpRequestException ? $"{error.Message} ({cause.Message})" : error.Message));
        }
    }

    /// <summary>The whole body, refused past <see cref="MaxAnswerBytes"/> or short of its announced length.</summary>
    private static async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength > MaxAnswerBytes)
        {
            throw new FormatException($"announces {response.Content.Headers.ContentLength} bytes, more than {MaxAnswerBytes}");
        }

        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var copy = new MemoryStream();
        var buffer = new byte[64 * 1024];
        for (int read; (read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0;)
        {
            if (copy.Length + read > MaxAnswerBytes)
            {
                throw new FormatException($"sends more than {MaxAnswerBytes} bytes");
            }

            copy.Write(buffer, 0, read);
        }

        return copy.ToArray();
    }

    private static JsonObject ReadStatus(byte[] body) =>
        StrictJson.Read(body, node => node is JsonObject status && status["name"] is JsonValue && status["schema"] is JsonValue
            ? status
            : throw new FormatException("answers something that is no kiosk status"));

    private static bool IsNoAnswer(Exception error) => error is HttpRequestException or IOException or OperationCanceledException;

    private static string OneLine(string text) => string.Join(' ', text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
}

/// <summary>What one kiosk answered, or why it did not.</summary>
public sealed record KioskAnswer<T>(KioskAddress Kiosk, T? Value, string? Problem)
{
    public bool Answered => Problem is null;

    public static KioskAnswer<T> Of(KioskAddress kiosk, T value) => new(kiosk, value, null);

    public static KioskAnswer<T> Failed(KioskAddress kiosk, string problem) => new(kiosk, default, problem);
}
