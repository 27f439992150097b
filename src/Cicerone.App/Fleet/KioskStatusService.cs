using Cicerone.App.Hosting;
using Cicerone.App.Settings;
using Cicerone.Platform;
using Cicerone.Platform.Desktop.Window;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;

namespace Cicerone.App.Fleet;

/// <summary>
/// Places what the kiosk's status needs on an object that survives scene changes: the visit's activity (when a visit
/// runs) and the history of warnings, both let go when the engine ends; and gives the site the file server serves.
/// </summary>
public sealed class KioskStatusService : Component
{
    public WarningHistory Warnings { get; set; } = null!;

    /// <summary>The status site of <paramref name="engine"/>'s kiosk; <paramref name="withVisit"/> when the visit runs in it.</summary>
    public static StatusSite Place(Engine engine, CiceroneSettings settings, bool withVisit)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        var redaction = new Redaction(engine.Paths.DataDirectory, [settings.Kiosk.UnlockCode, settings.Fleet.Token]);
        var holder = new SceneObject(engine, "Kiosk status");
        holder.SurviveSceneChanges();
        var warnings = new WarningHistory { Engine = engine, Redact = redaction.Apply };
        holder.AddComponent<KioskStatusService>(s => s.Warnings = warnings);
        var source = new StatusSource
        {
            Name = settings.Kiosk.ResolvedName(),
            Version = StartLine.Version,
            Paths = engine.Paths,
            Locales = settings.Locale.SupportedLocaleCodes(),
            Redaction = redaction,
            StartedAt = DateTimeOffset.Now,
            Activity = withVisit ? holder.AddComponent<KioskActivity>() : null,
            Warnings = warnings,
            Engine = engine,
        };
        return new StatusSite(source, new RemoteScreen(settings.Fleet.Token, CaptureOf(engine)));
    }

    protected override void Awake() => Log.AddSink(Warnings);

    protected override void OnDestroy() => Log.RemoveSink(Warnings);

    /// <summary>The window's next frame as PNG, asked for on the loop's thread; null without a window.</summary>
    private static Func<CancellationToken, Task<byte[]?>>? CaptureOf(Engine engine)
    {
        if (engine.Loop.Host is not DesktopWindow window)
        {
            return null;
        }

        return cancel =>
        {
            var frame = new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously);
            engine.Loop.Post(() => window.RequestCapture(png => frame.TrySetResult(png)));
            return frame.Task.WaitAsync(cancel);
        };
    }
}
