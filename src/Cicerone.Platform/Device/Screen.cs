namespace Cicerone.Platform.Device;

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

/// <summary>
/// The screen the UI is drawn on: its size in pixels (kept up to date by the window), its orientation and
/// its sleep setting. The window acts on orientation and sleep changes.
/// </summary>
public sealed class Screen
{
    /// <summary>The sleep time-out value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    private ScreenOrientation _orientation = ScreenOrientation.Portrait;
    private int _sleepTimeout = -2;
    private bool _powerSaving;

    public int Width { get; private set; } = 1080;

    public int Height { get; private set; } = 1920;

    /// <summary>Slides and fades become cuts, for visitors whom motion troubles.</summary>
    public bool ReducedMotion { get; set; }

    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            if (_orientation == value)
            {
                return;
            }

            _orientation = value;
            OrientationChanged?.Invoke(value);
        }
    }

    /// <summary>Seconds before the screen sleeps; <see cref="NeverSleep"/> keeps it on; -2 is the system's setting.</summary>
    public int SleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            if (_sleepTimeout == value)
            {
                return;
            }

            _sleepTimeout = value;
            SleepTimeoutChanged?.Invoke(value);
        }
    }

    /// <summary>True while nothing is to be seen: the display may go dark to save power (the window acts on it).</summary>
    public bool PowerSaving
    {
        get => _powerSaving;
        set
        {
            if (_powerSaving == value)
            {
                return;
            }

            _powerSaving = value;
            PowerSavingChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// True while the screen is to be black: the window clears all of it black, beside the design too (on a screen
    /// of another shape the design is a centred column, and the rest would stay lit in the background colour).
    /// </summary>
    public bool Blank { get; set; }

    public event Action<ScreenOrientation>? OrientationChanged;

    public event Action<bool>? PowerSavingChanged;

    public event Action<int>? SleepTimeoutChanged;

    /// <summary>Called by the window when its drawable size changes.</summary>
    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
