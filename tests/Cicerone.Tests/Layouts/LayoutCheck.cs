using Cicerone.Platform.Desktop.Text;
using Cicerone.Platform.Desktop.Window;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Tests.Layouts;

/// <summary>
/// Reads a shown screen as the window would draw it: its labels typeset with the window's fonts at their drawn
/// size and width, its buttons and sliders where they lie. Finds what a visitor would see as broken: a text
/// taller than its box (cut), a word broken between its letters, a label outside its panel or the screen,
/// texts that overlap each other or a control they do not belong to, and controls that overlap.
/// </summary>
public sealed class LayoutCheck : IDisposable
{
    private const float Slack = 2;

    private readonly FontLibrary _fonts = new(WindowOptions.DefaultFontChains);

    public void Dispose() => _fonts.Dispose();

    /// <summary>The shown labels with text, and where their text lies, in design units.</summary>
    public static IEnumerable<Label> ShownLabels(SceneObject screen, Rect canvas) =>
        Shown(screen, canvas).Select(o => o.GetComponent<Label>()).OfType<Label>().Where(l => l.Text.Length > 0);

    /// <summary>The shown controls a visitor can press or drag.</summary>
    public static IEnumerable<Selectable> ShownControls(SceneObject screen, Rect canvas) =>
        Shown(screen, canvas).Select(o => o.GetComponent<Selectable>()).OfType<Selectable>().Where(s => s.IsInteractableNow);

    public List<string> Faults(SceneObject screen, Rect canvas)
    {
        var faults = new List<string>();
        var texts = new List<(Label Label, Rect Box)>();
        foreach (var label in ShownLabels(screen, canvas).Where(l => !ScrolledPast(l.SceneObject)))
        {
            var rect = label.SceneObject.Rect.WorldRect;
            var box = TextBox(label, rect, faults);
            texts.Add((label, box));
            if (!Inside(canvas, box))
            {
                faults.Add($"{Name(label)}: drawn beyond the screen's edge ({box})");
            }

            if (PanelOf(label.SceneObject) is { } panel && !Inside(panel.Rect.WorldRect, box))
            {
                faults.Add($"{Name(label)}: spills out of {panel.Name} ({box} in {panel.Rect.WorldRect})");
            }
        }

        faults.AddRange(LostBeyondTheEdge(screen, canvas).Select(o => $"{o.Name}: laid out beyond the screen's edge ({o.Rect.WorldRect})"));
        var controls = ShownControls(screen, canvas).Where(c => !ScrolledPast(c.SceneObject)).Select(c => (Control: c, Box: c.SceneObject.Rect.WorldRect)).ToList();
        var frames = Shown(screen, canvas).Where(o => o.GetComponent<ScrollView>() is not null).Select(o => (o.Name, Box: o.Rect.WorldRect));
        foreach (var (name, box) in controls.Select(c => (c.Control.SceneObject.Name, c.Box)).Concat(frames))
        {
            if (!Inside(canvas, box))
            {
                faults.Add($"{name}: cut by the screen's edge ({box})");
            }
        }

        for (var i = 0; i < texts.Count; i++)
        {
            for (var j = i + 1; j < texts.Count; j++)
            {
                if (Overlap(texts[i].Box, texts[j].Box))
                {
                    faults.Add($"{Name(texts[i].Label)} overlaps {Name(texts[j].Label)}");
                }
            }

            foreach (var (control, box) in controls)
            {
                if (!IsBelow(texts[i].Label.SceneObject, control.SceneObject) && Overlap(texts[i].Box, box) && !Inside(texts[i].Box, box) && !Inside(box, texts[i].Box))
                {
                    faults.Add($"{Name(texts[i].Label)} overlaps the control {control.SceneObject.Name}");
                }
            }
        }

        for (var i = 0; i < controls.Count; i++)
        {
            for (var j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i].Box, controls[j].Box);
                if (Overlap(a, b) && !Inside(a, b) && !Inside(b, a))
                {
                    faults.Add($"the controls {controls[i].Control.SceneObject.Name} and {controls[j].Control.SceneObject.Name} overlap");
                }
            }
        }

        return faults;
    }

    /// <summary>Where the label's lines lie: its width, and the height of its lines placed as its alignment says.</summary>
    private Rect TextBox(Label label, Rect rect, List<string> faults)
    {
        var size = Math.Max(1, (int)MathF.Round(label.DrawnSize));
        var layout = TextLayout.Make(label.Text, _fonts.ChainFor(label.Font), size, rect.Width + 0.5f, label.Wrap, label.Language);
        var lines = layout.Lines;
        var height = (lines.Count * size * label.LineSpacing) - (size * (label.LineSpacing - 1));
        if (height > rect.Height + Slack)
        {
            faults.Add($"{Name(label)}: cut, {lines.Count} line(s) need {height:0} units of {rect.Height:0}");
        }

        var offset = 0;
        foreach (var line in lines.Take(lines.Count - 1))
        {
            var start = label.Text.IndexOf(line.Text, offset, StringComparison.Ordinal);
            var end = start < 0 ? -1 : start + line.Text.Length;
            if (end > 0 && end < label.Text.Length && IsWordLetter(label.Text[end - 1]) && IsWordLetter(label.Text[end]))
            {
                faults.Add($"{Name(label)}: a word is broken after \"{line.Text}\"");
            }

            offset = Math.Max(offset, end);
        }

        var widest = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        if (widest > rect.Width + Slack)
        {
            faults.Add($"{Name(label)}: {widest:0} units wide in {rect.Width:0}");
        }

        var top = label.VerticalAlignment switch
        {
            VerticalAlignment.Middle => rect.Y + ((rect.Height - height) / 2),
            VerticalAlignment.Bottom => rect.Y + rect.Height - height,
            _ => rect.Y,
        };
        var left = label.Alignment switch
        {
            HorizontalAlignment.Center => rect.X + ((rect.Width - widest) / 2),
            HorizontalAlignment.Right => rect.X + rect.Width - widest,
            _ when lines.Count > 0 && lines[0].RightToLeft => rect.X + rect.Width - widest,
            _ => rect.X,
        };
        return new Rect(left, top, widest, height);
    }

    /// <summary>Letters of scripts that break only between words (ideographs and kana break anywhere).</summary>
    private static bool IsWordLetter(char c) => char.IsLetterOrDigit(c) && c < '\u2E80';

    /// <summary>The shown objects of the screen: active, not faded out, and not laid entirely beside the canvas.</summary>
    private static IEnumerable<SceneObject> Shown(SceneObject obj, Rect canvas)
    {
        if (!obj.ActiveInHierarchy || obj.GetComponent<CanvasGroup>() is { Alpha: < 0.01f })
        {
            yield break;
        }

        if (!Overlap(obj.Rect.WorldRect, canvas) && obj.Rect.WorldRect.Width > 0)
        {
            yield break;
        }

        yield return obj;
        foreach (var child in obj.Children)
        {
            foreach (var shown in Shown(child, canvas))
            {
                yield return shown;
            }
        }
    }

    /// <summary>
    /// Texts and controls laid out wholly beyond the canvas that nothing moved aside on purpose (a page slid
    /// away, a panel waiting beside the screen): a visitor never reaches them.
    /// </summary>
    private static IEnumerable<SceneObject> LostBeyondTheEdge(SceneObject obj, Rect canvas)
    {
        if (!obj.ActiveInHierarchy || obj.GetComponent<CanvasGroup>() is { Alpha: < 0.01f } || obj.GetComponent<Page>() is not null || obj.Rect.LocalPosition != System.Numerics.Vector2.Zero)
        {
            yield break;
        }

        var rect = obj.Rect.WorldRect;
        if (rect.Width > 0 && !Overlap(rect, canvas) && (obj.GetComponent<Selectable>() is not null || obj.GetComponent<Label>() is { Text.Length: > 0 }))
        {
            yield return obj;
        }

        foreach (var lost in obj.Children.SelectMany(c => LostBeyondTheEdge(c, canvas)))
        {
            yield return lost;
        }
    }

    /// <summary>The nearest object above that draws a panel (an opaque, coloured image), which a text must stay in.</summary>
    private static SceneObject? PanelOf(SceneObject obj)
    {
        for (var up = obj.Parent; up is not null; up = up.Parent)
        {
            if (up.GetComponent<Image>() is { Picture: null } image && image.Color.A > 0.5f && up.Parent is not null && up.Rect.WorldRect.Width < 4000)
            {
                return up;
            }
        }

        return null;
    }

    /// <summary>
    /// A text or a control in a scrolling view that runs past its frame, which clips it: the visitor scrolls it, and
    /// its frame is checked instead. One wholly in its frame (an entry of a list in view) is checked as any other.
    /// </summary>
    private static bool ScrolledPast(SceneObject obj)
    {
        for (var up = obj.Parent; up is not null; up = up.Parent)
        {
            if (up.GetComponent<ScrollView>() is not null)
            {
                return !Inside(up.Rect.WorldRect, obj.Rect.WorldRect);
            }
        }

        return false;
    }

    /// <summary>Whether <paramref name="obj"/> is <paramref name="ancestor"/> or lies below it.</summary>
    public static bool IsBelow(SceneObject? obj, SceneObject ancestor)
    {
        for (var up = obj; up is not null; up = up.Parent)
        {
            if (up == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Inside(Rect outer, Rect inner) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack
        && inner.X + inner.Width <= outer.X + outer.Width + Slack && inner.Y + inner.Height <= outer.Y + outer.Height + Slack;

    private static bool Overlap(Rect a, Rect b) =>
        a.X + Slack < b.X + b.Width && b.X + Slack < a.X + a.Width && a.Y + Slack < b.Y + b.Height && b.Y + Slack < a.Y + a.Height;

    private static string Name(Label label) => $"{label.SceneObject.Parent?.Name}/{label.SceneObject.Name} \"{Short(label.Text)}\"";

    private static string Short(string text) => text.Length <= 24 ? text : text[..24] + "…";
}
