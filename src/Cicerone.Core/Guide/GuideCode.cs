using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Guide;

/// <summary>
/// Shows on its image view the QR code of a link to the guide, made when the view shows and dropped when it hides
/// (a tour's far stations hold none). Without a <see cref="GuideInvite"/> it shows nothing.
/// </summary>
public sealed class GuideCode : Component
{
    public Image? View { get; set; }

    /// <summary>The link the code holds; null while it cannot be told yet (a page without its record).</summary>
    public Func<GuideInvite, string?>? Link { get; set; }

    // The link shown now; null while none is.
    private string? _shown;

    /// <summary>Once the link shows, nothing changes it while the view shows.</summary>
    protected override double IdleUntil => _shown is not null ? double.PositiveInfinity : double.NegativeInfinity;

    protected override void Update()
    {
        // What a link depends on (the tour, the station, the language) stays while the view shows.
        if (_shown is not null || View is null || GuideInvite.Instance is not { } invite || Link?.Invoke(invite) is not { } link)
        {
            return;
        }

        View.Picture = QrPicture.Of(link);
        View.Color = Color.White;
        _shown = link;
    }

    protected override void OnDisable()
    {
        if (View is not null)
        {
            View.Picture = null; // its texture goes with the next release of unused assets
            View.Color = Color.Clear;
        }

        _shown = null;
    }
}
