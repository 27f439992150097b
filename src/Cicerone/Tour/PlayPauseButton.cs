using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Tour;

/// <summary>The picture of a play/pause button: play while stopped or paused, pause while playing.</summary>
public sealed class PlayPauseButton : Component
{
    public Image image { get; set; } = null!;

    public Picture? play { get; set; }

    public Picture? pause { get; set; }

    public void SetPlaySprite() => image.Picture = play;

    public void SetPauseSprite() => image.Picture = pause;
}
