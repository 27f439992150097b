using System.Globalization;
using Cicerone.Figures;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Overlays;

/// <summary>
/// Sends the visit back to the language menu for the next visitor. The time counts from the last touch, click
/// or key; a playing commentary or trailer holds it, and it starts again when the clip ends or is paused. When
/// it is up on any screen but the menu, <see cref="Prompt"/> covers the screen with a countdown: a touch keeps
/// the visit where it was; at the end of the countdown <see cref="ResetVisit"/> takes the way of the home button.
/// </summary>
public sealed class IdleReset : Component
{
    public const float CountdownSeconds = 15;
    private const string Tag = "[IdleReset]: ";

    private double _lastActivity;
    private double _promptShownAt;
    private bool _wasAtStart;

    /// <summary>Seconds without activity before the prompt; 0 turns the reset off.</summary>
    public float Seconds { get; set; }

    /// <summary>The prompt that covers the screen, with its title, countdown and "Continue" button; hidden until the time is up.</summary>
    public SceneObject Prompt { get; set; } = null!;

    /// <summary>The countdown's bar, filled by the share of the countdown still left.</summary>
    public Image? CountdownBar { get; set; }

    /// <summary>The seconds left, in whole seconds.</summary>
    public Label? CountdownText { get; set; }

    /// <summary>True on the screen the visit starts from (the language menu), where there is nothing to reset.</summary>
    public Func<bool> IsAtStart { get; set; } = () => false;

    /// <summary>True while a commentary or a trailer plays.</summary>
    public Func<bool> IsPlaying { get; set; } = () => false;

    /// <summary>The way back to the language menu, the one the home button takes.</summary>
    public Action ResetVisit { get; set; } = () => { };

    public bool IsPromptShown => Prompt.ActiveSelf;

    /// <summary>Bound to the prompt's "Continue" button and to its backdrop: the visit stays where it was.</summary>
    public void Continue()
    {
        _lastActivity = Engine.Loop.Time;
        Prompt.SetActive(false);
    }

    protected override void Start() => _lastActivity = Engine.Loop.Time;

    /// <summary>A touch or key, or the time the prompt is due; every frame while it counts down or something plays.</summary>
    protected override double IdleUntil =>
        Seconds <= 0 || (!IsPromptShown && IsAtStart()) ? double.PositiveInfinity
        : IsPromptShown || IsPlaying() ? double.NegativeInfinity
        : _lastActivity + Seconds;

    protected override void Update()
    {
        if (Seconds <= 0)
        {
            return;
        }

        var now = Engine.Loop.Time;
        var input = Engine.Input;
        if (input.IsPointerHeld || input.KeysPressedThisFrame.Count > 0 || IsPlaying())
        {
            Continue();
            return;
        }

        if (IsPromptShown)
        {
            CountDown(now);
        }
        else if (IsAtStart() is var atStart && (atStart || _wasAtStart))
        {
            _lastActivity = now; // the frames at the start were not run while idle: leaving it counts from now
            _wasAtStart = atStart;
        }
        else if (now - _lastActivity >= Seconds)
        {
            _promptShownAt = now;
            Prompt.SetActive(true);
            CountDown(now);
        }
    }

    private void CountDown(double now)
    {
        var left = Math.Max(0, CountdownSeconds - (now - _promptShownAt));
        if (CountdownBar is not null)
        {
            CountdownBar.FillAmount = (float)(left / CountdownSeconds);
        }

        if (CountdownText is not null)
        {
            CountdownText.Text = Math.Ceiling(left).ToString(CultureInfo.InvariantCulture);
        }

        if (left > 0)
        {
            return;
        }

        Log.Info($"{Tag}nobody has touched the screen for {Seconds + CountdownSeconds:0} s: back to the language menu");
        Prompt.SetActive(false);
        _lastActivity = now;
        VisitorFigures.Count(Figure.IdleReset);
        ResetVisit();
    }
}
