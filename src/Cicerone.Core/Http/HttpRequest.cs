using System.Buffers;
using System.Globalization;
using System.Text;

namespace Cicerone.Http;

/// <summary>
/// One request read from a connection. The parser is lenient: it checks neither method nor version and keeps
/// headers as they came.
/// </summary>
public sealed class HttpRequest
{
    public const uint BufferSize = 8192;

    /// <summary>Heads (request line and headers) above this end the parse unless the caller passes another limit.</summary>
    public const int DefaultMaxHeadBytes = 32 * 1024;

    /// <summary>Announced bodies above this are refused unless the caller passes another limit.</summary>
    public const int DefaultMaxBodyBytes = 1024 * 1024;

    public string Method { get; set; } = "";

    /// <summary>The path before "?", URL-decoded.</summary>
    public string Url { get; set; } = "";

    /// <summary>The rest of the request line after the URL, without carriage returns.</summary>
    public string Version { get; set; } = "";

    public MyDictionary<string, string> Args { get; set; } = new();

    public MyDictionary<string, string> Headers { get; set; } = new();

    public int BodySize { get; set; }

    public byte[] BodyData { get; set; } = [];

    public string BodyText
    {
        get => Encoding.UTF8.GetString(BodyData);
        set => BodyData = Encoding.UTF8.GetBytes(value);
    }

    /// <summary>True only when the request was read to its end.</summary>
    public bool IsValid { get; set; }

    /// <summary>The connection, kept so that the response can be written to it.</summary>
    public Stream? stream { get; set; }

    public void Close() => stream?.Close();

    /// <summary>
    /// Reads one request: reads go on until the request is complete, the stream ends or <paramref name="cancel"/>
    /// fires (the server's read time-out), so a request is judged on its bytes, not on how the network cut them.
    /// A request that did not come whole is returned invalid, and so is one whose head runs past
    /// <paramref name="maxHeadBytes"/>: nothing more is read of it. A body's buffer grows with the bytes that arrive,
    /// never to an announced length that has not come. Throws on a malformed Content-Length, on one above
    /// <paramref name="maxBodyBytes"/> and on a header name given twice.
    /// </summary>
    public static async Task<HttpRequest> ParseFromStreamAsync(
        Stream stream, int maxHeadBytes = DefaultMaxHeadBytes, int maxBodyBytes = DefaultMaxBodyBytes, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var parser = new Parser(new HttpRequest { stream = stream }, maxHeadBytes, maxBodyBytes);
        var buffer = ArrayPool<byte>.Shared.Rent((int)BufferSize);
        try
        {
            while (!parser.IsDone)
            {
                var read = await ReadBlockAsync(stream, buffer.AsMemory(0, (int)BufferSize), cancel).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                parser.Feed(buffer, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        return parser.Finish();
    }

    private static async ValueTask<int> ReadBlockAsync(Stream stream, Memory<byte> buffer, CancellationToken cancel)
    {
        try
        {
            return await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return 0; // out of time: end the read as if the client had closed
        }
    }

    /// <summary>The byte-by-byte state machine; each byte becomes the character with its value.</summary>
    private sealed class Parser(HttpRequest request, int maxHeadBytes, int maxBodyBytes)
    {
        private readonly StringBuilder _method = new();
        private readonly StringBuilder _url = new();
        private readonly StringBuilder _version = new();
        private readonly StringBuilder _name = new();
        private readonly StringBuilder _value = new();
        private int _headRoom = maxHeadBytes;
        private int _bodyReceived;

        public RequestParserState State { get; private set; } = RequestParserState.Method;

        /// <summary>The request is complete, or its head ran past the limit: either way nothing more is read.</summary>
        public bool IsDone => State == RequestParserState.Ok || _headRoom < 0;

        public void Feed(byte[] buffer, int count)
        {
            for (var i = 0; i < count && State != RequestParserState.Ok; i++)
            {
                if (State == RequestParserState.Body)
                {
                    TakeBody(buffer, i, count);
                    return;
                }

                if (--_headRoom < 0)
                {
                    return; // too long a head: the request stays invalid
                }

                Step((char)buffer[i]);
            }
        }

        public HttpRequest Finish()
        {
            request.Method = _method.ToString();
            request.Version = _version.ToString();
            if (State < RequestParserState.Version)
            {
                request.Url = _url.ToString(); // the line never ended: the URL stays as received
            }

            request.IsValid = State == RequestParserState.Ok;
            return request;
        }

        private void Step(char c)
        {
            switch (State)
            {
                case RequestParserState.Method:
                    Append(_method, c, ' ', RequestParserState.Url);
                    break;
                case RequestParserState.Url:
                    InUrl(c);
                    break;
                case RequestParserState.Urlparm:
                    InArgumentName(c);
                    break;
                case RequestParserState.Urlvalue:
                    InArgumentValue(c);
                    break;
                case RequestParserState.Version:
                    InVersion(c);
                    break;
                case RequestParserState.Headerkey:
                    InHeaderName(c);
                    break;
                case RequestParserState.Headervalue:
                    InHeaderValue(c);
                    break;
            }
        }

        private void Append(StringBuilder text, char c, char end, RequestParserState next)
        {
            if (c == end)
            {
                State = next;
            }
            else
            {
                text.Append(c);
            }
        }

        private void InUrl(char c)
        {
            switch (c)
            {
                case ' ':
                    EndUrl();
                    break;
                case '?':
                    _name.Clear();
                    State = RequestParserState.Urlparm;
                    break;
                default:
                    _url.Append(c);
                    break;
            }
        }

        private void InArgumentName(char c)
        {
            switch (c)
            {
                case '=':
                    _value.Clear();
                    State = RequestParserState.Urlvalue;
                    break;
                case ' ':
                    EndUrl(); // a name without "=" is dropped
                    break;
                default:
                    _name.Append(c);
                    break;
            }
        }

        private void InArgumentValue(char c)
        {
            switch (c)
            {
                case '&':
                    StoreArgument();
                    _name.Clear();
                    State = RequestParserState.Urlparm;
                    break;
                case ' ':
                    StoreArgument();
                    EndUrl();
                    break;
                default:
                    _value.Append(c);
                    break;
            }
        }

        private void InVersion(char c)
        {
            switch (c)
            {
                case '\n':
                    _name.Clear();
                    State = RequestParserState.Headerkey;
                    break;
                case '\r':
                    break;
                default:
                    _version.Append(c);
                    break;
            }
        }

        private void InHeaderName(char c)
        {
            switch (c)
            {
                case '\n':
                    EndHead();
                    break;
                case ':' or '\r':
                    break;
                case ' ':
                    _value.Clear();
                    State = RequestParserState.Headervalue;
                    break;
                default:
                    _name.Append(c);
                    break;
            }
        }

        private void InHeaderValue(char c)
        {
            switch (c)
            {
                case '\r':
                    break;
                case '\n':
                    request.Headers.Add(_name.ToString(), _value.ToString());
                    _name.Clear();
                    State = RequestParserState.Headerkey;
                    break;
                default:
                    _value.Append(c);
                    break;
            }
        }

        private void EndUrl()
        {
            request.Url = HttpUtility.UrlDecode(_url.ToString())!;
            State = RequestParserState.Version;
        }

        private void StoreArgument()
        {
            var name = HttpUtility.UrlDecode(_name.ToString(), Encoding.UTF8)!;
            var value = HttpUtility.UrlDecode(_value.ToString(), Encoding.UTF8)!;
            request.Args[name] = request.Args.ContainsKey(name) ? $"{request.Args[name]}, {value}" : value;
        }

        private void EndHead()
        {
            if (!request.Headers.ContainsKey("Content-Length"))
            {
                State = RequestParserState.Ok;
                return;
            }

            var size = ReadContentLength(request.Headers["Content-Length"]);
            request.BodySize = size;
            request.BodyData = size == 0 ? [] : new byte[Math.Min(size, (int)BufferSize)];
            State = size != 0 ? RequestParserState.Body : RequestParserState.Ok;
        }

        private int ReadContentLength(string text)
        {
            const NumberStyles Styles = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
            var size = int.Parse(text, Styles, CultureInfo.InvariantCulture);
            if (size < 0)
            {
                throw new InvalidDataException($"Content-Length {size} is negative");
            }

            if (size > maxBodyBytes)
            {
                throw new InvalidDataException($"Content-Length {size} is above the limit of {maxBodyBytes} bytes");
            }

            return size;
        }

        private void TakeBody(byte[] buffer, int start, int count)
        {
            var copied = Math.Min(count - start, request.BodySize - _bodyReceived);
            Reserve(_bodyReceived + copied);
            Array.Copy(buffer, start, request.BodyData, _bodyReceived, copied);
            _bodyReceived += copied;
            if (_bodyReceived >= request.BodySize)
            {
                State = RequestParserState.Ok;
            }
        }

        /// <summary>
        /// Room in the body's buffer for <paramref name="needed"/> bytes: it doubles, up to the announced length, so
        /// a client that announces much and sends little costs what it sent.
        /// </summary>
        private void Reserve(int needed)
        {
            if (needed <= request.BodyData.Length)
            {
                return;
            }

            var grown = new byte[(int)Math.Min(request.BodySize, Math.Max(needed, 2L * request.BodyData.Length))];
            Array.Copy(request.BodyData, grown, _bodyReceived);
            request.BodyData = grown;
        }
    }
}
