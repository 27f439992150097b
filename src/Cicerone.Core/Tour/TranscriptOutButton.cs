/*
 * Fires an animator trigger to slide the transcript panel out and calls for an uncapped frame
 * rate, even when no animator is set.
 */
using Cicerone.Kiosk;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Tour;

/// <summary>Slides the station page's transcript panel out.</summary>
public sealed class TranscriptOutButton : Component
{
    public Animator? m_Animator { get; set; }

    public void ToggleTranscriptSlideOut()
    {
        m_Animator?.SetTrigger("TranscriptSlideOut");
        RenderingService.UncapFPS(0.5f);
    }
}
