using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>Marks an object as a page of a <see cref="PagedSlider"/>.</summary>
public sealed class Page : Component
{
    public PagedSlider? Slider { get; internal set; }

    /// <summary>Position of the page in its slider, from 1; 0 outside a slider.</summary>
    public int PageNumber => Slider?.NumberOf(this) ?? 0;
}
