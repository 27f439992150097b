namespace Cicerone.Platform.UI;

/// <summary>The languages written from the right, by locale code: the text layer sets their lines from the right and the screens mirror for them.</summary>
public static class TextDirection
{
    private static readonly HashSet<string> RightToLeftCodes = new(["ar", "he", "iw", "fa", "ur", "ps", "yi", "dv", "ckb", "sd", "ug"], StringComparer.OrdinalIgnoreCase);

    /// <summary>Whether a locale code or language tag ("ar", "fa-IR") names a language written from the right.</summary>
    public static bool IsRightToLeft(string? code) => code is not null && RightToLeftCodes.Contains(code.Split('-', '_')[0]);
}
