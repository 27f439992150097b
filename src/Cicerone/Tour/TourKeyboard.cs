using Cicerone.Platform.Device;
using Cicerone.Platform.Scenes;

namespace Cicerone.Tour;

/// <summary>
/// Desktop keys, through the same routes as the buttons of the page shown: left and right arrows for the
/// previous and next page or station, space to play or pause the commentary, Home to leave the tour.
/// </summary>
public sealed class TourKeyboard : Component
{
    public TourController? Controller { get; set; }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.KeysPressedThisFrame.Count == 0 || Controller?.CurrentStation is not { } station)
        {
            return;
        }

        var page = station.Slider?.CurrentPage;
        var transition = page?.GetComponent<TransitionImage>();
        var content = page?.GetComponent<StationController>();
        if (input.WasPressed(Key.Left))
        {
            transition?.OnPreviousButtonPressed();
            content?.PreviousStationButton?.Click();
        }
        else if (input.WasPressed(Key.Right))
        {
            transition?.OnNextButtonPressed();
            content?.NextStationButton?.Click();
        }
        else if (input.WasPressed(Key.Space))
        {
            content?.PlayPause?.Click();
        }
        else if (input.WasPressed(Key.Home))
        {
            if (content is not null)
            {
                content.GoToHomePressed();
            }
            else
            {
                station.GoToHome();
            }
        }
    }
}
