namespace Cicerone.Platform.Desktop.Media;

/// <summary>
/// Walks the chunks of a PNG or the marker segments of a JPEG to see that the file is whole. The decoder
/// pads a cut-off body and reports success, so a half-downloaded photo would otherwise come out smeared.
/// </summary>
internal static class PictureStructure
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly byte[] PngEnd = "IEND"u8.ToArray();
    private const byte Marker = 0xFF;
    private const byte StartOfImage = 0xD8;
    private const byte EndOfImage = 0xD9;
    private const byte StartOfScan = 0xDA;

    /// <summary>True when the chunks run without a gap from the signature to the end chunk.</summary>
    public static bool IsCompletePng(ReadOnlySpan<byte> data)
    {
        if (!data.StartsWith(PngSignature))
        {
            return false;
        }

        var at = PngSignature.Length;
        while (at + 12 <= data.Length)
        {
            var length = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            var type = data.Slice(at + 4, 4);
            var next = at + 12 + length; // length, type, data, checksum
            if (next > data.Length)
            {
                return false;
            }

            if (type.SequenceEqual(PngEnd))
            {
                return true;
            }

            at = (int)next;
        }

        return false;
    }

    /// <summary>True when the segments run without a gap from the start marker to an end-of-image marker.</summary>
    public static bool IsCompleteJpeg(ReadOnlySpan<byte> data)
    {
        if (data.Length < 3 || data[0] != Marker || data[1] != StartOfImage || data[2] != Marker)
        {
            return false;
        }

        var at = 2;
        while (true)
        {
            if (at >= data.Length || data[at] != Marker)
            {
                return false;
            }

            while (at < data.Length && data[at] == Marker)
            {
                at++; // fill bytes may precede any marker
            }

            if (at >= data.Length)
            {
                return false;
            }

            var code = data[at++];
            if (code == EndOfImage)
            {
                return true;
            }

            if (IsStandalone(code))
            {
                continue;
            }

            if (at + 2 > data.Length)
            {
                return false;
            }

            var length = (data[at] << 8) | data[at + 1];
            if (length < 2 || at + length > data.Length)
            {
                return false;
            }

            at += length;
            if (code == StartOfScan)
            {
                at = SkipEntropyCodedData(data, at);
            }
        }
    }

    private static bool IsStandalone(byte code) => code == 0x01 || code is >= 0xD0 and <= 0xD7;

    /// <summary>The position of the marker that ends the scan's coded data, or the data's length when none does.</summary>
    private static int SkipEntropyCodedData(ReadOnlySpan<byte> data, int at)
    {
        while (at + 1 < data.Length)
        {
            if (data[at] == Marker)
            {
                var next = data[at + 1];
                if (next != 0x00 && next != Marker && !IsStandalone(next))
                {
                    return at;
                }

                // a stuffed zero or a restart marker belongs to the scan; a fill byte runs on to the next marker
                at += next == Marker ? 1 : 2;
                continue;
            }

            at++;
        }

        return data.Length;
    }
}
