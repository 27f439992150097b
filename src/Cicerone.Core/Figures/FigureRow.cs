namespace Cicerone.Figures;

/// <summary>One count of one figure in one hour of one day, for one subject ("" when the figure has none).</summary>
public readonly record struct FigureRow(DateOnly Date, int Hour, Figure Figure, string Subject, long Count)
{
    public FigureKey Key => new(Date, Hour, Figure, Subject);
}

/// <summary>What a count is kept under.</summary>
public readonly record struct FigureKey(DateOnly Date, int Hour, Figure Figure, string Subject);
