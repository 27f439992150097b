using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Cicerone.Tour;

/// <summary>A subtitle file that cannot be read as WebVTT, with the line where it goes wrong.</summary>
public sealed class WebVttException(string message) : Exception(message);

/// <summary>
/// Reads WebVTT subtitles: the "WEBVTT" signature, cues with their timings, their lines and the common cue settings
/// (line, position, size, align), with comments, styles and regions skipped. Markup in a cue (bold, italics, voices,
/// classes, timestamps) is dropped and character references decoded, since the band shows plain text. A file that
/// breaks the format anywhere is refused whole: half a set of captions out of step is worse than none.
/// </summary>
public static partial class WebVttReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static IReadOnlyList<SubtitleCue> Read(byte[] bytes)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new WebVttException("it is not UTF-8 text");
        }

        return Read(text);
    }

    public static IReadOnlyList<SubtitleCue> Read(string text)
    {
        var lines = text.TrimStart('\uFEFF').Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        if (!Signature().IsMatch(lines[0]))
        {
            throw new WebVttException("it does not start with \"WEBVTT\"");
        }

        var cues = new List<SubtitleCue>();
        var index = SkipBlock(lines, 0); // the header runs to the first blank line
        while ((index = SkipBlank(lines, index)) < lines.Length)
        {
            var block = BlockAt(lines, index);
            index += block.Count;
            if (ReadCue(block, index - block.Count + 1) is { } cue)
            {
                cues.Add(cue);
            }
        }

        return cues;
    }

    private static SubtitleCue? ReadCue(List<string> block, int firstLine)
    {
        if (IsComment(block[0]))
        {
            return null;
        }

        // an identifier line may come before the timing
        var timing = block[0].Contains("-->", StringComparison.Ordinal) ? 0 : 1;
        if (timing == 1 && (block.Count < 2 || !block[1].Contains("-->", StringComparison.Ordinal)))
        {
            throw new WebVttException($"line {firstLine}: a block without a cue timing");
        }

        var at = $"line {firstLine + timing}";
        var match = Timing().Match(block[timing]);
        if (!match.Success)
        {
            throw new WebVttException($"{at}: \"{block[timing]}\" is not a cue timing");
        }

        var start = Seconds(match.Groups["start"].Value, at);
        var end = Seconds(match.Groups["end"].Value, at);
        if (end <= start)
        {
            throw new WebVttException($"{at}: the cue ends before it starts");
        }

        var payload = block.Skip(timing + 1).Select(PlainText).ToList();
        return new SubtitleCue(start, end, payload, Settings(match.Groups["settings"].Value));
    }

    /// <summary>NOTE, STYLE and REGION blocks carry nothing to show.</summary>
    private static bool IsComment(string line) => BlockKeyword().IsMatch(line);

    private static double Seconds(string stamp, string at)
    {
        var parts = stamp.Split(':');
        var seconds = double.Parse(parts[^1], CultureInfo.InvariantCulture);
        var minutes = int.Parse(parts[^2], CultureInfo.InvariantCulture);
        var hours = parts.Length == 3 ? long.Parse(parts[0], CultureInfo.InvariantCulture) : 0;
        if (minutes > 59 || seconds >= 60)
        {
            throw new WebVttException($"{at}: \"{stamp}\" is not a time");
        }

        return (hours * 3600) + (minutes * 60) + seconds;
    }

    /// <summary>The settings this system places by; a setting it does not know, or cannot read, is left out, as players do.</summary>
    private static CueSettings Settings(string text)
    {
        var settings = CueSettings.Default;
        foreach (var setting in text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = setting.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                continue;
            }

            var (name, value) = (setting[..colon], setting[(colon + 1)..].Split(',')[0]);
            settings = name switch
            {
                "line" when Number(value, out var line, out var percent) => settings with { Line = line, LineIsPercent = percent },
                "position" when Number(value, out var position, out var percent) && percent => settings with { Position = position },
                "size" when Number(value, out var size, out var percent) && percent => settings with { Size = size },
                "align" when Align(value, out var align) => settings with { Align = align },
                _ => settings,
            };
        }

        return settings;
    }

    private static bool Align(string value, out CueAlign align)
    {
        var known = value is "start" or "center" or "end" or "left" or "right";
        align = known ? Enum.Parse<CueAlign>(value, ignoreCase: true) : CueAlign.Center;
        return known;
    }

    private static bool Number(string value, out float number, out bool percent)
    {
        percent = value.EndsWith('%');
        var digits = percent ? value[..^1] : value;
        number = 0;
        return NumberForm().IsMatch(digits) && float.TryParse(digits, NumberStyles.Float, CultureInfo.InvariantCulture, out number)
            && (!percent || number is >= 0 and <= 100);
    }

    private static string PlainText(string line) => WebUtility.HtmlDecode(Tag().Replace(line, ""));

    private static int SkipBlank(string[] lines, int index)
    {
        while (index < lines.Length && lines[index].Trim().Length == 0)
        {
            index++;
        }

        return index;
    }

    private static int SkipBlock(string[] lines, int index) => index + BlockAt(lines, index).Count;

    private static List<string> BlockAt(string[] lines, int index)
    {
        var block = new List<string>();
        for (; index < lines.Length && lines[index].Trim().Length > 0; index++)
        {
            block.Add(lines[index]);
        }

        return block;
    }

    [GeneratedRegex(@"^WEBVTT([ \t].*)?$")]
    private static partial Regex Signature();

    [GeneratedRegex(@"^(NOTE|STYLE|REGION)([ \t].*)?$")]
    private static partial Regex BlockKeyword();

    [GeneratedRegex(@"^[ \t]*(?<start>(\d{2,}:)?\d{2}:\d{2}\.\d{3})[ \t]+-->[ \t]+(?<end>(\d{2,}:)?\d{2}:\d{2}\.\d{3})(?<settings>([ \t].*)?)$")]
    private static partial Regex Timing();

    [GeneratedRegex(@"^-?\d+(\.\d+)?$")]
    private static partial Regex NumberForm();

    [GeneratedRegex(@"<[^>]*>")]
    private static partial Regex Tag();
}
