namespace Cicerone.Figures;

/// <summary>What a visitor figure counts. Each has the name it is written under in the figures' CSV.</summary>
public enum Figure
{
    /// <summary>A language chosen on the menu: a visit starts.</summary>
    Visits,

    /// <summary>The language chosen; its subject is the locale code.</summary>
    Language,

    /// <summary>A tour opened; its subject is the tour's id.</summary>
    TourOpened,

    /// <summary>A station shown in a tour, once a tour; its subject is TOUR/STATION.</summary>
    StationReached,

    /// <summary>The end card of a tour shown; its subject is the tour's id.</summary>
    TourFinished,

    /// <summary>A visit sent back to the menu by nobody touching the screen.</summary>
    IdleReset,

    /// <summary>The phone guide opened from a kiosk's code; its subject is TOUR/STATION for a station's code.</summary>
    GuideOpen,

    /// <summary>The teaser's trailer started.</summary>
    TrailerPlay,
}

public static class FigureNames
{
    private static readonly Dictionary<string, Figure> ByName = Enum.GetValues<Figure>().ToDictionary(NameOf, f => f, StringComparer.Ordinal);

    /// <summary>"visits", "tour_opened", ...</summary>
    public static string NameOf(Figure figure) => figure switch
    {
        Figure.Visits => "visits",
        Figure.Language => "language",
        Figure.TourOpened => "tour_opened",
        Figure.StationReached => "station_reached",
        Figure.TourFinished => "tour_finished",
        Figure.IdleReset => "idle_reset",
        Figure.GuideOpen => "guide_open",
        Figure.TrailerPlay => "trailer_play",
        _ => throw new ArgumentOutOfRangeException(nameof(figure)),
    };

    public static bool TryParse(string name, out Figure figure) => ByName.TryGetValue(name, out figure);
}
