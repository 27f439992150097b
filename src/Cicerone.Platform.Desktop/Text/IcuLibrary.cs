using System.Runtime.InteropServices;
using System.Text;

namespace Cicerone.Platform.Desktop.Text;

/// <summary>
/// The few functions of the system's ICU (libicuuc, Debian's libicu) that the typesetter calls: line breaks and
/// the bidirectional algorithm. Bound by hand, through function pointers, so that an ahead-of-time build finds
/// them as a plain one does. ICU's names carry its major version ("ubrk_open_72"): the newest library installed
/// is taken, at first use.
/// </summary>
internal static unsafe class IcuLibrary
{
    /// <summary>The paragraph level that reads as the first strong letter does, left to right without one.</summary>
    public const byte DefaultLeftToRight = 0xFE;

    private const int LineBreakType = 2; // UBRK_LINE
    private const int Done = -1; // UBRK_DONE
    private const int NewestVersion = 99;
    private const int OldestVersion = 50;

    private static readonly Lazy<Functions> Loaded = new(Load);

    /// <summary>Opens the library and the line-break rules of the root locale (about a tenth of a second).</summary>
    public static void Open()
    {
        var icu = Loaded.Value;
        var status = 0;
        fixed (byte* root = "\0"u8)
        {
            var iterator = icu.BreakOpen(LineBreakType, root, null, 0, &status);
            Check(status, "ubrk_open");
            icu.BreakClose(iterator);
        }
    }

    /// <summary>The UTF-16 offsets after which a line may end, in order, after 0 (the paragraph's end included).</summary>
    public static int[] LineBreaks(string text, string locale)
    {
        var icu = Loaded.Value;
        var status = 0;
        var breaks = new List<int>();
        fixed (byte* localeName = Encoding.ASCII.GetBytes(locale + "\0"))
        fixed (char* chars = text)
        {
            var iterator = icu.BreakOpen(LineBreakType, localeName, chars, text.Length, &status);
            Check(status, "ubrk_open");
            try
            {
                for (var at = icu.BreakFirst(iterator); at != Done; at = icu.BreakNext(iterator))
                {
                    if (at > 0)
                    {
                        breaks.Add(at);
                    }
                }
            }
            finally
            {
                icu.BreakClose(iterator);
            }
        }

        return [.. breaks];
    }

    /// <summary>The embedding level of every UTF-16 unit, and the paragraph's own level (odd: right to left).</summary>
    public static (byte[] Levels, byte ParagraphLevel) Bidi(string paragraph, byte paragraphLevel)
    {
        var icu = Loaded.Value;
        var bidi = icu.BidiOpen();
        if (bidi == 0)
        {
            throw new OutOfMemoryException("ICU could not open a bidirectional paragraph (ubidi_open)");
        }

        try
        {
            var status = 0;
            fixed (char* chars = paragraph) // ICU reads the text where it is, until the paragraph is closed
            {
                icu.BidiSetPara(bidi, chars, paragraph.Length, paragraphLevel, null, &status);
                Check(status, "ubidi_setPara");
                var levels = new byte[paragraph.Length];
                for (var i = 0; i < levels.Length; i++)
                {
                    levels[i] = icu.BidiLevelAt(bidi, i);
                }

                return (levels, icu.BidiParaLevel(bidi));
            }
        }
        finally
        {
            icu.BidiClose(bidi);
        }
    }

    // An error code above zero is a failure; below zero, a warning.
    private static void Check(int status, string function)
    {
        if (status > 0)
        {
            throw new InvalidOperationException($"ICU's {function} failed with error code {status}");
        }
    }

    private static Functions Load()
    {
        for (var version = NewestVersion; version >= OldestVersion; version--)
        {
            if (NativeLibrary.TryLoad($"libicuuc.so.{version}", out var library))
            {
                return new Functions(library, $"_{version}");
            }
        }

        throw new DllNotFoundException($"ICU (libicuuc.so.{OldestVersion} to .{NewestVersion}) is not installed: Debian's libicu package holds it");
    }

    private sealed class Functions(nint library, string suffix)
    {
        public readonly delegate* unmanaged<int, byte*, char*, int, int*, nint> BreakOpen =
            (delegate* unmanaged<int, byte*, char*, int, int*, nint>)NativeLibrary.GetExport(library, "ubrk_open" + suffix);

        public readonly delegate* unmanaged<nint, int> BreakFirst =
            (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "ubrk_first" + suffix);

        public readonly delegate* unmanaged<nint, int> BreakNext =
            (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "ubrk_next" + suffix);

        public readonly delegate* unmanaged<nint, void> BreakClose =
            (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(library, "ubrk_close" + suffix);

        public readonly delegate* unmanaged<nint> BidiOpen =
            (delegate* unmanaged<nint>)NativeLibrary.GetExport(library, "ubidi_open" + suffix);

        public readonly delegate* unmanaged<nint, char*, int, byte, byte*, int*, void> BidiSetPara =
            (delegate* unmanaged<nint, char*, int, byte, byte*, int*, void>)NativeLibrary.GetExport(library, "ubidi_setPara" + suffix);

        public readonly delegate* unmanaged<nint, int, byte> BidiLevelAt =
            (delegate* unmanaged<nint, int, byte>)NativeLibrary.GetExport(library, "ubidi_getLevelAt" + suffix);

        public readonly delegate* unmanaged<nint, byte> BidiParaLevel =
            (delegate* unmanaged<nint, byte>)NativeLibrary.GetExport(library, "ubidi_getParaLevel" + suffix);

        public readonly delegate* unmanaged<nint, void> BidiClose =
            (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(library, "ubidi_close" + suffix);
    }
}
