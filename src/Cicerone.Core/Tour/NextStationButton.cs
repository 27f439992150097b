using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Tour;

/// <summary>Plays the slide-in of the transition images when its button is pressed.</summary>
public sealed class NextStationButton : Component
{
    public Animator? m_Animator { get; set; }

    public void ToggleTransitionImagesSlideIn() => m_Animator?.SetTrigger("TransitionImagesSlideIn");
}
