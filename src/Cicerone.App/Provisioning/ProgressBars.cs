namespace Cicerone.App.Provisioning;

/// <summary>
/// One progress bar per tour. On a terminal the bars are redrawn in place a few times a second; when the
/// output is redirected each tour prints one line as it completes.
/// </summary>
public sealed class ProgressBars
{
    private const int Width = 30;
    private static readonly TimeSpan RedrawInterval = TimeSpan.FromMilliseconds(100);

    private readonly TextWriter _output;
    private readonly IReadOnlyList<string> _names;
    private readonly float[] _progress;
    private readonly bool[] _complete;
    private readonly bool _live;
    private readonly int _nameWidth;
    private DateTime _lastDraw = DateTime.MinValue;
    private bool _drawn;

    public ProgressBars(TextWriter output, IReadOnlyList<string> names)
    {
        _output = output;
        _names = names;
        _progress = new float[names.Count];
        _complete = new bool[names.Count];
        _live = output == Console.Out && !Console.IsOutputRedirected;
        _nameWidth = names.Count == 0 ? 0 : names.Max(n => n.Length);
    }

    public void Report(int index, float progress)
    {
        _progress[index] = Math.Clamp(progress, 0f, 1f);
        Redraw(force: false);
    }

    public void Complete(int index)
    {
        _progress[index] = 1f;
        _complete[index] = true;
        if (!_live)
        {
            _output.WriteLine(Line(index));
        }

        Redraw(force: true);
    }

    /// <summary>Draws the last state once more, so the terminal keeps the final bars.</summary>
    public void Finish() => Redraw(force: true);

    private void Redraw(bool force)
    {
        if (!_live || (!force && DateTime.UtcNow - _lastDraw < RedrawInterval))
        {
            return;
        }

        _lastDraw = DateTime.UtcNow;
        if (_drawn)
        {
            _output.Write($"\u001b[{_names.Count}A");
        }

        for (var i = 0; i < _names.Count; i++)
        {
            _output.Write("\r\u001b[2K" + Line(i) + "\n");
        }

        _drawn = true;
        _output.Flush();
    }

    private string Line(int index)
    {
        var filled = (int)Math.Round(_progress[index] * Width);
        var state = _complete[index] ? "done" : "";
        return $"{_names[index].PadRight(_nameWidth)}  [{new string('#', filled)}{new string('-', Width - filled)}] {_progress[index] * 100,5:0.0}% {state}".TrimEnd();
    }
}
