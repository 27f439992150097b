using Cicerone.Kiosk;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Tour;

/// <summary>Slides the station page's transcript panel in.</summary>
public sealed class TranscriptButton : Component
{
    public Animator? m_Animator { get; set; }

    public void ToggleTranscriptSlideIn()
    {
        m_Animator?.SetTrigger("TranscriptSlideIn");
        RenderingService.UncapFPS(0.5f); // the slide is drawn smoothly
    }
}
