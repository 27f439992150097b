using Cicerone.Platform;

namespace Cicerone.Kiosk;

/// <summary>
/// An engine's opening hours and whether the kiosk is closed by them now (the closed screen shows, the display
/// saves power). The hours are set once at start; the closed screen keeps <see cref="IsClosed"/>.
/// </summary>
public sealed class OpeningState
{
    private bool _closed;

    public OpeningHours Hours { get; set; } = OpeningHours.Always;

    /// <summary>True while the hours keep the kiosk closed; the screen it reports is then "closed".</summary>
    public bool IsClosed
    {
        get => _closed;
        set
        {
            if (_closed == value)
            {
                return;
            }

            _closed = value;
            ClosedChanged?.Invoke(value);
        }
    }

    /// <summary>Raised on the main thread when the kiosk closes (true) or opens (false).</summary>
    public event Action<bool>? ClosedChanged;

    public static OpeningState Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Local<OpeningState>();
    }

    /// <summary>The hours and whether the kiosk is open now, for the kiosk's status.</summary>
    public OpeningStatus Status() => new(Hours.Text, !IsClosed);
}

/// <summary>The opening hours as written ("" for always open) and whether the kiosk is open now.</summary>
public sealed record OpeningStatus(string Hours, bool OpenNow);
