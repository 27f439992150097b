using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Tour;

/// <summary>The picture of the mute toggle: loud, quiet, silent (volume 0) or muted. It holds all four pictures, those not shown included.</summary>
public sealed class VolumeButton : Component
{
    public Image? image { get; set; }

    public Picture? volumeUp { get; set => field = Hold(value, field); }

    public Picture? volumeDown { get; set => field = Hold(value, field); }

    public Picture? volumeMute { get; set => field = Hold(value, field); }

    public Picture? volumeOff { get; set => field = Hold(value, field); }

    public void SetVolumeUpSprite() => Show(volumeUp);

    public void SetVolumeDownSprite() => Show(volumeDown);

    public void SetVolumeMuteSprite() => Show(volumeMute);

    public void SetVolumeOffSprite() => Show(volumeOff);

    private void Show(Picture? picture)
    {
        if (image is not null)
        {
            image.Picture = picture;
        }
    }
}
