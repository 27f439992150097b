using System.Text;

namespace Cicerone.Platform.Net;

/// <summary>
/// An HTTP GET of an absolute http(s) address, or a read of a <c>file://</c> address. The body is kept in memory
/// or streamed into a file: a temporary file beside the target, moved into place only when the request succeeded.
/// The work runs off the main thread; <see cref="IsDone"/> changes only between frames.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const int BufferSize = 81920;

    private readonly CancellationTokenSource _cancel = new();
    private Loop.MainLoop? _loop;
    private Outcome? _finished;
    private long _received;
    private long _expected = -1;
    private long _status;
    private bool _sent;

    private WebRequest(string url, string? targetPath)
    {
        Url = url;
        TargetPath = targetPath;
    }

    public string Url { get; }

    /// <summary>Where a download's body goes; null when the body is kept in memory.</summary>
    public string? TargetPath { get; }

    /// <summary>Seconds the whole request may take; 0 for no limit.</summary>
    public double Timeout { get; set; }

    /// <summary>Seconds without a received byte after which the request fails as a connection error; 0 for no limit.</summary>
    public double StallTimeout { get; set; }

    /// <summary>
    /// Largest body accepted, in bytes; 0 for no limit. An answer that announces more fails before its body is
    /// read, and one that sends more fails as soon as it passes the limit.
    /// </summary>
    public long MaxBodyBytes { get; set; }

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>HTTP status of the answer; 0 without one (and 200 for a local file that was read).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Share of the announced length received so far, 0 to 1; 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / expected, 0f, 1f) : 0f;
        }
    }

    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>The body, for requests kept in memory; empty until done.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith(Utf8Bom) ? Bytes.AsSpan(3) : Bytes);

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    public static WebRequest Get(string url) => new(url, null);

    /// <summary>A GET whose body is streamed into <paramref name="targetPath"/>.</summary>
    public static WebRequest Download(string url, string targetPath) => new(url, targetPath);

    /// <summary>Starts the request; yield the returned operation from a routine to wait for it.</summary>
    public WebRequestOperation Send()
    {
        if (_sent)
        {
            throw new InvalidOperationException($"The request for {Url} was already sent");
        }

        _sent = true;
        var operation = new WebRequestOperation(this);
        Operation = operation;
        var engine = Engine.Current;
        engine.WebRequests.Add(this);
        _loop = engine.Loop;
        _ = Task.Run(RunAsync);
        return operation;
    }

    /// <summary>Stops the request now; it ends as a connection error and leaves no file at its target.</summary>
    public void Abort()
    {
        if (IsDone)
        {
            return;
        }

        _cancel.Cancel();
        Engine.CurrentOrNull?.WebRequests.Remove(this);
        DeleteTemporaryFile();
        Complete(Fail("Request aborted"));
    }

    public void Dispose()
    {
        if (!IsDone)
        {
            Abort();
        }

        _cancel.Dispose();
    }

    private WebRequestOperation? Operation { get; set; }

    internal bool TryPublish()
    {
        var finished = Volatile.Read(ref _finished);
        if (finished is null)
        {
            return IsDone;
        }

        Complete(TargetPath is not null && finished.Result == WebRequestResult.Success ? MoveIntoPlace(finished) : finished);
        return true;
    }

    /// <summary>On the main thread, so a download's file appears exactly when the request is seen done.</summary>
    private Outcome MoveIntoPlace(Outcome finished)
    {
        try
        {
            File.Move(TemporaryPath, TargetPath!, overwrite: true);
            return finished;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            DeleteTemporaryFile();
            return Fail($"Cannot move the download into place at {TargetPath}: {error.Message}");
        }
    }

    private string TemporaryPath => TargetPath + ".part";

    private void DeleteTemporaryFile()
    {
        if (TargetPath is null)
        {
            return;
        }

        try
        {
            File.Delete(TemporaryPath);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // the download's directory is gone or read-only: nothing was left there either
        }
    }

    private void Complete(Outcome outcome)
    {
        if (IsDone)
        {
            return;
        }

        Result = outcome.Result;
        Error = outcome.Error;
        ResponseCode = outcome.Status;
        Bytes = outcome.Body;
        IsDone = true;
        Operation?.Complete(outcome.Error);
    }

    private async Task RunAsync()
    {
        Outcome outcome;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        if (Timeout > 0)
        {
            deadline.CancelAfter(TimeSpan.FromSeconds(Timeout));
        }

        var stall = new StallWatch(deadline, StallTimeout);
        try
        {
            outcome = Uri.TryCreate(Url, UriKind.Absolute, out var uri)
                ? await FetchAsync(uri, stall, deadline.Token).ConfigureAwait(false)
                : Fail($"Cannot parse the address \"{Url}\"");
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            outcome = Fail("Request aborted");
        }
        catch (OperationCanceledException)
        {
            outcome = Fail(stall.HasStalled ? $"No data received for {StallTimeout:0.#} s" : "Request timeout");
        }
        catch (BodyTooLargeException)
        {
            outcome = Fail(TooLargeError);
        }
        catch (Exception error) when (error is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            outcome = Fail(DescribeConnectionError(error));
        }
        finally
        {
            stall.Dispose();
        }

        if (outcome.Result != WebRequestResult.Success)
        {
            DeleteTemporaryFile(); // also one that an earlier crash left
        }

        Volatile.Write(ref _finished, outcome);
        _loop?.Wake(); // the frame that publishes it need not wait for its turn
    }

    private Task<Outcome> FetchAsync(Uri uri, StallWatch stall, CancellationToken cancel) => uri.Scheme switch
    {
        "http" or "https" => FetchHttpAsync(uri, stall, cancel),
        "file" => FetchFileAsync(uri.LocalPath, cancel),
        _ => Task.FromResult(Fail($"Unsupported address scheme \"{uri.Scheme}\"")),
    };

    private async Task<Outcome> FetchHttpAsync(Uri uri, StallWatch stall, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await SharedHttpClient.Instance
            .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        var status = (long)response.StatusCode;
        Interlocked.Exchange(ref _status, status);
        Interlocked.Exchange(ref _expected, response.Content.Headers.ContentLength ?? -1);
        if (IsTooLarge(response.Content.Headers.ContentLength ?? 0))
        {
            return Fail(TooLargeError);
        }

        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        if (status >= 400)
        {
            var error = $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd();
            var errorBody = TargetPath is null ? await ReadAllAsync(body, stall, cancel).ConfigureAwait(false) : [];
            return new Outcome(WebRequestResult.ProtocolError, error, status, errorBody);
        }

        return await DeliverAsync(body, status, stall, cancel).ConfigureAwait(false);
    }

    private async Task<Outcome> FetchFileAsync(string path, CancellationToken cancel)
    {
        if (!File.Exists(path))
        {
            return Fail($"Cannot read the file {path}: it does not exist");
        }

        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, useAsync: true);
        Interlocked.Exchange(ref _expected, file.Length);
        if (IsTooLarge(file.Length))
        {
            return Fail(TooLargeError);
        }

        return await DeliverAsync(file, 200, StallWatch.None, cancel).ConfigureAwait(false);
    }

    private async Task<Outcome> DeliverAsync(Stream body, long status, StallWatch stall, CancellationToken cancel)
    {
        if (TargetPath is null)
        {
            var bytes = await ReadAllAsync(body, stall, cancel).ConfigureAwait(false);
            return new Outcome(WebRequestResult.Success, null, status, bytes);
        }

        await StreamIntoTargetAsync(body, stall, cancel).ConfigureAwait(false);
        return new Outcome(WebRequestResult.Success, null, status, []);
    }

    private async Task<byte[]> ReadAllAsync(Stream body, StallWatch stall, CancellationToken cancel)
    {
        using var memory = new MemoryStream();
        await CopyAsync(body, memory, stall, cancel).ConfigureAwait(false);
        return memory.ToArray();
    }

    private async Task StreamIntoTargetAsync(Stream body, StallWatch stall, CancellationToken cancel)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(TemporaryPath))!);
        await using var file = new FileStream(TemporaryPath, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize, useAsync: true);
        await CopyAsync(body, file, stall, cancel).ConfigureAwait(false);
        await file.FlushAsync(cancel).ConfigureAwait(false);
    }

    private async Task CopyAsync(Stream from, Stream to, StallWatch stall, CancellationToken cancel)
    {
        var buffer = new byte[BufferSize];
        while (true)
        {
            var read = await from.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return;
            }

            stall.Received();
            if (IsTooLarge(Interlocked.Read(ref _received) + read))
            {
                throw new BodyTooLargeException();
            }

            await to.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            Interlocked.Add(ref _received, read);
        }
    }

    private bool IsTooLarge(long length) => MaxBodyBytes > 0 && length > MaxBodyBytes;

    private string TooLargeError => $"The answer is larger than {MaxBodyBytes} bytes";

    private Outcome Fail(string error) => new(WebRequestResult.ConnectionError, error, Interlocked.Read(ref _status), []);

    private static string DescribeConnectionError(Exception error) => error switch
    {
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "Cannot resolve destination host",
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "Cannot connect to destination host",
        HttpRequestException http when http.InnerException is { } inner => $"{http.Message} ({inner.Message})",
        _ => error.Message,
    };

    private sealed record Outcome(WebRequestResult Result, string? Error, long Status, byte[] Body);

    /// <summary>Ends the reading of a body that passed <see cref="MaxBodyBytes"/>.</summary>
    private sealed class BodyTooLargeException : Exception;

    /// <summary>Cancels the request when no byte arrived for the stall time-out.</summary>
    private sealed class StallWatch : IDisposable
    {
        public static readonly StallWatch None = new(null, 0);

        private readonly CancellationTokenSource? _deadline;
        private readonly Timer? _timer;
        private readonly TimeSpan _limit;
        private long _lastReceived = Environment.TickCount64;

        public StallWatch(CancellationTokenSource? deadline, double seconds)
        {
            if (deadline is null || seconds <= 0)
            {
                return;
            }

            _deadline = deadline;
            _limit = TimeSpan.FromSeconds(seconds);
            var tick = TimeSpan.FromMilliseconds(Math.Clamp(seconds * 250, 50, 1000));
            _timer = new Timer(_ => Check(), null, tick, tick);
        }

        public bool HasStalled { get; private set; }

        public void Received() => Interlocked.Exchange(ref _lastReceived, Environment.TickCount64);

        public void Dispose() => _timer?.Dispose();

        private void Check()
        {
            if (Environment.TickCount64 - Interlocked.Read(ref _lastReceived) < _limit.TotalMilliseconds)
            {
                return;
            }

            HasStalled = true;
            try
            {
                _deadline?.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // the request ended meanwhile
            }
        }
    }
}
