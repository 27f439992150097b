/*
 * Lets a test decide where each read ends, by handing out queued pieces of bytes. Read uses up the
 * current piece before taking the next and never joins two. Only the synchronous Read is
 * overridden; Stream's asynchronous reads end up in it.
 */
using System.Text;

namespace Cicerone.Tests.Http;

/// <summary>A readable stream that hands out its bytes in the given pieces, one piece per read, then ends.</summary>
internal sealed class ChunkedStream(IEnumerable<byte[]> chunks) : Stream
{
    private readonly Queue<byte[]> _chunks = new(chunks);
    private byte[] _current = [];
    private int _offset;

    /// <summary>
    /// Includes the final call that returns 0.
    /// </summary>
    public int Reads { get; private set; }

    public bool Closed { get; private set; }

    public static ChunkedStream Of(params string[] pieces) => new(pieces.Select(Latin1));

    /// <summary>One byte per character, so a test can spell raw UTF-8 bytes as "\u00C3\u00A9".</summary>
    public static byte[] Latin1(string text) => Encoding.Latin1.GetBytes(text);

    public override int Read(byte[] buffer, int offset, int count)
    {
        Reads++;
        // True on the first call as well, since both are 0. A piece longer than count is spread
        // over several reads: 9000 bytes asked for by 8192 give 8192, then 808. An empty piece
        // returns 0, which a caller takes for the end of the stream.
        if (_offset == _current.Length)
        {
            if (_chunks.Count == 0)
            {
                return 0;
            }

            (_current, _offset) = (_chunks.Dequeue(), 0);
        }

        var n = Math.Min(count, _current.Length - _offset);
        Array.Copy(_current, _offset, buffer, offset, n);
        _offset += n;
        return n;
    }

    /// <summary>
    /// Reached through Close as well as Dispose.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        Closed = true;
        base.Dispose(disposing);
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
