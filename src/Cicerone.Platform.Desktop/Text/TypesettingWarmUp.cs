using SkiaSharp;

namespace Cicerone.Platform.Desktop.Text;

/// <summary>
/// Loads the typesetting libraries on a worker while the window opens: ICU with its line-break rules, HarfBuzz
/// and Skia take about a fifth of a second the first time, which the first frame would otherwise wait for.
/// A label drawn before the worker is done waits for what it still needs.
/// </summary>
internal static class TypesettingWarmUp
{
    public static void Start() => Task.Run(() =>
    {
        UnicodeRules.Open();
        using var buffer = new HarfBuzzSharp.Buffer();
        using var paint = new SKPaint();
    });
}
