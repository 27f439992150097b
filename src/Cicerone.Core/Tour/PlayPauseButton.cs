using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Tour;

/// <summary>The picture of a play/pause button: play while nothing plays, pause while something does. It holds both pictures, the one not shown included.</summary>
public sealed class PlayPauseButton : Component
{
    public Image? image { get; set; }

    public Picture? play { get; set => field = Hold(value, field); }

    public Picture? pause { get; set => field = Hold(value, field); }

    public void SetPlaySprite() => Show(play);

    public void SetPauseSprite() => Show(pause);

    private void Show(Picture? picture)
    {
        if (image is not null)
        {
            image.Picture = picture;
        }
    }
}
