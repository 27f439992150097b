using Cicerone.App.Settings;
using Cicerone.Kiosk;
using Cicerone.Platform;
using Cicerone.Platform.Desktop.Media;
using Cicerone.Platform.Desktop.Video;
using Cicerone.Platform.Desktop.Window;
using Cicerone.Platform.Timing;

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
    /// <param name="clock">The loop's clock; a bench's manual clock runs the visit faster than real time.</param>
    /// <param name="made">Called on the worker as soon as the engine exists, while the window is still opening.</param>
    public static DesktopSession Open(CiceroneSettings settings, IClock? clock = null, Action<Engine>? made = null)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            throw new DisplayUnavailableException(problem);
        }

        // The log, the sound device and the engine are made on a worker while the main thread opens the window.
        var making = Task.Run(() =>
        {
            EngineFactory.StartLogging(settings);
            var audio = RaylibAudio.OpenDevice();
            var engine = EngineFactory.Create(settings, new EngineFactory.Media(new RaylibImageCodec(), audio, new FfmpegVideo(audio) { StallSeconds = settings.Video.StallSeconds }), clock: clock);
            engine.Loop.SkipUnchangedFrames = true; // the window keeps its last picture while nothing changes
            engine.Loop.SleepsWhenIdle = true;
            made?.Invoke(engine);
            return (Engine: engine, Audio: audio);
        });
        var window = DesktopWindow.Open(making.ContinueWith(made => made.GetAwaiter().GetResult().Engine, TaskScheduler.Default), WindowOptionsFrom(settings));
        var (engine, audio) = making.Result;
        RegisterKioskPlugin(engine);
        engine.MakeCurrent();
        return new DesktopSession(engine, window, audio);
    }

    /// <summary>The window's stand-in for the tablets' kiosk plugin, under the class name the kiosk lock calls.</summary>
    public static void RegisterKioskPlugin(Engine engine) => engine.Android.Register(LockManager.PluginClass, new KioskPlugin());

    public void Dispose()
    {
        Engine.Dispose();
        Window.Dispose();
        _audio.Dispose();
    }

    private static WindowOptions WindowOptionsFrom(CiceroneSettings settings) => new()
    {
        Width = settings.Display.Width,
        Height = settings.Display.Height,
        Fullscreen = settings.Display.Fullscreen,
        HideCursorWhenLocked = settings.Kiosk.HideCursor,
        FontChains = settings.Display.Fonts.Count == 0
            ? WindowOptions.DefaultFontChains
            : settings.Display.Fonts.ToDictionary(p => p.Key, p => (IReadOnlyList<string>)p.Value, StringComparer.OrdinalIgnoreCase),
    };
}
