using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Cicerone.Platform.WebRequests;

/// <summary>
/// An HTTP GET of an absolute http(s) address, or a read of a <c>file://</c> address. The body is kept in memory
/// or streamed into a file: a temporary file beside the target, moved into place (off the main thread, a frame before
/// the request is seen done) only once the body passed every check.
/// A download that knows the file's length (<see cref="ExpectedBytes"/>) takes nothing else: a body of another
/// length fails, one that passes it is cut off there; a part that an earlier attempt left is gone on from with a
/// range request. The work runs off the main thread; <see cref="IsDone"/> changes only between frames.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const int BufferSize = 64 * 1024; // pooled arrays of this size stay off the large object heap

    private readonly CancellationTokenSource _cancel = new();
    private readonly PartFile? _part;
    private Engine? _engine;
    private Task? _slot;
    private PartState _partState;
    private long _received;
    private long _expected = -1;
    private long _status;
    private bool _sent;
    private (long Bytes, long GateMoves) _lastProgress;
    private long _lastProgressAt;

    private WebRequest(string url, string? targetPath)
    {
        Url = url;
        TargetPath = targetPath;
        _part = targetPath is null ? null : new PartFile(targetPath);
    }

    /// <summary>What has become of the part file in this request: the rules for keeping it follow from it.</summary>
    private enum PartState
    {
        /// <summary>No answer was taken: a part of an earlier attempt stays as it was.</summary>
        Untouched,

        /// <summary>An answer was taken and its body goes to the part: cut short, the part is a beginning of the file.</summary>
        Writing,

        /// <summary>The answer or its body is not the file: the part goes.</summary>
        Rejected,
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

    /// <summary>
    /// For a download: the file's length in bytes, when known. The body must have exactly this length, and a part
    /// that an earlier attempt left (shorter than this) is gone on from with a range request.
    /// </summary>
    public long? ExpectedBytes { get; set; }

    /// <summary>Downloads that share a gate run a few at a time; this one waits there for its turn. Null: at once.</summary>
    public DownloadGate? Gate { get; set; }

    /// <summary>The bytes an earlier attempt left that this download went on from; 0 when it started at the beginning.</summary>
    public long ResumedFrom { get; private set; }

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
        _engine = engine;
        _slot = Gate?.EnterAsync(_cancel.Token); // here, so that turns follow the order of sending
        _ = Task.Run(RunAsync);
        return operation;
    }

    /// <summary>
    /// Stops the request now; it ends as a connection error and leaves no file at its target, unless its body
    /// had already passed every check and been moved into place, whole. Its part is kept for a later attempt
    /// when the download knows the file's length, else deleted once the work has stopped.
    /// </summary>
    public void Abort() => Stop("Request aborted");

    /// <summary>
    /// Asked on the main thread while waiting for the request: when neither it nor the downloads of its gate have
    /// moved for <see cref="StallTimeout"/>, it stops as a stall, and true is returned. This covers what the stall
    /// time-out of the work off the main thread does not: a wait for a turn that does not come, and work that
    /// cannot end (a read that blocks).
    /// </summary>
    public bool StopIfStalled()
    {
        if (IsDone || StallTimeout <= 0)
        {
            return false;
        }

        var progress = (Interlocked.Read(ref _received), Gate?.Moves ?? 0);
        var now = Stopwatch.GetTimestamp();
        if (progress != _lastProgress || _lastProgressAt == 0)
        {
            (_lastProgress, _lastProgressAt) = (progress, now);
            return false;
        }

        if (Stopwatch.GetElapsedTime(_lastProgressAt, now).TotalSeconds < StallTimeout)
        {
            return false;
        }

        Stop(StallError);
        return true;
    }

    private void Stop(string error)
    {
        if (IsDone)
        {
            return;
        }

        _cancel.Cancel();
        _engine?.WebRequests.Remove(this);
        Complete(Fail(error));
    }

    // The cancellation source is not disposed: the work off the main thread may still read it after this.
    public void Dispose() => Abort();

    private WebRequestOperation? Operation { get; set; }

    /// <summary>On the main thread, between frames: the request is seen done (an aborted one already was).</summary>
    private void Publish(Outcome finished)
    {
        if (IsDone)
        {
            return;
        }

        _engine!.WebRequests.Remove(this);
        Complete(finished);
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
        var holdsSlot = false;
        try
        {
            var outcome = Fail("Request aborted");
            try
            {
                if (_slot is not null)
                {
                    await _slot.ConfigureAwait(false);
                    holdsSlot = true;
                    Gate!.Moved();
                }

                outcome = _part is null ? await FetchAsync().ConfigureAwait(false) : await FetchIntoPartAsync(_part).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // aborted while it waited for its turn: it touched nothing
            }

            // A frame runs for it at once. Posted before the turn passes on: once the next download of the gate
            // has started, the main thread sees this one done in its next frame.
            _engine!.Loop.Post(() => Publish(outcome));
        }
        finally
        {
            if (holdsSlot)
            {
                Gate!.Leave(); // the next download of the gate starts now, on this thread
            }
        }
    }

    private async Task<Outcome> FetchIntoPartAsync(PartFile part)
    {
        using var turn = await part.WaitForTurnAsync().ConfigureAwait(false);
        var outcome = await FetchAsync().ConfigureAwait(false);
        if (outcome.Result == WebRequestResult.Success && !_cancel.IsCancellationRequested)
        {
            return MoveIntoPlace(part, outcome);
        }

        if (outcome.Result == WebRequestResult.Success || ExpectedBytes is null || _partState == PartState.Rejected)
        {
            part.Delete(); // a failure without a known length also takes a part an earlier crash left
        }

        return outcome;
    }

    /// <summary>
    /// Off the main thread, whose frames a rename in a large directory would lengthen. Only a body that passed
    /// every check comes here, so whatever appears at the target is the whole file; an abort that comes after this
    /// finds the file in place and whole.
    /// </summary>
    private Outcome MoveIntoPlace(PartFile part, Outcome finished)
    {
        try
        {
            part.MoveIntoPlace();
            return finished;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            part.Delete();
            return Fail($"Cannot move the download into place at {TargetPath}: {error.Message}");
        }
    }

    private async Task<Outcome> FetchAsync()
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        if (Timeout > 0)
        {
            deadline.CancelAfter(TimeSpan.FromSeconds(Timeout));
        }

        var stall = new StallWatch(deadline, StallTimeout);
        try
        {
            return Uri.TryCreate(Url, UriKind.Absolute, out var uri)
                ? await FetchAsync(uri, stall, deadline.Token).ConfigureAwait(false)
                : Fail($"Cannot parse the address \"{Url}\"");
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            return Fail("Request aborted");
        }
        catch (OperationCanceledException)
        {
            return Fail(stall.HasStalled ? StallError : "Request timeout");
        }
        catch (BodyTooLargeException)
        {
            return TooLarge();
        }
        catch (BodyPastExpectedException)
        {
            return Reject($"the body passes the {ExpectedBytes} bytes expected");
        }
        catch (Exception error) when (error is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            return Fail(DescribeConnectionError(error));
        }
        finally
        {
            stall.Dispose();
        }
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
        UserAgent.Apply(request);
        var resumable = _part?.ResumableLength(ExpectedBytes) ?? 0;
        if (resumable > 0)
        {
            request.Headers.Range = new RangeHeaderValue(resumable, null);
        }

        using var response = await SharedHttpClient.Instance
            .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        var status = (long)response.StatusCode;
        Interlocked.Exchange(ref _status, status);
        Interlocked.Exchange(ref _expected, ExpectedBytes ?? response.Content.Headers.ContentLength ?? -1);
        if (IsTooLarge(response.Content.Headers.ContentLength ?? 0))
        {
            return TooLarge();
        }

        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var statusLine = $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd();
        if (status >= 400)
        {
            _partState = PartState.Rejected;
            var errorBody = TargetPath is null ? await ReadAllAsync(body, stall, cancel).ConfigureAwait(false) : [];
            return new Outcome(WebRequestResult.ProtocolError, statusLine, status, errorBody);
        }

        if (TargetPath is null)
        {
            return await DeliverAsync(body, status, 0, stall, cancel).ConfigureAwait(false);
        }

        var offset = StartOfBody(response, resumable, statusLine, out var problem);
        return problem is not null
            ? Reject(problem)
            : await DeliverAsync(body, status, offset, stall, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Where a download's answer starts in the file: 0 for a whole body, the part's length for a range that goes
    /// on from it. Any other answer is no part of the file (<paramref name="problem"/> says why).
    /// </summary>
    private long StartOfBody(HttpResponseMessage response, long resumable, string statusLine, out string? problem)
    {
        var headers = response.Content.Headers;
        problem = null;
        long start = 0;
        if (response.StatusCode == HttpStatusCode.PartialContent)
        {
            var range = headers.ContentRange;
            if (resumable == 0 || range is not { HasRange: true, From: { } from } || from != resumable
                || (range.HasLength && range.Length != ExpectedBytes))
            {
                problem = $"{statusLine} with {range?.ToString() ?? "no range"} does not go on from the {resumable} bytes kept";
                return 0;
            }

            start = from;
        }
        else if ((int)response.StatusCode is < 200 or > 299)
        {
            problem = $"{statusLine}: a download needs a success, and this redirect was not followed (a loop, or to another scheme)";
            return 0;
        }

        if (ExpectedBytes is { } expected && headers.ContentLength is { } length && start + length != expected)
        {
            problem = $"the answer announces {length} bytes from byte {start}; {expected} are expected";
        }

        return start;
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
            return TooLarge();
        }

        if (TargetPath is not null && ExpectedBytes is { } expected && file.Length != expected)
        {
            return Reject($"the file has {file.Length} bytes, and {expected} are expected");
        }

        return await DeliverAsync(file, 200, 0, StallWatch.None, cancel).ConfigureAwait(false);
    }

    private async Task<Outcome> DeliverAsync(Stream body, long status, long offset, StallWatch stall, CancellationToken cancel)
    {
        if (TargetPath is null)
        {
            var bytes = await ReadAllAsync(body, stall, cancel).ConfigureAwait(false);
            return new Outcome(WebRequestResult.Success, null, status, bytes);
        }

        ResumedFrom = offset;
        Interlocked.Exchange(ref _received, offset);
        _partState = PartState.Writing;
        using (var file = _part!.Open(offset))
        {
            await CopyAsync(body, file, stall, cancel).ConfigureAwait(false);
        }

        var received = Interlocked.Read(ref _received);
        return ExpectedBytes is { } expected && received != expected
            ? Reject($"the body ended after {received} bytes; {expected} are expected")
            : new Outcome(WebRequestResult.Success, null, status, []);
    }

    private async Task<byte[]> ReadAllAsync(Stream body, StallWatch stall, CancellationToken cancel)
    {
        using var memory = new MemoryStream();
        await CopyAsync(body, memory, stall, cancel).ConfigureAwait(false);
        return memory.ToArray();
    }

    private async Task CopyAsync(Stream from, Stream to, StallWatch stall, CancellationToken cancel)
    {
        // Pooled: a tour fetches many files at once, and a buffer each would keep the collector busy.
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            await CopyWithAsync(buffer, from, to, stall, cancel).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task CopyWithAsync(byte[] buffer, Stream from, Stream to, StallWatch stall, CancellationToken cancel)
    {
        while (true)
        {
            var read = await from.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return;
            }

            stall.Received();
            Gate?.Moved();
            var received = Interlocked.Read(ref _received) + read;
            if (IsTooLarge(received))
            {
                throw new BodyTooLargeException();
            }

            if (TargetPath is not null && received > ExpectedBytes)
            {
                throw new BodyPastExpectedException(); // an endless body ends here, before it fills the disk
            }

            if (to is FileStream file)
            {
                file.Write(buffer, 0, read); // see PartFile.Open
            }
            else
            {
                await to.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            }

            Interlocked.Add(ref _received, read);
        }
    }

    private bool IsTooLarge(long length) => MaxBodyBytes > 0 && length > MaxBodyBytes;

    private string StallError => $"No data received for {StallTimeout:0.#} s";

    private Outcome TooLarge() => new(WebRequestResult.TooLarge, $"The answer is larger than {MaxBodyBytes} bytes", Interlocked.Read(ref _status), []);

    private Outcome Fail(string error) => new(WebRequestResult.ConnectionError, error, Interlocked.Read(ref _status), []);

    /// <summary>An answer that is not the file: its part goes, and the next attempt starts from the beginning.</summary>
    private Outcome Reject(string error)
    {
        _partState = PartState.Rejected;
        return new Outcome(WebRequestResult.DataProcessingError, error, Interlocked.Read(ref _status), []);
    }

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

    /// <summary>Ends the reading of a download's body that passed <see cref="ExpectedBytes"/>.</summary>
    private sealed class BodyPastExpectedException : Exception;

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
            catch (AggregateException)
            {
                // a callback registered on the request's cancellation threw; the request is cancelled all the same,
                // and an error on this timer's thread would end the process
            }
        }
    }
}
