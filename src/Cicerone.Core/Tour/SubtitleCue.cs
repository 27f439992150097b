namespace Cicerone.Tour;

/// <summary>Where a cue's text lines up in its box.</summary>
public enum CueAlign
{
    Start,
    Center,
    End,
    Left,
    Right,
}

/// <summary>
/// The common cue settings: the line (a percentage of the picture's height, or a line number, negative from the
/// bottom), the position and size of the box in percent of the picture's width, and the text's alignment.
/// Null line and position are "auto": the bottom of the picture, and the box centred.
/// </summary>
public sealed record CueSettings(float? Line = null, bool LineIsPercent = false, float? Position = null, float Size = 100, CueAlign Align = CueAlign.Center)
{
    public static readonly CueSettings Default = new();

    /// <summary>True when the cue asks to sit in the upper half of the picture.</summary>
    public bool IsAtTop => Line is { } line && (LineIsPercent ? line < 50 : line >= 0);

    /// <summary>The box's left edge and width, in percent of the picture's width, kept inside it.</summary>
    public (float Left, float Width) Box()
    {
        var width = Math.Clamp(Size, 0, 100);
        var anchor = Position ?? Align switch
        {
            CueAlign.Left or CueAlign.Start => 0,
            CueAlign.Right or CueAlign.End => 100,
            _ => 50,
        };
        var left = Align switch
        {
            CueAlign.Left or CueAlign.Start => anchor,
            CueAlign.Right or CueAlign.End => anchor - width,
            _ => anchor - (width / 2),
        };
        return (Math.Clamp(left, 0, 100 - width), width);
    }
}

/// <summary>One subtitle: shown from <see cref="Start"/> (inclusive) to <see cref="End"/> (exclusive), in seconds of the video.</summary>
public sealed record SubtitleCue(double Start, double End, IReadOnlyList<string> Lines, CueSettings Settings)
{
    public string Text => string.Join('\n', Lines);

    public bool IsShownAt(double seconds) => seconds >= Start && seconds < End;
}
