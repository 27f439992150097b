using System.Numerics;
using Cicerone.Localization;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Layouts;

/// <summary>
/// The house style, and small builders for the usual pieces in it: rounded panels, labels, buttons and
/// sliders with touch targets of at least 96 design units.
/// </summary>
public static class HouseStyle
{
    public static readonly Color BackgroundColor = Color.FromHex("#121417");
    public static readonly Color TextColor = Color.FromHex("#F3EFE6");
    public static readonly Color AccentColor = Color.FromHex("#E0A84B");
    public static readonly Color PanelColor = Color.FromHex("#2A2F36");
    public static readonly Color RaisedColor = Color.FromHex("#383E47");
    public static readonly Color MutedColor = Color.FromHex("#A9A59C");

    public const float Radius = 28;
    public const float TouchTarget = 104;

    public static SceneObject Panel(SceneObject? parent, string name, Color color, float radius = Radius)
    {
        var panel = new SceneObject(name);
        panel.SetParent(parent);
        panel.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
        });
        return panel;
    }

    public static Label Label(SceneObject parent, string name, string text, float size, Color color,
        HorizontalAlignment alignment = HorizontalAlignment.Left, string? font = null)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        return obj.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Alignment = alignment;
            l.VerticalAlignment = VerticalAlignment.Middle;
            l.Font = font;
        });
    }

    /// <summary>A filled (accent) or quiet (raised panel) button with a centred caption.</summary>
    public static Button Button(SceneObject parent, string name, string caption, bool filled)
    {
        var obj = Panel(parent, name, filled ? AccentColor : RaisedColor, TouchTarget / 2);
        Label(obj, "Caption", caption, 38, filled ? BackgroundColor : TextColor, HorizontalAlignment.Center, "bold").SceneObject.Rect.Stretch();
        return obj.AddComponent<Button>();
    }

    /// <summary>The "A+" button, of the given size: each press steps the visitor's text size (100%, 125%, 150%, then back).</summary>
    public static Button LargerTextButton(SceneObject parent, float size)
    {
        var button = Button(parent, "LargerText", "A+", filled: false);
        button.SceneObject.RequireComponent<Image>().CornerRadius = size / 2;
        button.Clicked += () => TextSize.Of(parent.Engine).Cycle();
        return button;
    }

    /// <summary>A round button showing an icon: filled (accent, dark icon) or quiet (raised panel, light icon).</summary>
    public static Button IconButton(SceneObject parent, string name, Picture icon, float size, bool filled)
    {
        var obj = Panel(parent, name, filled ? AccentColor : RaisedColor, size / 2);
        Icon(obj, "Icon", icon, filled ? BackgroundColor : TextColor).SceneObject.Rect.Stretch(size * 0.18f, size * 0.18f, size * 0.18f, size * 0.18f);
        return obj.AddComponent<Button>();
    }

    /// <summary>An icon from a white picture, tinted, kept to its proportions.</summary>
    public static Image Icon(SceneObject parent, string name, Picture icon, Color color)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        return obj.AddComponent<Image>(i =>
        {
            i.Picture = icon;
            i.Color = color;
            i.PreserveAspect = true;
            i.IsPointerTarget = false;
        });
    }

    /// <summary>Fills the label with the translation of <paramref name="key"/> once the locale service is ready.</summary>
    public static Label Translated(Label label, string key)
    {
        label.SceneObject.AddComponent<Translatable>(t => (t.Text, t.Key) = (label, key));
        return label;
    }

    /// <summary>Places an object by its top left corner, in its parent's design units.</summary>
    public static T At<T>(T item, float x, float y, float width, float height)
        where T : class
    {
        var obj = item as SceneObject ?? (item as Component)!.SceneObject;
        obj.Rect.Place(Vector2.Zero, new Vector2(width, height), new Vector2(x, y), Vector2.Zero);
        return item;
    }

    /// <summary>A slider: a thin rounded track, an accent fill up to the value and a round handle.</summary>
    public static Slider Slider(SceneObject parent, string name, float value)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        obj.AddComponent<Image>(i => i.Color = Color.Clear); // the whole height catches presses
        var track = Panel(obj, "Track", RaisedColor, 6);
        track.Rect.Stretch(0, (TouchTarget / 2) - 6, 0, (TouchTarget / 2) - 6);
        var fill = Panel(track, "Fill", AccentColor, 6);
        fill.Rect.Stretch();
        var handle = Panel(obj, "Handle", TextColor, 26);
        handle.Rect.Place(new Vector2(0, 0.5f), new Vector2(52, 52), pivot: new Vector2(0.5f, 0.5f));
        var slider = obj.AddComponent<Slider>(s =>
        {
            s.Fill = fill;
            s.Handle = handle;
        });
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A rounded card with a small accent heading at its top left.</summary>
    public static SceneObject Card(SceneObject parent, string name, string heading)
    {
        var card = Panel(parent, name, PanelColor);
        Label(card, "Heading", heading.ToUpperInvariant(), 26, AccentColor, font: "bold").SceneObject.Rect.Row(22, 40, 36, 36);
        return card;
    }

    /// <summary>A round icon on an accent or raised disc that is not a button (a badge).</summary>
    public static SceneObject IconBadge(SceneObject parent, string name, Picture icon, float size, bool filled)
    {
        var obj = Panel(parent, name, filled ? AccentColor : RaisedColor, size / 2);
        Icon(obj, "Icon", icon, filled ? BackgroundColor : TextColor).SceneObject.Rect.Stretch(size * 0.18f, size * 0.18f, size * 0.18f, size * 0.18f);
        return obj;
    }

    /// <summary>A full-size backdrop that dims what lies under it and catches its presses.</summary>
    public static SceneObject Backdrop(SceneObject parent, string name, float opacity)
    {
        var backdrop = Panel(parent, name, new Color(BackgroundColor.R, BackgroundColor.G, BackgroundColor.B, opacity), 0);
        backdrop.Rect.Stretch();
        return backdrop;
    }
}
