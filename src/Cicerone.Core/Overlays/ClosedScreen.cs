using Cicerone.Kiosk;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Media;
using Cicerone.Platform.Scenes;

namespace Cicerone.Overlays;

/// <summary>
/// Closes the kiosk outside its opening hours: audio and video stop, the visit goes back to the language menu, a
/// black layer covers the screen and takes every touch, the display may save power, and the loop runs at
/// <see cref="ClosedFrameRate"/>; downloads and updates go on. A touch while closed shows the hours for
/// <see cref="HoursShownSeconds"/>. At opening the layer goes and the menu shows again.
/// </summary>
public sealed class ClosedScreen : Component
{
    public const float HoursShownSeconds = 10;

    /// <summary>The loop's rate while closed: enough to see a touch within half a second, and little else.</summary>
    public const int ClosedFrameRate = 2;

    private const string Tag = "[Opening]: ";

    private double _hoursShownAt;

    /// <summary>The black layer over everything, hidden while open.</summary>
    public SceneObject Layer { get; set; } = null!;

    /// <summary>The panel with the hours, on the layer; shown after a touch.</summary>
    public SceneObject HoursPanel { get; set; } = null!;

    /// <summary>True on the screen the visit starts from (the language menu).</summary>
    public Func<bool> IsAtStart { get; set; } = () => true;

    /// <summary>The way back to the language menu, the one the idle reset takes.</summary>
    public Action ResetVisit { get; set; } = () => { };

    public bool IsShown => Layer.ActiveSelf;

    public bool AreHoursShown => HoursPanel.ActiveInHierarchy;

    /// <summary>Opening hours change on the minute; shown hours hide after their seconds.</summary>
    protected override double IdleUntil
    {
        get
        {
            var local = Engine.Clock.LocalNow;
            var nextMinute = Engine.Loop.Time + 60 - local.Second - (local.Millisecond / 1000.0);
            return AreHoursShown ? Math.Min(nextMinute, _hoursShownAt + HoursShownSeconds) : nextMinute;
        }
    }

    protected override void Update()
    {
        var opening = OpeningState.Of(Engine);
        var closed = !opening.Hours.IsOpenAt(Engine.Clock.LocalNow);
        if (closed != IsShown)
        {
            if (closed)
            {
                Close(opening);
            }
            else
            {
                Open(opening);
            }
        }

        if (closed)
        {
            WhileClosed();
        }
    }

    private void Close(OpeningState opening)
    {
        if (!opening.IsClosed)
        {
            Log.Info($"{Tag}closed by the opening hours ({opening.Hours.Text}): the screen goes dark, downloads and updates go on");
        }

        StopMedia();
        if (!IsAtStart())
        {
            ResetVisit();
        }

        Layer.SetActive(true);
        HoursPanel.SetActive(false);
        opening.IsClosed = true;
        Engine.Screen.Blank = true; // the whole screen, not only the design's column of a landscape one
        Engine.Screen.PowerSaving = true;
    }

    private void Open(OpeningState opening)
    {
        Log.Info($"{Tag}open by the opening hours: the menu shows again");
        Layer.SetActive(false);
        opening.IsClosed = false;
        Engine.Screen.Blank = false;
        Engine.Screen.PowerSaving = false;
        RenderingService.ResetNormalFrameRate();
        if (!IsAtStart())
        {
            ResetVisit();
        }
    }

    private void WhileClosed()
    {
        var loop = Engine.Loop;
        loop.TargetFrameRate = ClosedFrameRate;
        loop.RenderFrameInterval = 1; // at this rate each frame may be drawn: a touch shows the hours at once
        if (Engine.Input.IsPointerHeld)
        {
            _hoursShownAt = loop.Time;
            HoursPanel.SetActive(true);
            Engine.Screen.PowerSaving = false;
        }
        else if (AreHoursShown && loop.Time - _hoursShownAt >= HoursShownSeconds)
        {
            HoursPanel.SetActive(false);
            Engine.Screen.PowerSaving = true;
        }
    }

    /// <summary>Every commentary and video of the loaded scenes, the surviving ones too.</summary>
    private void StopMedia()
    {
        var scenes = Engine.Scenes.LoadedScenes.Append(Engine.Scenes.SurvivingScene);
        var roots = scenes.SelectMany(s => s.RootObjects).ToList();
        foreach (var audio in roots.SelectMany(r => r.GetComponentsInChildren<AudioSource>(includeInactive: true)).Where(a => a.IsPlaying))
        {
            audio.Stop();
        }

        foreach (var video in roots.SelectMany(r => r.GetComponentsInChildren<VideoPlayer>(includeInactive: true)).Where(v => v.IsPlaying))
        {
            video.Stop();
        }
    }
}
