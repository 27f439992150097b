namespace Cicerone.Platform.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>
/// An image view: its picture tinted by its colour, or a plain (optionally rounded) panel without one.
/// <see cref="FillAmount"/> shows only that share of it, from the left or the bottom (progress bars).
/// It holds its picture's texture while it has it.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Picture? Picture { get; set => field = Hold(value, field); }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Fit the picture inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Fill the rectangle with the picture, cropping what overflows, without stretching it.</summary>
    public bool Cover { get; set; }

    /// <summary>Radius of the corners in design units (0: square).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Width of an outline instead of a fill (0: filled).</summary>
    public float OutlineWidth { get; set; }
}
