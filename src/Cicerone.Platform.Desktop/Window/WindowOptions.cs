namespace Cicerone.Platform.Desktop.Window;

/// <summary>How the window opens: size, full screen, and the font chains its labels use.</summary>
public sealed class WindowOptions
{
    public const string NotoDirectory = "/usr/share/fonts/truetype/noto/";
    public const string NotoCjkRegular = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    public const string NotoCjkBold = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DejaVuSansBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    public const string DroidSansFallback = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>The face of the Noto CJK collections with the Simplified Chinese forms; Japanese text gets its own forms from the same face.</summary>
    public const int NotoCjkSimplifiedChinese = 2;

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Borderless, covering the whole monitor (kiosk mode).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Hide the pointer over the window while the kiosk lock holds.</summary>
    public bool HideCursorWhenLocked { get; init; } = true;

    public string Title { get; init; } = "Cicerone";

    /// <summary>Font chains by name; "default" is used by labels that name none.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> FontChains { get; init; } = DefaultFontChains;

    /// <summary>
    /// The Noto family, one face per script (Latin, Greek and Cyrillic; Arabic; Hebrew; Devanagari; Thai; CJK),
    /// then DejaVu Sans for symbols and Droid Sans Fallback for what is left.
    /// </summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> DefaultFontChains { get; } =
        new Dictionary<string, IReadOnlyList<string>>
        {
            ["default"] = Chain("Regular", NotoCjkRegular, DejaVuSans),
            ["bold"] = Chain("Bold", NotoCjkBold, DejaVuSansBold),
        };

    private static string[] Chain(string weight, string cjk, string dejaVu) =>
    [
        .. new[] { "NotoSans", "NotoSansArabic", "NotoSansHebrew", "NotoSansDevanagari", "NotoSansThai" }
            .Select(family => $"{NotoDirectory}{family}-{weight}.ttf"),
        $"{cjk}#{NotoCjkSimplifiedChinese}",
        dejaVu,
        DroidSansFallback,
    ];
}
