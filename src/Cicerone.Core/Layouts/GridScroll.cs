using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Layouts;

/// <summary>Keeps a scroll view as tall as the grid it shows, which grows and shrinks as entries come and go.</summary>
public sealed class GridScroll : Component
{
    public ScrollView View { get; set; } = null!;

    public GridLayout Grid { get; set; } = null!;

    protected override void Update()
    {
        if (View.ContentHeight != Grid.ContentHeight)
        {
            View.ContentHeight = Grid.ContentHeight;
            View.Offset = View.Offset; // a shorter grid brings the view back within it
        }
    }
}
