namespace Cicerone.Platform.Desktop.Window;

/// <summary>How the window opens: size, full screen, and the font chains its labels use.</summary>
public sealed class WindowOptions
{
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DejaVuSansBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    public const string DroidSansFallback = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Borderless, covering the whole monitor (kiosk mode).</summary>
    public bool Fullscreen { get; init; }

    public string Title { get; init; } = "Cicerone";

    /// <summary>Font chains by name; "default" is used by labels that name none.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> FontChains { get; init; } = DefaultFontChains;

    /// <summary>DejaVu Sans for Latin and Cyrillic, then Droid Sans Fallback for CJK (it has no Latin at all).</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> DefaultFontChains { get; } =
        new Dictionary<string, IReadOnlyList<string>>
        {
            ["default"] = [DejaVuSans, DroidSansFallback],
            ["bold"] = [DejaVuSansBold, DroidSansFallback],
        };
}
