using Cicerone.Overlays;
using Cicerone.Platform.Device;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Tour;

/// <summary>
/// Desktop keys, through the same routes as the buttons of the page shown: left and right arrows for the
/// previous and next page or station, space to play or pause the commentary (unless the focus ring is on a button), Home to leave the tour; the arrows move a slider in the focus ring instead.
/// Each arrow moves exactly one page: a press that comes while a slide runs, or before the page's buttons
/// respond, waits its turn; one with no button to press (before the first station, after the last) is dropped.
/// </summary>
public sealed class TourKeyboard : Component
{
    private const int MaxQueued = 32;
    private readonly Queue<Key> _arrows = new();

    private enum Readiness
    {
        Go,
        Wait,
        Gone,
    }

    public TourController? Controller { get; set; }

    /// <summary>Arrow presses not yet carried out.</summary>
    public int Pending => _arrows.Count;

    protected override void Update()
    {
        var input = Engine.Input;
        foreach (var key in input.KeysPressedThisFrame)
        {
            if (key is Key.Left or Key.Right)
            {
                if (KeyboardFocus.Instance?.Current is Slider)
                {
                    continue; // the arrows move the slider in the focus ring
                }

                if (_arrows.Count < MaxQueued)
                {
                    _arrows.Enqueue(key);
                }
            }
            else if (Controller?.CurrentStation is { } station)
            {
                PressNow(station, key);
            }
        }

        MoveOnePage();
    }

    private static void PressNow(Station station, Key key)
    {
        var content = station.Slider?.CurrentPage?.GetComponent<StationController>();
        if (key == Key.Space && KeyboardFocus.Instance?.Current is null) // with a focus ring, Space presses what it rings
        {
            content?.PlayPause?.Click();
        }
        else if (key == Key.Home)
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

    /// <summary>Carries out the oldest waiting arrow once the page can take it.</summary>
    private void MoveOnePage()
    {
        while (_arrows.Count > 0)
        {
            var key = _arrows.Peek();
            var readiness = ReadinessFor(key);
            if (readiness == Readiness.Wait)
            {
                return;
            }

            _arrows.Dequeue();
            if (readiness == Readiness.Go)
            {
                Press(key);
                return; // the slide starts: the next press waits for it
            }
        }
    }

    private Readiness ReadinessFor(Key key)
    {
        if (Controller is not { IsBuilt: true, Slider: { IsSliding: false } } || Controller.CurrentStation is not { Slider: { IsSliding: false } slider })
        {
            return Readiness.Wait;
        }

        var page = slider.CurrentPage;
        if (page?.GetComponent<TransitionImage>() is { } transition)
        {
            return transition.TransitionAllowed ? Readiness.Go : Readiness.Wait;
        }

        if (page?.GetComponent<StationController>() is not { } content || ButtonFor(content, key) is not { } button
            || !button.SceneObject.ActiveInHierarchy)
        {
            return Readiness.Gone;
        }

        return button.IsInteractableNow ? Readiness.Go : Readiness.Wait;
    }

    private void Press(Key key)
    {
        var page = Controller!.CurrentStation!.Slider!.CurrentPage!;
        if (page.GetComponent<TransitionImage>() is { } transition)
        {
            if (key == Key.Left)
            {
                transition.OnPreviousButtonPressed();
            }
            else
            {
                transition.OnNextButtonPressed();
            }
        }
        else if (page.GetComponent<StationController>() is { } content)
        {
            ButtonFor(content, key)?.Click();
        }
    }

    private static Button? ButtonFor(StationController content, Key key) =>
        key == Key.Left ? content.PreviousStationButton : content.NextStationButton;
}
