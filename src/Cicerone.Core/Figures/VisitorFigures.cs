using Cicerone.Platform;
using Cicerone.Platform.Timing;

namespace Cicerone.Figures;

/// <summary>
/// An engine's visitor figures: what the screens count, by the engine's local wall time. The file server reads
/// them from its own threads; <see cref="FiguresKeeper"/> keeps them on disk.
/// </summary>
public sealed class VisitorFigures
{
    private readonly IClock _clock;

    private VisitorFigures(IClock clock) => _clock = clock;

    public FigureCounts Counts { get; } = new();

    /// <summary>The local day and hour they are counted in now.</summary>
    public DateTime Now => _clock.LocalNow;

    public static VisitorFigures Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Local(() => new VisitorFigures(engine.Clock));
    }

    /// <summary>Counts one <paramref name="figure"/> now in the current engine's figures.</summary>
    public static void Count(Figure figure, string subject = "") => Of(Engine.Current).Add(figure, subject);

    public bool Add(Figure figure, string subject = "") => Counts.Count(Now, figure, subject);

    /// <summary>Today's figures, for the kiosk's status.</summary>
    public TodaysFigures Today() => TodaysFigures.Of(DateOnly.FromDateTime(Now), Counts);
}
