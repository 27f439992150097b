/*
 * Each setter swaps the picture of one shared image and keeps no state, so the last call wins.
 * NativeVideoPlayer chooses among the three volume pictures by level and uses the off picture for
 * muting.
 */
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Tour;

/// <summary>The picture of a mute toggle: loud, soft, silent (volume 0) or muted.</summary>
public sealed class VolumeButton : Component
{
    public Image image { get; set; } = null!;

    public Picture? volumeUp { get; set; }

    public Picture? volumeDown { get; set; }

    public Picture? volumeMute { get; set; }

    public Picture? volumeOff { get; set; }

    public void SetVolumeUpSprite() => image.Picture = volumeUp;

    public void SetVolumeDownSprite() => image.Picture = volumeDown;

    public void SetVolumeMuteSprite() => image.Picture = volumeMute;

    public void SetVolumeOffSprite() => image.Picture = volumeOff;
}
