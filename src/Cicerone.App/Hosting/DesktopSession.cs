using Cicerone.App.Settings;
using Cicerone.Platform;
using Cicerone.Platform.Desktop.Media;
using Cicerone.Platform.Desktop.Video;
using Cicerone.Platform.Desktop.Window;

namespace Cicerone.App.Hosting;

/// <summary>An engine in a desktop window, with the window's picture codec, the sound device and ffmpeg video.</summary>
public sealed class DesktopSession : IDisposable
{
    private readonly RaylibAudio _audio;

    private DesktopSession(Engine engine, DesktopWindow window, RaylibAudio audio)
    {
        Engine = engine;
        Window = window;
        _audio = audio;
    }

    public Engine Engine { get; }

    public DesktopWindow Window { get; }

    /// <summary>Opens the window; throws <see cref="DisplayUnavailableException"/> when there is no display.</summary>
    public static DesktopSession Open(CiceroneSettings settings)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            throw new DisplayUnavailableException(problem);
        }

        EngineFactory.StartLogging(settings);
        var audio = RaylibAudio.OpenDevice();
        var engine = EngineFactory.Create(settings, new EngineFactory.Media(new RaylibImageCodec(), audio, new FfmpegVideo(audio)));
        engine.Loop.SkipUnchangedIdleFrames = true; // an idle window keeps its last picture while nothing changes
        var window = DesktopWindow.Open(engine, WindowOptionsFrom(settings.Display));
        return new DesktopSession(engine, window, audio);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Window.Dispose();
        _audio.Dispose();
    }

    private static WindowOptions WindowOptionsFrom(DisplaySettings display) => new()
    {
        Width = display.Width,
        Height = display.Height,
        Fullscreen = display.Fullscreen,
        FontChains = display.Fonts.Count == 0
            ? WindowOptions.DefaultFontChains
            : display.Fonts.ToDictionary(p => p.Key, p => (IReadOnlyList<string>)p.Value, StringComparer.OrdinalIgnoreCase),
    };
}
